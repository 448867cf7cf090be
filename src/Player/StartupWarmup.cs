using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Player;

/// <summary>
/// Gets the platform code that the boot reaches within its first milliseconds ready on a spare core while the main
/// thread starts up: the JSON reader (the boot scene, which the command line reads on a thread of its own), the
/// console's writers (the first log lines), the built-in resources' folder index (the SDK's text table), the stack
/// trace's source lines (the first error line), the local time zone and the date format of the SDK's log stamps, the
/// device id's hash (the crypto library's start), the JSON writer's escaping (the first analytics event) and the HTTP
/// client (the SDK's first request, sent within the first frame: cold, its reply came two frames later). Nothing here
/// has an effect the program could see: the device id is the value every later read gives, the resource looked up is
/// none, the HTTP exchange runs against a reply held in memory and no socket is opened. Any failure only leaves the
/// main thread and the request threads to do the same work themselves.
/// </summary>
internal static class StartupWarmup
{
    private const string Sample = """{"name": "Warm", "objects": [{"name": "a", "fields": {"x": 1.5, "on": true, "none": null, "t": "é"}, "children": []}]}""";

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "start-up warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            // The JSON reader first: its set-up is the longest, and the scene's name is read within milliseconds.
            using (var doc = JsonDocument.Parse(Sample))
            {
                if (doc.RootElement.TryGetProperty("objects", out var objects))
                {
                    foreach (var o in objects.EnumerateArray())
                        _ = o.GetRawText();
                }
                _ = doc.RootElement.GetProperty("name").GetString();
            }
            _ = Console.Out;
            _ = Console.Error;
            // A path no resource has: the folder is indexed and nothing is loaded.
            _ = Engine.Resources.Load("start-up warm-up/none");
            _ = new StackTrace(0, true).ToString();
            _ = Engine.ProcessClock.Provider.GetLocalNow().DateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            _ = Engine.SystemInfo.deviceUniqueIdentifier;
            WriteEscapedJson();
            ExchangeInMemory();
        }
        catch (Exception)
        {
            // Only a head start was lost.
        }
    }

    private static void WriteEscapedJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using var writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WriteString("event", "warm-up \"é\"");
        writer.WriteNumber("at", 1.5);
        writer.WriteEndObject();
    }

    // One GET through the same kind of client the engine's requests use, its connection a stream in memory.
    private static void ExchangeInMemory()
    {
        using var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectCallback = static (_, _) => ValueTask.FromResult<Stream>(new CannedReply()),
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/warm-up");
        request.Headers.TryAddWithoutValidation("User-Agent", "warm-up");
        using var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStreamAsync().GetAwaiter().GetResult();
        var buffer = new byte[64];
        while (body.ReadAsync(buffer).AsTask().GetAwaiter().GetResult() > 0)
        {
        }
    }

    /// <summary>A connection that takes whatever is written and answers one short reply, then closes.</summary>
    private sealed class CannedReply : Stream
    {
        private static readonly byte[] Reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        private int read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Reply.Length - read);
            Reply.AsSpan(read, n).CopyTo(buffer);
            read += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count)
        {
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
