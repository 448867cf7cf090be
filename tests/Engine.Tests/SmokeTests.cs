/*
 * Checks that an exception thrown by a log sink stays inside Debug and is reported on standard
 * error instead. The sink and Console.Error are both process-wide, so the test swaps them and
 * restores them in a finally block.
 */
namespace Engine.Tests;

public class DebugTests
{
    [Fact]
    public void SinkThatThrowsNeverReachesTheCaller()
    {
        var old = Debug.SetSink(new ThrowingSink());
        var savedError = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            Debug.LogError("boom");
            Debug.LogException(new InvalidOperationException("x"));
        }
        finally
        {
            Console.SetError(savedError);
            Debug.SetSink(old);
        }
        // Each failed line is reported once on standard error, in place of the line itself.
        var reports = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One LogError and one LogException give two reports; the whole line must match, so
        // neither logged text may be mixed in.
        Assert.Equal(2, reports.Count(l => l == "log sink failed: disk full"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace) => throw new IOException("disk full");
    }
}
