/*
 * Exercises WebRequest from end to end: headers, form and raw uploads, error classes, size limits,
 * timeouts, aborts, coroutines, local files and refused arguments. Tests that need a server script
 * a FaultServer reply for a path, send through engine.Run, then check both the client's view and,
 * for uploads, what the server recorded. Completion is delivered while the engine steps frames, so
 * a test that sends a request itself must step until isDone. Tests about refused arguments stop
 * before anything is sent.
 */
using System.Collections;
using System.Text;
using Engine.Networking;
using StandIns;
using TestPeers;

namespace Engine.Tests.Networking;

public class WebRequestTests
{
    [Fact]
    public void GetSendsHeadersAndKeepsTheReply()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/hello", Reply.Text("你好 world").WithHeader("X-Reply", "a"));

        using var request = WebRequest.Get(server.Url("/hello?x=1&y=%20"));
        request.SetRequestHeader("x-z-uid", "42");
        // Header names ignore case, so this replaces the value set above and the server sees 43
        // only.
        request.SetRequestHeader("X-Z-UID", "43");
        request.SetRequestHeader("Accept", "text/plain");
        engine.Run(request);

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("你好 world", request.downloadHandler!.text);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("你好 world"), request.downloadedBytes);
        Assert.Equal("a", request.GetResponseHeader("x-reply"));
        // The two Chinese characters take 3 bytes each in UTF-8 and " world" takes 6, which makes
        // 12.
        Assert.Equal("12", request.GetResponseHeader("content-length"));

        var seen = server.Last("/hello")!;
        Assert.Equal("GET", seen.Method);
        // The query reaches the server as written: %20 is neither decoded nor escaped a second
        // time.
        Assert.Equal("x=1&y=%20", seen.Query);
        Assert.Equal("43", seen.Header("x-z-uid"));
        Assert.Equal("text/plain", seen.Header("Accept"));
        // The request does not offer compression on its own, so the byte counts above are those of
        // the plain text.
        Assert.Null(seen.Header("Accept-Encoding"));
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void FormPostSendsFieldsInOrderUrlEncoded()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/form", Reply.Text("{\"status\":1}"));

        // A list of pairs keeps the order of the fields and would allow repeated names. A null
        // value is sent as an empty one, giving "empty=".
        var fields = new List<KeyValuePair<string, string?>>
        {
            new("zarn_uid", "u 1"),
            new("a", "x&y=z+1%"),
            new("名字", "值"),
            new("empty", null),
            new("b", "-._*~"),
        };
        using var request = WebRequest.Post(server.Url("/form"), fields);
        engine.Run(request);

        Assert.Equal(WebRequest.Result.Success, request.result);
        var seen = server.Last("/form")!;
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // Names and values are escaped separately, so the '&' and '=' inside "x&y=z+1%" become %26
        // and %3D and cannot be taken for separators.
        Assert.Equal("zarn_uid=u+1&a=x%26y%3Dz%2B1%25&%E5%90%8D%E5%AD%97=%E5%80%BC&empty=&b=-._*%7E", seen.BodyText);
        Assert.Equal(seen.Body.Length.ToString(), seen.Header("Content-Length"));
        Assert.Equal(1f, request.uploadProgress);
        Assert.Equal((ulong)seen.Body.Length, request.uploadedBytes);
    }

    [Fact]
    public void RawAndJsonPostsCarryTheirContentType()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/up", Reply.Text("ok"));
        byte[] payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

        // The content type is passed on exactly as given; no boundary is added to it.
        using var raw = WebRequest.Post(server.Url("/up"), payload, "multipart/form-data");
        engine.Run(raw);
        var seenRaw = server.Last("/up")!;
        Assert.Equal("multipart/form-data", seenRaw.Header("Content-Type"));
        Assert.Equal(payload, seenRaw.Body);

        using var json = WebRequest.PostJson(server.Url("/up"), "{\"order_id\":\"单\"}");
        // Setting the header after PostJson replaces the type that came with it, so the server
        // sees this exact value and not two.
        json.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        json.SetRequestHeader("x-extra", "1");
        engine.Run(json);
        var seenJson = server.Last("/up")!;
        Assert.Equal("application/json;charset=utf-8", seenJson.Header("Content-Type"));
        Assert.Equal("1", seenJson.Header("x-extra"));
        Assert.Equal("{\"order_id\":\"单\"}", seenJson.BodyText);
    }

    /// <summary>
    /// Each row holds a name, a reply, the expected result, status code and start of the error
    /// text. Where the body breaks off after good headers, the code stays 200 although the result
    /// is a ConnectionError, so a caller must not judge success by the code alone. Garbage yields
    /// no status line, hence code 0.
    /// </summary>
    public static TheoryData<string, Reply, WebRequest.Result, long, string> Failures => new()
    {
        { "404", Reply.Status(404, "no such page"), WebRequest.Result.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "500", Reply.Status(500), WebRequest.Result.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error" },
        { "closed early", Reply.Content(new byte[10_000]).CloseAfter(3000), WebRequest.Result.ConnectionError, 200, "Failed to receive data" },
        { "reset", Reply.Content(new byte[10_000]).ResetAfter(3000), WebRequest.Result.ConnectionError, 200, "Failed to receive data" },
        { "length too long", Reply.Content(new byte[100]).WithContentLength(5000), WebRequest.Result.ConnectionError, 200, "Failed to receive data" },
        { "chunked cut", Reply.Content(new byte[10_000]).Chunked().CloseAfter(3000), WebRequest.Result.ConnectionError, 200, "Failed to receive data" },
        { "garbage", Reply.Garbage(), WebRequest.Result.ConnectionError, 0, "Failed to receive data" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresGetTheirResultClass(string name, Reply reply, WebRequest.Result expected, long code, string error)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/f", reply);

        using var request = WebRequest.Get(server.Url("/f"));
        engine.Run(request);

        // The row's name and the actual outcome go into the message, since a bare comparison would
        // not show which reply failed or why.
        Assert.True(expected == request.result, name + ": " + request.result + " " + request.error);
        Assert.Equal(code, request.responseCode);
        // Only the start is compared, because further detail may follow the fixed text.
        Assert.StartsWith(error, request.error);
    }

    /// <summary>
    /// The error text checked at the end of the test below spells this number out, so the two must
    /// change together.
    /// </summary>
    private const long BufferLimit = 100_000;

    /// <summary>
    /// The limit is inclusive: 100,000 bytes fit and 100,001 do not. Chunked and until-close
    /// replies state no length, so there the excess shows only by counting what arrives. The last
    /// row sends just 10 bytes, so its failure has to come from the stated length.
    /// </summary>
    public static TheoryData<string, Reply, bool> BodiesAgainstABufferLimit => new()
    {
        { "exactly the limit", Reply.Generated(BufferLimit), true },
        { "stating one byte more", Reply.Generated(BufferLimit + 1), false },
        { "chunked, one byte more", Reply.Generated(BufferLimit + 1).Chunked(), false },
        { "endless, chunked", Reply.Generated(long.MaxValue).Chunked(), false },
        { "endless, until the connection closes", Reply.Generated(long.MaxValue).UntilClose(), false },
        { "stating far more than it sends", Reply.Content(new byte[10]).WithContentLength(long.MaxValue / 2), false },
    };

    [Theory]
    [MemberData(nameof(BodiesAgainstABufferLimit))]
    public void ABufferWithALimitStopsAReplyThatGoesPastIt(string name, Reply reply, bool fits)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/b", reply);
        var buffer = new DownloadHandlerBuffer(BufferLimit);

        using var request = new WebRequest(server.Url("/b"), "GET", buffer);
        engine.Run(request);

        // One byte past the limit is enough to know that the body is too long. The bound also
        // shows that an endless reply is not read on.
        Assert.True(request.downloadedBytes <= BufferLimit + 1, $"{name}: {request.downloadedBytes} bytes read");
        if (fits)
        {
            Assert.Equal(WebRequest.Result.Success, request.result);
            Assert.Equal(BufferLimit, buffer.data!.Length);
            return;
        }
        Assert.True(request.result == WebRequest.Result.DataProcessingError, name + ": " + request.result + " " + request.error);
        Assert.Contains("the 100000 bytes it may have", buffer.error);
    }

    [Fact]
    public void ProtocolErrorKeepsTheErrorBody()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/missing", Reply.Status(404, "no such page"));

        using var request = WebRequest.Get(server.Url("/missing"));
        engine.Run(request);

        // The body of an error reply is kept in the buffer, so a caller can still read the
        // server's explanation.
        Assert.Equal("no such page", request.downloadHandler!.text);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var engine = new HeadlessEngine();
        using var request = WebRequest.Get(FreePort.RefusedUrl("/x"));
        engine.Run(request);

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        // No reply was received, so there is no status and the code stays 0.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void TimeOutCoversAStalledBody()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // The headers and 1000 bytes arrive and then nothing more, so a timeout that ended with
        // the headers would not catch this.
        server.Serve("/stall", Reply.Content(new byte[100_000]).StallAfter(1000));

        using var request = WebRequest.Get(server.Url("/stall"));
        // Run itself gives up after 15 seconds, so the request's own timeout has to fire well
        // before that.
        request.timeout = 1;
        engine.Run(request);

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // What arrived before the timeout is still counted.
        Assert.Equal(1000ul, request.downloadedBytes);
    }

    [Fact]
    public void TimeOutCoversAServerThatNeverAnswers()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // No headers are ever sent, so unlike the stalled body above the response code stays 0.
        server.Serve("/hang", Reply.Hang());

        using var request = WebRequest.Get(server.Url("/hang"));
        request.timeout = 1;
        engine.Run(request);

        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void AbortMidDownloadEndsAsAbortedAtTheNextFrame()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/big", Reply.Content(new byte[1_000_000]).StallAfter(50_000));

        using var request = WebRequest.Get(server.Url("/big"));
        var op = request.SendWebRequest();
        // Waiting for the stall point fixes the progress: 50,000 of 1,000,000 bytes is 0.05, in
        // the middle of the accepted range.
        Assert.True(engine.StepUntil(() => request.downloadedBytes >= 50_000));
        Assert.Equal(200, request.responseCode);
        Assert.InRange(request.downloadProgress, 0.04f, 0.06f);
        Assert.InRange(op.progress, 0.04f, 0.06f);

        request.Abort();
        // A running request is not finished inside Abort. It ends when the engine steps, so code
        // after Abort cannot take isDone for granted.
        Assert.False(request.isDone);
        Assert.True(engine.StepUntil(() => request.isDone));

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.True(op.isDone);
    }

    [Fact]
    public void AbortBeforeSendingEndsTheRequestAtOnce()
    {
        using var engine = new HeadlessEngine();
        using var request = WebRequest.Get("http://127.0.0.1:1/never");
        // A request that was never sent has no transfer to wind down, so it is done at once,
        // without a frame.
        request.Abort();

        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        // An aborted request is used up and cannot be sent afterwards.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void CompletionArrivesOnTheMainThreadAndResumesACoroutine()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // The delay makes the coroutine really wait at its yield; a reply that was there at once
        // might not test the resuming.
        server.Serve("/slow", Reply.Text("done").DelayHeaders(TimeSpan.FromMilliseconds(100)));
        int mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();

        IEnumerator Routine()
        {
            // The using block spans the yield, so the request is disposed only after the coroutine
            // has resumed and read the text.
            using var request = WebRequest.Get(server.Url("/slow"));
            var op = request.SendWebRequest();
            op.completed += _ => log.Add("completed on main: " + (Environment.CurrentManagedThreadId == mainThread));
            yield return op;
            log.Add("resumed with " + request.downloadHandler!.text + ", done: " + request.isDone);
        }

        var host = new GameObject("net").AddComponent<Host>();
        host.StartCoroutine(Routine());
        // Two entries are due, one from the completed callback and one from the resumed coroutine.
        // The check after this also fixes their order: the callback comes first.
        Assert.True(engine.StepUntil(() => log.Count == 2));
        Assert.Equal(["completed on main: True", "resumed with done, done: True"], log);
    }

    [Fact]
    public void LocalFilesReadThroughFileUrlsAndPaths()
    {
        using var engine = new HeadlessEngine();
        string path = Path.Combine(engine.Root, "tag file.txt");
        // WriteAllText adds no byte order mark of its own, so the one in the string becomes the
        // first three bytes of the file. The text read back must not contain it. The space in the
        // file name makes the URL form carry an escape that has to be decoded again.
        File.WriteAllText(path, "\uFEFFoperation=1");

        using var byUrl = engine.Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        using var byPath = engine.Run(WebRequest.Get(path));
        using var missing = engine.Run(WebRequest.Get(Path.Combine(engine.Root, "none.txt")));

        Assert.Equal(WebRequest.Result.Success, byUrl.result);
        Assert.Equal("operation=1", byUrl.downloadHandler!.text);
        Assert.Equal("operation=1", byPath.downloadHandler!.text);
        // A missing file is reported in the class used for failed connections, so callers can
        // treat local and remote sources alike.
        Assert.Equal(WebRequest.Result.ConnectionError, missing.result);
        Assert.StartsWith("Failed to receive data: Cannot open file", missing.error);
    }

    /// <summary>
    /// Content-Length and Host are set by the request itself, and a header name may not contain a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("Content-Length")]
    [InlineData("Host")]
    [InlineData("bad name")]
    public void HeadersTheRequestOwnsOrThatAreMalformedAreRefused(string name)
    {
        using var request = WebRequest.Get("http://127.0.0.1/");
        // The refusal comes when the header is set, not when the request is sent, so the faulty
        // call is the one that throws.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, "1"));
    }

    [Fact]
    public void HeaderValuesWithLineBreaksAreRefused()
    {
        using var request = WebRequest.Get("http://127.0.0.1/");
        // Written out unchanged, the line break would end this header and turn "Evil: 1" into a
        // header of its own.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("x-z-token", "a\r\nEvil: 1"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void UrlsOtherThanHttpAndFilesAreRefused(string url)
    {
        // The constructor itself throws, so there is no request to dispose. A relative path is
        // refused even though the full path of a local file is accepted.
        Assert.Throws<ArgumentException>(() => new WebRequest(url));
    }

    /// <summary>
    /// Empty on purpose of use: StartCoroutine needs a component on a GameObject to run the
    /// routine.
    /// </summary>
    private sealed class Host : MonoBehaviour
    {
    }
}
