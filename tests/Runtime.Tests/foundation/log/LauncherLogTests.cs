/*
 * Checks the launcher's static log class, which writes coloured lines to the engine console, by
 * capturing that console and comparing entry type and text. The constructor opens the level fully
 * and turns the engine log on, and Dispose sets the same values again, so a test that narrows
 * either one leaves nothing behind. The last test writes no lines and instead compares the level
 * table with the masks of the foundation logger.
 */
using Engine;
using TestPeers;
using FoundationLog = VAzir.Log.Log;
using LauncherLog = Log;

namespace RuntimeTests.Foundation.Log;

public class LauncherLogTests : IDisposable
{
    private readonly LogCapture console = new();

    public LauncherLogTests()
    {
        LauncherLog.level = LogLevel.debug;
        LauncherLog.useOrinLog = true;
    }

    /// <summary>
    /// Sets fixed values rather than the ones found at the start, so code that runs later sees
    /// debug level and the engine log on, whatever was set before.
    /// </summary>
    public void Dispose()
    {
        console.Dispose();
        LauncherLog.level = LogLevel.debug;
        LauncherLog.useOrinLog = true;
    }

    private static void LogAll()
    {
        LauncherLog.debug("d");
        LauncherLog.info("i");
        LauncherLog.warning("w");
        LauncherLog.error("e");
    }

    /// <summary>
    /// The plain names include the more severe levels, while a name ending in _level is a single
    /// bit: warning gives "we" but warning_level gives only "w". Single bits can be combined
    /// freely, and zero writes nothing.
    /// </summary>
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
        LauncherLog.level = level;
        LogAll();
        // Takes the character after the first ": ", which ends the prefix, so "[Debug] : d" yields
        // 'd'. Both sides are then sorted, so the order of the letters in the rows does not
        // matter.
        var written = console.Lines.Select(l => l.Message[l.Message.IndexOf(": ", StringComparison.Ordinal) + 2]).ToArray();
        Assert.Equal(expected.OrderBy(c => c), written.OrderBy(c => c));
    }

    [Fact]
    public void EachLevelHasItsPrefixColourAndConsoleCall()
    {
        LogAll();
        // Debug and info share the same console call, so only the prefix and colour tell them
        // apart.
        Assert.Equal(new[]
        {
            (LogType.Log, "<color=#949494>[Debug] : d</color>"),
            (LogType.Log, "<color=#5FA1E3>[Info] : i</color>"),
            (LogType.Warning, "<color=#B09D00>[Warning] : w</color>"),
            (LogType.Error, "<color=#E53D3D>[Error] : e</color>"),
        }, console.Lines);
    }

    /// <summary>
    /// The closing tag goes in before the first '\n'. A message that starts with a newline
    /// therefore colours only the prefix, and a '\r' stays inside the tag because the split looks
    /// for '\n' alone.
    /// </summary>
    [Theory]
    [InlineData("a\nb", "<color=#B09D00>[Warning] : a</color>\nb")]
    [InlineData("\na\nb", "<color=#B09D00>[Warning] : </color>\na\nb")]
    [InlineData("a\r\nb", "<color=#B09D00>[Warning] : a\r</color>\nb")]
    public void OnlyTheFirstLineIsColoured(string message, string expected)
    {
        LauncherLog.warning(message);
        Assert.Equal(new[] { (LogType.Warning, expected) }, console.Lines);
    }

    [Fact]
    public void ANullMessageWritesThePrefixAlone()
    {
        LauncherLog.debug(null);
        LauncherLog.info(42);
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
        LauncherLog.error("failed", boom);
        LauncherLog.error("again", boom, true);
        // A null message skips the coloured line but still writes the exception, and null without
        // an exception writes nothing. That is why four calls give five entries. Debug differs:
        // there a null message still writes its prefix.
        LauncherLog.error(null, boom);
        LauncherLog.error(null);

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
        LauncherLog.useOrinLog = false;
        LogAll();
        // The level still admits errors here, so the switch alone must hold back both the line and
        // the exception entry.
        LauncherLog.error("x", new InvalidOperationException());
        Assert.Empty(console.Lines);
    }

    /// <summary>
    /// A single-bit launcher level maps to the cumulative foundation mask of the same name, so
    /// warning_level, which lets only warnings through in the launcher, becomes a mask that also
    /// admits errors.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.debug, FoundationLog.LogLevel.Debug)]
    [InlineData(LogLevel.info, FoundationLog.LogLevel.Info)]
    [InlineData(LogLevel.warning, FoundationLog.LogLevel.Warning)]
    [InlineData(LogLevel.error, FoundationLog.LogLevel.Error)]
    [InlineData(LogLevel.debug_level, FoundationLog.LogLevel.Debug)]
    [InlineData(LogLevel.info_level, FoundationLog.LogLevel.Info)]
    [InlineData(LogLevel.warning_level, FoundationLog.LogLevel.Warning)]
    public void LevelsMapOntoTheFoundationMask(LogLevel level, FoundationLog.LogLevel expected)
    {
        // error_level has the value of error and shares its entry.
        Assert.Equal(expected, LauncherLog.logLevelDic[level]);
        Assert.Equal(FoundationLog.LogLevel.Error, LauncherLog.logLevelDic[LogLevel.error_level]);
        // Eight names give seven keys because two of them share a value.
        Assert.Equal(7, LauncherLog.logLevelDic.Count);
        // Each step up drops the lowest remaining bit: 15 is 1 + 2 + 4 + 8, 14 loses Debug, 12
        // loses Info, and 8 is Error alone.
        Assert.Equal(new[] { 15u, 14u, 12u, 8u }, new[] { LogLevel.debug, LogLevel.info, LogLevel.warning, LogLevel.error }
            .Select(l => (uint)LauncherLog.logLevelDic[l]));
    }
}
