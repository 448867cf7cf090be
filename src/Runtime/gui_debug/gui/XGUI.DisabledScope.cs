namespace Engine.Orin.GUIExtensions;

public static partial class XGUI
{
    /// <summary>A disabled group for a using block: opened when made, closed once when disposed.</summary>
    public class DisabledScope : IDisposable
    {
        private bool disposed;

        public DisabledScope(bool disabled) => BeginDisabledGroup(disabled);

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            EndDisabledGroup();
        }
    }
}
