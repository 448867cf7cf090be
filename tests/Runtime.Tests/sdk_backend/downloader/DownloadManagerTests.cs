/*
 * Runs the downloader against a local FaultServer that serves, cuts, stalls or refuses content,
 * then checks the answer, the bytes on disk and the requests the server saw. A test gives the
 * server its replies, may put a file at the target, builds a DownloadBean from URL, path, MD5 and
 * size, and passes a TaskProbe to Run, after which Final holds the result. Tests that act or look
 * while the task is under way use Start with Until or Frames instead. xUnit builds a new instance
 * for each test case, so the server's hit counts and recorded requests start from nothing.
 */
using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Downloader;

/// <summary>What the downloader fetches, resumes, checks and retries, against a content server that may misbehave.</summary>
public sealed class DownloadManagerTests : DownloadScope
{
    /// <summary>
    /// Also the default Size of a Case, so content and bean agree unless a row sets another size.
    /// </summary>
    private const int N = 20_000;
    /// <summary>
    /// Shared by the tests and compared with the file on disk, so nothing may write into it. Slices
    /// such as Content[..7000] are copies.
    /// </summary>
    private static readonly byte[] Content = Bytes(N);

    private readonly FaultServer server = FaultServer.Start();

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Builds the path only; a test that puts a file there first has to make the folder itself.
    /// </summary>
    private string Target(string name = "a.bin") => Path.Combine(Engine.Root, "dl", name);

    /// <summary>One file of the table: how it is served, what lies on disk first and what its bean says.</summary>
    public sealed record Case(
        Func<Reply> Serve,
        byte[]? Local = null,
        long Size = N,
        bool RightMd5 = true,
        int Workers = 1,
        string Outcome = "suc",
        int Hits = 1,
        string?[]? Ranges = null,
        bool UnderAFile = false);

    /// <summary>
    /// Expected ranges end at the bean's size: 7000 bytes on disk of 20,000 give
    /// "bytes=7000-20000". A {0} in Outcome stands for the target path. Hits counts requests: a
    /// wrong MD5 gives 4, the first try plus the bean's 3 retries, while 503 replies give 31,
    /// because 30 network failures are tolerated for the task. In the refused-range row the file
    /// holds 20,000 bytes and the bean says 20,010, so nothing is left to send, and the matching
    /// MD5 decides.
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        { "a complete file is not requested", new Case(() => Reply.Content(Content), Local: Content, Hits: 0) },
        { "a file of the size with a wrong MD5 is fetched whole", new Case(() => Reply.Content(Content), Local: Bytes(N, 7), Ranges: [$"bytes=0-{N}"]) },
        { "a partial file is resumed", new Case(() => Reply.Content(Content), Local: Content[..7000], Ranges: [$"bytes=7000-{N}"]) },
        { "a longer file is deleted and fetched whole", new Case(() => Reply.Content(Content), Local: [.. Content, 1, 2, 3], Ranges: [$"bytes=0-{N}"]) },
        { "size 0 asks without a range and replaces the file", new Case(() => Reply.Content(Content), Local: [9, 9], Size: 0, Ranges: [null]) },
        { "a server ignoring the range starts the file again", new Case(() => Reply.Content(Content).IgnoringRange(), Local: Content[..7000], Ranges: [$"bytes=7000-{N}"]) },
        { "a refused range over a whole file on disk is the file", new Case(() => Reply.Content(Content), Local: Content, Size: N + 10, Ranges: [$"bytes={N}-{N + 10}"]) },
        { "a wrong MD5 is fetched 4 times, then fails the task", new Case(() => Reply.Content(Content), RightMd5: false, Outcome: "err:{0} MD5不正确", Hits: 4) },
        { "the 31st network failure fails the task", new Case(() => Reply.Status(503), Outcome: "err:网络异常", Hits: 31) },
        { "a body past the size is cut off and fails as a wrong file", new Case(() => Reply.Generated(1L << 30), Outcome: "err:{0} MD5不正确", Hits: 4) },
        { "a folder that cannot be made fails the task", new Case(() => Reply.Content(Content), UnderAFile: true, Outcome: "err:{0} 文件下载异常1", Hits: 0) },
        { "no workers asked for: one works", new Case(() => Reply.Content(Content), Workers: 0) },
    };

    /// <summary>
    /// Sets up one row on server and disk, runs it, then checks answer, request count, ranges and
    /// file. Fields left at their defaults describe a plain fetch that succeeds with one request.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_is_fetched_resumed_checked_and_retried(string why, Case c)
    {
        // One reply serves repeated requests too, which the rows with 4 and 31 hits depend on.
        server.Serve("/f/a.bin", c.Serve());
        string target = Target();
        if (c.UnderAFile)
        {
            // A regular file stands where a parent folder is needed, so creating the folder must
            // fail. The row expects 0 hits, so this has to happen before a request goes out.
            File.WriteAllText(Path.Combine(Engine.Root, "blocker"), "a file, not a folder");
            target = Path.Combine(Engine.Root, "blocker", "sub", "a.bin");
        }
        if (c.Local != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, c.Local);
        }
        // The right MD5 is given in upper case, so the row passes only if letter case is ignored.
        // The wrong one is a well-formed hash of other bytes and cannot match Content.
        var bean = new DownloadBean(server.Url("/f/a.bin"), target, c.RightMd5 ? Md5(Content).ToUpperInvariant() : Md5([1]), "a.bin", c.Size, 3);

        var probe = Run(new TaskProbe([bean], c.Workers));

        // string.Format leaves a message without {0}, such as the network one, as it is.
        Assert.Equal(c.Outcome == "suc" ? "suc:save" : string.Format(c.Outcome, target), probe.Final);
        Assert.Equal(1, probe.Answers);
        Assert.True(c.Hits == server.Hits("/f/a.bin"), why + ": " + server.Hits("/f/a.bin") + " requests");
        // Null Ranges means the row does not check them; a null element inside the array means a
        // request sent without the header. Comparing whole arrays also fixes the number and order
        // of requests.
        if (c.Ranges != null)
            Assert.Equal(c.Ranges, server.Requests.Select(r => r.Header("Range")).ToArray());
        if (c.Outcome == "suc")
            Assert.Equal(Content, File.ReadAllBytes(target));
        // A file that failed its MD5 must be gone, or a later run would find the bad bytes on
        // disk.
        if (c.Outcome.Contains("MD5", StringComparison.Ordinal))
            Assert.False(File.Exists(target));
        // The limit is 67,108,864 bytes, against 1,073,741,824 in a single generated body. It
        // stays far above the 20,000 wanted because the server can send into socket buffers before
        // it notices the client has gone.
        Assert.True(server.BytesSent("/f/a.bin") < 64 << 20, "the flood was read to its end");
    }

    /// <summary>
    /// The columns are the failure text, whether the bean's MD5 is right, and whether the server
    /// ignores the range.
    /// </summary>
    public static TheoryData<string, bool, bool> LargeFiles => new()
    {
        { "resumed", true, false },
        { "started again by a server ignoring the range", true, true },
        { "with a wrong MD5", false, false },
    };

    /// <summary>
    /// On a resume the MD5 must cover the 1 MiB already on disk as well as the 2 MiB received. When
    /// the server ignores the range, the hash must start over with the file, or the first 1 MiB
    /// would count twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargeFiles))]
    public void A_large_file_is_hashed_as_it_is_written(string why, bool rightMd5, bool ignoringRange)
    {
        var big = Bytes(3 << 20, seed: 3);
        var reply = Reply.Content(big);
        server.Serve("/f/big", ignoringRange ? reply.IgnoringRange() : reply);
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllBytes(Target(), big[..(1 << 20)]);

        // With 0 retries a wrong MD5 fails the task without a second fetch, so the last request
        // checked below is still the resuming one.
        var probe = Run(new TaskProbe([new DownloadBean(server.Url("/f/big"), Target(), rightMd5 ? Md5(big) : Md5([]), "big", big.Length, 0)]));

        Assert.True((rightMd5 ? "suc:save" : $"err:{Target()} MD5不正确") == probe.Final, why + ": " + probe.Final);
        // That is "bytes=1048576-3145728".
        Assert.Equal($"bytes={1 << 20}-{big.Length}", server.Last("/f/big")!.Header("Range"));
        if (rightMd5)
            Assert.True(big.AsSpan().SequenceEqual(File.ReadAllBytes(Target())));
    }

    /// <summary>
    /// The zero report comes from within Start, while success needs one more poll, so a caller sees
    /// progress before the answer even when there is nothing to fetch.
    /// </summary>
    [Fact]
    public void An_empty_list_reports_its_start_then_succeeds_at_the_next_poll()
    {
        var probe = new TaskProbe([]);
        Start(probe.Task);

        Assert.Equal([(0L, 0L, 0L, 0L, 0L)], probe.Progress.Select(p => (p.Size, p.Total, p.Count, p.TotalCount, p.Speed)));
        Assert.Null(probe.Final);
        Frames(1);
        Assert.Equal("suc:save", probe.Final);
        Assert.Contains("没有需要下载的文件。", Lines(LogType.Log));
    }

    /// <summary>
    /// The body arrives in 4096-byte pieces with pauses, about 20 ms in total, so the second worker
    /// can meet the path while the first still holds it.
    /// </summary>
    [Fact]
    public void Two_beans_of_one_path_take_turns_and_both_count()
    {
        server.Serve("/f/a.bin", Reply.Content(Content).Drip(4096, TimeSpan.FromMilliseconds(5)));
        var beans = Enumerable.Range(0, 2).Select(_ => new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)).ToList();

        var probe = Run(new TaskProbe(beans, workers: 2, perFile: true));

        Assert.Equal("suc:save", probe.Final);
        // The second bean finds the finished file and sends no request of its own, yet the count
        // below is 2.
        Assert.Equal(1, server.Hits("/f/a.bin"));
        Assert.Equal(Content, File.ReadAllBytes(Target()));
        Assert.Contains(Lines(LogType.Error), l => l.Contains(Target() + " 文件已存在列表中", StringComparison.Ordinal));
        Assert.Equal(2, probe.Task.GetDownloadCount());
    }

    [Fact]
    public void Many_files_over_several_workers_all_arrive_and_each_is_reported()
    {
        var beans = new List<DownloadBean>();
        for (int i = 0; i < 40; i++)
        {
            // Length and seed differ per file, so a body written to another file's path would fail
            // its MD5.
            var body = Bytes(3000 + i, seed: i);
            server.Serve($"/f/{i}.bin", Reply.Content(body));
            beans.Add(new DownloadBean(server.Url($"/f/{i}.bin"), Target($"{i}.bin"), Md5(body), $"{i}.bin", body.Length, 3));
        }

        var probe = Run(new TaskProbe(beans, workers: 5, perFile: true));

        Assert.Equal("suc:save", probe.Final);
        Assert.All(beans, b => Assert.True(File.Exists(b.localPath)));
        // The last files' callbacks are not raised once success is seen.
        Assert.True(probe.Files.Count <= beans.Count);
        // No name may be reported twice, whichever worker finished the file.
        Assert.Equal(probe.Files.Count, probe.Files.Distinct().Count());
        Assert.Equal(5, Lines(LogType.Log).Count(l => l.EndsWith("DownloadJob end\r\n", StringComparison.Ordinal)));
    }

    public static TheoryData<string, Reply> Cuts => new()
    {
        { "a close", Reply.Content(Content).CloseAfter(3000) },
        { "a reset", Reply.Content(Content).ResetAfter(3000) },
    };

    /// <summary>
    /// The first run ends in failure but leaves its partial file, and the second must continue from
    /// exactly that length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void After_a_cut_the_next_run_asks_only_for_the_missing_bytes(string why, Reply cut)
    {
        // After the cut come only 503 replies, so the first run uses up its network failures and
        // ends.
        server.Serve("/f/a.bin", cut, Reply.Status(503));
        var first = Run(new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)]));
        Assert.Equal("err:网络异常", first.Final);
        long kept = new FileInfo(Target()).Length;
        // The length is not fixed, because a reset can discard bytes that arrived but were not yet
        // read. The second run is therefore checked against the measured value: 3000 kept gives
        // "bytes=3000-20000".
        Assert.InRange(kept, 0, 3000);

        server.Serve("/f/a.bin", Reply.Content(Content));
        var second = Run(new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)]));

        Assert.Equal("suc:save", second.Final);
        Assert.Equal($"bytes={kept}-{N}", server.Last("/f/a.bin")!.Header("Range"));
        Assert.True(Content.AsSpan().SequenceEqual(File.ReadAllBytes(Target())), why);
    }

    [Fact]
    public void A_stop_keeps_the_partial_file_and_raises_nothing()
    {
        // The long timeout keeps a slow machine from turning the drip into a network failure.
        // Twenty pieces 20 ms apart leave roughly 400 ms in which to stop the task midway.
        DownloadHttp.ReadTimeoutMs = 60_000;
        server.Serve("/f/a.bin", Reply.Content(Content).Drip(1000, TimeSpan.FromMilliseconds(20)));
        var probe = new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)]);
        Start(probe.Task);
        var manager = Network.RunningDownload!;
        Until(() => File.Exists(Target()) && new FileInfo(Target()).Length >= 3000, "part of the file");

        manager.StopDownload();
        // The file length is final only once the workers have ended, so Join comes before the
        // checks.
        Assert.True(manager.Join(TimeSpan.FromSeconds(30)));
        // Gives a late callback the chance to show up before its absence is asserted.
        Frames(3);

        Assert.Null(probe.Final);
        Assert.True(probe.Task.IsStop());
        Assert.InRange(new FileInfo(Target()).Length, 3000, N - 1);
        Assert.Contains(Lines(LogType.Log), l => l.Contains("线程Thread-0已被停止。", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bean allows 0 retries, so a single 503 charged to it would fail the task. The three
    /// failures must land in the task's WebExceptionCount instead.
    /// </summary>
    [Fact]
    public void Network_failures_are_retried_without_using_up_the_beans_retries()
    {
        server.Serve("/f/a.bin", Reply.Status(503), Reply.Status(503), Reply.Status(503), Reply.Content(Content));

        var probe = Run(new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 0)]));

        Assert.Equal("suc:save", probe.Final);
        Assert.Equal(4, server.Hits("/f/a.bin"));
        Assert.Equal(3, probe.Task.WebExceptionCount);
    }

    /// <summary>
    /// The first request gets no reply and is given up after 300 ms; the second gets the content,
    /// which makes 2 hits.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_times_out_as_a_network_failure()
    {
        DownloadHttp.RequestTimeoutMs = 300;
        server.Serve("/f/a.bin", Reply.Hang(), Reply.Content(Content));

        var probe = Run(new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)]));

        Assert.Equal("suc:save", probe.Final);
        Assert.Equal(2, server.Hits("/f/a.bin"));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("no response within 300 ms", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 5000 bytes received before the stall must be on disk when the timeout strikes, since the
    /// next request starts at 5000.
    /// </summary>
    [Fact]
    public void A_body_that_stalls_times_out_and_is_resumed()
    {
        DownloadHttp.ReadTimeoutMs = 300;
        server.Serve("/f/a.bin", Reply.Content(Content).StallAfter(5000), Reply.Content(Content));

        var probe = Run(new TaskProbe([new DownloadBean(server.Url("/f/a.bin"), Target(), Md5(Content), "a.bin", N, 3)]));

        Assert.Equal("suc:save", probe.Final);
        Assert.Equal($"bytes=5000-{N}", server.Last("/f/a.bin")!.Header("Range"));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("no data within 300 ms", StringComparison.Ordinal));
    }
}
