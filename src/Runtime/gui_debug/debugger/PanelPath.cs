namespace Engine.Orin.DebugGUI;

/// <summary>How debugger paths split into a first segment and the rest.</summary>
internal static class PanelPath
{
    /// <summary>
    /// Splits at the first "/" when it stands at index 3 or later; a path without one, or with one in its first
    /// three characters, is one name.
    /// </summary>
    internal static bool TrySplit(string path, out string first, out string rest)
    {
        int i = path.IndexOf('/');
        if (i < 3)
        {
            first = path;
            rest = string.Empty;
            return false;
        }
        first = path[..i];
        rest = path[(i + 1)..];
        return true;
    }
}
