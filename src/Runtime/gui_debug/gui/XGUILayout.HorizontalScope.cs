/*
 * Ties a horizontal group to an object's lifetime: the constructors begin it and Dispose ends it,
 * even when the using block's body throws. EndHorizontal closes whichever group is current, so
 * nested scopes must be disposed innermost first.
 */
using System.Diagnostics.CodeAnalysis;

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

        [SuppressMessage("Usage", "CA1816", Justification = "Nothing finalizes a scope; it is disposed every frame.")]
        public void Dispose()
        {
            if (disposed)
                return;
            // Set before the end call, so a repeated Dispose cannot close an enclosing group.
            disposed = true;
            EndHorizontal();
        }
    }
}
