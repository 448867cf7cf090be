namespace Engine.Orin.GUIExtensions;

public static partial class XGUILayout
{
    /// <summary>The record of one open layout: its rectangle, its root group and its innermost open group.</summary>
    public class LayoutGroupInfo : IGUIPoolItem
    {
        /// <summary>The first group begun in the layout.</summary>
        public BasicGUILayout? RootScope;

        /// <summary>The innermost open group.</summary>
        public BasicGUILayout? CurrentScope;

        public float X;
        public float Y;
        public float Width;
        public float Height;

        /// <summary>A group was ended while none was open.</summary>
        internal bool Unbalanced;

        public void OnSpawned()
        {
        }

        public void OnRecycled()
        {
            RootScope = null;
            CurrentScope = null;
            X = 0f;
            Y = 0f;
            Width = 0f;
            Height = 0f;
            Unbalanced = false;
        }
    }
}
