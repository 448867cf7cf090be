namespace Engine;

/// <summary>What the application's services ask of the platform: the window's size, the clipboard, the desktop.</summary>
public interface IPlatform
{
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>The network reachability the platform reports in place of the detected one (none: detect it).</summary>
    NetworkReachability? Reachability => null;

    void SetTargetFrameRate(int fps);

    /// <summary>Opens an absolute URL with the desktop's opener.</summary>
    void OpenUrl(Uri url);

    /// <summary>The system clipboard's text (in memory when headless).</summary>
    string ClipboardText { get; set; }
}
