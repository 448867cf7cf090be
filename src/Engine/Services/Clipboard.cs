namespace Engine;

/// <summary>The system clipboard's text: the desktop's in the window; one kept in memory headless or with no engine running.</summary>
internal static class Clipboard
{
    private static string detached = string.Empty;

    public static string Text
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
