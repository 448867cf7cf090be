using Engine;
using TestPeers;
using FoundationLevel = VAzir.Log.Log.LogLevel;

namespace RuntimeTests.Foundation.Log;

public class LauncherLogTests : IDisposable
{
    private readonly LogCapture console = new();

    public LauncherLogTests()
    {
        global::Log.level = LogLevel.debug;
        global::Log.useOrinLog = true;
    }

    public void Dispose()
    {
        console.Dispose();
        global::Log.level = LogLevel.debug;
        global::Log.useOrinLog = true;
    }

    private static void LogAll()
    {
        global::Log.debug("d");
        global::Log.info("i");
        global::Log.warning("w");
        global::Log.error("e");
    }

    [Theory]
    [InlineData(LogLevel.debug, "dwie")]
    [InlineData(LogLevel.info, "wie")]
    [InlineData(LogLevel.warning, "we")]
    [InlineData(LogLevel.error, "e")]
    [InlineData(LogLevel.warning_level, "w")]
    [InlineData(LogLevel.info_level, "i")]
    [InlineData(LogLevel.debug_level | LogLevel.error_level, "de")]
    [InlineData((LogLevel)0, "")]
    public void EachOperationTestsItsOwnBit(LogLevel level, string expected)
    {
        global::Log.level = level;
        LogAll();
        var written = console.Lines.Select(l => l.Message[l.Message.IndexOf(": ", StringComparison.Ordinal) + 2]).ToArray();
        Assert.Equal(expected.OrderBy(c => c), written.OrderBy(c => c));
    }

    [Fact]
    public void EachLevelHasItsPrefixColourAndConsoleCall()
    {
        LogAll();
        Assert.Equal(new[]
        {
            (LogType.Log, "<color=#949494>[Debug] : d</color>"),
            (LogType.Log, "<color=#5FA1E3>[Info] : i</color>"),
            (LogType.Warning, "<color=#B09D00>[Warning] : w</color>"),
            (LogType.Error, "<color=#E53D3D>[Error] : e</color>"),
        }, console.Lines);
    }

    [Theory]
    [InlineData("a\nb", "<color=#B09D00>[Warning] : a</color>\nb")]
    [InlineData("\na\nb", "<color=#B09D00>[Warning] : </color>\na\nb")]
    [InlineData("a\r\nb", "<color=#B09D00>[Warning] : a\r</color>\nb")]
    public void OnlyTheFirstLineIsColoured(string message, string expected)
    {
        global::Log.warning(message);
        Assert.Equal(new[] { (LogType.Warning, expected) }, console.Lines);
    }

    [Fact]
    public void ANullMessageWritesThePrefixAlone()
    {
        global::Log.debug(null);
        global::Log.info(42);
        Assert.Equal(new[]
        {
            (LogType.Log, "<color=#949494>[Debug] : </color>"),
            (LogType.Log, "<color=#5FA1E3>[Info] : 42</color>"),
        }, console.Lines);
    }

    [Fact]
    public void AnErrorWritesItsLineAndThenTheExceptionAsItsOwnEntry()
    {
        var boom = new InvalidOperationException("boom");
        global::Log.error("failed", boom);
        global::Log.error("again", boom, true);
        global::Log.error(null, boom);
        global::Log.error(null);

        Assert.Equal(new[]
        {
            (LogType.Error, "<color=#E53D3D>[Error] : failed</color>"),
            (LogType.Exception, "System.InvalidOperationException: boom"),
            (LogType.Error, "<color=#E53D3D>[Error] : again</color>"),
            (LogType.Exception, "System.InvalidOperationException: boom"),
            (LogType.Exception, "System.InvalidOperationException: boom"),
        }, console.Lines);
    }

    [Fact]
    public void NothingIsWrittenWhileTheEngineLogSwitchIsOff()
    {
        global::Log.useOrinLog = false;
        LogAll();
        global::Log.error("x", new InvalidOperationException());
        Assert.Empty(console.Lines);
    }

    [Theory]
    [InlineData(LogLevel.debug, FoundationLevel.Debug)]
    [InlineData(LogLevel.info, FoundationLevel.Info)]
    [InlineData(LogLevel.warning, FoundationLevel.Warning)]
    [InlineData(LogLevel.error, FoundationLevel.Error)]
    [InlineData(LogLevel.debug_level, FoundationLevel.Debug)]
    [InlineData(LogLevel.info_level, FoundationLevel.Info)]
    [InlineData(LogLevel.warning_level, FoundationLevel.Warning)]
    public void LevelsMapOntoTheFoundationMask(LogLevel level, FoundationLevel expected)
    {
        // error_level has the value of error and shares its entry.
        Assert.Equal(expected, global::Log.logLevelDic[level]);
        Assert.Equal(FoundationLevel.Error, global::Log.logLevelDic[LogLevel.error_level]);
        Assert.Equal(7, global::Log.logLevelDic.Count);
        Assert.Equal(new[] { 15u, 14u, 12u, 8u }, new[] { LogLevel.debug, LogLevel.info, LogLevel.warning, LogLevel.error }
            .Select(l => (uint)global::Log.logLevelDic[l]));
    }
}
