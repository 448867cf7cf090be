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

    public static int width => World.Backend?.Width ?? 1280;
    public static int height => World.Backend?.Height ?? 720;
    public static float dpi => 96f;

    /// <summary>The orientation follows the window's shape unless one has been requested.</summary>
    public static ScreenOrientation orientation
    {
        get => requested is { } r && r != ScreenOrientation.AutoRotation
            ? r
            : width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set => requested = value;
    }

    /// <summary>On the desktop the whole window is safe.</summary>
    public static Rect safeArea => new(0f, 0f, width, height);

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
}
