namespace Engine;

/// <summary>The system clipboard's text: the desktop's in the window; one kept in memory headless or with no engine running.</summary>
internal static class Clipboard
{
    private static string detached = string.Empty;

    public static string Text
    {
        get => Platform.Current?.ClipboardText ?? detached;
        set
        {
            value ??= string.Empty;
            if (Platform.Current is { } platform)
                platform.ClipboardText = value;
            else
                detached = value;
        }
    }
}
