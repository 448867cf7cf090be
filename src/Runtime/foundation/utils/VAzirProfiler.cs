using System.Globalization;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.StopWatch;

/// <summary>
/// Named timing spans written to the foundation logger's debug level. Off by default: while <see cref="DEBUG_LOG"/>
/// is false every call returns after one test of the flag and allocates nothing.
/// </summary>
/// <remarks>No lock: spans are started, shown and stopped from the game's main thread.</remarks>
public class VAzirProfiler
{
    public const string LOG_CONTENT_REPEATED = "[{0}] 重复添加.";
    public const string LOG_CONTENT_START = "[{0}] 计时开始.";
    public const string LOG_CONTENT_SHOWLOG = "[{0}]{1} 耗时: {2} / {3}(ms).";

    private const string StopSuffix = " 计时结束";

    public static bool DEBUG_LOG;

    /// <summary>The running spans by name.</summary>
    public static readonly Dictionary<string, VAzirStopwatch> STOPWATCHS = new();

    /// <summary>Starts a span; a span of that name already running is left alone and reported.</summary>
    /// <param name="notLog">Start without the start line.</param>
    public static void TimeStart(string spanName, bool notLog = false)
    {
        if (!DEBUG_LOG)
            return;
        if (STOPWATCHS.ContainsKey(spanName))
        {
            FoundationLog.Debug(string.Format(LOG_CONTENT_REPEATED, spanName));
            return;
        }
        var watch = new VAzirStopwatch();
        STOPWATCHS.Add(spanName, watch);
        if (!notLog)
            FoundationLog.Debug(string.Format(LOG_CONTENT_START, spanName));
        // Started last, so the start line's cost is not counted.
        watch.Start();
    }

    /// <summary>Logs the time since the previous report and since the start; the span goes on.</summary>
    public static void TimeShow(string spanName, string? info = null)
    {
        if (!DEBUG_LOG)
            return;
        OnTimeShow(spanName, info, false);
    }

    /// <summary>Logs like <see cref="TimeShow"/>, then ends the span so that its name can be started again.</summary>
    public static void TimeStop(string spanName, string? info = null)
    {
        if (!DEBUG_LOG)
            return;
        OnTimeShow(spanName, info, true);
    }

    private static void OnTimeShow(string spanName, string? info, bool bStop)
    {
        if (!DEBUG_LOG || !STOPWATCHS.TryGetValue(spanName, out var watch))
            return;
        long previous = watch.LastElapsedMilliseconds;
        long now = watch.ElapsedMilliseconds;
        watch.LastElapsedMilliseconds = now;
        string detail = string.IsNullOrEmpty(info) ? string.Empty : info;
        if (bStop)
            detail += StopSuffix;
        // Invariant: a decimal comma would read as a different number.
        FoundationLog.Debug(string.Format(CultureInfo.InvariantCulture, LOG_CONTENT_SHOWLOG, spanName, detail,
            (now - previous).ToString("f3", CultureInfo.InvariantCulture), now.ToString("f3", CultureInfo.InvariantCulture)));
        if (bStop)
        {
            watch.Stop();
            STOPWATCHS.Remove(spanName);
        }
    }
}
