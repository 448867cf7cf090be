/*
 * Sends messages through Debug and checks what the capture stores in ConsoleMonitor and what the
 * console page then counts, lists and shows on the host's button. A test calls Start first, which
 * brings up an engine or a GUI window, the host and the capture, and returns an emptied console.
 * The monitor's records are static and outlive a host, so that clearing is what keeps tests apart.
 * Tests that click need the window; the others log and read the page directly.
 */
using Engine;
using Engine.Orin.DebugGUI;
using TestPeers;
using WebGLAdapter;
using DebugConsole = Engine.Orin.DebugGUI.Console;

namespace RuntimeTests.GuiDebug.Debugger;

public sealed class ConsoleTests : IDisposable
{
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    private GuiFixture? gui;
    private HeadlessEngine? engine;
    private readonly LogCapture log;
    private RuntimeDebuger host = null!;

    public ConsoleTests() => log = new LogCapture();

    /// <summary>
    /// The host goes first, while its engine is still running, so that its own teardown can work.
    /// The check on host skips this when a test made none or has already destroyed it.
    /// </summary>
    public void Dispose()
    {
        if (host)
            EngineObject.DestroyImmediate(host.gameObject);
        engine?.Dispose();
        gui?.Dispose();
        log.Dispose();
    }

    // The capture is hooked once per run; a host of an earlier test may have unhooked it.
    private DebugConsole Start(bool window = false, Action? beforeHost = null)
    {
        if (window)
            gui = new GuiFixture(800, 480);
        else
            engine = new HeadlessEngine();
        // Runs with the engine up but no host yet, so that stored preferences can be set in time
        // for the console to read them when it is created.
        beforeHost?.Invoke();
        host = new GameObject("debugger").AddComponent<RuntimeDebuger>();
        host.DesignWindowSize = new Vector2(800, 480);
        ConsoleDataListener.StartUp();
        var console = host.GetPanel<DebugConsole>()!;
        // Drops records that an earlier test left in the static monitor, along with the counts
        // made from them.
        console.Clear();
        // Gives the label a known colour, so that a later yellow or red must come from the test's
        // own messages.
        host.FPSLabelColor = Color.white;
        return console;
    }

    private static string[] Messages(IEnumerable<LogInfo> records) => records.Select(r => r.Message).ToArray();

    [Fact]
    public void ALongMessageIsKeptAsItsFirstThousandCharacters()
    {
        var console = Start();
        Debug.Log(new string('a', 1000) + new string('b', 500));
        var record = Assert.Single(ConsoleMonitor.GetRecordList);
        Assert.Equal(new string('a', 1000), record.Message);
        // The page lists the very object the monitor holds, not a copy.
        Assert.Same(record, Assert.Single(console.Displays));
    }

    [Fact]
    public void AnAssertIsStoredCountedAndColouredAsAnError()
    {
        var console = Start();
        Debug.Assert(false, "broken");
        var record = Assert.Single(ConsoleMonitor.GetRecordList);
        Assert.Equal(LogType.Error, record.Type);
        // The stack must reach back to the calling test, so its method name is looked for in the
        // text.
        Assert.Contains(nameof(AnAssertIsStoredCountedAndColouredAsAnError), record.StackTrack);
        // Counts run in the order log, warning, error, exception, and so do the filters.
        Assert.Equal((0, 0, 1, 0), console.Counts);
        Assert.Equal(new Color32(255, 0, 0, 255), DebugConsole.GetLogStringColor(record.Type));
        Assert.Equal(Color.red, host.FPSLabelColor);
    }

    [Fact]
    public void TheMonitorKeepsTheNewestThreeHundredAndTheListDropsWhatTheMonitorDrops()
    {
        var console = Start();
        for (int i = 0; i < 301; i++)
            Debug.Log("m" + i);
        // One message more than the limit pushes out m0 only. Comparing both lists in full shows
        // that the page let go of the same record.
        Assert.Equal(300, ConsoleMonitor.GetRecordList.Count);
        Assert.Equal("m1", ConsoleMonitor.GetRecordList.First!.Value.Message);
        Assert.Equal(Messages(ConsoleMonitor.GetRecordList), Messages(console.Displays));
    }

    [Fact]
    public void LockScrollWithASelectedRecordKeepsEverythingUntilItIsTurnedOff()
    {
        var console = Start();
        Debug.Log("m0");
        // Clicking the item sets the selected record and SelectIndex marks the row; the lock is
        // tried here with both in place.
        console.OnLogItemClicked(0);
        console.ListView.SelectIndex = 0;
        console.LockScroll = true;
        for (int i = 1; i < 301; i++)
            Debug.Log("m" + i);
        Assert.Equal(301, ConsoleMonitor.GetRecordList.Count);
        Assert.Equal(301, console.Displays.Count);

        console.LockScroll = false;
        // Without the lock, 302 messages are cut to 300 once this one has arrived: m0 and m1 go,
        // so m2 is first. The selected record was m0, so the selection falls back to -1.
        Debug.Log("m301");
        Assert.Equal(300, ConsoleMonitor.GetRecordList.Count);
        Assert.Equal("m2", ConsoleMonitor.GetRecordList.First!.Value.Message);
        Assert.Equal(Messages(ConsoleMonitor.GetRecordList), Messages(console.Displays));
        Assert.Equal(-1, console.ListView.SelectIndex);
    }

    [Fact]
    public void AHiddenWarningStillCountsAndColoursTheButtonButIsNotListed()
    {
        // The preference is written before the host exists, so the warning filter starts off
        // without a click.
        var console = Start(beforeHost: () => MyPlayerPrefs.SetInt(DebugConsole.WarningFilterKey, 0));
        Assert.Equal((true, false, true, true), console.Filters);
        Debug.LogWarning("careful");
        Debug.Log("plain");
        Assert.Equal((1, 1, 0, 0), console.Counts);
        Assert.Equal(Yellow, host.FPSLabelColor);
        Assert.Equal(new[] { "plain" }, Messages(console.Displays));
        // FilterLog returns true for a record to leave out; the first record here is the hidden
        // warning.
        Assert.True(console.FilterLog(ConsoleMonitor.GetRecordList.First!.Value));
    }

    [Fact]
    public void TheButtonTakesTheWorstColourSeenUntilClearAll()
    {
        var console = Start();
        Debug.Log("plain");
        Assert.Equal(Color.white, host.FPSLabelColor);
        Debug.LogWarning("careful");
        Assert.Equal(Yellow, host.FPSLabelColor);
        // A lesser message must not lower the colour, or a warning would be lost behind the next
        // plain line.
        Debug.Log("plain again");
        Assert.Equal(Yellow, host.FPSLabelColor);
        Debug.LogException(new InvalidOperationException("boom"));
        Assert.Equal(Color.red, host.FPSLabelColor);
        Assert.Equal(DebugConsole.LogLevel.Exception, console.MaxLogLevel);
        console.Clear();
        Assert.Equal(Color.white, host.FPSLabelColor);
        Assert.Empty(ConsoleMonitor.GetRecordList);
        Assert.Empty(console.Displays);
        Assert.Equal((0, 0, 0, 0), console.Counts);
        Assert.Equal(DebugConsole.LogLevel.Log, console.MaxLogLevel);
    }

    [Fact]
    public void TurningAFilterOffStoresItAndRebuildsTheList()
    {
        var console = Start(window: true);
        Debug.LogWarning("careful");
        Debug.Log("plain");
        host.OpenPanel("Console");
        gui!.Frames(2);
        // "Lock Scroll" and the four filters, left to right in the filter bar, drawn with the toggle style's images.
        var boxes = gui.Graphics.LastFrame.Where(d => d.Texture?.name.StartsWith("toggle", StringComparison.Ordinal) == true)
            .Select(d => d.Bounds).OrderBy(b => b.x).ToList();
        Assert.Equal(5, boxes.Count);
        // Sorted by x, index 0 is Lock Scroll and index 1 the log filter, so index 2 is the
        // warning filter.
        gui.Click(boxes[2].center.x, boxes[2].center.y);
        Assert.Equal((true, false, true, true), console.Filters);
        // The fallback is the opposite of the expected value, so a missing key fails the test
        // instead of passing by default.
        Assert.Equal(0, MyPlayerPrefs.GetInt(DebugConsole.WarningFilterKey, 1));
        Assert.Equal(new[] { "plain" }, Messages(console.Displays));
        Assert.Equal((1, 1, 0, 0), console.Counts);

        gui.Click(boxes[2].center.x, boxes[2].center.y);
        Assert.Equal(1, MyPlayerPrefs.GetInt(DebugConsole.WarningFilterKey, 0));
        // The hidden warning was kept in the monitor, so the rebuilt list has it again, in its old
        // place before "plain".
        Assert.Equal(new[] { "careful", "plain" }, Messages(console.Displays));
    }

    [Fact]
    public void ARowShowsTheLocalTimeWithMillisecondsAndTheMessage()
    {
        // 7 milliseconds must come out as 007, and hour, minute and second are padded to two
        // digits.
        var record = new LogInfo { Time = new DateTime(2026, 1, 2, 9, 5, 3, 7), Message = "hello" };
        Assert.Equal("[09:05:03.007] hello", record.RowText);
    }

    [Fact]
    public void EnteringTheConsoleRebuildsTheListAndCountsFromTheMonitor()
    {
        var console = Start();
        Debug.LogError("e1");
        Debug.LogWarning("w1");
        console.Clear();
        Debug.Log("after");
        // "after" was already counted when it arrived. Had OnEnter added to the old counts instead
        // of starting over, the result would be 2.
        console.OnEnter();
        Assert.Equal((1, 0, 0, 0), console.Counts);
        Assert.Equal(new[] { "after" }, Messages(console.Displays));
    }

    [Fact]
    public void DestroyingTheHostStopsTheCapture()
    {
        Start();
        EngineObject.DestroyImmediate(host.gameObject);
        Debug.Log("unheard");
        Assert.Empty(ConsoleMonitor.GetRecordList);
    }

    [Fact]
    public void APressOnTheLeftOfARowDoesNotSelectItWhileTheRestOfTheRowDoes()
    {
        var console = Start(window: true);
        var rows = new Dictionary<int, Rect>();
        var draw = console.ListView.OnDrawItem!;
        // Wraps the page's own drawing to note where each row lands, then calls it so the row
        // still appears. Window and design are both 800 × 480, so the units are pixels.
        console.ListView.OnDrawItem = (rect, index, selected, focused) =>
        {
            rows[index] = rect;
            draw(rect, index, selected, focused);
        };
        Debug.Log("first");
        Debug.LogWarning("second");
        host.OpenPanel("Console");
        gui!.Frames(2);
        var row = rows[1];
        // One tenth of the width lies in the part that ignores presses; the later click at eight
        // tenths selects the same row.
        gui.Click(row.x + row.width * 0.1f, row.center.y);
        Assert.Null(console.CurrentSelectLogInfo);
        Assert.Equal(-1, console.ListView.SelectIndex);

        gui.Click(row.x + row.width * 0.8f, row.center.y);
        Assert.Equal("second", console.CurrentSelectLogInfo!.Message);

        // The box under the list opens the selected record's detail view.
        gui.Click(400, 440);
        Assert.Same(console.CurrentSelectLogInfo, console.NeedShowInfo);
        gui.Frames(2);

        // Its two buttons, 120 wide: "复制" at the right copies the text and the stack, "←" at the left goes back.
        var buttons = gui.Graphics.LastFrame.Select(d => d.Bounds).Where(b => Math.Abs(b.width - 120) < 2 && b.height > 10).OrderBy(b => b.x).ToList();
        Assert.Equal(2, buttons.Count);
        gui.Click(buttons[1].center.x, buttons[1].center.y);
        Assert.Equal(console.NeedShowInfo!.Message + console.NeedShowInfo.StackTrack, GUIUtility.systemCopyBuffer);
        Assert.StartsWith("second", GUIUtility.systemCopyBuffer);
        gui.Click(buttons[0].center.x, buttons[0].center.y);
        Assert.Null(console.NeedShowInfo);
    }
}
