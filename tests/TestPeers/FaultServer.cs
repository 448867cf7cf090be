/*
 * Accepts connections through an AcceptLoop and serves each on its own task: read one request,
 * count and record it, pick the scripted reply for its path, send it, close the socket. Tests
 * script paths with Serve and afterwards read back hits, requests and bytes sent. These tables are
 * shared between the connection tasks and the test thread, hence the concurrent collections.
 * AnswerAsync applies the faults in a fixed order: hold, delay, silence, raw bytes, then a normal
 * head with a body that may be cut, dripped or stalled.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using StandIns;

namespace TestPeers;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (a free port) whose replies are scripted per path, faults included: see
/// <see cref="Reply"/>. Every connection serves one request and closes. Unscripted paths get 404.
/// </summary>
public sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Checked before each read, so a head without its blank line is given up once it has grown
    /// past 65,536 bytes.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;

    /// <summary>
    /// The int passed to a route is the zero-based number of the request on that path. Paths are
    /// compared by ordinal, so case matters.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, int, Reply>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> sent = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    /// <summary>
    /// Used as a set of the sockets still being served; the byte value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly AcceptLoop listener;

    private FaultServer(int port)
    {
        listener = new AcceptLoop(Accepted, CloseOpen, port);
    }

    public static FaultServer Start() => new(0);

    /// <summary>On <paramref name="port"/>: a server that comes up where connections were refused before.</summary>
    public static FaultServer Start(int port) => new(port);

    public int Port => listener.Port;

    /// <summary>The address of a path on this server ("/a/b?x=1").</summary>
    public string Url(string pathAndQuery) =>
        $"http://127.0.0.1:{Port}" + (pathAndQuery.StartsWith('/') ? pathAndQuery : "/" + pathAndQuery);

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>The last request received on a path, or null.</summary>
    public RecordedRequest? Last(string path) => requests.LastOrDefault(r => r.Path == path);

    /// <summary>How many requests a path has received.</summary>
    public int Hits(string path) => hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>Body bytes written to the sockets of a path's requests (what the client took or the kernel buffered).</summary>
    public long BytesSent(string path) => sent.TryGetValue(path, out long n) ? n : 0;

    /// <summary>Answers every request on <paramref name="path"/> with <paramref name="reply"/>.</summary>
    public void Serve(string path, Reply reply) => routes[path] = (_, _) => reply;

    /// <summary>The n-th request on the path gets the n-th reply; the last one repeats (content that changes).</summary>
    public void Serve(string path, Reply first, params Reply[] then)
    {
        Reply[] sequence = [first, .. then];
        // With three replies, requests 0, 1 and 2 get their own, and request 5 gets index 2 again.
        routes[path] = (_, n) => sequence[Math.Min(n, sequence.Length - 1)];
    }

    /// <summary>Chooses the reply from the request.</summary>
    public void Serve(string path, Func<RecordedRequest, Reply> choose) => routes[path] = (r, _) => choose(r);

    public void Dispose() => listener.Dispose();

    private void Accepted(Socket socket)
    {
        // Entered before the task starts, so that CloseOpen can find the socket from the first
        // moment.
        open[socket] = 0;
        // The task is not awaited; ServeConnectionAsync handles its own exceptions, so none goes
        // unseen.
        _ = Task.Run(() => ServeConnectionAsync(socket));
    }

    private void CloseOpen()
    {
        // Disposing a socket makes its pending read or write fail, which ends the connection's
        // task through its catch. Keys is a snapshot, so tasks may remove their entries during the
        // loop.
        foreach (var socket in open.Keys)
            socket.Dispose();
    }

    private async Task ServeConnectionAsync(Socket socket)
    {
        var token = listener.Stopping;
        try
        {
            socket.NoDelay = true;
            // The stream does not own the socket: the finally block closes it, and AnswerAsync
            // still needs it for shutdown and reset.
            using var stream = new NetworkStream(socket, ownsSocket: false);
            var request = await ReadRequestAsync(stream, token).ConfigureAwait(false);
            if (request == null)
                return;
            // AddOrUpdate returns the new count, so subtracting one gives 0 for the first request.
            // Paths without a route are counted too.
            int n = hits.AddOrUpdate(request.Path, 1, (_, v) => v + 1) - 1;
            // Recorded before the reply is chosen or sent, so a test can see a request whose
            // answer is still being held back.
            requests.Enqueue(request);
            var reply = routes.TryGetValue(request.Path, out var route) ? route(request, n) : Reply.Status(404, "not found");
            await AnswerAsync(socket, stream, request, reply, n => sent.AddOrUpdate(request.Path, n, (_, v) => v + n), token)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client left, or the server is stopping: nothing to answer.
        }
        catch (Exception e)
        {
            // Reached by faults in a test's own reply function or by a malformed chunk size, for
            // instance. Nobody awaits this task, so printing is the only way they show.
            Console.Error.WriteLine("fault server: " + e);
        }
        finally
        {
            open.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    private static async Task AnswerAsync(Socket socket, NetworkStream stream, RecordedRequest request, Reply reply,
        Action<long> count, CancellationToken token)
    {
        // The hold comes before the delay and before every kind of answer, so the client gets no
        // byte until it is released.
        if (reply.Release != null)
            await reply.Release.WaitAsync(token).ConfigureAwait(false);
        if (reply.HeaderDelay > TimeSpan.Zero)
            await Task.Delay(reply.HeaderDelay, token).ConfigureAwait(false);
        if (reply.NeverAnswer)
        {
            // Keeps the connection open without a word until the client closes it or the server
            // stops.
            await WaitForCloseAsync(stream, token).ConfigureAwait(false);
            return;
        }
        if (reply.RawBytes != null)
        {
            // Raw bytes replace the whole response, status line included. They are not added to
            // BytesSent.
            await stream.WriteAsync(reply.RawBytes, token).ConfigureAwait(false);
            socket.Shutdown(SocketShutdown.Send);
            return;
        }

        var (status, body, contentRange) = Select(request, reply);
        // An explicitly stated length wins even when it is untrue; next comes the generated
        // length, then the length of the selected body, which for a range is the slice. It is
        // worked out before HEAD empties the body, so HEAD still states the length that GET would.
        long statedLength = reply.StatedLength ?? reply.GeneratedLength ?? body.Length;
        if (request.Method == "HEAD")
            body = [];
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {ReasonOf(status)}\r\n");
        head.Append("Connection: close\r\n");
        head.Append("Content-Type: ").Append(reply.ContentType).Append("\r\n");
        if (reply.HonoursRange)
            head.Append("Accept-Ranges: bytes\r\n");
        if (contentRange != null)
            head.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        // Any other mode writes neither header, which leaves the closing of the connection as the
        // only mark of the body's end.
        switch (reply.Length)
        {
            case Reply.LengthMode.Stated:
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {statedLength}\r\n");
                break;
            case Reply.LengthMode.Chunked:
                head.Append("Transfer-Encoding: chunked\r\n");
                break;
        }
        foreach (var (name, value) in reply.ExtraHeaders)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);

        // A generated body is produced block by block, so a very large length needs no array of
        // that size.
        if (reply.GeneratedLength is long generated)
        {
            await WriteGeneratedAsync(stream, reply.CutAfter is long cutAt ? Math.Min(cutAt, generated) : generated, reply, count, token)
                .ConfigureAwait(false);
        }
        else
        {
            // The cut shortens what is written but not what the head has promised: a 100-byte body
            // cut after 10 still says Content-Length: 100, so the client sees a body that ends
            // early.
            long limit = reply.CutAfter is long cut ? Math.Min(cut, body.Length) : body.Length;
            await WriteBodyAsync(stream, body.AsMemory(0, (int)limit), reply, token).ConfigureAwait(false);
            count(limit);
        }

        switch (reply.Cut)
        {
            case Reply.CutKind.Reset:
                // Lingering for zero seconds makes the close abort the connection with a reset
                // instead of an orderly end.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return;
            case Reply.CutKind.Stall:
                await WaitForCloseAsync(stream, token).ConfigureAwait(false);
                return;
            // Ends in an orderly way but skips the final chunk, so a chunked body is visibly
            // incomplete.
            case Reply.CutKind.Close:
                break;
            default:
                // The zero-size chunk marks a chunked body as complete, so only uncut replies send
                // it.
                if (reply.Length == Reply.LengthMode.Chunked)
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
                break;
        }
        // Tells the client that no more data follows, while this side can still read.
        socket.Shutdown(SocketShutdown.Send);
        // Let the client read everything before the socket goes away (a close with unread input would reset it).
        await DrainAsync(stream, TimeSpan.FromSeconds(2), token).ConfigureAwait(false);
    }

    private static async Task WriteBodyAsync(NetworkStream stream, ReadOnlyMemory<byte> body, Reply reply, CancellationToken token)
    {
        // Without dripping, the body goes out in slices of at most 64 KB. With DripBytes 4, a
        // 10-byte body goes out as 4, 4 and 2 bytes.
        int step = reply.DripBytes > 0 ? reply.DripBytes : 64 * 1024;
        for (int at = 0; at < body.Length; at += step)
        {
            var slice = body.Slice(at, Math.Min(step, body.Length - at));
            // Chunk sizes are hexadecimal: a full slice of 65,536 bytes is announced as 10000.
            if (reply.Length == Reply.LengthMode.Chunked)
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{slice.Length:x}\r\n"), token).ConfigureAwait(false);
            await stream.WriteAsync(slice, token).ConfigureAwait(false);
            if (reply.Length == Reply.LengthMode.Chunked)
                await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
            // Pauses only between slices, so no delay follows the last one.
            if (reply.DripBytes > 0 && at + step < body.Length)
                await Task.Delay(reply.DripInterval, token).ConfigureAwait(false);
        }
    }

    private static async Task WriteGeneratedAsync(NetworkStream stream, long length, Reply reply, Action<long> count, CancellationToken token)
    {
        var block = new byte[64 * 1024];
        // The values repeat every 256 bytes, and the block length is a multiple of 256, so the
        // pattern runs on unbroken from block to block. The byte at offset p of the body is (p *
        // 31 + 7) mod 256: 7, 38, 69 and so on.
        for (int i = 0; i < block.Length; i++)
            block[i] = (byte)(i * 31 + 7);
        for (long at = 0; at < length;)
        {
            // The last block may be shorter: 100,000 bytes go out as 65,536 and 34,464.
            int n = (int)Math.Min(block.Length, length - at);
            if (reply.Length == Reply.LengthMode.Chunked)
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), token).ConfigureAwait(false);
            await stream.WriteAsync(block.AsMemory(0, n), token).ConfigureAwait(false);
            if (reply.Length == Reply.LengthMode.Chunked)
                await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
            // Counted after each block, so BytesSent grows while the transfer runs and shows how
            // far it got before the client left.
            count(n);
            at += n;
        }
    }

    /// <summary>Status, body slice and Content-Range for a reply, the way a static file server picks them.</summary>
    private static (int Status, byte[] Body, string? ContentRange) Select(RecordedRequest request, Reply reply)
    {
        var range = request.Header("Range");
        // A range counts only for a reply that honours ranges and has status 200. In every other
        // case, an unusable header included, the whole body goes out with the scripted status.
        if (!reply.HonoursRange || reply.StatusCode != 200 || range == null || !TryParseRange(range, reply.Body.Length, out long start, out long end))
            return (reply.StatusCode, reply.Body, null);
        // Must come before the slice: for a 10-byte body, "bytes=20-30" arrives here as start 20
        // and end 9, which cannot be cut out. An empty body also ends here.
        if (start >= reply.Body.Length)
            return (416, [], $"bytes */{reply.Body.Length}");
        // The end is inclusive, hence the +1: "bytes=2-5" takes four bytes. ContentRangeShift
        // changes only the header, so a shift of 1 sends those same bytes labelled 3-6.
        var slice = reply.Body[(int)start..(int)(end + 1)];
        return (206, slice, $"bytes {start + reply.ContentRangeShift}-{end + reply.ContentRangeShift}/{reply.Body.Length}");
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n" range; anything else is ignored (whole body), as servers may.</summary>
    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = end = 0;
        // A comma means several ranges, which are not supported and count as no range.
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
            return false;
        var ranges = header[6..].Trim();
        int dash = ranges.IndexOf('-');
        if (dash < 0)
            return false;
        string a = ranges[..dash].Trim(), b = ranges[(dash + 1)..].Trim();
        var inv = CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            // The suffix form asks for the last n bytes: "-3" of 10 gives 7 to 9, and "-50" gives
            // the whole body. NumberStyles.None accepts digits only, so signs are rejected.
            if (!long.TryParse(b, NumberStyles.None, inv, out long suffix) || suffix == 0)
                return false;
            start = Math.Max(0, length - suffix);
            end = length - 1;
            return true;
        }
        if (!long.TryParse(a, NumberStyles.None, inv, out start))
            return false;
        if (b.Length == 0)
            end = length - 1;
        else if (!long.TryParse(b, NumberStyles.None, inv, out end) || end < start)
            return false;
        // Clamped only after the order check, so "5-100" of 10 becomes 5 to 9, while a start
        // beyond the body stays as it is for Select to answer with 416.
        end = Math.Min(end, length - 1);
        return true;
    }

    private static async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        // Byte by byte up to the blank line, so that nothing of the body is read ahead.
        while (!EndsWithBlankLine(head))
        {
            if (head.Count > MaxHeaderBytes)
                return null;
            int n = await stream.ReadAsync(one, token).ConfigureAwait(false);
            // The client closed before finishing its head; null makes the caller drop the
            // connection without recording a request.
            if (n == 0)
                return null;
            head.Add(one[0]);
        }
        // Latin-1 maps each byte to one character, so no header byte can fail to decode.
        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3)
            return null;
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        // Exists only to use the header lookup before the body is known; the returned request is
        // built anew with the body.
        var probe = new RecordedRequest(requestLine[0], requestLine[1], headers, []);
        byte[] body;
        // Chunked encoding takes precedence over Content-Length. With neither, or with a length
        // that is not a plain number, the body is empty.
        if (probe.Header("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true)
            body = await ReadChunkedAsync(stream, token).ConfigureAwait(false);
        else if (long.TryParse(probe.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long length) && length > 0)
            body = await ReadExactlyAsync(stream, (int)length, token).ConfigureAwait(false);
        else
            body = [];
        return new RecordedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static async Task<byte[]> ReadExactlyAsync(NetworkStream stream, int length, CancellationToken token)
    {
        var body = new byte[length];
        // Throws EndOfStreamException if the client leaves early; that is an IOException, so
        // ServeConnectionAsync ends quietly.
        await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
        return body;
    }

    private static async Task<byte[]> ReadChunkedAsync(NetworkStream stream, CancellationToken token)
    {
        var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLineAsync(stream, token).ConfigureAwait(false);
            // Anything after a semicolon is a chunk extension and is dropped; the size is
            // hexadecimal, so "1a;x=1" means 26 bytes.
            int size = int.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                // Reads past any trailer lines up to the empty line that ends the request.
                while ((await ReadLineAsync(stream, token).ConfigureAwait(false)).Length > 0) { }
                return body.ToArray();
            }
            body.Write(await ReadExactlyAsync(stream, size, token).ConfigureAwait(false));
            // Consumes the line break after the chunk's data; otherwise it would be read as the
            // next size line.
            await ReadLineAsync(stream, token).ConfigureAwait(false);
        }
    }

    private static async Task<string> ReadLineAsync(NetworkStream stream, CancellationToken token)
    {
        var line = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            await stream.ReadExactlyAsync(one, token).ConfigureAwait(false);
            // Ends at the line feed and trims a carriage return before it, so both line endings
            // work.
            if (one[0] == '\n')
                return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
            line.Add(one[0]);
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static async Task WaitForCloseAsync(NetworkStream stream, CancellationToken token)
    {
        var sink = new byte[4096];
        // A read of zero bytes means the client has closed its side; whatever arrives before that
        // is thrown away.
        while (await stream.ReadAsync(sink, token).ConfigureAwait(false) > 0) { }
    }

    private static async Task DrainAsync(NetworkStream stream, TimeSpan limit, CancellationToken token)
    {
        // Linked, so either the time limit or the server's stopping ends the wait. Both are
        // swallowed, and the caller goes on to close the socket.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(limit);
        try { await WaitForCloseAsync(stream, timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
