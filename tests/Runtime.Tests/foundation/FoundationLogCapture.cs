/*
 * Swaps itself in as the foundation log's static sink, at the level that lets everything through,
 * and keeps the messages in memory until Dispose restores the earlier sink and level. Overlapping
 * captures must be disposed in reverse order, or an older sink comes back too early.
 */
using VAzir.Log;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Foundation;

/// <summary>Installs a foundation log sink that records every line, and puts the previous sink back on dispose.</summary>
internal sealed class FoundationLogCapture : ILogger, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the old sink before it is
    /// replaced.
    /// </summary>
    private readonly ILogger? previous = FoundationLog.LOGGER;
    private readonly FoundationLog.LogLevel previousLevel = FoundationLog.LEVEL;
    private readonly List<string> lines = new();

    public FoundationLogCapture()
    {
        FoundationLog.LOGGER = this;
        FoundationLog.LEVEL = FoundationLog.LogLevel.All;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while other threads go
            // on logging.
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Debug(string message) => Add(message);

    public void Info(string message) => Add(message);

    public void Warning(string message) => Add(message);

    public void Error(string message) => Add(message);

    public void Dispose()
    {
        FoundationLog.LOGGER = previous;
        FoundationLog.LEVEL = previousLevel;
    }

    private void Add(string message)
    {
        lock (lines)
            lines.Add(message);
    }
}
