/// <summary>The one shared store of the newest captured records, oldest first; it feeds the console page.</summary>
public class ConsoleMonitor
{
    /// <summary>Records kept while old ones may be dropped.</summary>
    public const int MaxRecords = 300;

    // Made when the class is first used (the console page's start-up), which also starts the capture.
    private static readonly ConsoleMonitor monitorData;

    private Action<LogInfo>? updateHandle;
    private Func<bool>? canRemoveLast;
    private readonly LinkedList<LogInfo> recordList = new();

    static ConsoleMonitor()
    {
        monitorData = new ConsoleMonitor();
        ConsoleDataListener.OnAddNewRecordData = monitorData.OnAddRecored;
    }

    private ConsoleMonitor()
    {
    }

    public static LinkedList<LogInfo> GetRecordList => monitorData.recordList;

    public static bool IsNotInitialization() => monitorData == null;

    /// <summary>Sets who hears each new record and who decides whether old records may be dropped.</summary>
    public static void SetUpdateHandle(Action<LogInfo>? handle, Func<bool>? removehandle)
    {
        monitorData.updateHandle = handle;
        monitorData.canRemoveLast = removehandle;
    }

    public static void RemoveUpdateHandle() => SetUpdateHandle(null, null);

    /// <summary>
    /// No records and nobody told of new ones. The capture, started once with this class (by this call, if nothing
    /// used the class before), goes on.
    /// </summary>
    internal static void Reset()
    {
        ClearList();
        RemoveUpdateHandle();
    }

    public static void ClearList()
    {
        foreach (var record in monitorData.recordList)
            record.Dropped = true;
        monitorData.recordList.Clear();
    }

    public void OnAddRecored(LogInfo record)
    {
        recordList.AddLast(record);
        if (canRemoveLast == null || canRemoveLast())
        {
            while (recordList.Count > MaxRecords)
            {
                recordList.First!.Value.Dropped = true;
                recordList.RemoveFirst();
            }
        }
        updateHandle?.Invoke(record);
    }
}
