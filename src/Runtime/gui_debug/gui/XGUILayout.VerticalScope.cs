/*
 * Ties a vertical group to an object's lifetime: the constructors begin it and Dispose ends it.
 * Groups close by position, not by identity, so scopes must be disposed in reverse order of
 * creation.
 */
using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin.GUIExtensions;

public static partial class XGUILayout
{
    /// <summary>A vertical group for a using block: begun when made, ended once when disposed.</summary>
    public class VerticalScope : IDisposable
    {
        private bool disposed;

        public VerticalScope(params ReadOnlySpan<LayoutOption> options) => BeginVertical(options);

        public VerticalScope(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => BeginVertical(style, options);

        /// <summary>
        /// The overflow mode only matters inside a layout of the kit; the engine's own layout
        /// ignores it.
        /// </summary>
        public VerticalScope(LayoutOverflowMode overflowMode, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) =>
            BeginVertical(overflowMode, style, options);

        [SuppressMessage("Usage", "CA1816", Justification = "Nothing finalizes a scope; it is disposed every frame.")]
        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            EndVertical();
        }
    }
}
