namespace Engine;

/// <summary>
/// The named quality levels and the current one. This engine draws the same way at every level: the level is
/// stored for the game to read and nothing else changes with it.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] Names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    /// <summary>The level a run starts at.</summary>
    public const int DefaultLevel = 3;

    private static int level = DefaultLevel;

    /// <summary>The levels' names, lowest first (a copy).</summary>
    public static string[] names => (string[])Names.Clone();

    /// <summary>Raised with the previous and the new level when the level changes.</summary>
    public static event Action<int, int>? activeQualityLevelChanged;

    public static int GetQualityLevel() => level;

    /// <summary>
    /// Makes <paramref name="index"/> the current level; an index outside the levels is refused.
    /// <paramref name="applyExpensiveChanges"/> is accepted for callers' sake: no change here is expensive.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Names.Length);
        int previous = level;
        if (previous == index)
            return;
        level = index;
        try { activeQualityLevelChanged?.Invoke(previous, index); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset()
    {
        level = DefaultLevel;
        activeQualityLevelChanged = null;
    }
}
