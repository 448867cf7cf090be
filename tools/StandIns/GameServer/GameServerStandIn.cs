using System.Collections.Concurrent;
using System.Net.Sockets;

namespace StandIns;

/// <summary>
/// A game server on 127.0.0.1 (a free port) that speaks the game's TCP protocol, or its plain variant: each frame is
/// a 2-byte big-endian length and a body. On accepting it certifies by sending the two seeds (send direction first),
/// then echoes every command and answers the keep-alive "myping". Sessions let a test send frames whole, byte by
/// byte or in pieces, flood many at once, send bytes of its own and close mid-frame.
/// </summary>
public sealed class GameServerStandIn : IDisposable
{
    private readonly ConcurrentQueue<StandInSession> sessions = new();
    private readonly AcceptLoop listener;

    private GameServerStandIn(StandInOptions options)
    {
        Options = options;
        listener = new AcceptLoop(Accepted, CloseSessions);
    }

    public static GameServerStandIn Start(StandInOptions? options = null) => new(options ?? new StandInOptions());

    public StandInOptions Options { get; }

    public string Host => "127.0.0.1";

    public int Port => listener.Port;

    /// <summary>Every session accepted so far, oldest first.</summary>
    public IReadOnlyList<StandInSession> Sessions => sessions.ToArray();

    private int takenSessions;

    /// <summary>Waits for the next session not yet taken by this method.</summary>
    public StandInSession NextSession(double timeoutSeconds = 10)
    {
        int taken = Interlocked.Increment(ref takenSessions);
        if (!SpinWait.SpinUntil(() => sessions.Count >= taken, TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException("no client connected to the game-server stand-in");
        return sessions.ElementAt(taken - 1);
    }

    public void Dispose() => listener.Dispose();

    private void Accepted(Socket socket)
    {
        var session = new StandInSession(socket, Options);
        sessions.Enqueue(session);
        session.Start();
    }

    private void CloseSessions()
    {
        foreach (var session in sessions)
            session.Close();
    }
}
