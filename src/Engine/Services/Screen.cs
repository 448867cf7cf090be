namespace Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The drawing surface: the window on the desktop.</summary>
public static class Screen
{
    private static ScreenOrientation? requested;
    private static int lastWidth;
    private static int lastHeight;

    static Screen() => Reset();

    /// <summary>
    /// Raised at the start of a frame whose drawing surface has another width or height than the frame before (the
    /// window was resized), before input and updates; not for the first frame.
    /// </summary>
    public static event Action? sizeChanged;

    public static int width => Platform.Current?.Width ?? 1280;
    public static int height => Platform.Current?.Height ?? 720;
    public static float dpi => 96f;

    /// <summary>The orientation follows the window's shape unless one has been requested.</summary>
    public static ScreenOrientation orientation
    {
        get => requested is { } r && r != ScreenOrientation.AutoRotation
            ? r
            : width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set => requested = value;
    }

    /// <summary>On the desktop the whole window is safe, unless the engine was started with a safe area of its own.</summary>
    public static Rect safeArea => SafeAreaOverride ?? new Rect(0f, 0f, width, height);

    /// <summary>The safe area the engine was started with (a notched device's, for tests and kiosks), or none.</summary>
    internal static Rect? SafeAreaOverride { get; set; }

    internal static void CheckSize()
    {
        int w = width, h = height;
        bool changed = lastWidth >= 0 && (w != lastWidth || h != lastHeight);
        lastWidth = w;
        lastHeight = h;
        if (!changed)
            return;
        try { sizeChanged?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>As a new process has it: no size seen, nothing requested, the system's sleep, every rotation allowed.</summary>
    internal static void Reset()
    {
        sizeChanged = null;
        lastWidth = lastHeight = -1;
        requested = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        autorotateToPortrait = autorotateToPortraitUpsideDown = autorotateToLandscapeLeft = autorotateToLandscapeRight = true;
    }

    public static int sleepTimeout { get; set; }

    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }
}
