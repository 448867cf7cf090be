/*
 * Runs three HTTP transports against a local fault server that plays scripted replies, and pins
 * down how each reports the same event. A test queues replies with Serve, gets a handler and its
 * Recorder from Make, starts the handler and lets the headless engine step until the run ends. The
 * result is read from the recorded callback outline, the server's hit count and the files on disk.
 * xUnit builds a new instance for each case, so folder, server and engine are not shared, while
 * the payload is static and only read.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>Where the request-per-attempt HTTP transports differ from <see cref="HttpFileDownloader"/>, side by side.</summary>
public class HttpRequestDownloaderTests : IDisposable
{
    /// <summary>
    /// The 416 rows expect this number as text at the end of their message, so the two must change
    /// together.
    /// </summary>
    private const int PartialLength = 1000;

    private readonly TempDir dir = new();
    private readonly FaultServer server = FaultServer.Start();
    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// Static because SingleAttempts, itself static, builds its rows from it.
    /// </summary>
    private static readonly byte[] Data = DownloadTestExtensions.Bytes(60_000, 11);

    /// <summary>
    /// Releases in the reverse order of creation, so the folder goes last, after the engine and
    /// server that were using it.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        server.Dispose();
        dir.Dispose();
    }

    private string FinalPath => dir.Combine("cache", "pkg.ab");

    /// <summary>
    /// The final path plus the saver's suffix, so a file put here before the start is what a
    /// resumed download continues from.
    /// </summary>
    private string PartialPath => FinalPath + DiskFileSaver.CacheSuffix;

    private string PkgUrl => server.Url("/pkg");

    /// <summary>
    /// Retries come without delay, and retryTimes counts the attempts after the first: 0 allows one
    /// request, 1 allows two. The recorder is attached before the handler is returned, so the Start
    /// callback is in the outline too.
    /// </summary>
    private (DownloadHandler Handler, Recorder Recorder) Make(string kind, int retryTimes = 0)
    {
        var saver = new DiskFileSaver(FinalPath);
        DownloadHandler handler = kind switch
        {
            "1" => new HttpFileDownloader(PkgUrl, saver),
            "2" => new HttpFileDownloader2(PkgUrl, saver),
            "3" => new HttpFileDownloader3(PkgUrl, saver),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        handler.InterruptRecovery = true;
        handler.RetryDelay = 0;
        handler.RetryTimes = retryTimes;
        var recorder = new Recorder();
        handler.AddReceiver(recorder);
        return (handler, recorder);
    }

    /// <summary>
    /// The partial file has to be a true prefix of Data, because a kept one is compared with that
    /// prefix later. The folder is created first, as WriteAllBytes does not create it.
    /// </summary>
    private void WritePartial(int length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PartialPath)!);
        File.WriteAllBytes(PartialPath, Data[..length]);
    }

    /// <summary>
    /// Kept means the cached bytes are unchanged; Cleared means that no file is left, or an empty
    /// one. Rows that succeed carry a value too, but the test returns before reading it.
    /// </summary>
    public enum Partial
    {
        Kept,
        Cleared,
    }

    /// <summary>Transport, reply, cached bytes, expected length, outline, what the message holds (after "{url}" is
    /// filled in), and what becomes of the partial file on failure.</summary>
    public static TheoryData<string, Func<Reply>, int, long?, string, string, Partial> SingleAttempts => new()
    {
        // An empty body is an answer for one, a network error for the others.
        { "1", () => Reply.Content([]), 0, null, "Start,Success,Stop", "", Partial.Cleared },
        { "2", () => Reply.Content([]), 0, null, "Start,Failed(10),Stop", "网络返回数据长度为0:{url}", Partial.Cleared },
        { "3", () => Reply.Content([]), 0, null, "Start,Failed(10),Stop", "网络返回数据长度为0:{url}", Partial.Cleared },
        // A stated length other than the expected one fails before the body; the first leaves it to the CRC check.
        { "1", () => Reply.Content(Data), 0, Data.Length + 1L, "Start,Success,Stop", "", Partial.Cleared },
        { "2", () => Reply.Content(Data), 0, Data.Length + 1L, "Start,Failed(10),Stop", $"请求数据长度跟实际长度不相符:[{Data.Length + 1},{Data.Length}]\n{{url}}", Partial.Cleared },
        { "3", () => Reply.Content(Data), PartialLength, Data.Length + 1L, "Start,Failed(10),Stop", $"请求数据长度跟实际长度不相符:[{Data.Length + 1},{Data.Length}]\n{{url}}", Partial.Kept },
        // An error status: the first names the URL, the others give the web error's whole text.
        { "1", () => Reply.Status(404), PartialLength, null, "Start,Failed(10),Stop", "网络异常:{url}\n", Partial.Kept },
        { "2", () => Reply.Status(404), PartialLength, null, "Start,Failed(10),Stop", "System.Net.Http.HttpRequestException: Response status code does not indicate success: 404", Partial.Kept },
        { "3", () => Reply.Status(503), PartialLength, null, "Start,Failed(10),Stop", "System.Net.Http.HttpRequestException: Response status code does not indicate success: 503", Partial.Kept },
        // A refused resume position clears the partial data for all of them.
        { "1", () => Reply.Status(416), PartialLength, null, "Start,Failed(10),Stop", "请求断点续传位置错误:1000", Partial.Cleared },
        { "2", () => Reply.Status(416), PartialLength, null, "Start,Failed(10),Stop", "请求断点续传位置错误:1000", Partial.Cleared },
        { "3", () => Reply.Status(416), PartialLength, null, "Start,Failed(10),Stop", "请求断点续传位置错误:1000", Partial.Cleared },
    };

    /// <summary>
    /// Each row gets exactly one request, as Make is called without retries. For example, transport
    /// 3 with 1,000 cached bytes and an expected length of 60,001 must fail with "[60001,60000]" in
    /// its message and leave those 1,000 bytes alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleAttempts))]
    public void OneAttemptEndsAsItsTransportReadsIt(string kind, Func<Reply> reply, int partial, long? expect,
        string outline, string message, Partial onFailure)
    {
        // The row holds a factory, so the reply is built for this case only.
        server.Serve("/pkg", reply());
        // With 0 no partial file is made at all, rather than an empty one.
        if (partial > 0)
            WritePartial(partial);
        var (handler, recorder) = Make(kind);
        handler.ExpectTotalLength = expect;

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal(outline, recorder.Outline);
        Assert.Equal(1, server.Hits("/pkg"));
        if (outline.Contains("Success"))
        {
            Assert.True(File.Exists(FinalPath));
            return;
        }
        // The URL is filled in here because the rows are static and the server's address exists
        // only per instance. Only the start is compared, since a web error's text goes on past the
        // status code given in the row.
        Assert.StartsWith(message.Replace("{url}", PkgUrl), handler.ErrorMessage);
        Assert.False(File.Exists(FinalPath));
        if (onFailure == Partial.Kept)
            Assert.Equal(Data[..partial], File.ReadAllBytes(PartialPath));
        else
            Assert.False(File.Exists(PartialPath) && new FileInfo(PartialPath).Length > 0);
    }

    /// <summary>
    /// The same stall before any body byte gives code 20 for transport 1 and code 10 for the other
    /// two, whose message shows that the 0.3 s limit was raised to 1 s.
    /// </summary>
    [Theory]
    [InlineData("1", 20, "")]
    [InlineData("2", 10, "System.TimeoutException: The operation has timed out (1 s")]
    [InlineData("3", 10, "System.TimeoutException: The operation has timed out (1 s")]
    public void AStallTimesOutAsItsTransportReadsIt(string kind, int code, string message)
    {
        // A limit under a second is one second for the whole-second transports, not none.
        server.Serve("/pkg", Reply.Content(Data).StallAfter(0));
        var (handler, recorder) = Make(kind);
        handler.AsyncDownloadTimeout = 0.3f;

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal($"Start,Failed({code}),Stop", recorder.Outline);
        Assert.StartsWith(message, handler.ErrorMessage);
        Assert.Equal(1, server.Hits("/pkg"));
    }

    /// <summary>
    /// Six pieces of 10,000 bytes at 250 ms each exceed the 1 s limit in total, but no single wait
    /// does. Transport 1 therefore needs some of its three retries to finish, while the others
    /// finish in one request.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("2", true)]
    [InlineData("3", true)]
    public void ASlowButSteadyBodyOutlastsTheTimeOutOnlyWhereEachWaitIsTimed(string kind, bool oneAttempt)
    {
        // About 1.5 s in all, never more than 0.25 s without data.
        server.Serve("/pkg", Reply.Content(Data).Drip(10_000, TimeSpan.FromMilliseconds(250)));
        var (handler, recorder) = Make(kind, retryTimes: 3);
        handler.AsyncDownloadTimeout = 1f;

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(Data, File.ReadAllBytes(FinalPath));
        if (oneAttempt)
            Assert.Equal(1, server.Hits("/pkg"));
        else
            Assert.True(server.Hits("/pkg") > 1);
    }

    /// <summary>
    /// The first reply breaks off after 25,000 bytes and the second offers the whole body, so the
    /// retry has to ask for the rest itself.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("3")]
    public void AnAttemptCutShortIsResumedWithARange(string kind)
    {
        server.Serve("/pkg", Reply.Content(Data).ResetAfter(25_000), Reply.Content(Data));
        var (handler, recorder) = Make(kind, retryTimes: 1);

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Success,Stop", recorder.Outline);
        // The first request has nothing cached and so sends no Range header.
        Assert.Equal([null, "bytes=25000-"], server.Requests.Select(r => r.Header("Range")));
        Assert.Equal(Data, File.ReadAllBytes(FinalPath));
        // 25,000 bytes from the first attempt plus 35,000 from the second make 60,000, so no byte
        // was fetched twice.
        Assert.Equal(Data.Length, recorder.NetworkBytes);
    }

    /// <summary>
    /// Three retries are allowed, so the single hit shows that Stop does not count as a failed
    /// attempt to be repeated. The zero time-out leaves Stop as the thing that ends the request.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("2", false)]
    [InlineData("3", false)]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("3", true)]
    public void StopAbortsTheRequestInFlightWithoutFailure(string kind, bool duringBody)
    {
        server.Serve("/pkg", duringBody ? Reply.Content(Data).Drip(5_000, TimeSpan.FromMilliseconds(50)) : Reply.Hang());
        var (handler, recorder) = Make(kind, retryTimes: 3);
        handler.AsyncDownloadTimeout = 0;

        handler.Start();
        // Stop must come while the request is open. A hanging reply delivers no bytes, so there
        // the server's hit count is the signal; with a dripping body it is the first bytes
        // received.
        Assert.True(engine.StepUntil(() => duringBody ? handler.DownloadedLength > 0 : server.Hits("/pkg") > 0, 10));
        handler.Stop();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Stop", recorder.Outline);
        Assert.Equal(DownloadHandler.DownloadState.Stoped, handler.State);
        Assert.Equal(1, server.Hits("/pkg"));
        Assert.False(File.Exists(FinalPath));
    }
}
