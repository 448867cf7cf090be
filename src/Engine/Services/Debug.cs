using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Kinds of console messages, most severe first.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every console message; the default sink writes to standard output and error.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}

/// <summary>The engine console: log, warning, error and exception lines.</summary>
public static class Debug
{
    private static volatile ILogSink sink = new StandardStreamSink();

    /// <summary>Replaces the console sink (null restores the standard one). Returns the previous sink.</summary>
    public static ILogSink SetSink(ILogSink? newSink)
    {
        var old = sink;
        sink = newSink ?? new StandardStreamSink();
        return old;
    }

    /// <summary>Whether stack traces are captured for log and warning lines (errors always carry one).</summary>
    public static bool CaptureStackForLogs { get; set; }

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args));

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed");
    }

    private static void Write(LogType type, object? message)
    {
        string text = message?.ToString() ?? "Null";
        string stack = type is LogType.Error or LogType.Assert || CaptureStackForLogs
            ? new StackTrace(2, true).ToString()
            : string.Empty;
        Emit(type, text, stack);
    }

    private static void Emit(LogType type, string text, string stack)
    {
        // A sink must never throw into the code that logged: that code may be a socket or pool thread.
        try
        {
            sink.Write(type, text, stack);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("log sink failed: " + e.Message); } catch { }
        }
        try
        {
            LogEvents.Raise(text, stack, type);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("log listener failed: " + e.Message); } catch { }
        }
    }

    private sealed class StandardStreamSink : ILogSink
    {
        private static readonly object Gate = new();

        // Colours go to the process's own streams when they are a terminal; a pipe, a file or a writer put in their
        // place gets the text without its tags.
        private static readonly TextWriter? TerminalOut = Console.IsOutputRedirected ? null : Console.Out;
        private static readonly TextWriter? TerminalError = Console.IsErrorRedirected ? null : Console.Error;

        public void Write(LogType type, string message, string stackTrace)
        {
            var writer = type is LogType.Log ? Console.Out : Console.Error;
            bool terminal = ReferenceEquals(writer, type is LogType.Log ? TerminalOut : TerminalError);
            var line = new StringBuilder(message.Length + 16);
            line.Append(type switch
            {
                LogType.Log => "",
                LogType.Warning => "[warning] ",
                LogType.Assert => "[assert] ",
                LogType.Exception => "[exception] ",
                _ => "[error] ",
            });
            line.Append(ConsoleText.Format(message, terminal));
            if (type is LogType.Exception && stackTrace.Length > 0)
                line.Append('\n').Append(stackTrace);
            lock (Gate)
                writer.WriteLine(line.ToString());
        }
    }
}
