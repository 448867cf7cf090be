/*
 * Gives the foundation log tests a sink that stores lines in memory and a scope that puts it in
 * place. Creating the scope swaps the logger's static settings, and disposing it puts the sink and
 * level back.
 */
using VAzir.Log;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Foundation.Log;

/// <summary>A foundation log sink that keeps every line with the operation it came through.</summary>
internal sealed class RecordingLogger : ILogger
{
    private readonly List<(string Op, string Text)> lines = new();

    public IReadOnlyList<(string Op, string Text)> Lines
    {
        // Copies under the same lock that Add takes, so a test can enumerate the result while
        // other threads are still logging.
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Debug(string message) => Add("Debug", message);

    public void Info(string message) => Add("Info", message);

    public void Warning(string message) => Add("Warning", message);

    public void Error(string message) => Add("Error", message);

    private void Add(string op, string text)
    {
        lock (lines)
            lines.Add((op, text));
    }
}

/// <summary>Installs a recording sink and restores the logger's static settings afterwards.</summary>
internal sealed class FoundationLogScope : IDisposable
{
    /// <summary>
    /// Field and property initializers run before the constructor body, so the old sink and level
    /// are saved, and Sink is created, before anything is overwritten.
    /// </summary>
    private readonly ILogger? previous = FoundationLog.LOGGER;
    private readonly FoundationLog.LogLevel level = FoundationLog.LEVEL;

    public FoundationLogScope()
    {
        FoundationLog.LOGGER = Sink;
        FoundationLog.LEVEL = FoundationLog.LogLevel.All;
        FoundationLog.IS_TRACE = false;
        FoundationLog.IS_ASSERT_EXCEPTION = false;
    }

    public RecordingLogger Sink { get; } = new();

    public void Dispose()
    {
        FoundationLog.LOGGER = previous;
        FoundationLog.LEVEL = level;
        // These two flags are not saved; they end up false whatever they were before the scope.
        FoundationLog.IS_TRACE = false;
        FoundationLog.IS_ASSERT_EXCEPTION = false;
    }
}
