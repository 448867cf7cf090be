/*
 * Keeps a filtered copy of the log monitor's records and draws it as a list with the selected text
 * below, or as one record in full. New records come in through `AddLog`, which `Initialize`
 * registers with the monitor; entering the page or flipping a filter rebuilds the copy and the
 * counts from the monitor's list instead. Both routes tally through `Count`, but only `AddLog`
 * raises the worst severity, which stays raised until `Clear`. `Initialize` must run before the
 * page is drawn, because it makes the list view.
 */
using Engine.Orin.GUIExtensions;
using WebGLAdapter;

namespace Engine.Orin.DebugGUI;

/// <summary>
/// The debugger's console: the messages of the engine's log with their time, one toggle per severity (remembered
/// across runs) with its count, the selected message's text and stack, a full-screen detail view with a copy
/// button, and "Clear All". The worst severity seen colours the host's frame-rate button.
/// </summary>
public class Console : DebuggerPanel
{
    /// <summary>
    /// Each key stores 1 for shown and 0 for hidden. Changing a key's text makes the saved choice
    /// fall back to shown.
    /// </summary>
    public const string InfoFilterKey = "Debugger.Console.InfoFilter";
    public const string WarningFilterKey = "Debugger.Console.WarningFilter";
    public const string ErrorFilterKey = "Debugger.Console.ErrorFilter";
    public const string FatalFilterKey = "Debugger.Console.FatalFilter";

    /// <summary>
    /// Colours for rows and record text. The host's button takes its colours from `ButtonColor`,
    /// which shows errors and exceptions in the same red.
    /// </summary>
    private static readonly Color32 LogColor = new(255, 255, 255, 255);
    private static readonly Color32 WarningColor = new(255, 235, 4, 255);
    private static readonly Color32 ErrorColor = new(255, 0, 0, 255);
    private static readonly Color32 FatalColor = new(178, 51, 51, 255);

    /// <summary>
    /// True means the severity is shown, the opposite sense of `FilterLog`, which returns true for
    /// a hidden record.
    /// </summary>
    private bool infoFilter = true;
    private int infoLogCount;
    private bool warningFilter = true;
    private int warningLogCount;
    private bool errorFilter = true;
    private int errorLogCount;
    private bool fatalFilter = true;
    private int fatalLogCount;
    private bool lockScroll;
    /// <summary>
    /// A row number in the list view is an index into this list, so whatever removes rows from the
    /// front must also shift the view's selection.
    /// </summary>
    private readonly List<LogInfo> displays = new();
    private ListView listView = null!;
    /// <summary>
    /// Holds the record itself and not its row, so the text below the list survives a rebuild that
    /// moves or hides the row.
    /// </summary>
    private LogInfo? currentSelectLogInfo;
    /// <summary>
    /// Starts at 0, below every named level, so the first record of any severity counts as a rise.
    /// </summary>
    private LogLevel maxLogLevel;
    private LogInfo? needShowInfo;

    private readonly CountText infoText = new("Info ({0})"), warningText = new("Warning ({0})"),
        errorText = new("Error ({0})"), fatalText = new("Fatal ({0})");
    /// <summary>
    /// An empty style: the button using it takes taps over the selected record's text without
    /// painting over it.
    /// </summary>
    private readonly GUIStyle invisibleButton = new();

    /// <summary>
    /// `AddLog` compares these values with `&gt;`, so they must keep rising with severity.
    /// </summary>
    public enum LogLevel
    {
        Log = 1,
        Warning = 2,
        Error = 3,
        Exception = 4,
    }

    public override string Name => "Console";

    /// <summary>
    /// Ahead of the pages that keep the base's 0, since pages sort by descending priority.
    /// </summary>
    public override int Priority => 100;

    /// <summary>The records the list shows, oldest first.</summary>
    public IReadOnlyList<LogInfo> Displays => displays;

    public ListView ListView => listView;

    public LogInfo? CurrentSelectLogInfo => currentSelectLogInfo;

    /// <summary>The record of the detail view; none while the list shows.</summary>
    public LogInfo? NeedShowInfo => needShowInfo;

    public bool LockScroll { get => lockScroll; set => lockScroll = value; }

    public (int Info, int Warning, int Error, int Fatal) Counts => (infoLogCount, warningLogCount, errorLogCount, fatalLogCount);

    public (bool Info, bool Warning, bool Error, bool Fatal) Filters => (infoFilter, warningFilter, errorFilter, fatalFilter);

    public LogLevel MaxLogLevel => maxLogLevel;

    public override void Initialize()
    {
        base.Initialize();
        ConsoleMonitor.SetUpdateHandle(AddLog, CanRemoveData);
        // A key not saved yet reads as 1, so a severity is shown until the user turns it off.
        infoFilter = MyPlayerPrefs.GetInt(InfoFilterKey, 1) > 0;
        warningFilter = MyPlayerPrefs.GetInt(WarningFilterKey, 1) > 0;
        errorFilter = MyPlayerPrefs.GetInt(ErrorFilterKey, 1) > 0;
        fatalFilter = MyPlayerPrefs.GetInt(FatalFilterKey, 1) > 0;
        listView = new ListView
        {
            OnDrawItem = DrawLogItem,
            OnItemClick = OnLogItemClicked,
            OnItemCustomEvent = ProcessLogItemSelect,
        };
    }

    public override void Shutdown()
    {
        base.Shutdown();
        ConsoleMonitor.RemoveUpdateHandle();
        ConsoleDataListener.Shutdown();
    }

    /// <summary>
    /// The host calls this when the tab becomes current, so the rows and counts match the monitor's
    /// list again each time the page is entered.
    /// </summary>
    public override void OnEnter()
    {
        base.OnEnter();
        RefreshDisplays();
    }

    /// <summary>Takes one new record from the monitor, shown or not.</summary>
    public void AddLog(LogInfo info)
    {
        DropRecordsTheMonitorDropped();
        if (!FilterLog(info))
            displays.Add(info);
        // Counted even when its filter hides it, so a toggle's number includes hidden records and
        // a hidden error still colours the button.
        var level = Count(info.Type);
        // Only a rise changes the colour: Warning, Log, Error in that order gives yellow, still
        // yellow, then red.
        if (level > maxLogLevel)
        {
            maxLogLevel = level;
            if (Debuger != null)
                Debuger.FPSLabelColor = ButtonColor(level);
        }
    }

    /// <summary>Whether the record is hidden by its severity's filter.</summary>
    public bool FilterLog(LogInfo logInfo) => logInfo.Type switch
    {
        LogType.Log => !infoFilter,
        LogType.Warning => !warningFilter,
        LogType.Error => !errorFilter,
        LogType.Exception => !fatalFilter,
        _ => false,
    };

    /// <summary>Old records may be dropped unless "Lock Scroll" holds a selected record in place.</summary>
    public bool CanRemoveData() => !(lockScroll && currentSelectLogInfo != null);

    /// <summary>
    /// Leaves the selected record, the worst severity and the button's colour alone, so flipping a
    /// filter does not lose them.
    /// </summary>
    public void RefreshDisplays()
    {
        RefreshCount();
        displays.Clear();
        foreach (var record in ConsoleMonitor.GetRecordList)
        {
            if (!FilterLog(record))
                displays.Add(record);
        }
    }

    public void RefreshCount()
    {
        // Zeroed first because `Count` only adds. Its returned level is ignored here: the worst
        // severity also covers records the monitor no longer holds.
        infoLogCount = warningLogCount = errorLogCount = fatalLogCount = 0;
        foreach (var record in ConsoleMonitor.GetRecordList)
            Count(record.Type);
    }

    public void Clear()
    {
        infoLogCount = warningLogCount = errorLogCount = fatalLogCount = 0;
        ConsoleMonitor.ClearList();
        displays.Clear();
        // Both references go too; otherwise the text box or the detail view would go on showing a
        // record that was cleared.
        currentSelectLogInfo = null;
        needShowInfo = null;
        if (Debuger != null)
            Debuger.FPSLabelColor = Color.white;
        maxLogLevel = LogLevel.Log;
    }

    /// <summary>
    /// Draws the filter bar above either view and tests `needShowInfo` after it, so "Clear All"
    /// pressed in the detail view leads straight back to the list. The base method is not called,
    /// so no toolbar of child pages appears.
    /// </summary>
    public override void OnDraw()
    {
        DrawFilters();
        if (needShowInfo != null)
            DrawDetail(needShowInfo);
        else
            DrawList();
    }

    public void DrawFilters()
    {
        XGUILayout.BeginHorizontal();
        // The finally ends the group even when a control throws, keeping begin and end calls
        // paired; the other drawing methods follow the same pattern.
        try
        {
            if (XGUILayout.Button("Clear All", LayoutOption.Width(90)))
                Clear();
            // Acts through `CanRemoveData`, and only together with a selected record: ticked with
            // nothing selected, it holds nothing back.
            lockScroll = XGUILayout.Toggle("Lock Scroll", lockScroll, LayoutOption.Width(90));
            XGUILayout.FlexibleSpace();
            FilterToggle(infoText.Of(infoLogCount), ref infoFilter, InfoFilterKey);
            FilterToggle(warningText.Of(warningLogCount), ref warningFilter, WarningFilterKey);
            FilterToggle(errorText.Of(errorLogCount), ref errorFilter, ErrorFilterKey);
            FilterToggle(fatalText.Of(fatalLogCount), ref fatalFilter, FatalFilterKey);
        }
        finally
        {
            XGUILayout.EndHorizontal();
        }
    }

    private void FilterToggle(string text, ref bool shown, string key)
    {
        // Limits saving and rebuilding to the event in which the toggle flips; without the check
        // both would run on every GUI event.
        XGUI.BeginChangeCheck();
        shown = XGUILayout.Toggle(text, shown, LayoutOption.Width(90));
        if (XGUI.EndChangeCheck())
        {
            // The flag is already in force when the display list is rebuilt.
            MyPlayerPrefs.SetInt(key, shown ? 1 : 0);
            RefreshDisplays();
        }
    }

    private void DrawDetail(LogInfo info)
    {
        XGUILayout.BeginHorizontal();
        try
        {
            // Only the field is cleared; the rest of this pass still draws the record through the
            // `info` parameter, and the list appears on the next one.
            if (XGUILayout.Button("←", LayoutOption.Width(120)))
                needShowInfo = null;
            XGUILayout.FlexibleSpace();
            if (XGUILayout.Button("复制", LayoutOption.Width(120)))
                GUIUtility.systemCopyBuffer = info.Message + info.StackTrack;
        }
        finally
        {
            XGUILayout.EndHorizontal();
        }
        XGUILayout.BeginScrollView(GUI.skin.box, LayoutOption.ExpandHeight());
        try
        {
            DrawRecordText(info);
        }
        finally
        {
            XGUILayout.EndScrollView();
        }
    }

    private void DrawList()
    {
        XGUILayout.BeginVertical(GUI.skin.box, LayoutOption.ExpandHeight());
        try
        {
            // Set right before drawing, because records may have been added, dropped or filtered
            // since the last pass.
            listView.Rows = displays.Count;
            listView.DrawLayout(LayoutOption.ExpandHeight());
        }
        finally
        {
            XGUILayout.EndVertical();
        }
        XGUILayout.BeginVertical(GUI.skin.box, LayoutOption.Height(100));
        try
        {
            if (currentSelectLogInfo != null)
                DrawRecordText(currentSelectLogInfo);
        }
        finally
        {
            XGUILayout.EndVertical();
        }
        // The rectangle is read straight after the text box's group ends, so the tap area is that
        // box; a control placed in between would move it. With nothing selected the tap assigns
        // null and the list stays.
        if (XGUI.Button(XGUI.LastControlRect, GUIContent.none, invisibleButton))
            needShowInfo = currentSelectLogInfo;
    }

    private static void DrawRecordText(LogInfo info)
    {
        XGUI.BeginColor(GetLogStringColor(info.Type));
        XGUILayout.Label(info.Message);
        XGUILayout.Label(info.StackTrack);
        XGUI.EndColor();
    }

    public void DrawLogItem(Rect rect, int index, bool selected, bool focused)
    {
        // The unsigned comparison rejects negative indices as well: -1 becomes 4294967295, which
        // is beyond any row count.
        if ((uint)index >= (uint)displays.Count)
            return;
        var info = displays[index];
        XGUI.BeginColor(GetLogStringColor(info.Type));
        XGUI.Label(rect, info.RowText);
        XGUI.EndColor();
    }

    /// <summary>
    /// An index outside the rows keeps the previous selection.
    /// </summary>
    public void OnLogItemClicked(int index)
    {
        if ((uint)index < (uint)displays.Count)
            currentSelectLogInfo = displays[index];
    }

    /// <summary>False for a press on the left 30% of a row: that part starts the list's drag scrolling instead.</summary>
    public bool ProcessLogItemSelect(Rect rect, int index) => ListRowPointerRule.RowTakes(rect);

    /// <summary>The row and detail text colour of a severity.</summary>
    public static Color32 GetLogStringColor(LogType logType) => logType switch
    {
        LogType.Warning => WarningColor,
        LogType.Error or LogType.Assert => ErrorColor,
        LogType.Exception => FatalColor,
        _ => LogColor,
    };

    private static Color ButtonColor(LogLevel level) => level switch
    {
        LogLevel.Warning => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        LogLevel.Error or LogLevel.Exception => Color.red,
        _ => Color.white,
    };

    /// <summary>
    /// Adds one to the severity's counter and returns its level, so the counts and the worst
    /// severity share one mapping. Assert counts as an error, and any type not listed as info.
    /// </summary>
    private LogLevel Count(LogType type)
    {
        switch (type)
        {
            case LogType.Warning:
                warningLogCount++;
                return LogLevel.Warning;
            case LogType.Error:
            case LogType.Assert:
                errorLogCount++;
                return LogLevel.Error;
            case LogType.Exception:
                fatalLogCount++;
                return LogLevel.Exception;
            default:
                infoLogCount++;
                return LogLevel.Log;
        }
    }

    // The list shows only what the monitor still holds; the records it dropped are the oldest.
    private void DropRecordsTheMonitorDropped()
    {
        // Counts the leading dropped rows and stops at the first one still held, then removes them
        // in one step. With five rows whose first two are dropped, three remain and a selection on
        // row 4 moves to row 2. Records hidden by a filter are not in this list, so the shift can
        // be smaller than the number the monitor dropped.
        int dropped = 0;
        while (dropped < displays.Count && displays[dropped].Dropped)
            dropped++;
        if (dropped == 0)
            return;
        displays.RemoveRange(0, dropped);
        listView.ShiftSelection(-dropped);
    }

    // A count's toggle text, made again only when the count changes.
    private sealed class CountText(string format)
    {
        /// <summary>
        /// No real count is -1, so the first call formats the text even for 0, giving "Info (0)".
        /// </summary>
        private int count = -1;
        private string text = string.Empty;

        public string Of(int value)
        {
            if (value != count)
            {
                count = value;
                text = string.Format(format, value);
            }
            return text;
        }
    }
}
