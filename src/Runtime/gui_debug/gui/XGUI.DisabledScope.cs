using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin.GUIExtensions;

public static partial class XGUI
{
    /// <summary>A disabled group for a using block: opened when made, closed once when disposed.</summary>
    public class DisabledScope : IDisposable
    {
        private bool disposed;

        public DisabledScope(bool disabled) => BeginDisabledGroup(disabled);

        [SuppressMessage("Usage", "CA1816", Justification = "Nothing finalizes a scope; it is disposed every frame.")]
        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            EndDisabledGroup();
        }
    }
}
