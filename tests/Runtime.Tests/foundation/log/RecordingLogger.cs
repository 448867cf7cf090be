using VAzir.Log;

namespace RuntimeTests.Foundation.Log;

/// <summary>A foundation log sink that keeps every line with the operation it came through.</summary>
internal sealed class RecordingLogger : ILogger
{
    private readonly List<(string Op, string Text)> lines = new();

    public IReadOnlyList<(string Op, string Text)> Lines
    {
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
    private readonly ILogger? previous = VAzir.Log.Log.LOGGER;
    private readonly VAzir.Log.Log.LogLevel level = VAzir.Log.Log.LEVEL;

    public FoundationLogScope()
    {
        VAzir.Log.Log.LOGGER = Sink;
        VAzir.Log.Log.LEVEL = VAzir.Log.Log.LogLevel.All;
        VAzir.Log.Log.IS_TRACE = false;
        VAzir.Log.Log.IS_ASSERT_EXCEPTION = false;
    }

    public RecordingLogger Sink { get; } = new();

    public void Dispose()
    {
        VAzir.Log.Log.LOGGER = previous;
        VAzir.Log.Log.LEVEL = level;
        VAzir.Log.Log.IS_TRACE = false;
        VAzir.Log.Log.IS_ASSERT_EXCEPTION = false;
    }
}
