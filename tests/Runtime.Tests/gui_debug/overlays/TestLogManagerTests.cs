/*
 * Checks the test-log manager, which keeps a record for each window opening or named step, times
 * its phases and writes the records to a text file. The constructor boots a launch object with
 * testing switched on, and tests let time pass through Wait. CreateLogData returns the key under
 * which the record is stored, and the load, open and close calls take that key to find it again.
 */
using System.Text;
using Engine;

namespace RuntimeTests.GuiDebug.Overlays;

public sealed class TestLogManagerTests : IDisposable
{
    private readonly OverlayFixture ui = new();
    private readonly Launch launch;

    public TestLogManagerTests()
    {
        launch = ui.BootWithTestLog();
        // The index is static and would run on from earlier tests, so keys such as "Bag1" need it
        // set back to zero.
        TestLogData.mIndex = 0;
        ui.Frames();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Asks for the instance on each use, because a test drops the manager and expects a new one to
    /// be made.
    /// </summary>
    private static TestLogManager Log => TestLogManager.Instance;

    private static TestLogData Record(string key) => Log.GetDebugerList()[key];

    /// <summary>
    /// Runs quarter-second frames, so 1.25 becomes five. Times should be multiples of 0.25, as
    /// others are rounded to whole frames.
    /// </summary>
    private void Wait(double seconds) => ui.Frames((int)Math.Round(seconds / 0.25), 0.25);

    [Fact]
    public void WithTestingOffNothingIsRecordedAndWithoutABootComponentTestingIsOff()
    {
        launch.isTestViewDrawCall = false;
        Assert.Null(Log.CreateLogData("Bag"));
        Log.StartRecord("Login");
        Log.EndRecord("Login");
        // CreateLogData returns null while testing is off, so the later calls must accept a null
        // key.
        Log.OnOpenWindow(null);
        Assert.Empty(Log.GetDebugerList());

        TestLogManager.INSTANCE = null;
        Launch.Instance = null!;
        Assert.False(Log.IsCanTest());
        Assert.Null(Log.CreateLogData("Bag"));
    }

    [Fact]
    public void EachOpeningIsARecordUnderTheNameAndARunningIndexAndOnlyTheFirstOfANameIsFirst()
    {
        Assert.Equal("Bag1", Log.CreateLogData("Bag"));
        Assert.Equal("Shop2", Log.CreateLogData("Shop"));
        Assert.Equal("Bag3", Log.CreateLogData("Bag"));

        Assert.Equal([true, true, false], Log.GetDebugerList().Values.Select(r => r.isFirstOpen));
        Assert.Equal(["Bag1", "Shop2", "Bag3"], Log.GetDebugerList().Keys);
        Assert.True(ui.Console.Contains("[Debug] : 准备打开Bag 当前DrawCall:"));
        Assert.True(ui.Console.Contains("当前AB包数量：0"));
    }

    [Fact]
    public void TheRunningIndexSkipsTheLargestIntegerAndStartsAgainAtZero()
    {
        TestLogData.mIndex = 2147483645;
        // 2147483645 steps to 2147483646. The next value would be the largest int, 2147483647, so
        // it goes to 0 and then 1.
        Assert.Equal([2147483646, 0, 1], new[] { TestLogData.NewIndex, TestLogData.NewIndex, TestLogData.NewIndex });
        TestLogData.mIndex = 2147483646;
        Assert.Equal("Bag0", Log.CreateLogData("Bag"));
    }

    [Fact]
    public void LoadingOpeningAndClosingAreTimedOnTheStartUpClockAndTheSecondSampleComesOneAndAHalfSecondsLater()
    {
        ui.Add<DrawCallLogDebuger>("DrawCallLogDebuger");
        ui.Frames();
        var key = Log.CreateLogData("Bag");
        var record = Record(key!);
        Assert.Equal((long)(Time.realtimeSinceStartup * 1000f), record.openTime);

        Wait(0.25);
        Log.OnLoadWindow(key);
        Wait(0.5);
        Log.OnOpenWindow(key);
        Assert.InRange(record.loadABTime, 249, 251);
        // Opening is timed from the record's creation, not from the end of loading: 250 + 500 =
        // 750 ms. The range allows a millisecond of rounding either way.
        Assert.InRange(record.openConsumeTime, 749, 751);
        Assert.True(ui.Console.Contains("加载Bag--AB包完成 耗时："));
        Assert.True(ui.Console.Contains("打开Bag完成 耗时："));

        Wait(1.25);
        Assert.False(ui.Console.Contains("打开Bag1.5秒后"));
        // Together with the 1.25 seconds before, 1.75 seconds have passed since opening, beyond
        // the 1.5 second delay.
        Wait(0.5);
        Assert.True(ui.Console.Contains("打开Bag1.5秒后 当前DrawCall:"));
        Assert.True(record.drawcall2 > 0);

        Log.OnReadyCloseWindow(key);
        Wait(0.5);
        Log.OnCloseWindow(key);
        Assert.InRange(record.closeConsumeTime, 499, 501);
        // An unknown key must be ignored without an exception.
        Log.OnCloseWindow("Nope1");
    }

    [Fact]
    public void AWindowClosedWithoutGettingReadyCountsItsClosingFromStartUp()
    {
        var key = Log.CreateLogData("Bag");
        Wait(1);
        Log.OnCloseWindow(key);
        // Without OnReadyCloseWindow the closing has no start time, so the whole clock reading is
        // counted.
        Assert.Equal((long)(Time.realtimeSinceStartup * 1000f), Record(key!).closeConsumeTime);
    }

    [Fact]
    public void ANamedStepRunsFromItsStartToItsEndAndStartsOnlyOnceWhileOpen()
    {
        Log.StartRecord("Login");
        Wait(0.5);
        Log.StartRecord("Login");
        Log.EndRecord("Login");
        Log.EndRecord("Login");

        var record = Assert.Single(Log.GetDebugerList().Values);
        Assert.Equal("Login", record.name);
        // Had the second start begun the step anew, the time would be near 0 instead of 500 ms.
        Assert.InRange(record.openConsumeTime, 499, 501);
        Log.StartRecord(TestLogManager.TestLogKey.Login_All);
        Assert.Single(Log.GetDebugerList());
    }

    [Fact]
    public void NamedStepsNeedTestingOnWhenTheManagerWasMade()
    {
        launch.isTestViewDrawCall = false;
        // Makes the manager while the switch is off. Named steps keep to that early state, while
        // CreateLogData follows the switch as it is now.
        _ = Log;
        launch.isTestViewDrawCall = true;
        Log.StartRecord("Login");
        Assert.Empty(Log.GetDebugerList());
        Assert.NotNull(Log.CreateLogData("Bag"));
    }

    private string FilePath => Log.txtPath;

    [Fact]
    public void WritingAllGivesTheHeaderAndOneLinePerRecordInUtf8WithoutAMarkAndWithLineFeedsOnly()
    {
        Assert.Equal(Application.dataPath + "/RootScript/DrawCallLogDebuger/TestLog/TestLog.txt", FilePath);
        Assert.False(Directory.Exists(Path.GetDirectoryName(FilePath)));
        var bag = Log.CreateLogData("背包");
        Log.CreateLogData("Shop");
        Log.CreateLogData("背包");
        Wait(0.5);
        Log.OnCloseWindow(bag);

        Log.WriteAllLogToFile();

        var bytes = File.ReadAllBytes(FilePath);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\r', text);
        var lines = text.Split('\n');
        // The header, three records and the empty piece after the last line feed make five.
        Assert.Equal(5, lines.Length);
        Assert.Equal("", lines[4]);
        Assert.Equal(TestLogManager.Header, lines[0] + "\n");
        var close = Record(bag!).closeConsumeTime;
        Assert.Equal($"背包\tTrue\t{Record(bag!).drawcall1}\t0\t0\t0\t0\t0\t{close}", lines[1]);
        Assert.StartsWith("Shop\tTrue\t", lines[2]);
        Assert.StartsWith("背包\tFalse\t", lines[3]);
    }

    [Fact]
    public void TheHeaderIsWrittenOncePerRunAndLaterLinesAreAppended()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "old run\n");
        Log.WriteSomeLog("a\n");
        Log.WriteSomeLog("b\n");
        // The first write of a run replaces the old file and puts the header first; the second
        // only appends.
        Assert.Equal(TestLogManager.Header + "a\nb\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedAndTheNextWriteTriesTheHeaderAgain()
    {
        // A file where the log's folder belongs: neither the folder nor the log can be made.
        var blocker = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "");
        Log.CreateLogData("Bag");

        Log.WriteAllLogToFile();
        Log.WriteSomeLog("x\n");

        Assert.Equal(2, ui.Console.Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("[TestLog] cannot write", StringComparison.Ordinal)));
        File.Delete(blocker);
        Log.WriteSomeLog("x\n");
        // Failed writes must not count the header as written, and their text is not kept, so "x"
        // appears once.
        Assert.Equal(TestLogManager.Header + "x\n", File.ReadAllText(FilePath));
    }
}
