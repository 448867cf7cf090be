namespace Engine.Orin.GUIExtensions;

public static partial class XGUILayout
{
    /// <summary>A horizontal group for a using block: begun when made, ended once when disposed.</summary>
    public class HorizontalScope : IDisposable
    {
        private bool disposed;

        public HorizontalScope(params ReadOnlySpan<LayoutOption> options) => BeginHorizontal(options);

        public HorizontalScope(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => BeginHorizontal(style, options);

        public HorizontalScope(LayoutOverflowMode overflowMode, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) =>
            BeginHorizontal(overflowMode, style, options);

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            EndHorizontal();
        }
    }
}
