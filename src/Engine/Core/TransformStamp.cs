namespace Engine;

/// <summary>
/// Counts changes to any transform's placement, to the scene tree and to the screen's size. Rectangles and world
/// matrices are kept with the count they were computed at: any such change makes them all stale at once, which
/// is cheap to check and never misses a dependency through a parent.
/// </summary>
internal static class TransformStamp
{
    private static long value;
    private static int screenWidth = -1;
    private static int screenHeight = -1;

    /// <summary>The count now; a screen of another size than at the last look counts as a change.</summary>
    public static long Current
    {
        get
        {
            int w = Screen.width, h = Screen.height;
            if (w != screenWidth || h != screenHeight)
            {
                screenWidth = w;
                screenHeight = h;
                value++;
            }
            return value;
        }
    }

    public static void Bump() => value++;
}
