/*
 * Runs HttpFileDownloader against the local server of the base class, mostly with a DiskFileSaver,
 * to pin down when partial data is kept, continued or thrown away. Each test scripts the replies
 * for a path; requests use them up in order, and the last one repeats. The partial file lies
 * beside the final path with a suffix added, and its length decides the Range header of the next
 * request. Tests therefore check three things together: the notifications, the Range headers the
 * server saw and the bytes left on disk. Some write the partial file before Start, which stands
 * for what an earlier run left behind.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

public class HttpFileDownloaderTests : LoopbackDownloadTests
{
    /// <summary>
    /// The body most tests serve. The second argument selects the content: the same length with
    /// another number gives different bytes.
    /// </summary>
    private readonly byte[] data = DownloadTestExtensions.Bytes(300_000, 7);

    private string FinalPath => dir.Combine("cache", "pkg.ab");

    private string PartialPath => FinalPath + DiskFileSaver.CacheSuffix;

    /// <summary>
    /// Resuming is on unless a test turns it off. Each call builds a fresh handler and, by default,
    /// a fresh saver on the same path, so a second call finds what the first left on disk.
    /// </summary>
    private (HttpFileDownloader Handler, Recorder Recorder) Make(string path = "/pkg", DownloadFileSaver? saver = null, bool resume = true) =>
        Recorder.Watch(new HttpFileDownloader(server.Url(path), saver ?? new DiskFileSaver(FinalPath))
        {
            InterruptRecovery = resume,
            RetryDelay = 0,
        });

    /// <summary>
    /// The directory has to be created first, since no saver has run yet when a test calls this.
    /// </summary>
    private void WritePartial(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PartialPath)!);
        File.WriteAllBytes(PartialPath, bytes);
    }

    /// <summary>
    /// One entry per request in the server's order; null means that no Range header was sent, so
    /// that request asked for the file from its start.
    /// </summary>
    private List<string?> Ranges(string path = "/pkg") =>
        server.Requests.Where(r => r.Path == path).Select(r => r.Header("Range")).ToList();

    [Fact]
    public void ADownloadCutByTheServerLeavesItsPartialFileAndANewRunContinuesFromIt()
    {
        // The first run: cut after 100,000 bytes, then the server is gone (503) until the run gives up.
        server.Serve("/pkg", Reply.Content(data).CloseAfter(100_000), Reply.Status(503));
        var (first, firstRecorder) = Make();
        // The cut attempt brought data and does not use up the budget, so the run ends only after
        // the 503 replies have spent it.
        first.RetryTimes = 1;
        first.Start();
        engine.RunToEnd(first, firstRecorder);
        Assert.Equal("Start,Failed(10),Stop", firstRecorder.Outline);
        Assert.Equal(data[..100_000], File.ReadAllBytes(PartialPath));
        Assert.False(File.Exists(FinalPath));
        // Also the index of the second run's first request, which saves the test from fixing how
        // many 503 replies the first run met.
        int firstRunRequests = server.Requests.Count;

        server.Serve("/pkg", Reply.Content(data));
        // As after a restart of the process: a fresh handler and saver find the partial file.
        var (second, recorder) = Make();
        second.Start();
        engine.RunToEnd(second, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        // The 100,000 bytes on disk are positions 0 to 99,999, so the request begins at 100000.
        // They count as cached and the remaining 200,000 as network bytes.
        Assert.Equal("bytes=100000-", server.Requests[firstRunRequests].Header("Range"));
        Assert.Equal(firstRunRequests + 1, server.Requests.Count);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
        Assert.False(File.Exists(PartialPath));
        Assert.Equal(100_000, recorder.CachedBytes);
        Assert.Equal(200_000, recorder.NetworkBytes);
        Assert.Equal(data.Length, second.TotalLength);
        Assert.Equal(1f, second.Progress);
    }

    /// <summary>
    /// The server ignores the range and sends all 300,000 bytes. Appending them to the 50,000
    /// already there would give a file of 350,000, so the old data, which differs on purpose, has
    /// to go first.
    /// </summary>
    [Fact]
    public void AWholeFileAnsweredToARangeRequestReplacesThePartialFile()
    {
        server.Serve("/pkg", Reply.Content(data).IgnoringRange());
        WritePartial(DownloadTestExtensions.Bytes(50_000, 99));
        var (handler, recorder) = Make();
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(["bytes=50000-"], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
        Assert.Equal(data.Length, handler.DownloadedLength);
    }

    /// <summary>
    /// The reply claims to start 10 bytes away from the requested 50,000, so its data would not
    /// join up with the file. The partial file is given up too, which is why the second request
    /// carries no range.
    /// </summary>
    [Fact]
    public void APartialReplyFromTheWrongOffsetFailsTheAttemptAndTheRetryStartsFromZero()
    {
        server.Serve("/pkg", Reply.Content(data).WithContentRangeShift(10), Reply.Content(data));
        WritePartial(data[..50_000]);
        var (handler, recorder) = Make();
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(["bytes=50000-", null], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    [Fact]
    public void ARefusedResumePositionClearsThePartialFileSoTheRetryStartsFromZero()
    {
        // The partial file is longer than the resource now is: the server answers 416.
        server.Serve("/pkg", Reply.Content(data));
        // Five bytes longer than the resource, so the request asks for an offset of 300,005 that
        // the server cannot serve.
        WritePartial(DownloadTestExtensions.Bytes(data.Length + 5, 3));
        var (handler, recorder) = Make();
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal([$"bytes={data.Length + 5}-", null], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    /// <summary>
    /// With no retries the first refusal is final, which lets the message with the refused position
    /// be checked. The partial file is removed even so, and a later run would start from zero.
    /// </summary>
    [Fact]
    public void AnAlwaysRefusedRangeEndsWithTheResumePositionMessage()
    {
        server.Serve("/pkg", Reply.Status(416));
        WritePartial(data[..1000]);
        var (handler, recorder) = Make();
        handler.RetryTimes = 0;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.Equal("请求断点续传位置错误:1000", handler.ErrorMessage);
        Assert.False(File.Exists(PartialPath));
    }

    [Fact]
    public void ConnectionResetsAreRetriedAndEachRetryContinuesWhereTheDataEnded()
    {
        server.Serve("/pkg", Reply.Content(data).ResetAfter(50_000), Reply.Content(data).ResetAfter(50_000), Reply.Content(data));
        var (handler, recorder) = Make();
        // Progress renews the budget: one retry is enough for any number of cut attempts that brought data.
        handler.RetryTimes = 1;
        // Each cut brings 50,000 new bytes, so the three requests start at 0, 50,000 and 100,000.
        // The network count equals the file length, which shows that no byte was fetched twice.
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal([null, "bytes=50000-", "bytes=100000-"], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
        Assert.Equal(data.Length, recorder.NetworkBytes);
    }

    [Fact]
    public void AnAttemptLongerThanTheTimeOutFailsAndTheRetryContinuesWhereTheDataEnded()
    {
        server.Serve("/pkg", Reply.Content(data).StallAfter(40_000), Reply.Content(data));
        var (handler, recorder) = Make();
        // Even with no retries a second attempt follows, because the first one brought 40,000
        // bytes before it stalled.
        handler.RetryTimes = 0;
        // The stalled connection stays open, so only this limit, in seconds, ends the attempt.
        handler.AsyncDownloadTimeout = 0.5f;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal([null, "bytes=40000-"], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    /// <summary>
    /// Without any data the budget is not renewed: one retry gives two requests, then the run fails
    /// with code 20 and an empty message.
    /// </summary>
    [Fact]
    public void AStallBeforeAnyDataTimesOutWithCode20()
    {
        server.Serve("/pkg", Reply.Content(data).StallAfter(0));
        var (handler, recorder) = Make();
        handler.RetryTimes = 1;
        handler.AsyncDownloadTimeout = 0.3f;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(20),Stop", recorder.Outline);
        Assert.Equal(2, server.Hits("/pkg"));
        Assert.Equal(string.Empty, handler.ErrorMessage);
    }

    /// <summary>
    /// The handler itself reports Success, as the spliced file has the right length. Whoever needs
    /// the right content has to compare the checksum afterwards.
    /// </summary>
    [Fact]
    public void ContentThatChangesBetweenAttemptsIsCaughtByTheCrcCheck()
    {
        var changed = DownloadTestExtensions.Bytes(data.Length, 8);
        server.Serve("/pkg", Reply.Content(data).CloseAfter(100_000), Reply.Content(changed));
        var (handler, recorder) = Make();
        handler.Start();
        engine.RunToEnd(handler, recorder);
        // Ranges cannot tell two versions apart: the file is spliced, and only its CRC shows it.
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        var file = File.ReadAllBytes(FinalPath);
        // The first 100,000 bytes come from the old version and the other 200,000 from the new
        // one.
        Assert.Equal([.. data[..100_000], .. changed[100_000..]], file);
        using var stored = File.OpenRead(FinalPath);
        using var expected = new MemoryStream(changed);
        Assert.NotEqual(PackageUtils.StreamCrc(expected), PackageUtils.StreamCrc(stored));
    }

    [Fact]
    public void TwoDownloadsOfOneUrlRunOneAfterTheOther()
    {
        // Sent in ten pieces with pauses, so the first transfer lasts long enough for the second
        // to overlap it if nothing held it back.
        server.Serve("/pkg", Reply.Content(data).Drip(30_000, TimeSpan.FromMilliseconds(20)));
        var (a, ra) = Make(saver: new DiskFileSaver(dir.Combine("a.ab")));
        var (b, rb) = Make(saver: new DiskFileSaver(dir.Combine("b.ab")));
        a.Start();
        b.Start();
        Assert.True(engine.StepUntil(() => ra.Stopped && rb.Stopped, 20));
        Assert.Equal("Start,Success,Stop", ra.Outline);
        Assert.Equal("Start,Success,Stop", rb.Outline);
        Assert.Equal(data, File.ReadAllBytes(dir.Combine("a.ab")));
        Assert.Equal(data, File.ReadAllBytes(dir.Combine("b.ab")));
        // Either download may go first, so the pair is sorted by time of success before the two
        // are compared.
        var (firstDone, second) = ra.SuccessAt < rb.SuccessAt ? (ra, rb) : (rb, ra);
        Assert.True(second.FirstNetworkByteAt > firstDone.SuccessAt,
            $"second began at {second.FirstNetworkByteAt}, first ended at {firstDone.SuccessAt}");
        // The second download fetches the body itself and does not reuse the result of the first.
        Assert.Equal(2, server.Hits("/pkg"));
    }

    /// <summary>
    /// A chunked body marks its own end. A body that ends with the connection looks the same
    /// whether whole or cut off, so it is accepted only if its length matches the expected one. In
    /// the last row the marked body is one byte longer than expected and fails with code 50.
    /// </summary>
    [Theory]
    [InlineData("chunked", null, "Start,Success,Stop")]
    [InlineData("until-close", null, "Start,Failed(50),Stop")]
    [InlineData("until-close", 300_000L, "Start,Success,Stop")]
    [InlineData("chunked", 299_999L, "Start,Failed(50),Stop")]
    public void ABodyWithoutALengthIsWholeOnlyWhenItsEndIsMarkedOrItHasTheExpectedLength(string mode, long? expect, string outline)
    {
        var reply = Reply.Content(data);
        server.Serve("/pkg", mode == "chunked" ? reply.Chunked() : reply.UntilClose());
        var (handler, recorder) = Make();
        handler.RetryTimes = 1;
        handler.ExpectTotalLength = expect;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal(outline, recorder.Outline);
        // Discarded data renews no retry budget: one retry means two requests, not endless ones.
        Assert.Equal(outline.Contains("Success") ? 1 : 2, server.Hits("/pkg"));
        Assert.Equal(outline.Contains("Success"), File.Exists(FinalPath));
        // A body that does not add up takes the partial data with it.
        Assert.False(File.Exists(PartialPath));
    }

    /// <summary>
    /// An error status says nothing against the data already on disk, so the partial file stays,
    /// unlike after a 416. The replies bring no data, so two retries make three requests.
    /// </summary>
    [Fact]
    public void AnErrorStatusIsANetworkErrorRetriedWithThePartialDataKept()
    {
        server.Serve("/pkg", Reply.Status(404));
        WritePartial(data[..1000]);
        var (handler, recorder) = Make();
        handler.RetryTimes = 2;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.Equal("网络异常:" + server.Url("/pkg") + "\n", handler.ErrorMessage);
        Assert.Equal(3, server.Hits("/pkg"));
        Assert.Equal(data[..1000], File.ReadAllBytes(PartialPath));
    }

    /// <summary>
    /// The default retry budget is left in place, so the single request shows that the failure was
    /// not retried. The saver throws on its first write, and the exception comes out as an error
    /// code with a message, not as a crash of the run.
    /// </summary>
    [Fact]
    public void ADiskWriteFailureIsFinalAfterOneAttempt()
    {
        server.Serve("/pkg", Reply.Content(data));
        var (handler, recorder) = Make(saver: new FailingSaver());
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal($"Start,Failed({DownloadErrorCode.WriteDiskDataException}),Stop", recorder.Outline);
        Assert.StartsWith("写入本地数据异常:", handler.ErrorMessage);
        Assert.Equal(1, server.Hits("/pkg"));
    }

    [Fact]
    public void StopDuringATransferCancelsWithoutFailureAndKeepsThePartialFile()
    {
        server.Serve("/pkg", Reply.Content(data).Drip(10_000, TimeSpan.FromMilliseconds(50)));
        var (handler, recorder) = Make();
        handler.Start();
        // Waits until some data has arrived, so that the stop falls in the middle of the transfer.
        Assert.True(engine.StepUntil(() => handler.DownloadedLength >= 20_000, 10));
        handler.Stop();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Stop", recorder.Outline);
        Assert.Equal(DownloadHandler.DownloadState.Stoped, handler.State);
        // At least and not exactly 20,000, because more pieces may be written before the cancelled
        // attempt returns.
        Assert.True(new FileInfo(PartialPath).Length >= 20_000);
    }

    /// <summary>
    /// The expected length is what makes this possible: a partial file of just that size counts as
    /// complete and becomes the final file. IsNormalDone stays false, which sets this case apart
    /// from a download that did its transfer.
    /// </summary>
    [Fact]
    public void ACacheAsLongAsExpectedSucceedsWithoutARequest()
    {
        server.Serve("/pkg", Reply.Content(data));
        WritePartial(data);
        var (handler, recorder) = Make();
        handler.ExpectTotalLength = data.Length;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(0, server.Hits("/pkg"));
        Assert.Equal(data.Length, handler.DownloadedLength);
        Assert.False(handler.IsNormalDone);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    [Fact]
    public void ACacheLongerThanExpectedIsDroppedAndTheRetryStartsFromZero()
    {
        server.Serve("/pkg", Reply.Content(data));
        WritePartial(DownloadTestExtensions.Bytes(data.Length + 10, 5));
        var (handler, recorder) = Make();
        handler.ExpectTotalLength = data.Length;
        handler.RetryTimes = 0;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(110),Stop", recorder.Outline);
        // The message compares 300,010 with 300,000. The check comes before any request, since the
        // list of ranges below holds only the one sent by the second run.
        Assert.Equal($"本地数据长度超过了最大长度了:{data.Length + 10}>{data.Length}", handler.ErrorMessage);

        recorder.Clear();
        // The failed run has already dropped the overlong file, so the same handler can be started
        // again and asks for the whole body.
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal([null], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    [Fact]
    public void PauseKeepsThePartialDataAndTheNextAttemptStartsAtItsLength()
    {
        server.Serve("/pkg", Reply.Content(data).Drip(10_000, TimeSpan.FromMilliseconds(30)), Reply.Content(data));
        var (handler, recorder) = Make();
        handler.Start();
        Assert.True(engine.StepUntil(() => handler.DownloadedLength >= 20_000, 10));
        handler.Pause();
        Assert.True(engine.StepUntil(() => handler.State == DownloadHandler.DownloadState.Paused, 10));
        // Read only after Paused is reached. While the attempt is still ending the file may grow,
        // and the length would not match the offset the next request asks for.
        long kept = new FileInfo(PartialPath).Length;
        Assert.True(kept >= 20_000);
        handler.Resume();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Pause,Resume,Success,Stop", recorder.Outline);
        Assert.Equal([null, $"bytes={kept}-"], Ranges());
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    /// <summary>
    /// Fails on every write whatever the server sends, and leaves the rest of MemorySaver as it is.
    /// </summary>
    private sealed class FailingSaver : MemorySaver
    {
        public override void Write(byte[] buffer, int position, int length) => throw new IOException("disk full");
    }
}
