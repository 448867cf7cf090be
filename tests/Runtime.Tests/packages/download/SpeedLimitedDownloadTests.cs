/*
 * Downloads over a loopback server in real time and compares the measured rate with a 64 KiB per
 * second limit. The limiter is hung under DownloadManager's own limiter, and Measure runs one
 * download and times its later part.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>Rates measured over whole limiter windows in real time (the engine is stepped with wall-clock seconds).</summary>
public class SpeedLimitedDownloadTests : LoopbackDownloadTests
{
    private const int Limit = 64 * 1024;

    private readonly SpeedLimiter limiter = new() { Speed = Limit };

    public SpeedLimitedDownloadTests() => DownloadManager.SpeedLimit.AddChild(limiter);

    public override void Dispose()
    {
        // The manager's limiter outlives the test, so the child is detached before the base class
        // tears down the rest.
        DownloadManager.SpeedLimit.RemoveChild(limiter);
        base.Dispose();
    }

    [Fact]
    public void AFastServerIsHeldToTheLimit()
    {
        var data = DownloadTestExtensions.Bytes(4 * Limit, 11);
        // 16 KiB every 10 ms offers 1600 KiB per second, 25 times the limit, so the limiter alone
        // sets the pace.
        server.Serve("/pkg", Reply.Content(data).Drip(16 * 1024, TimeSpan.FromMilliseconds(10)));
        double rate = Measure(data, fromBytes: 2 * Limit);
        // Windows 1 to 3 each count one limit's worth of bytes.
        Assert.InRange(rate, Limit * 0.9, Limit * 1.1);
    }

    [Fact]
    public void ASlowDripUnderTheLimitKeepsItsOwnRate()
    {
        const int chunk = 16 * 1024;
        var data = DownloadTestExtensions.Bytes(6 * chunk, 12);
        server.Serve("/pkg", Reply.Content(data).Drip(chunk, TimeSpan.FromMilliseconds(500)));
        // Timing starts at the first chunk: the other five arrive over 2.5 seconds, which is 32
        // KiB per second, half the limit.
        double rate = Measure(data, fromBytes: chunk);
        Assert.InRange(rate, 2 * chunk * 0.9, 2 * chunk * 1.1);
    }

    /// <summary>Bytes per second counted from the moment <paramref name="fromBytes"/> were counted to the end.</summary>
    private double Measure(byte[] data, long fromBytes)
    {
        string final = dir.Combine("pkg.ab");
        var handler = new HttpFileDownloader(server.Url("/pkg"), new DiskFileSaver(final)) { SpeedLimit = limiter };
        var recorder = Recorder.On(handler);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double? from = null;
        handler.Start();
        Assert.True(engine.StepRealTimeUntil(() =>
        {
            // The start time is taken once, at the first step that sees enough bytes, which leaves
            // connection setup and the first grants out of the rate.
            if (from == null && handler.DownloadedLength >= fromBytes)
                from = clock.Elapsed.TotalSeconds;
            return recorder.Stopped;
        }, 20));
        double to = clock.Elapsed.TotalSeconds;
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(final));
        return (data.Length - fromBytes) / (to - from!.Value);
    }
}
