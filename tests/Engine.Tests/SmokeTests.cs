using Engine;

namespace Engine.Tests;

public class DebugTests
{
    [Fact]
    public void SinkThatThrowsNeverReachesTheCaller()
    {
        var old = Debug.SetSink(new ThrowingSink());
        try
        {
            Debug.LogError("boom");
            Debug.LogException(new InvalidOperationException("x"));
        }
        finally
        {
            Debug.SetSink(old);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace) => throw new IOException("disk full");
    }
}
