namespace Engine.Tests.Backends.Raylib;

/// <summary>
/// The window library's once-a-frame button state joined with the display server's event stream. A frame is written
/// "LH LP SP SH": library held, library pressed since the last frame, the stream's presses, stream held after them.
/// </summary>
public sealed class PointerEdgeMergerTests
{
    [Theory]
    // The library pumped the press and its release together and kept nothing: the stream's click is made up.
    [InlineData("0 0 1 0", "lost")]
    // Both saw the press in the same frame.
    [InlineData("1 1 1 0|0 0 0 0", "-|-")]
    // The stream drained the press just before the library pumped it: the library sees it a frame later.
    [InlineData("0 0 1 1|1 1 0 1|0 0 0 0", "-|-|-")]
    // The press in one frame, its release in the next, both pumped together by the library.
    [InlineData("0 0 1 1|0 0 0 0", "-|lost")]
    // A device only the library hears (no stream events): nothing is made up.
    [InlineData("1 1 0 0|0 0 0 0", "-|-")]
    // The library a frame ahead of the stream: paired all the same, no second click.
    [InlineData("1 1 0 0|1 0 1 1|0 0 0 0", "-|-|-")]
    // A press the library never sees while the stream holds it (it reached another window): forgotten, no click on release.
    [InlineData("0 0 1 1|0 0 0 1|0 0 0 1|0 0 0 1|0 0 0 0", "-|-|-|-|-")]
    // Two taps lost a frame apart: two clicks.
    [InlineData("0 0 1 0|0 0 0 0|0 0 1 0", "lost|-|lost")]
    public void APressOnlyTheStreamSawBecomesAClickOnceItsReleaseCame(string frames, string expected)
    {
        var merger = new PointerEdgeMerger();
        var results = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var f = frame.Split(' ').Select(int.Parse).ToArray();
            results.Add(merger.LostClick(0, f[0] == 1, f[1] == 1, f[2], f[3] == 1) ? "lost" : "-");
        }
        Assert.Equal(expected, string.Join('|', results));
    }

    [Fact]
    public void TheStreamsNotchesStandForTheWheelWhileItReportsAny()
    {
        var merger = new PointerEdgeMerger();
        var one = new Vector2(0, -1);
        // No stream events yet: the library's reading.
        Assert.Equal(one, merger.Wheel(one, Vector2.zero, false));
        // Five notches between two frames: the library kept the last.
        Assert.Equal(new Vector2(0, -5), merger.Wheel(one, new Vector2(0, -5), true));
        // The library's notch a frame late is one the stream counted already.
        Assert.Equal(Vector2.zero, merger.Wheel(one, Vector2.zero, false));
        Assert.Equal(Vector2.zero, merger.Wheel(Vector2.zero, Vector2.zero, false));
        // The stream quiet for longer: a device only the library hears.
        Assert.Equal(one, merger.Wheel(one, Vector2.zero, false));
    }
}
