namespace Engine;

/// <summary>
/// Text generators for the immediate-mode GUI, kept by text and settings: the GUI asks for the same texts every
/// event, so a text laid out once is reused until it falls out of the cache (least recently used first). A rebuilt
/// glyph atlas invalidates every kept layout.
/// </summary>
internal sealed class GUITextCache
{
    // Made when a slot is first used: most programs lay out a handful of GUI texts, not the whole capacity.
    private readonly TextGenerator?[] generators;
    private readonly Key[] keys;
    private readonly long[] used;
    private readonly Dictionary<Key, int> index;
    private IFontService? fonts;
    private long clock;

    public GUITextCache(int capacity)
    {
        generators = new TextGenerator[capacity];
        keys = new Key[capacity];
        used = new long[capacity];
        index = new Dictionary<Key, int>(capacity);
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
        var key = new Key(text, settings);
        if (index.TryGetValue(key, out int slot))
        {
            used[slot] = ++clock;
            return generators[slot]!;
        }
        slot = 0;
        for (int i = 1; i < used.Length; i++)
        {
            if (used[i] < used[slot])
                slot = i;
        }
        if (used[slot] != 0)
            index.Remove(keys[slot]);
        keys[slot] = key;
        used[slot] = ++clock;
        index[key] = slot;
        var generator = generators[slot] ??= new TextGenerator(32);
        generator.fontService = fonts;
        return generator;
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

    private void OnAtlasRebuilt(Font? font)
    {
        foreach (var g in generators)
            g?.Invalidate();
    }

    private void Clear()
    {
        index.Clear();
        Array.Clear(used);
        Array.Clear(keys);
        clock = 0;
        foreach (var g in generators)
        {
            if (g == null)
                continue;
            g.fontService = fonts;
            g.Invalidate();
        }
    }

    private readonly record struct Key(string Text, TextGenerationSettings Settings);
}
