namespace Engine;

/// <summary>
/// Text generators for the immediate-mode GUI, kept by text and settings: the GUI asks for the same texts every
/// event, so a text laid out once is reused until it falls out of the cache (least recently used first). A text no
/// event asked for in this frame or the last one has left the screen (a changing figure's old value): its generator
/// takes the next new text before a slot without one is opened, so a changing text reuses its buffers rather than
/// filling the cache with new ones. A rebuilt glyph atlas invalidates every kept layout. Slots are found by a scan of
/// their keys' hashes: with a hundred slots that beats a dictionary of the large keys, which the GUI asks several
/// times per control and event.
/// </summary>
internal sealed class GUITextCache
{
    // Made when a slot is first used: most programs lay out a handful of GUI texts, not the whole capacity.
    private readonly TextGenerator?[] generators;
    private readonly string?[] texts;
    private readonly TextGenerationSettings[] settingsOf;
    private readonly int[] hashes;
    private readonly long[] used;
    private readonly int[] usedFrame;
    private IFontService? fonts;
    private long clock;

    public GUITextCache(int capacity)
    {
        generators = new TextGenerator[capacity];
        texts = new string?[capacity];
        settingsOf = new TextGenerationSettings[capacity];
        hashes = new int[capacity];
        used = new long[capacity];
        usedFrame = new int[capacity];
    }

    /// <summary>A generator holding <paramref name="text"/> laid out with <paramref name="settings"/>.</summary>
    public TextGenerator Populated(string text, in TextGenerationSettings settings)
    {
        var g = Find(text, settings);
        g.Populate(text, settings);
        return g;
    }

    /// <summary>A generator kept for measuring <paramref name="text"/> with <paramref name="settings"/>.</summary>
    public TextGenerator Find(string text, in TextGenerationSettings settings)
    {
        Watch();
        int hash = HashCode.Combine(text.GetHashCode(), settings.GetHashCode());
        int frame = Time.frameCount;
        int slot = Lookup(hash, text, settings);
        if (slot >= 0)
        {
            used[slot] = ++clock;
            usedFrame[slot] = frame;
            return generators[slot]!;
        }
        slot = Victim(frame);
        texts[slot] = text;
        settingsOf[slot] = settings;
        hashes[slot] = hash;
        used[slot] = ++clock;
        usedFrame[slot] = frame;
        var generator = generators[slot] ??= new TextGenerator(32);
        generator.fontService = fonts;
        return generator;
    }

    private int Lookup(int hash, string text, in TextGenerationSettings settings)
    {
        var all = hashes.AsSpan();
        for (int from = 0; from < all.Length;)
        {
            int i = all[from..].IndexOf(hash);
            if (i < 0)
                return -1;
            i += from;
            if (used[i] != 0 && string.Equals(texts[i], text, StringComparison.Ordinal) && settingsOf[i].SameAs(settings))
                return i;
            from = i + 1;
        }
        return -1;
    }

    // The slot a new text takes: the least recently used one with a generator that has left the screen, else the
    // least recently used of all (a slot never used comes first there).
    private int Victim(int frame)
    {
        int stale = -1, oldest = 0;
        for (int i = 0; i < used.Length; i++)
        {
            if (used[i] < used[oldest])
                oldest = i;
            if (used[i] != 0 && frame - usedFrame[i] > 1 && (stale < 0 || used[i] < used[stale]))
                stale = i;
        }
        return stale >= 0 ? stale : oldest;
    }

    private void Watch()
    {
        var current = FontServices.Current;
        if (ReferenceEquals(current, fonts))
            return;
        if (fonts != null)
            fonts.atlasRebuilt -= OnAtlasRebuilt;
        fonts = current;
        fonts.atlasRebuilt += OnAtlasRebuilt;
        Clear();
    }

    /// <summary>Empty, as made, listening to no font service: the stopped engine's is let go.</summary>
    public void Reset()
    {
        if (fonts != null)
            fonts.atlasRebuilt -= OnAtlasRebuilt;
        fonts = null;
        Clear();
        Array.Clear(generators);
    }

    private void OnAtlasRebuilt(Font? font)
    {
        foreach (var g in generators)
            g?.Invalidate();
    }

    private void Clear()
    {
        Array.Clear(used);
        Array.Clear(usedFrame);
        Array.Clear(texts);
        Array.Clear(settingsOf);
        Array.Clear(hashes);
        clock = 0;
        foreach (var g in generators)
        {
            if (g == null)
                continue;
            g.fontService = fonts;
            g.Invalidate();
        }
    }
}
