/*
 * Subscribes to a connection's events on construction and keeps their short names, the delivered
 * messages and the calling threads in lists that tests compare. Events raised earlier are missed,
 * so it has to exist before BeginConnect if "ok" is to be seen. The lists have no lock.
 */
using VAzir.Event;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Net;

/// <summary>Records what a connection raises, in order, with the thread each listener ran on.</summary>
internal sealed class ConnectionRecorder
{
    private readonly List<string> events = new();
    private readonly List<Message> data = new();

    public ConnectionRecorder(BaseEvent source)
    {
        NetTestBase.Watch(source);
        source.AddEventSingle(EventNumberUtils.CONNECT_OK, a => Add("ok", a, source));
        source.AddEventSingle(EventNumberUtils.CONNECT_FAIL, a => Add("fail", a, source));
        source.AddEventSingle(EventNumberUtils.CONNECT_CERTIFY_OK, a => Add("certify", a, source));
        source.AddEventSingle(EventNumberUtils.CONNECT_CLOSE, a => Add("close", a, source));
        source.AddEventSingle(EventNumberUtils.CONNECT_PING_BROADCAST, a => Add("pong", a, null));
        // An empty argument array counts as no argument, so it is turned into null before Add
        // compares it.
        source.AddEvent(EventNumberUtils.CONNECT_PING_SEND, a => Add("ping", a is { Length: 0 } ? null : a, null));
        source.AddEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, a =>
        {
            Assert.NotNull(a);
            data.Add(new Message((string)a[0]!, (int)a[1]!, (byte[])a[2]!));
            events.Add("data");
            // Data events bypass Add because they carry three values, but still note the thread,
            // which keeps Threads in line with Events index by index.
            Threads.Add(Environment.CurrentManagedThreadId);
        });
    }

    public IReadOnlyList<string> Events => events;

    public IReadOnlyList<Message> Data => data;

    /// <summary>The thread of every listener call, in order.</summary>
    public List<int> Threads { get; } = new();

    public int Count(string name) => events.Count(e => e == name);

    // Each event carries the connection itself, or nothing where the protocol says so.
    private void Add(string name, object? argument, object? expected)
    {
        Assert.Same(expected, argument);
        events.Add(name);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Record equality compares the Payload arrays by reference, so tests that compare whole
    /// messages pass a comparer.
    /// </summary>
    public sealed record Message(string Command, int Number, byte[] Payload);
}
