using Engine;

namespace Player;

/// <summary>Passes every console line on to the sink before it and notes when one contains the watched text.</summary>
internal sealed class ConsoleWatch : ILogSink, IDisposable
{
    private readonly string text;
    private readonly ILogSink next;
    private volatile bool seen;

    public ConsoleWatch(string text)
    {
        this.text = text;
        next = Debug.SetSink(this);
    }

    /// <summary>Whether a line containing the text has been written.</summary>
    public bool Seen => seen;

    public void Write(LogType type, string message, string stackTrace)
    {
        next.Write(type, message, stackTrace);
        if (!seen && message.Contains(text, StringComparison.Ordinal))
            seen = true;
    }

    public void Dispose() => Debug.SetSink(next);
}
