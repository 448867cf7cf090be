namespace VAzir.Utils;

/// <summary>
/// The instance fields of the generic singleton bases, one per closed type: a type whose field has held an instance
/// leaves its forget step here, so that one reset clears them all, whatever types the game made singletons of.
/// </summary>
internal static class SingletonFields
{
    private static readonly object Gate = new();
    private static readonly List<Action> Forgets = new();

    /// <summary>Keeps <paramref name="forget"/> once for a type; <paramref name="tracked"/> is that type's own flag.</summary>
    internal static void Track(ref bool tracked, Action forget)
    {
        lock (Gate)
        {
            if (tracked)
                return;
            tracked = true;
            Forgets.Add(forget);
        }
    }

    /// <summary>Forgets every instance kept since the last reset.</summary>
    internal static void Reset()
    {
        Action[] all;
        lock (Gate)
        {
            all = Forgets.ToArray();
            Forgets.Clear();
        }
        foreach (var forget in all)
            forget();
    }
}
