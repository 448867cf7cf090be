/*
 * Checks which lookups in the text cache return a kept generator and which entry is given up when
 * the cache is full. Object identity is the evidence: the same instance means a hit or a reused
 * generator, a different one means a separate entry. No frame is stepped in either test, so
 * eviction has to work from the order of lookups alone.
 */
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>The GUI's kept text layouts: found again by text and settings, the least recently used one given up first.</summary>
public sealed class GUITextCacheTests
{
    private static TextGenerationSettings Settings(int size, float width = 0f) => new()
    {
        fontSize = size,
        color = Color.white,
        lineSpacing = 1f,
        scaleFactor = 1f,
        generationExtents = new Vector2(width, 0f),
        pivot = new Vector2(0f, 1f),
    };

    [Fact]
    public void ATextIsFoundAgainOnlyWithTheSameSettingsAndEqualTextOfAnotherInstance()
    {
        using var engine = new HeadlessEngine();
        var cache = new GUITextCache(8);
        var a = cache.Find("alpha", Settings(12));
        // Building the string from a span gives a separate instance, so this hit depends on
        // comparing characters, not references.
        Assert.Same(a, cache.Find(new string("alpha".AsSpan()), Settings(12)));
        Assert.NotSame(a, cache.Find("alpha", Settings(13)));
        Assert.NotSame(a, cache.Find("alpha", Settings(12, width: 40f)));
        Assert.NotSame(a, cache.Find("alphb", Settings(12)));
        Assert.Same(a, cache.Find("alpha", Settings(12)));
    }

    [Fact]
    public void AFullCacheGivesUpItsLeastRecentlyUsedTextWithinOneFrame()
    {
        using var engine = new HeadlessEngine();
        var cache = new GUITextCache(3);
        var one = cache.Find("one", Settings(12));
        var two = cache.Find("two", Settings(12));
        cache.Find("three", Settings(12));
        // This hit also refreshes the entry, leaving the order from oldest to newest as two,
        // three, one.
        Assert.Same(one, cache.Find("one", Settings(12)));
        // "two" is now the least recently used: the fourth text takes its generator.
        var four = cache.Find("four", Settings(12));
        Assert.Same(two, four);
        Assert.Same(one, cache.Find("one", Settings(12)));
        // The generator that once held "two" now belongs to "four", so this lookup must take
        // another one.
        Assert.NotSame(two, cache.Find("two", Settings(12)));
    }
}
