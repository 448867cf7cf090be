/*
 * Tests the static manager that loads remote images, shares them between callers and stores them
 * as files. A request is answered from memory if the image is loaded, else from its cache file,
 * else by a download that is resized and saved; requests for one URL share a texture and a count
 * of holders. Tests drive this through ImageFixture, whose Wait steps the engine until a callback
 * has run, and mostly count server hits to see which source served the image. Settings and file
 * hooks are static, so they are set after the fixture has reset the manager.
 */
using Engine;
using StandIns;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Resources.ImageCache;

public class NetworkTextureManagerTests
{
    private static readonly Color32 Red = new(200, 10, 10, 255);

    /// <summary>
    /// These values must stay fixed because cache files are named after them: another hash would
    /// leave the files already stored unfound. The result is a signed decimal number, so a name can
    /// start with a minus.
    /// </summary>
    [Theory]
    [InlineData("abc", "1099313834")]
    [InlineData("abcd", "-1664220650")]
    [InlineData("", "371857150")]
    public void ShortNamesAreTheFixedHashOfTheUrl(string url, string expected) =>
        Assert.Equal(expected, NetworkTextureManager.URLToShortName(url));

    /// <summary>
    /// Text after a zero character does not count, so "ab\0cd" shares the short name of "ab".
    /// </summary>
    [Fact]
    public void AZeroUnitEndsTheHash() =>
        Assert.Equal(NetworkTextureManager.URLToShortName("ab"), NetworkTextureManager.URLToShortName("ab\0cd"));

    [Fact]
    public void ConcurrentLoadsOfOneUrlShareOneDownloadAndALoadedOneAnswersAtOnce()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(ImageFixture.Png(4, 4, Red), "image/png"));
        string url = server.Url("/a.png");
        var order = new List<string>();

        // Three requests are made before a frame runs, so they all join the same load.
        var first = f.Load(url);
        NetworkTextureManager.LoadRemoteTexture(url, 0, 0, false, _ => order.Add("first"));
        NetworkTextureManager.LoadRemoteTexture(url, 0, 0, false, _ => order.Add("second"));
        f.Wait(() => first.Calls > 0);

        // Callbacks run in the order in which they were added.
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.NotNull(first.Texture);
        var third = f.Load(url);
        // No frame has run since the request, so the callback was called inside Load.
        Assert.Equal(1, third.Calls);
        Assert.Same(first.Texture, third.Texture);
        Assert.Equal(1, server.Hits("/a.png"));
    }

    [Fact]
    public void AtMostFiveImagesAreInFlightAndTheSixthStartsWhenOneCompletes()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        // Starts at zero, so each handler blocks until the test releases it; the 20 s limit frees
        // the server's handlers if the test fails first.
        using var gate = new SemaphoreSlim(0);
        var png = ImageFixture.Png(2, 2, Red);
        for (int i = 0; i < 6; i++)
        {
            server.Serve("/" + i, _ =>
            {
                gate.Wait(TimeSpan.FromSeconds(20));
                return Reply.Content(png, "image/png");
            });
        }

        // ToArray makes the six requests now and once; a lazy sequence would request them again at
        // each enumeration below.
        var answers = Enumerable.Range(0, 6).Select(i => f.Load(server.Url("/" + i))).ToArray();
        f.Wait(() => server.Requests.Count == 5);
        // A sixth request would need time to reach the server, so frames and real time pass before
        // its absence is checked.
        f.Engine.Frames(20);
        Thread.Sleep(200);
        f.Engine.Frames(5);
        Assert.Equal(5, server.Requests.Count);
        Assert.Equal(0, server.Hits("/5"));

        // One permit completes one image, which frees a slot for "/5"; that handler then blocks on
        // the gate in its turn.
        gate.Release();
        f.Wait(() => server.Hits("/5") == 1);
        Assert.Equal(1, answers.Count(a => a.Calls == 1));
        // Five are left waiting: four of the first group and the sixth.
        gate.Release(5);
        f.Wait(() => answers.All(a => a.Calls == 1));
        Assert.All(answers, a => Assert.NotNull(a.Texture));
    }

    /// <summary>
    /// The number is the retry count. A hang or stall uses up the full timeout on each attempt, so
    /// those two get a single retry to keep the test short.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "status", 3 },
        { "garbage", 3 },
        { "not-an-image", 3 },
        { "cut-short", 3 },
        { "hang", 1 },
        { "stall", 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingUrlIsTriedOncePlusRetriesThenAnswersNullAndCachesNothing(string fault, int retries)
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        var png = ImageFixture.Png(8, 8, Red);
        server.Serve("/x.png", fault switch
        {
            "status" => Reply.Status(500, "boom"),
            "garbage" => Reply.Garbage(),
            "not-an-image" => Reply.Text("<html>not found</html>", "text/html"),
            "cut-short" => Reply.Content(png, "image/png").CloseAfter(10),
            "hang" => Reply.Hang(),
            _ => Reply.Content(png, "image/png").StallAfter(10),
        });
        // Hang and stall would otherwise last as long as the manager's own timeout; at 1 s each,
        // two attempts fit easily into the 20 s wait.
        NetworkTextureManager.RetryTimes = retries;
        NetworkTextureManager.TimeoutSeconds = 1;
        string url = server.Url("/x.png");

        var answer = f.Load(url);
        f.Wait(() => answer.Calls > 0, 20);

        Assert.Null(answer.Texture);
        // The first try comes on top of the retries: 3 retries make 4 hits, 1 retry makes 2.
        Assert.Equal(retries + 1, server.Hits("/x.png"));
        Assert.False(File.Exists(f.FileOf(url)));
        // The slow cases end here and skip a second round of timeouts.
        if (retries == 1)
            return;
        // Dropped after failing: a later request starts afresh.
        var again = f.Load(url);
        f.Wait(() => again.Calls > 0, 20);
        // A second full round of four attempts makes eight hits; an image remembered as failed
        // would have stayed at four.
        Assert.Equal(2 * (retries + 1), server.Hits("/x.png"));
    }

    [Fact]
    public void AFailedAttemptIsRetriedAndTheLaterSuccessServes()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        // The replies are given in turn, so the third attempt is the first that can succeed. The
        // test leaves the retry count as the reset set it, which must allow at least two.
        server.Serve("/x.png", Reply.Status(503), Reply.Garbage(), Reply.Content(ImageFixture.Png(3, 3, Red), "image/png"));

        var answer = f.Load(server.Url("/x.png"));
        f.Wait(() => answer.Calls > 0);

        Assert.NotNull(answer.Texture);
        Assert.Equal(3, server.Hits("/x.png"));
    }

    [Fact]
    public void ACorruptCacheFileIsDeletedAndTheImageFetchedAgain()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(ImageFixture.Png(6, 4, Red), "image/png"));
        string url = server.Url("/a.png");
        var good = ImageFixture.Png(6, 4, Red);
        // Half a PNG is found as a cache file but cannot be decoded, so the load has to turn to
        // the server.
        File.WriteAllBytes(f.FileOf(url), good.AsSpan(0, good.Length / 2).ToArray());

        using var log = new LogCapture();
        var answer = f.Load(url);
        f.Wait(() => answer.Calls > 0);

        Assert.Equal(1, server.Hits("/a.png"));
        Assert.Equal((6, 4), (answer.Texture!.width, answer.Texture.height));
        // The file decodes now, so the download has replaced the broken one.
        Assert.NotNull(Texture2DFrom(File.ReadAllBytes(f.FileOf(url))));
        Assert.True(log.Contains("does not decode", LogType.Warning));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersOfTheUrlStillRun()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(ImageFixture.Png(2, 2, Red), "image/png"));
        string url = server.Url("/a.png");

        using var log = new LogCapture();
        // The throwing callback is added first, so the second is reached only if the exception is
        // caught for each callback separately.
        NetworkTextureManager.LoadRemoteTexture(url, 0, 0, false, _ => throw new InvalidOperationException("caller bug"));
        var second = f.Load(url);
        f.Wait(() => second.Calls > 0);

        Assert.NotNull(second.Texture);
        Assert.True(log.Contains("caller bug", LogType.Error));
    }

    [Fact]
    public void UnloadingToZeroFreesAtEveryStage()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        using var gate = new SemaphoreSlim(0);
        var png = ImageFixture.Png(2, 2, Red);
        server.Serve("/slow.png", _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return Reply.Content(png, "image/png");
        });
        server.Serve("/queued.png", Reply.Content(png, "image/png"));
        server.Serve("/kept.png", Reply.Content(png, "image/png"));
        // With a single slot, the blocked slow download keeps the queued image waiting.
        NetworkTextureManager.ConcurrentCount = 1;

        // In flight: one of two callers leaves, then the other; the completion frees the texture and calls nobody.
        var slowA = f.Load(server.Url("/slow.png"));
        var slowB = f.Load(server.Url("/slow.png"));
        var queued = f.Load(server.Url("/queued.png"));
        // Only one of the two holders leaves, so the download goes on for slowB.
        NetworkTextureManager.UnLoadRemoteTexture(slowA.ShortName, slowA.Receive);
        NetworkTextureManager.UnLoadRemoteTexture(queued.ShortName, queued.Receive);
        f.Wait(() => server.Hits("/slow.png") == 1);
        gate.Release();
        f.Wait(() => slowB.Calls == 1);
        Assert.Equal(0, slowA.Calls);
        Assert.NotNull(slowB.Texture);

        // A waiting request unloaded to zero is never fetched.
        var kept = f.Load(server.Url("/kept.png"));
        // The single slot reaches kept after passing over the queued image, so the zero hits below
        // are final and not just early.
        f.Wait(() => kept.Calls == 1);
        Assert.Equal(0, server.Hits("/queued.png"));
        Assert.Equal(0, queued.Calls);

        // Loaded: the last unload destroys the shared texture.
        NetworkTextureManager.UnLoadRemoteTexture(slowB.ShortName, null);
        // True through the engine's equality for destroyed objects, as the reference itself is
        // still set. The other image must be untouched.
        Assert.True(slowB.Texture == null);
        Assert.False(kept.Texture == null);
    }

    [Fact]
    public void AFileMissAfterEveryCallerLeftStillDownloadsAndTheCompletionDropsTheImage()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        var png = ImageFixture.Png(2, 2, Red);
        server.Serve("/left.png", Reply.Content(png, "image/png"));
        server.Serve("/next.png", Reply.Content(png, "image/png"));
        var files = new List<(string Path, Action<byte[]?> Answer)>();
        var saved = new List<string>();
        // The hook holds back each answer, so the test decides when a file read ends and with
        // what.
        NetworkTextureManager.CustomLoadFileImpl = (path, answer) => files.Add((path, answer));
        NetworkTextureManager.CustomSaveFileImpl = (path, bytes) => saved.Add(path);
        NetworkTextureManager.ConcurrentCount = 1;

        var left = f.Load(server.Url("/left.png"));
        NetworkTextureManager.UnLoadRemoteTexture(left.ShortName, left.Receive);
        var next = f.Load(server.Url("/next.png"));
        // The left image has no holder any more but still occupies the only slot while its file is
        // read, so the next one has not started.
        Assert.Single(files);
        // Null means that there is no such file, which sends the image on to download.
        files[0].Answer(null);

        // The next image waits for the download of the left one, whose image nobody receives or stores.
        f.Wait(() => files.Count == 2);
        // The download was made although nobody was waiting; its slot is released only by the
        // completion.
        Assert.Equal(1, server.Hits("/left.png"));
        Assert.Equal(0, left.Calls);
        Assert.Empty(saved);
        files[1].Answer(null);
        f.Wait(() => next.Calls == 1);
        Assert.NotNull(next.Texture);
        Assert.Equal(new[] { f.FileOf(server.Url("/next.png")) }, saved);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AConcurrencyBelowOneStillLoadsEveryImage(int concurrent)
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        var png = ImageFixture.Png(2, 2, Red);
        server.Serve("/a.png", Reply.Content(png, "image/png"));
        server.Serve("/b.png", Reply.Content(png, "image/png"));
        // Taken literally, a limit of 0 or less would let nothing start, and the wait below would
        // time out.
        NetworkTextureManager.ConcurrentCount = concurrent;

        var a = f.Load(server.Url("/a.png"));
        var b = f.Load(server.Url("/b.png"));
        f.Wait(() => a.Calls == 1 && b.Calls == 1);
        Assert.NotNull(a.Texture);
        Assert.NotNull(b.Texture);
    }

    [Fact]
    public void AFileHitAfterTheLastHolderLeftIsDroppedAndCallsNobody()
    {
        using var f = new ImageFixture();
        var files = new List<Action<byte[]?>>();
        NetworkTextureManager.CustomLoadFileImpl = (path, answer) => files.Add(answer);
        string url = "http://127.0.0.1:1/hit.png";

        // The holder leaves while the file is read, without naming its callback.
        var left = f.Load(url);
        NetworkTextureManager.UnLoadRemoteTexture(left.ShortName, null);
        // The file is found after the only holder has left, so the bytes have nobody to go to.
        files[0](ImageFixture.Png(2, 2, Red));
        Assert.Equal(0, left.Calls);

        // Nothing was kept: a new request reads the file again instead of answering at once.
        var again = f.Load(url);
        // No answer yet and a second file read: had the texture been kept, this would be one
        // answer and one read.
        Assert.Equal((0, 2), (again.Calls, files.Count));
    }

    /// <summary>
    /// The source is 300 by 200. With match set and one side given, the other follows the
    /// proportions and is cut to a whole number: width 100 gives 200 × 100 / 300 = 66. With both
    /// sides given they are used as they are, even with match. Without match a missing side keeps
    /// the source's size, and zero or a negative number counts as missing.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true, 100, 66)]
    [InlineData(0, 50, true, 75, 50)]
    [InlineData(0, 0, true, 300, 200)]
    [InlineData(100, 50, true, 100, 50)]
    [InlineData(100, 0, false, 100, 200)]
    [InlineData(-5, 40, false, 300, 40)]
    public void ImagesAreResizedToTheWantedSize(int width, int height, bool match, int expectedW, int expectedH)
    {
        using var f = new ImageFixture();
        var source = new Texture2D(300, 200, TextureFormat.RGBA32, false) { name = "url:1" };
        var px = new Color32[300 * 200];
        Array.Fill(px, Red);
        source.SetPixels32(px);

        var result = NetworkTextureManager.CompressTexture(source, width, height, match);

        Assert.Equal((expectedW, expectedH), (result.width, result.height));
        Assert.Equal("url:1", result.name);
        // A single-colour source must keep its colour exactly at any size, so a blend with
        // anything else would show.
        Assert.All(result.GetPixels32(), p => Assert.Equal(Red, p));
        // A new texture with mipmaps, also when the size stays: the source is gone.
        Assert.True(result.mipmapCount > 1);
        Assert.True(source == null);
    }

    [Fact]
    public void ResizingSamplesPixelCentresWithoutWrappingTheEdges()
    {
        using var f = new ImageFixture();
        // Left half black, right half white: halving must keep a black left and a white right column.
        var source = new Texture2D(4, 1, TextureFormat.RGBA32, false);
        source.SetPixels32(new[] { new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255) });

        // The two new pixel centres fall on 1 and 3 of the width 4, each between two texels of one
        // colour, so even blended samples stay pure. Sampling at the left edge with wrapping would
        // mix white into the black.
        var result = NetworkTextureManager.CompressTexture(source, 2, 1, false).GetPixels32();

        Assert.Equal(new Color32(0, 0, 0, 255), result[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), result[1]);
    }

    [Fact]
    public void AResizedImageIsStoredAndALaterRunReadsItFromTheCacheFolder()
    {
        // Outlives both fixtures, so its hit count covers both runs.
        using var server = FaultServer.Start();
        server.Serve("/big.png", Reply.Content(ImageFixture.Png(40, 20, Red), "image/png"));
        string url = server.Url("/big.png");
        string file;
        using (var f = new ImageFixture())
        {
            var answer = f.Load(url, 10, 0, true);
            f.Wait(() => answer.Calls > 0);
            Assert.Equal((10, 5), (answer.Texture!.width, answer.Texture.height));
            file = f.FileOf(url);
            // The file holds the resized image, not the 40 by 20 one that was downloaded.
            Assert.Equal((10, 5), Size(Texture2DFrom(File.ReadAllBytes(file))));
            // Each fixture has a cache folder of its own, so the file is carried to the second run
            // through the temp folder.
            File.Copy(file, Path.Combine(Path.GetTempPath(), Path.GetFileName(file)), overwrite: true);
        }
        using (var f = new ImageFixture())
        {
            File.Copy(Path.Combine(Path.GetTempPath(), Path.GetFileName(file)), f.FileOf(url));
            // Another size is asked for; the stored image is used as it is, not resized again.
            var answer = f.Load(url, 2, 2, false);
            // Answered inside Load, without a frame, because the cache file was found.
            Assert.Equal(1, answer.Calls);
            Assert.Equal((10, 5), Size(answer.Texture));
            Assert.Equal("url:" + answer.ShortName, answer.Texture!.name);
            // Still the one download of the first run.
            Assert.Equal(1, server.Hits("/big.png"));
        }
        File.Delete(Path.Combine(Path.GetTempPath(), Path.GetFileName(file)));
    }

    [Fact]
    public void ASecondRequestWithAnotherSizeSharesTheFirstImage()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(ImageFixture.Png(20, 20, Red), "image/png"));
        string url = server.Url("/a.png");

        // The first request decides the size; the second joins it and its own 15 by 15 is ignored.
        var small = f.Load(url, 5, 5);
        var large = f.Load(url, 15, 15);
        f.Wait(() => large.Calls > 0);

        Assert.Same(small.Texture, large.Texture);
        Assert.Equal((5, 5), Size(large.Texture));
    }

    /// <summary>
    /// A file address, a bare path and text that is no address must all be answered with null and
    /// logged, so that a URL cannot make the manager read local files.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("not a url")]
    public void OnlyHttpAddressesAreFetched(string url)
    {
        using var f = new ImageFixture();
        using var log = new LogCapture();

        var answer = f.Load(url);
        f.Wait(() => answer.Calls > 0);

        Assert.Null(answer.Texture);
        Assert.True(log.Contains("refused", LogType.Error));
    }

    /// <summary>
    /// A forward slash is added only where there is no separator; an ending slash or backslash is
    /// kept as given.
    /// </summary>
    [Theory]
    [InlineData("cache", "cache/")]
    [InlineData("cache/", "cache/")]
    [InlineData("cache\\", "cache\\")]
    public void TheCacheFolderEndsWithASeparator(string dir, string expected)
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        string root = Path.Combine(f.Engine.Root, "x") + "/";
        NetworkTextureManager.CacheDir = root + dir;
        // These hooks report a miss and ignore saves, so the test needs no real folder at the odd
        // paths.
        NetworkTextureManager.CustomLoadFileImpl = (_, done) => done(null);
        NetworkTextureManager.CustomSaveFileImpl = (_, _) => { };

        f.Load(server.Url("/none.png"));

        // Read back after a load has used the folder, not straight after the assignment.
        Assert.Equal(root + expected, NetworkTextureManager.CacheDir);
    }

    [Fact]
    public void FileHooksMayAnswerLaterAndAThrowingSaveStillServesTheImage()
    {
        using var f = new ImageFixture();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(ImageFixture.Png(2, 2, Red), "image/png"));
        var saved = new List<string>();
        // The answer comes on the main thread after the hook has returned, so the manager may not
        // count on having it during the call.
        NetworkTextureManager.CustomLoadFileImpl = (path, done) => MainThread.Post(() => done(null));
        NetworkTextureManager.CustomSaveFileImpl = (path, bytes) =>
        {
            saved.Add(path);
            // A failed save must cost only the cache file: the image is still delivered and the
            // error is logged.
            throw new IOException("disk full");
        };

        using var log = new LogCapture();
        var answer = f.Load(server.Url("/a.png"));
        f.Wait(() => answer.Calls > 0);

        Assert.NotNull(answer.Texture);
        // Slashes are made alike on both sides because the two paths may be joined with different
        // separators.
        Assert.Equal(new[] { f.FileOf(server.Url("/a.png")).Replace('\\', '/') }, saved.Select(p => p.Replace('\\', '/')));
        Assert.True(log.Contains("disk full", LogType.Error));
    }

    [NginxFact]
    public void AgainstNginxAMissDownloadsAHitReadsTheFileAndACorruptFileIsFetchedAgain()
    {
        using var nginx = NginxServer.Start();
        nginx.AddFile("img/avatar.png", ImageFixture.Png(16, 8, Red));
        string url = nginx.Url("img/avatar.png");
        using var f = new ImageFixture();

        // A width of 8 with match halves 16 by 8 to 8 by 4.
        var miss = f.Load(url, 8, 0, true);
        f.Wait(() => miss.Calls > 0);
        Assert.Equal((8, 4), Size(miss.Texture));
        Assert.True(File.Exists(f.FileOf(url)));

        // Gone from the server: only the cache file can serve the next run.
        File.Delete(Path.Combine(nginx.Root, "img/avatar.png"));
        // While the texture is held, a request is answered from memory; giving it up forces the
        // next load to read the file.
        NetworkTextureManager.UnLoadRemoteTexture(miss.ShortName, null);
        var hit = f.Load(url, 8, 0, true);
        f.Wait(() => hit.Calls > 0);
        Assert.Equal((8, 4), Size(hit.Texture));

        NetworkTextureManager.UnLoadRemoteTexture(hit.ShortName, null);
        // The image goes back on the server first, since the broken file below leaves a download
        // as the only way to succeed.
        nginx.AddFile("img/avatar.png", ImageFixture.Png(16, 8, Red));
        // Starts like a PNG but goes on with bytes that do not decode, so a check of the first
        // bytes alone would not catch it.
        File.WriteAllBytes(f.FileOf(url), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6 });
        var refetch = f.Load(url, 8, 0, true);
        f.Wait(() => refetch.Calls > 0);
        Assert.Equal((8, 4), Size(refetch.Texture));
        // The refetched image was resized and written over the broken file.
        Assert.Equal((8, 4), Size(Texture2DFrom(File.ReadAllBytes(f.FileOf(url)))));
    }

    /// <summary>
    /// A missing or destroyed texture gives a size no image has, so a comparison fails clearly
    /// instead of throwing.
    /// </summary>
    private static (int, int) Size(Texture2D? t) => t == null ? (-1, -1) : (t.width, t.height);

    private static Texture2D? Texture2DFrom(byte[] bytes)
    {
        // The starting size does not matter, as LoadImage replaces it with that of the decoded
        // image; null tells the caller that the bytes did not decode.
        var t = new Texture2D(2, 2);
        return t.LoadImage(bytes) ? t : null;
    }
}
