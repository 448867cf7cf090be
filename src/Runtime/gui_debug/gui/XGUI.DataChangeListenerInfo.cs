namespace Engine.Orin.GUIExtensions;

public static partial class XGUI
{
    /// <summary>One open data-will-change listener.</summary>
    public class DataChangeListenerInfo : IGUIPoolItem
    {
        /// <summary>Called when a control inside the listener's section is about to change its data.</summary>
        public Action Callback = static () => { };

        /// <summary>Pass the notification on to the next outer listener.</summary>
        public bool NotifyParent;

        /// <summary>A notification reached this listener.</summary>
        public bool DataChanged;

        public void OnSpawned()
        {
        }

        public void OnRecycled()
        {
            NotifyParent = false;
            DataChanged = false;
        }
    }
}
