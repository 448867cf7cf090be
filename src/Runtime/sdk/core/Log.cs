using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK logger: five levels and one switch. Text lines are written "[yyyy-MM-dd HH:mm:ss] text\r\n" to the Android
/// system log under "ZarnSDKLog:", or, where there is none, to the engine console behind that tag. Other messages go
/// to the engine console unchanged. While the switch is off only <see cref="e"/> writes.
/// </summary>
public static class Log
{
    public enum LogType
    {
        Info = 0,
        Trace = 1,
        Warn = 2,
        Error = 3,
        Fatal = 4,
    }

    public const string ZARN_SDK_TAG = "ZarnSDKLog:";

    public static readonly object lockObj = new();

    /// <summary>The SDK logging switch: on from the start of the run until the core's initialisation sets it.</summary>
    public static bool enable;

    // Whether the Android log answered when last tried with the installed Java runtime: a desktop has none, and a
    // failing try per line would flood the console.
    private static object? probedRuntime;
    private static bool probed;
    private static bool nativeAvailable;

    // The time stamp changes once a second; formatting it for every line would cost more than the line.
    private static long stampSecond;
    private static string stamp;

    public static void i(object? log) => Write(log, LogType.Info);

    public static void t(object? log) => Write(log, LogType.Trace);

    public static void w(object? log) => Write(log, LogType.Warn);

    public static void e(object? log) => Write(log, LogType.Error);

    public static void f(object? log) => Write(log, LogType.Fatal);

    public static void EnableLog(bool flag) => enable = flag;

    public static void Write(object? log, LogType level)
    {
        if (!enable && level != LogType.Error)
            return;
        if (log is not string text)
        {
            Debug.Log(log);
            return;
        }
        lock (lockObj)
        {
            if (NativeKnownMissing())
            {
                WriteConsole(level, string.Concat(ZARN_SDK_TAG, "[", Stamp(), "] ", text, "\r\n"));
                return;
            }
            string line = string.Concat("[", Stamp(), "] ", text, "\r\n");
            if (!WriteNative(level, line))
                WriteConsole(level, ZARN_SDK_TAG + line);
        }
    }

    private static void WriteConsole(LogType level, string tagged)
    {
        switch (level)
        {
            case LogType.Warn:
                Debug.LogWarning(tagged);
                break;
            case LogType.Error:
            case LogType.Fatal:
                Debug.LogError(tagged);
                break;
            default:
                Debug.Log(tagged);
                break;
        }
    }

    private static bool NativeKnownMissing() => probed && !nativeAvailable && ReferenceEquals(JavaRuntime.Current, probedRuntime);

    private static bool WriteNative(LogType level, string line)
    {
        var runtime = JavaRuntime.Current;
        bool sameRuntime = probed && ReferenceEquals(runtime, probedRuntime);
        bool written = ZarnUtils.PrintLogOnNative(level, ZARN_SDK_TAG, line);
        if (!sameRuntime)
        {
            probed = true;
            probedRuntime = runtime;
            nativeAvailable = written;
        }
        return written;
    }

    private static string Stamp()
    {
        var now = ProcessClock.Provider.GetLocalNow();
        long second = now.UtcTicks / TimeSpan.TicksPerSecond;
        if (second != stampSecond)
        {
            // Invariant: a Thai or Japanese calendar culture would write another year.
            stamp = now.DateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            stampSecond = second;
        }
        return stamp;
    }

    static Log() => Reset();

    /// <summary>
    /// The switch on, the Android log's answer forgotten so that the next line tries it again, and no time stamp
    /// made yet.
    /// </summary>
    [MemberNotNull(nameof(stamp))]
    internal static void Reset()
    {
        lock (lockObj)
        {
            enable = true;
            probed = false;
            probedRuntime = null;
            nativeAvailable = false;
            stampSecond = long.MinValue;
            stamp = string.Empty;
        }
    }
}
