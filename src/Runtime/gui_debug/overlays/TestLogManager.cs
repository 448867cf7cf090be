using System.Text;
using Engine;

/// <summary>
/// The test log: while the launcher's switch <c>isTestViewDrawCall</c> is on, one <see cref="TestLogData"/> per window
/// opening the game reports (through the key <see cref="CreateLogData"/> returns), and named steps measured from
/// <see cref="StartRecord(string)"/> to <see cref="EndRecord(string)"/>. The records can be written to "TestLog.txt"
/// under the application's data folder (UTF-8, tab-separated, line feeds). Main thread only.
/// </summary>
public partial class TestLogManager
{
    internal const string Header = "窗口名字\t首次打开\t打开前drawCall\t打开1.5秒后DrawCall\t加载AB或初始化对象耗时\t开启耗时\t打开前ab包数量\t打开1.5秒后ab包数量\t关闭耗时\n";

    private static readonly Encoding FileEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    internal static TestLogManager? INSTANCE;

    internal static void Reset() => INSTANCE = null;

    private bool isInit;
    public readonly string txtPath;
    private readonly OrderedDictionary<string, TestLogData> testLogDataDict = new(StringComparer.Ordinal);
    private Dictionary<string, string>? mLogKeyDict;

    private TestLogManager()
    {
        txtPath = Application.dataPath + "/RootScript/DrawCallLogDebuger/TestLog/TestLog.txt";
        Init2();
    }

    public static TestLogManager Instance => INSTANCE ??= new TestLogManager();

    public void Init() => Init2();

    public void Init2()
    {
        if (IsCanTest())
            mLogKeyDict = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Whether the boot component exists with its test switch on.</summary>
    public bool IsCanTest()
    {
        var launch = Launch.Instance;
        return launch != null && launch.isTestViewDrawCall;
    }

    /// <summary>Records the opening of window <paramref name="name"/>; returns its key, or null while testing is off.</summary>
    public string? CreateLogData(string name)
    {
        if (!IsCanTest())
            return null;
        bool isFirstOpen = true;
        foreach (var record in testLogDataDict.Values)
        {
            if (record.name == name)
            {
                isFirstOpen = false;
                break;
            }
        }
        var data = new TestLogData(name, isFirstOpen);
        data.key = name + TestLogData.NewIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        testLogDataDict[data.key] = data;
        return data.key;
    }

    public void OnLoadWindow(string? key) => Find(key)?.OnLoadComplete();

    public void OnOpenWindow(string? key) => Find(key)?.OnOpenComplete();

    public void OnReadyCloseWindow(string? key) => Find(key)?.OnReadyClose();

    public void OnCloseWindow(string? key) => Find(key)?.OnClose();

    public void StartRecord(string? keyStr)
    {
        if (mLogKeyDict == null || keyStr == null || mLogKeyDict.ContainsKey(keyStr))
            return;
        var key = CreateLogData(keyStr);
        if (key != null)
            mLogKeyDict[keyStr] = key;
    }

    public void EndRecord(string? keyStr)
    {
        if (mLogKeyDict == null || keyStr == null || !mLogKeyDict.Remove(keyStr, out var key))
            return;
        OnOpenWindow(key);
    }

    public void StartRecord(TestLogKey key)
    {
    }

    public void EndRecord(TestLogKey key)
    {
    }

    public void PauseBattle()
    {
    }

    /// <summary>Every record of the run by key, in the order they were made.</summary>
    public OrderedDictionary<string, TestLogData> GetDebugerList() => testLogDataDict;

    /// <summary>Appends <paramref name="log"/> to the file, after the header when it is the run's first write.</summary>
    public void WriteSomeLog(string log)
    {
        if (!isInit && !TryInitRecordFile())
            return;
        Write(log, append: true);
    }

    /// <summary>Starts the file anew with the header line.</summary>
    public void InitRecordFile() => TryInitRecordFile();

    /// <summary>Writes the header and every record.</summary>
    public void WriteAllLogToFile()
    {
        if (!TryInitRecordFile())
            return;
        foreach (var record in testLogDataDict.Values)
            record.WriteLog();
    }

    private TestLogData? Find(string? key) => key != null && testLogDataDict.TryGetValue(key, out var data) ? data : null;

    private bool TryInitRecordFile()
    {
        if (!Write(Header, append: false))
            return false;
        isInit = true;
        return true;
    }

    // A test log that cannot be written must not break the game's window code: the failure is logged.
    private bool Write(string text, bool append)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(txtPath)!);
            if (append)
                File.AppendAllText(txtPath, text, FileEncoding);
            else
                File.WriteAllText(txtPath, text, FileEncoding);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogError("[TestLog] cannot write " + txtPath + ": " + e.Message);
            return false;
        }
    }
}
