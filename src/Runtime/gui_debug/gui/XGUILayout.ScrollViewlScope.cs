using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin.GUIExtensions;

public static partial class XGUILayout
{
    /// <summary>A scroll view that keeps its own position, for a using block: begun when made, ended once when disposed.</summary>
    public class ScrollViewlScope : IDisposable
    {
        private bool disposed;

        public ScrollViewlScope(params ReadOnlySpan<LayoutOption> options) => BeginScrollView(options);

        public ScrollViewlScope(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => BeginScrollView(style, options);

        [SuppressMessage("Usage", "CA1816", Justification = "Nothing finalizes a scope; it is disposed every frame.")]
        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            EndScrollView();
        }
    }
}
