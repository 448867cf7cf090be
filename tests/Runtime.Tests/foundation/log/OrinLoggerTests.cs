/*
 * Checks the sink that passes foundation log text on to the engine console in colour, first by
 * calling it directly and then through the foundation logger after Initialize. The capture
 * collects what the console receives, and the scope puts the logger's static settings back
 * afterwards.
 */
using Engine;
using TestPeers;
using XOrinCore;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Foundation.Log;

public class OrinLoggerTests : IDisposable
{
    private readonly FoundationLogScope scope = new();
    private readonly LogCapture console = new();

    public void Dispose()
    {
        console.Dispose();
        scope.Dispose();
    }

    [Theory]
    [InlineData(0, "x", LogType.Log, "<color=#949494>x</color>")]
    [InlineData(1, "a\nb", LogType.Log, "<color=#5FA1E3>a</color>\nb")]
    [InlineData(2, "x", LogType.Warning, "<color=#D8C10B>x</color>")]
    [InlineData(3, "x", LogType.Error, "<color=#E53D3D>x</color>")]
    [InlineData(3, "a\nb\nc", LogType.Error, "<color=#E53D3D>a</color>\nb\nc")]
    [InlineData(1, "\nb", LogType.Log, "<color=#5FA1E3></color>\nb")]
    [InlineData(0, "", LogType.Log, "<color=#949494></color>")]
    public void EachLevelWritesItsColourAroundTheFirstLineOnly(int level, string text, LogType type, string expected)
    {
        var sink = new OrinLogger();
        // Attribute arguments can't be delegates, so the rows carry a number that is turned into a
        // sink method here; 3 falls to the default arm.
        Action<string> op = level switch
        {
            0 => sink.Debug,
            1 => sink.Info,
            2 => sink.Warning,
            _ => sink.Error,
        };
        op(text);
        Assert.Equal(new[] { (type, expected) }, console.Lines);
    }

    [Fact]
    public void InitializeRoutesTheFoundationLoggerToTheEngineConsole()
    {
        // Removes the recording sink that the scope installed, so that the type check below
        // depends on Initialize.
        FoundationLog.Init(null);
        OrinLogger.Initialize();
        FoundationLog.Warning("x");
        FoundationLog.Error(new InvalidOperationException("boom"), "load", 3);

        Assert.IsType<OrinLogger>(FoundationLog.LOGGER);
        Assert.Equal((LogType.Warning, "<color=#D8C10B>Waining:x</color>"), console.Lines[0]);
        // Colour stops at the end of the header, leaving the exception text plain. The exception
        // was never thrown, so its stack line is empty.
        Assert.Equal((LogType.Error, "<color=#E53D3D>Error:load,3</color>\nboom\n\n"), console.Lines[1]);
    }
}
