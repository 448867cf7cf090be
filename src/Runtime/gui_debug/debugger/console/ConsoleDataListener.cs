using Engine;

/// <summary>Turns every message of the engine's main-thread log event into a <see cref="LogInfo"/>.</summary>
public static class ConsoleDataListener
{
    /// <summary>Longer messages are cut to their first this many characters.</summary>
    public const int MaxMessageLength = 1000;

    private static Action<LogInfo>? onAddNewRecordData;
    private static bool isStartUp;

    /// <summary>Receives each record; setting it also hooks the log event.</summary>
    public static Action<LogInfo>? OnAddNewRecordData
    {
        get => onAddNewRecordData;
        set
        {
            StartUp();
            onAddNewRecordData = value;
        }
    }

    public static void StartUp()
    {
        if (isStartUp)
            return;
        Application.logMessageReceived += AddLog;
        isStartUp = true;
    }

    public static void Shutdown()
    {
        isStartUp = false;
        Application.logMessageReceived -= AddLog;
    }

    public static void AddLog(string logMessage, string stackTrace, LogType logType)
    {
        logMessage ??= string.Empty;
        if (logMessage.Length > MaxMessageLength)
            logMessage = logMessage[..MaxMessageLength];
        var record = new LogInfo
        {
            Time = ProcessClock.Provider.GetLocalNow().DateTime,
            Type = logType == LogType.Assert ? LogType.Error : logType,
            Message = logMessage,
            StackTrack = stackTrace ?? string.Empty,
        };
        onAddNewRecordData?.Invoke(record);
    }
}
