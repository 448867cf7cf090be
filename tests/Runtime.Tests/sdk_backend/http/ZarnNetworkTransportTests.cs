/*
 * Drives ZarnNetwork's GET, POST, JSON, download, upload and local file calls against a server
 * that can cut, garble, withhold or oversize its reply. The callbacks Suc and Err write into one
 * shared list with a prefix, so a single string shows both the outcome and its text. Answer waits
 * for the first entry and then proves that no second one follows. A test that sends more than one
 * request must clear the list in between. Several tests also check that the loading view is gone
 * once the answer has come.
 */
using System.Text;
using RuntimeTests.Sdk;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Http;

/// <summary>How each kind of request answers: once, on the main thread, whatever the peer does.</summary>
public sealed class ZarnNetworkTransportTests : SdkCoreScope
{
    private readonly FaultServer server = FaultServer.Start();
    /// <summary>
    /// The list takes no lock, so the callbacks must run on the test's own thread.
    /// </summary>
    private readonly List<string> answers = new();

    public ZarnNetworkTransportTests() => ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private static ZarnNetwork Network => ZarnNetwork.Instance!;

    private void Suc(string text) => answers.Add("suc:" + text);

    private void Err(string text) => answers.Add("err:" + text);

    // Waits for the first answer, then a few frames more to be sure there is no second one.
    private string Answer(string what)
    {
        // This does not empty the list, so an answer left from an earlier request would end the
        // wait at once and then fail the single-entry check.
        Until(() => answers.Count > 0, what);
        Frames(5);
        return Assert.Single(answers);
    }

    public static TheoryData<string, Action<ZarnNetwork, ZarnNetwork.OnError>> BlankUrls => new()
    {
        { "get", (n, e) => n.DoGet(" ", null, e, true, true) },
        { "post", (n, e) => n.DoPost("", new Dictionary<string, object?>(), null, e, true, true) },
        { "json", (n, e) => n.DoPostJson(null!, "{}", null, e) },
        { "download", (n, e) => n.DoDownload("\t", "x", null, null, e) },
        { "upload", (n, e) => n.UploadFileBytes("", [1], null, e) },
    };

    [Theory]
    [MemberData(nameof(BlankUrls))]
    public void A_blank_url_answers_url_is_null_and_hides_the_loading_view(string why, Action<ZarnNetwork, ZarnNetwork.OnError> send)
    {
        // The loading view is shown by hand first, so that hiding it can be seen even for calls
        // that take no loading argument. The answer is checked without waiting, which means that a
        // blank URL must be answered inside the call itself.
        Network.ShowLoading(null, null);
        send(Network, Err);

        Assert.True(answers.SequenceEqual(["err:url is null"]), why);
        Assert.False(LoadingVisible);
    }

    /// <summary>
    /// Rows that end in just "err:" leave the engine's wording open. A null reply stands for a URL
    /// the engine refuses, and an empty body counts as success.
    /// </summary>
    public static TheoryData<string, Reply?, string> Faults => new()
    {
        { "an HTTP error status", Reply.Status(500, "down"), "err:HTTP/1.1 500 Internal Server Error" },
        { "a reply cut short", Reply.Text(new string('x', 5000)).CloseAfter(100), "err:" },
        { "garbage", Reply.Garbage(), "err:" },
        { "a reply", Reply.Text("{\"status\":1,\"msg\":\"ok\"}"), "suc:{\"status\":1,\"msg\":\"ok\"}" },
        { "an empty reply", Reply.Text(""), "suc:" },
        { "not an http URL", null, "err:not an http, https or file URL" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_get_answers_once_with_the_reply_or_the_engines_error(string why, Reply? reply, string expected)
    {
        string url = reply == null ? "ftp://127.0.0.1/x" : server.Url("/r");
        if (reply != null)
            server.Serve("/r", reply);

        Network.DoGet(url, Suc, Err, true, false);
        // A refused URL fails within the call, so its loading view is already hidden here; a
        // request to the server is still under way and shows it.
        Assert.Equal(reply != null, LoadingVisible);

        Assert.StartsWith(expected, Answer(why));
        Assert.False(LoadingVisible);
    }

    [Fact]
    public void A_stalled_server_times_out()
    {
        using var silent = SilentPort.Open();
        // A low limit keeps the wait short, since this server never answers.
        Network.requestTimeout = 1;

        Network.DoPost($"http://127.0.0.1:{silent.Port}/p", null, Suc, Err, false, true);

        Assert.Equal("err:Request timeout", Answer("the time-out"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_request_answers_nothing_more()
    {
        server.Serve("/r", Reply.Text("ok"));
        int errors = 0;

        // The answer is recorded before the throw, so Answer can see it. The error callback must
        // stay unused: an exception in the caller's code is logged and not reported as a failed
        // request.
        Network.DoGet(server.Url("/r"), _ => { answers.Add("suc"); throw new InvalidOperationException("game code fails"); }, _ => errors++, false, false);
        Answer("the reply");

        Assert.Equal(0, errors);
        Assert.True(Console.Contains("game code fails"));
    }

    [Fact]
    public void A_download_replaces_the_file_only_when_it_arrived_whole()
    {
        string target = Path.Combine(Engine.Root, "patch", "list-setting.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old list");
        byte[] body = Encoding.ASCII.GetBytes(new string('n', 64 * 1024));
        // The server closes after 1000 of the 65,536 bytes, so the client holds a partial body
        // that must not reach the target.
        server.Serve("/cut", Reply.Content(body).CloseAfter(1000));
        server.Serve("/missing", Reply.Status(404));
        server.Serve("/list", Reply.Content(body));

        foreach (var path in new[] { "/cut", "/missing" })
        {
            answers.Clear();
            Network.DoDownload(server.Url(path), target, null, Suc, Err);
            Assert.StartsWith("err:", Answer(path));
            Assert.Equal("old list", File.ReadAllText(target));
            // Data is gathered under the target's name plus PartSuffix. After a failure that file
            // must be gone and the old list intact.
            Assert.False(File.Exists(target + ZarnNetwork.PartSuffix));
        }

        answers.Clear();
        var progress = new List<(long, long)>();
        Network.DoDownload(server.Url("/list"), target, (size, total) => progress.Add((size, total)), Suc, Err);

        Assert.Equal("suc:" + target, Answer("the download"));
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ZarnNetwork.PartSuffix));
        // This fixes the total in each progress report, not how many reports come.
        Assert.All(progress, p => Assert.Equal(body.Length, p.Item2));
    }

    [Fact]
    public void A_download_into_a_missing_folder_makes_it()
    {
        // Neither a nor b exists yet, so two levels of folder have to be made.
        string target = Path.Combine(Engine.Root, "a", "b", "c.bin");
        server.Serve("/f", Reply.Text("abc"));

        Network.DoDownload(server.Url("/f"), target, null, Suc, Err);

        Assert.Equal("suc:" + target, Answer("the download"));
        Assert.Equal("abc", File.ReadAllText(target));
    }

    [Fact]
    public void Uploads_send_the_raw_bytes_with_the_common_headers()
    {
        server.Serve("/voice", Reply.Text("stored"));
        ZarnSDKCache.zarn_uid = "u 1";
        string file = Path.Combine(Engine.Root, "voice.amr");
        // The byte 250 is not valid UTF-8 on its own, so sending the body as text would alter it.
        File.WriteAllBytes(file, [1, 2, 3, 250]);

        Network.UploadFile(server.Url("/voice"), Path.Combine(Engine.Root, "none.amr"), Suc, Err);
        // A missing file is answered inside the call, with nothing to wait for.
        Assert.Equal("err:file not exists", Assert.Single(answers));
        answers.Clear();
        Network.UploadFile(server.Url("/voice"), file, Suc, Err);
        Assert.False(LoadingVisible);

        Assert.Equal("suc:stored", Answer("the upload"));
        var request = server.Last("/voice")!;
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, request.Body);
        // The space in the user id is escaped as %20 in the header.
        Assert.Equal("u%201", request.Header("x-z-uid"));
    }

    [Fact]
    public void A_json_post_sends_its_body_and_headers_without_the_common_ones()
    {
        server.Serve("/json", Reply.Text("{}"));
        ZarnSDKCache.zarn_uid = "u";

        Network.DoPostJson(server.Url("/json"), new Dictionary<string, object?> { ["x-trace"] = 7 }, "{\"a\":\"中\"}", Suc, Err);

        Assert.Equal("suc:{}", Answer("the post"));
        var request = server.Last("/json")!;
        Assert.Equal("{\"a\":\"中\"}", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json;charset=utf-8", request.Header("Content-Type"));
        // The header value is given as the number 7 and sent as its text.
        Assert.Equal("7", request.Header("x-trace"));
        Assert.Null(request.Header("x-z-uid"));
    }

    [Fact]
    public void A_local_file_is_read_and_handed_over_url_encoded()
    {
        string file = Path.Combine(Engine.Root, "zarn-operation-config.txt");
        File.WriteAllText(file, "tag a+b");

        Network.DoGetLocalFileContent(file, Suc);
        // The space becomes %20 and the plus sign %2B, so a decoder can tell them apart.
        Assert.Equal("suc:tag%20a%2Bb", Answer("the file"));

        answers.Clear();
        Network.DoGetLocalFileContent(Path.Combine(Engine.Root, "absent.txt"), Suc);
        // A missing file is reported through the same callback with empty text, so callers cannot
        // tell it from an empty file.
        Assert.Equal("suc:", Answer("the missing file"));
    }

    /// <summary>
    /// The replies of long.MaxValue bytes never finish in practice, so those requests end just
    /// because the client breaks off. Chunked replies and those ended by closing announce no
    /// length, so the client has to count what arrives.
    /// </summary>
    public static TheoryData<string, Reply, bool> OversizeReplies => new()
    {
        { "an endless chunked reply to a GET", Reply.Generated(long.MaxValue).Chunked(), false },
        { "an endless reply to a POST, ended by closing", Reply.Generated(long.MaxValue).UntilClose(), true },
        { "a 100 MB reply to a GET", Reply.Generated(100_000_000), false },
        { "a 100 MB chunked reply to a POST", Reply.Generated(100_000_000).Chunked(), true },
    };

    [Theory]
    [MemberData(nameof(OversizeReplies))]
    public void A_reply_past_the_limit_fails_once_having_kept_no_more_than_the_limit(string why, Reply reply, bool post)
    {
        server.Serve("/big", reply);
        // 16 MiB is the default and equals the 16777216 named in the expected error.
        Assert.Equal(16L * 1024 * 1024, Network.maxReplyBytes);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);

        if (post)
            Network.DoPost(server.Url("/big"), new Dictionary<string, object?> { ["a"] = 1 }, Suc, Err, true, true);
        else
            Network.DoGet(server.Url("/big"), Suc, Err, true, true);
        string answer = Answer(why);

        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.True(answer.StartsWith("err:", StringComparison.Ordinal) && answer.EndsWith("the 16777216 bytes it may have", StringComparison.Ordinal),
            why + ": " + answer);
        // The counter covers the whole process, buffer growth included, so the bound is six times
        // the reply limit and not the limit itself.
        Assert.True(allocated < 96L * 1024 * 1024, $"{why}: {allocated} bytes allocated");
        Assert.False(LoadingVisible);
    }

    [Fact]
    public void A_reply_within_a_lowered_limit_still_arrives_whole()
    {
        server.Serve("/r", Reply.Text("{\"status\":1}"));
        // {"status":1} is exactly 12 bytes, so the limit is inclusive: a reply of that size is
        // still accepted.
        Network.maxReplyBytes = 12;

        Network.DoGet(server.Url("/r"), Suc, Err, false, false);

        Assert.Equal("suc:{\"status\":1}", Answer("the reply"));
    }
}
