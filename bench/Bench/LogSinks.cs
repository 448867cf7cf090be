using Engine;

namespace Bench;

/// <summary>A quiet console that notes the line it waits for and keeps the error lines.</summary>
internal sealed class ReadySink : ILogSink, IDisposable
{
    private readonly string line;
    private readonly ILogSink previous;
    private readonly System.Text.StringBuilder errors = new();
    private volatile bool seen;

    public ReadySink(string line)
    {
        this.line = line;
        previous = Debug.SetSink(this);
    }

    public bool Seen => seen;

    /// <summary>A console that drops everything, for the measured frames.</summary>
    public ILogSink Quiet { get; } = new NullSink();

    public string Errors
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        if (message.Contains(line, StringComparison.Ordinal))
            seen = true;
        if (type is LogType.Error or LogType.Exception)
        {
            lock (errors)
                errors.AppendLine(message);
        }
    }

    public void Dispose() => Debug.SetSink(previous);
}

/// <summary>A console that drops everything.</summary>
internal sealed class NullSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
    }
}
