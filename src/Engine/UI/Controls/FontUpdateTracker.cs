namespace Engine;

/// <summary>
/// The enabled texts, told when the font atlas they draw from is rebuilt. Follows the running back end's font
/// service: a new engine (a new service) is listened to from its first text on.
/// </summary>
public static class FontUpdateTracker
{
    private static readonly IndexedSet<Text> Tracked = new();
    private static readonly List<Text> Notifying = new();
    private static readonly Action<Font?> OnRebuilt = Rebuilt;
    private static IFontService? listening;

    public static void TrackText(Text t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Listen();
        Tracked.AddUnique(t);
    }

    public static void UntrackText(Text t) => Tracked.Remove(t);

    private static void Listen()
    {
        var service = FontServices.Current;
        if (ReferenceEquals(service, listening))
            return;
        if (listening != null)
            listening.atlasRebuilt -= OnRebuilt;
        listening = service;
        service.atlasRebuilt += OnRebuilt;
    }

    // Every font shares the back end's atlas here, so a rebuild concerns every text.
    private static void Rebuilt(Font? font)
    {
        Notifying.Clear();
        for (int i = 0; i < Tracked.Count; i++)
            Notifying.Add(Tracked[i]);
        foreach (var t in Notifying)
        {
            try
            {
                t.FontTextureChanged();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Notifying.Clear();
    }

    /// <summary>Forgets the texts and stops listening to the stopped engine's font service.</summary>
    internal static void Reset()
    {
        Tracked.Clear();
        if (listening != null)
            listening.atlasRebuilt -= OnRebuilt;
        listening = null;
    }
}
