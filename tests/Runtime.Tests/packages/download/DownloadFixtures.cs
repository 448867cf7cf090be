using System.Diagnostics;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>Records what a handler reports, in order, from any thread.</summary>
internal sealed class Recorder : IDownloadHandlerReceiver
{
    private readonly List<string> events = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long networkBytes;
    private long cachedBytes;

    /// <summary>A recorder added to the handler's receivers.</summary>
    public static Recorder On(DownloadHandler handler)
    {
        var recorder = new Recorder();
        handler.AddReceiver(recorder);
        return recorder;
    }

    /// <summary>The handler with a recorder added to its receivers.</summary>
    public static (T Handler, Recorder Recorder) Watch<T>(T handler)
        where T : DownloadHandler => (handler, On(handler));

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    /// <summary>The state-change and outcome reports only (no progress, no received data).</summary>
    public string Outline => string.Join(",", Events.Where(e => !e.StartsWith("Progress", StringComparison.Ordinal) && !e.StartsWith("Receive", StringComparison.Ordinal)));

    public long NetworkBytes => Interlocked.Read(ref networkBytes);

    public long CachedBytes => Interlocked.Read(ref cachedBytes);

    public int Failures => Events.Count(e => e.StartsWith("Failed", StringComparison.Ordinal));

    public bool Stopped => Events.Contains("Stop");

    /// <summary>Seconds since the recorder was made when the first network byte was heard, or null.</summary>
    public double? FirstNetworkByteAt { get; private set; }

    public double? SuccessAt { get; private set; }

    public void OnStart(DownloadHandler handler) => Add("Start");

    public void OnStop(DownloadHandler handler) => Add("Stop");

    public void OnPause(DownloadHandler handler) => Add("Pause");

    public void OnResume(DownloadHandler handler) => Add("Resume");

    public void OnFailed(DownloadHandler handler, int errorCode, string message) => Add($"Failed({errorCode})");

    public void OnSuccess(DownloadHandler handler)
    {
        SuccessAt ??= clock.Elapsed.TotalSeconds;
        Add("Success");
    }

    public void OnProgressChanged(DownloadHandler handler) => Add("Progress");

    public void OnReceiveData(DownloadHandler handler, ulong length, bool isCachedData)
    {
        if (isCachedData)
        {
            Interlocked.Add(ref cachedBytes, (long)length);
        }
        else
        {
            FirstNetworkByteAt ??= clock.Elapsed.TotalSeconds;
            Interlocked.Add(ref networkBytes, (long)length);
        }
        Add(isCachedData ? "ReceiveCached" : "Receive");
    }

    public void Clear()
    {
        lock (events)
            events.Clear();
    }

    private void Add(string e)
    {
        lock (events)
            events.Add(e);
    }
}

internal static class DownloadTestExtensions
{
    public static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Steps frames until the handler has ended (success, final failure or stop).</summary>
    public static void RunToEnd(this HeadlessEngine engine, DownloadHandler handler, Recorder recorder, double timeoutSeconds = 20)
    {
        Assert.True(engine.StepUntil(() => recorder.Stopped, timeoutSeconds),
            $"the download did not end: state {handler.State}, events {recorder.Outline}");
    }

    /// <summary>Steps frames with real elapsed time, so that engine seconds are wall-clock seconds.</summary>
    public static bool StepRealTimeUntil(this HeadlessEngine engine, Func<bool> done, double timeoutSeconds)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now > timeoutSeconds)
                return false;
            engine.Step(Math.Max(now - last, 1e-4));
            last = now;
            Thread.Sleep(5);
        }
        return true;
    }
}
