/*
 * Checks when and on which thread the two log events of Application deliver messages. Tests
 * subscribe through Listen, log from the test's thread or through OnOtherThread, and step the
 * headless engine where delivery has to wait for a frame. OnMessage collects the results in
 * received, which is filled by the main-thread event in these tests.
 */
using TestPeers;

namespace Engine.Tests.Services;

public class LogMessageEventTests
{
    /// <summary>
    /// OnMain is read while the handler runs, so it tells where a message was delivered, not where
    /// it was logged.
    /// </summary>
    private readonly List<(string Message, string Stack, LogType Type, bool OnMain)> received = new();

    private void OnMessage(string message, string stack, LogType type) => received.Add((message, stack, type, MainThread.IsMainThread));

    /// <summary>
    /// Returns only after the work has ended, so everything it logged was handed over before the
    /// caller steps the engine. A thread that hangs fails the test after 30 seconds instead of
    /// blocking the run.
    /// </summary>
    private static void OnOtherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    // Listens on the main-thread event (or the threaded one) until disposed.
    private static Subscription Listen(LogCallback handler, bool threaded = false)
    {
        if (threaded)
            Application.logMessageReceivedThreaded += handler;
        else
            Application.logMessageReceived += handler;
        // Removing a handler that was not added does nothing, so both events can be cleared
        // without remembering which one was used.
        return new Subscription(() =>
        {
            Application.logMessageReceivedThreaded -= handler;
            Application.logMessageReceived -= handler;
        });
    }

    private sealed class Subscription(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    [Fact]
    public void MessagesOfTheMainThreadArriveAtOnceWithTheirKindAndStack()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        using (Listen(OnMessage))
        {
            Debug.Log("plain");
            Debug.LogWarning("careful");
            Debug.Assert(false, "broken");
            Debug.LogException(new InvalidOperationException("boom"));
            Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Assert, LogType.Exception }, received.Select(r => r.Type));
            Assert.Equal("plain", received[0].Message);
            Assert.Contains(nameof(MessagesOfTheMainThreadArriveAtOnceWithTheirKindAndStack), received[2].Stack);
            Assert.Contains("boom", received[3].Message);
        }
        // The subscription has ended by now, so this message must leave the count at four.
        Debug.Log("after");
        Assert.Equal(4, received.Count);
    }

    [Fact]
    public void MessagesOfOtherThreadsArriveOnTheMainThreadInTheNextFrame()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        using var listening = Listen(OnMessage);
        OnOtherThread(() => Debug.LogError("from the pool"));
        // The other thread has already finished, so an empty list shows that its message is
        // waiting for a frame.
        Assert.Empty(received);
        engine.Step();
        var r = Assert.Single(received);
        Assert.Equal(("from the pool", LogType.Error, true), (r.Message, r.Type, r.OnMain));
    }

    [Fact]
    public void AMessageLoggedByAListenerWaitsForTheNextFrameInsteadOfRecursing()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        int calls = 0;
        // Every call logs one more message, so immediate delivery would never end. Instead "first"
        // gives call 1, and each step delivers only the echo left by the call before, giving calls
        // 2 and 3.
        using var listening = Listen((message, _, _) =>
        {
            calls++;
            Debug.Log("echo of " + message);
        });
        Debug.Log("first");
        Assert.Equal(1, calls);
        engine.Step();
        Assert.Equal(2, calls);
        engine.Step();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void AStalledMainThreadKeepsABoundedQueueAndReportsWhatItDropped()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        using var listening = Listen(OnMessage);
        OnOtherThread(() =>
        {
            for (int i = 0; i < LogEvents.MaxPending + 5; i++)
                Debug.Log("m" + i);
        });
        engine.Step();
        // The queue holds MaxPending messages and one notice is delivered ahead of them. Since m0
        // is still the first message kept, the five dropped are the newest, not the oldest.
        Assert.Equal(LogEvents.MaxPending + 1, received.Count);
        Assert.Equal(LogType.Warning, received[0].Type);
        Assert.StartsWith("5 console messages were dropped", received[0].Message);
        Assert.Equal("m0", received[1].Message);
    }

    [Fact]
    public void TheThreadedEventArrivesOnTheLoggingThread()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        int threadId = 0;
        using var listening = Listen((_, _, _) => threadId = Environment.CurrentManagedThreadId, threaded: true);
        int logger = 0;
        OnOtherThread(() =>
        {
            Debug.Log("x");
            logger = Environment.CurrentManagedThreadId;
        });
        // The handler stored its thread before Debug.Log returned, and no frame was stepped, so
        // the call came straight from the logging thread.
        Assert.Equal(logger, threadId);
    }
}
