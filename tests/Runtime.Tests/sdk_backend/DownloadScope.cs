using System.Security.Cryptography;
using RuntimeTests.Sdk;
using ZarnSpace;

namespace RuntimeTests.SdkBackend;

/// <summary>
/// An SDK scope for the downloader and the update SDKs, with the HTTP client on a fake channel. Every download it
/// starts has its workers ended before the next test.
/// </summary>
public class DownloadScope : SdkCoreScope
{
    private readonly List<ZarnSpace.DownloadManager> started = new();

    public DownloadScope()
    {
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());
    }

    public static ZarnNetwork Network => ZarnNetwork.Instance!;

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Starts <paramref name="task"/> through the HTTP client and keeps its manager to end its workers later.</summary>
    public void Start(DownloadTask task)
    {
        Network.MultiDownload(task);
        if (Network.RunningDownload is { } manager && !started.Contains(manager))
            started.Add(manager);
    }

    /// <summary>Starts the task of <paramref name="probe"/>, steps frames until it has answered and its workers have ended.</summary>
    public TaskProbe Run(TaskProbe probe, double timeoutSeconds = 60)
    {
        Start(probe.Task);
        Until(() => probe.Final != null, "the download's answer", timeoutSeconds);
        JoinWorkers();
        return probe;
    }

    /// <summary>Waits for the workers of every download started so far.</summary>
    public void JoinWorkers()
    {
        foreach (var manager in started)
        {
            manager.StopDownload();
            Assert.True(manager.Join(TimeSpan.FromSeconds(30)), "a worker of the SDK downloader did not end");
        }
        started.Clear();
    }

    public override void Dispose()
    {
        try
        {
            JoinWorkers();
        }
        finally
        {
            base.Dispose();
        }
    }
}
