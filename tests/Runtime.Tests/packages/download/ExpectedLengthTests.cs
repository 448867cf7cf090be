using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>
/// A download that knows its length (a package's size) reads no further: a server that sends more, or never stops,
/// fails the attempt with code 50 and leaves no partial data to resume from.
/// </summary>
public class ExpectedLengthTests : LoopbackDownloadTests
{
    private const int PackageSize = 300_000;

    // Far more than the package, yet small enough that a client which reads it all cannot fill the disk.
    private const long Flood = 512L * 1024 * 1024;

    // What the kernel's socket buffers may hold besides what the client read.
    private const long Buffered = 48L * 1024 * 1024;

    private string FinalPath => dir.Combine("cache", "pkg.ab");

    public static TheoryData<string, string> Cases() => new()
    {
        { "1", "stated" },
        { "1", "chunked" },
        { "1", "until-close" },
        { "2", "chunked" },
        { "3", "chunked" },
        { "www", "stated" },
        { "www", "chunked" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABodyLongerThanExpectedFailsWithoutReadingOnAndDiscardsThePartialFile(string transport, string shape)
    {
        var reply = Reply.Generated(Flood);
        server.Serve("/pkg", shape switch
        {
            "chunked" => reply.Chunked(),
            "until-close" => reply.UntilClose(),
            _ => reply,
        });
        var saver = new DiskFileSaver(FinalPath);
        string url = server.Url("/pkg");
        DownloadHandler download = transport switch
        {
            "2" => new HttpFileDownloader2(url, saver),
            "3" => new HttpFileDownloader3(url, saver),
            "www" => new OrnWebRequestDownloader(url, saver),
            _ => new HttpFileDownloader(url, saver),
        };
        download.ExpectTotalLength = PackageSize;
        download.RetryTimes = 0;
        // Far longer than the test waits: only the length may end the attempt.
        download.AsyncDownloadTimeout = 600;
        download.InterruptRecovery = true;
        var recorder = Recorder.On(download);

        download.Start();
        engine.RunToEnd(download, recorder, timeoutSeconds: 60);

        Assert.Equal("Start,Failed(50),Stop", recorder.Outline);
        Assert.False(File.Exists(FinalPath));
        Assert.False(File.Exists(FinalPath + DiskFileSaver.CacheSuffix));
        Assert.True(server.BytesSent("/pkg") < PackageSize + Buffered, $"{server.BytesSent("/pkg")} bytes were sent");
    }

    [Fact]
    public void ABodyOfExactlyTheExpectedLengthWithoutAStatedLengthSucceeds()
    {
        var data = DownloadTestExtensions.Bytes(PackageSize, 5);
        server.Serve("/pkg", Reply.Content(data).Chunked());
        var (download, recorder) = Recorder.Watch(new HttpFileDownloader(server.Url("/pkg"), new DiskFileSaver(FinalPath))
        {
            ExpectTotalLength = PackageSize,
            RetryTimes = 0,
        });
        download.Start();
        engine.RunToEnd(download, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }
}
