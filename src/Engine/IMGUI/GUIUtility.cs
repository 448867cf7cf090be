namespace Engine;

/// <summary>Services shared by the engine's GUIs: the system clipboard.</summary>
public static class GUIUtility
{
    private static string detached = string.Empty;

    /// <summary>The clipboard's text: the desktop's in the window, one kept in memory headless or with no engine running.</summary>
    public static string systemCopyBuffer
    {
        get => World.Backend?.ClipboardText ?? detached;
        set
        {
            value ??= string.Empty;
            if (World.Backend is { } backend)
                backend.ClipboardText = value;
            else
                detached = value;
        }
    }
}
