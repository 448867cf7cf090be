using RuntimeTests.Foundation.Timer;
using TestPeers;
using VAzir.Event;
using VAzir.Net;
using VAzir.Timer;

namespace RuntimeTests.Foundation.Net;

/// <summary>Manual clocks for the connections: timer time for connect time-outs, a fake process clock for
/// keep-alives and request time-outs. The runtime's statics are reset before and after.</summary>
public abstract class NetTestBase : IDisposable
{
    private readonly ManualGetTime timerTime = new();
    private readonly FakeProcessClock clock;

    // The socket connections recorded by the running test (tests of one assembly run one at a time).
    private static readonly List<TcpConnect> Recorded = new();

    protected NetTestBase()
    {
        lock (Recorded)
            Recorded.Clear();
        RuntimeState.Reset();
        TimerManager.Init(timerTime);
        clock = new FakeProcessClock(1_700_000_000_000);
        ErlTcpConnect.SERIAL_NUMBER = -1;
        NormalErlTcpConnect.SERIAL_NUMBER = 0;
        Log = new FoundationLogCapture();
    }

    internal FoundationLogCapture Log { get; }

    /// <summary>Moves the wall clock on.</summary>
    protected void AdvanceClock(long milliseconds) => clock.AdvanceMilliseconds(milliseconds);

    /// <summary>Advances the timer manager by <paramref name="seconds"/> in updates of a quarter second.</summary>
    protected void AdvanceTimers(float seconds)
    {
        timerTime.Set(0.25f);
        for (float done = 0; done < seconds - 0.001f; done += 0.25f)
            TimerManager.Update();
    }

    /// <summary>Updates the source until <paramref name="done"/> holds (work finishing on socket and pool threads).</summary>
    protected static void Pump(BaseEvent source, Func<bool> done, double timeoutSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < timeoutSeconds, "timed out waiting for the connection");
            source.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects and updates until the server has certified the connection.</summary>
    internal static T Certified<T>(T connect, out ConnectionRecorder recorder)
        where T : TcpConnect
    {
        var r = new ConnectionRecorder(connect);
        connect.BeginConnect();
        Pump(connect, () => r.Count("certify") == 1);
        recorder = r;
        return connect;
    }

    /// <summary>Updates the source a few times over some real time, for asserting that nothing more happens.</summary>
    protected static void Settle(BaseEvent source, int milliseconds = 150)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            source.Update();
            Thread.Sleep(5);
        }
    }

    /// <summary>Lets <see cref="Dispose"/> see the connection end (called for every connection a recorder watches).</summary>
    internal static void Watch(BaseEvent source)
    {
        if (source is TcpConnect tcp)
        {
            lock (Recorded)
                Recorded.Add(tcp);
        }
    }

    public void Dispose()
    {
        // First, so that no receive loop is held while the connections close.
        TcpConnect.ResetSwitches();
        HttpConnect.ResetSwitches();
        // A connection whose server went away as the test ended logs that from a pool thread, maybe only after this
        // test's log has been handed back: the line then lands in the next test's log. Wait for it here.
        TcpConnect[] recorded;
        lock (Recorded)
            recorded = Recorded.ToArray();
        foreach (var tcp in recorded)
        {
            SpinWait.SpinUntil(() => !tcp.IsConnect, TimeSpan.FromSeconds(10));
            tcp.Close();
        }
        TcpConnectFactory.CloseAll();
        HttpConnectFactory.CloseAll();
        RuntimeState.Reset();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }
}
