namespace Engine;

/// <summary>
/// Counts changes to transforms, the scene tree and the screen's size. Rectangles and world matrices are kept with
/// the count they were computed at, so any change makes them all stale at once: cheap to check, and no dependency
/// through a parent is ever missed. Rectangles follow only what sizes them (anchors, pivot, size, parent, screen),
/// so moving, turning or scaling objects leaves every rectangle kept.
/// </summary>
internal static class TransformStamp
{
    private static long placement;
    private static long layout;
    private static int screenWidth;
    private static int screenHeight;

    static TransformStamp() => ForgetScreen();

    /// <summary>Changes to anything that places an object in the world.</summary>
    public static long Placement
    {
        get
        {
            CheckScreen();
            return placement;
        }
    }

    /// <summary>Changes to anything that sizes a rectangle.</summary>
    public static long Layout
    {
        get
        {
            CheckScreen();
            return layout;
        }
    }

    /// <summary>An object moved, turned or scaled.</summary>
    public static void Moved() => placement++;

    /// <summary>A rectangle's anchors, pivot or size changed, or an object changed parent.</summary>
    public static void Resized()
    {
        placement++;
        layout++;
    }

    /// <summary>
    /// No screen size seen yet, so the next read counts the screen as changed. The counts themselves only grow: a
    /// kept rectangle compares the count it was made at with the current one.
    /// </summary>
    internal static void ForgetScreen() => screenWidth = screenHeight = -1;

    private static void CheckScreen()
    {
        int w = Screen.width, h = Screen.height;
        if (w == screenWidth && h == screenHeight)
            return;
        screenWidth = w;
        screenHeight = h;
        Resized();
    }
}
