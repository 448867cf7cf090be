using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace VAzir.Log;

/// <summary>
/// The foundation logger: four levels filtered by a bit mask, message parts joined with "," into one line and handed
/// to a pluggable sink. Callable from any thread; a disabled level costs one mask test.
/// </summary>
public static class Log
{
    /// <summary>Level masks: each named level shows itself and everything more severe.</summary>
    public enum LogLevel : uint
    {
        All = 0xFFFFFFFF,
        Debug = 15,
        Info = 14,
        Warning = 12,
        Error = 8,
        Off = 0,
    }

    public const uint levelMaskDebug = 1;
    public const uint levelMaskInfo = 2;
    public const uint levelMaskWarning = 4;
    public const uint levelMaskError = 8;

    private const string TraceSkipNames = "HandleMessage,Debug,Info,Warning,Error,";

    /// <summary>The sink; a console sink is installed by the first message when none is set.</summary>
    public static ILogger? LOGGER;

    public static LogLevel LEVEL = LogLevel.All;

    /// <summary>When set, plain messages carry the caller's stack.</summary>
    public static bool IS_TRACE;

    /// <summary>When set, a failed assertion throws instead of logging.</summary>
    public static bool IS_ASSERT_EXCEPTION;

    /// <summary>Every level on, no stacks, assertions logged, and no sink: the next line installs the console sink.</summary>
    internal static void Reset()
    {
        LOGGER = null;
        LEVEL = LogLevel.All;
        IS_TRACE = false;
        IS_ASSERT_EXCEPTION = false;
    }

    /// <summary>Installs a sink; a sink of the type already installed is dropped, null clears it.</summary>
    public static void Init(ILogger? logger)
    {
        var current = LOGGER;
        if (logger != null && current != null && logger.GetType() == current.GetType())
            return;
        LOGGER = logger;
    }

    public static void Debug(params object?[]? messages)
    {
        if ((LEVEL & (LogLevel)levelMaskDebug) == 0)
            return;
        Write(levelMaskDebug, "Debug:" + HandleMessage(messages));
    }

    public static void Info(params object?[]? messages)
    {
        if ((LEVEL & (LogLevel)levelMaskInfo) == 0)
            return;
        Write(levelMaskInfo, "Info:" + HandleMessage(messages));
    }

    public static void Warning(params object?[]? messages)
    {
        if ((LEVEL & (LogLevel)levelMaskWarning) == 0)
            return;
        Write(levelMaskWarning, "Waining:" + HandleMessage(messages));
    }

    public static void Warning(Exception ex, params object?[]? messages)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if ((LEVEL & (LogLevel)levelMaskWarning) == 0)
            return;
        Write(levelMaskWarning, "Waining:" + HandleMessage(ex, messages));
    }

    public static void Error(params object?[]? messages)
    {
        if ((LEVEL & (LogLevel)levelMaskError) == 0)
            return;
        Write(levelMaskError, "Error:" + HandleMessage(messages));
    }

    public static void Error(Exception ex, params object?[]? messages)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if ((LEVEL & (LogLevel)levelMaskError) == 0)
            return;
        Write(levelMaskError, "Error:" + HandleMessage(ex, messages));
    }

    public static void Error(object? message, Exception ex) => Error(ex, message);

    /// <summary>Does nothing when <paramref name="b"/> holds; otherwise logs an error or, with IS_ASSERT_EXCEPTION, throws.</summary>
    public static void Assert(bool b, object? info)
    {
        if (b)
            return;
        string text = TextOf(info);
        if (IS_ASSERT_EXCEPTION)
            throw new ApplicationException(text);
        Error(text);
    }

    public static bool IsDebug() => (LEVEL & (LogLevel)levelMaskDebug) != 0;

    public static bool IsInfo() => (LEVEL & (LogLevel)levelMaskInfo) != 0;

    public static bool IsWarning() => (LEVEL & (LogLevel)levelMaskWarning) != 0;

    public static bool IsError() => (LEVEL & (LogLevel)levelMaskError) != 0;

    public static bool IsDebug(LogLevel lv) => (lv & LEVEL & (LogLevel)levelMaskDebug) != 0;

    public static bool IsInfo(LogLevel lv) => (lv & LEVEL & (LogLevel)levelMaskInfo) != 0;

    public static bool IsWarning(LogLevel lv) => (lv & LEVEL & (LogLevel)levelMaskWarning) != 0;

    public static bool IsError(LogLevel lv) => (lv & LEVEL & (LogLevel)levelMaskError) != 0;

    private static void InitConsoleLogger()
    {
        if (LOGGER == null)
            Init(new ConsoleLogger());
    }

    private static void Write(uint level, string text)
    {
        InitConsoleLogger();
        var sink = LOGGER ?? new ConsoleLogger();
        // Log calls come from socket, pool and timer threads, where an escaping exception ends the process.
        try
        {
            switch (level)
            {
                case levelMaskDebug: sink.Debug(text); break;
                case levelMaskInfo: sink.Info(text); break;
                case levelMaskWarning: sink.Warning(text); break;
                default: sink.Error(text); break;
            }
        }
        catch (Exception e)
        {
            try
            {
                Console.Error.WriteLine("log sink " + sink.GetType().Name + " failed: " + e.Message);
                Console.Error.WriteLine(text);
            }
            catch
            {
                // Nowhere left to report to.
            }
        }
    }

    private static string HandleMessage(object?[]? messages)
    {
        var sb = new StringBuilder(64);
        AppendParts(sb, messages);
        if (IS_TRACE)
        {
            sb.Append('\n');
            AppendStack(sb);
        }
        return sb.ToString();
    }

    private static string HandleMessage(Exception ex, object?[]? messages)
    {
        var sb = new StringBuilder(256);
        AppendParts(sb, messages);
        sb.Append('\n');
        sb.Append(ex.Message).Append('\n');
        sb.Append(ex.StackTrace).Append('\n');
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            sb.Append('\n');
            sb.Append("--- be caused by inner exception ---").Append('\n');
            sb.Append(inner.Message).Append('\n');
            sb.Append(inner.StackTrace).Append('\n');
            sb.Append("--- End of inner exception stack trace ---").Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendParts(StringBuilder sb, object?[]? messages)
    {
        if (messages == null)
            return;
        for (int i = 0; i < messages.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(TextOf(messages[i]));
        }
    }

    // Invariant culture: a decimal comma would read as one more field separator.
    private static string TextOf(object? part) => part switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => part.ToString() ?? string.Empty,
    };

    private static void AppendStack(StringBuilder sb)
    {
        var frames = new StackTrace(1, true).GetFrames();
        foreach (var frame in frames)
        {
            int line = frame.GetFileLineNumber();
            if (line == 0)
                continue;
            var method = frame.GetMethod();
            if (method == null || TraceSkipNames.Contains(method.Name, StringComparison.Ordinal))
                continue;
            if (method.DeclaringType != null)
                sb.Append("at ").Append(method.DeclaringType.FullName).Append('.').Append(method.Name);
            sb.Append("( in ").Append(frame.GetFileName()).Append(':').Append(line).Append(")\n");
        }
    }
}
