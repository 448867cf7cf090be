/*
 * Checks the callbacks of DownloadHandlerScript: their order, their thread, the size of the
 * chunks, and what happens when a callback returns false or throws. Recorder overrides the
 * callbacks and notes what it is given. The tests choose its buffer and behaviour through its
 * constructor, run one request, then read the notes. It must be constructed on the thread that
 * steps the engine, and a second request with the same handler is refused.
 */
using Engine.Networking;
using StandIns;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerScriptTests
{
    /// <summary>
    /// The pattern repeats after 251 bytes, which does not divide the 10,000 byte buffer used
    /// below. Neighbouring chunks therefore start at different values, and swapped chunks would be
    /// noticed.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>
    /// With the defaults the recorder accepts data up to int.MaxValue bytes, uses a 64 KB buffer
    /// and does not throw. Each test changes only the behaviour it is about.
    /// </summary>
    private sealed class Recorder(int stopAfterBytes = int.MaxValue, byte[]? buffer = null, bool throwOnData = false)
        : DownloadHandlerScript(buffer ?? new byte[64 * 1024])
    {
        public readonly MemoryStream Received = new();
        public readonly List<string> Calls = [];
        public readonly List<int> Lengths = [];
        public int MainThread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Latched by Check: once one callback has come on another thread it stays true, whatever
        /// follows.
        /// </summary>
        public bool OffMainThread;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Check();
            if (throwOnData)
                throw new InvalidOperationException("handler bug");
            // Consecutive data calls are noted as one entry. The number of chunks depends on
            // timing, so this lets a test compare the order of calls with a fixed list.
            if (Calls.LastOrDefault() != "data")
                Calls.Add("data");
            Lengths.Add(dataLength);
            // Only the first dataLength bytes of the array belong to this call. They are copied
            // out, so the recorder does not rely on the array after it returns.
            Received.Write(data, 0, dataLength);
            // False asks for the download to stop. With stopAfterBytes at 1000, the call that
            // brings the total to 1000 or more returns it.
            return Received.Length < stopAfterBytes;
        }

        protected override void ReceiveContentLengthHeader(ulong contentLength)
        {
            Check();
            Calls.Add("length " + contentLength);
        }

        protected override void CompleteContent()
        {
            Check();
            Calls.Add("complete");
        }

        private void Check() => OffMainThread |= Environment.CurrentManagedThreadId != MainThread;
    }

    [Fact]
    public void ChunksArriveInOrderOnTheMainThreadBetweenLengthAndCompletion()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // The server sends pieces of 40,000 bytes while the handler's buffer holds 10,000, so one
        // piece can need several callbacks.
        server.Serve("/body", Reply.Content(Body).Drip(40_000, TimeSpan.FromMilliseconds(5)));
        var handler = new Recorder(buffer: new byte[10_000]);

        using var request = engine.Run(new WebRequest(server.Url("/body"), "GET", handler));

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(Body, handler.Received.ToArray());
        Assert.Equal(["length 300000", "data", "complete"], handler.Calls);
        // No callback may be empty or exceed the buffer that was handed to the handler.
        Assert.All(handler.Lengths, n => Assert.InRange(n, 1, 10_000));
        Assert.False(handler.OffMainThread);
        Assert.True(handler.isDone);
    }

    [Fact]
    public void ReturningFalseStopsTheDownload()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // Slow enough that the stop lands long before the body could have arrived whole.
        server.Serve("/body", Reply.Content(Body).Drip(1000, TimeSpan.FromMilliseconds(10)));
        // The stop is due at 1000 of the 300,000 bytes, which the server would need about three
        // seconds to send.
        var handler = new Recorder(stopAfterBytes: 1000);

        using var request = engine.Run(new WebRequest(server.Url("/body"), "GET", handler));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Equal("Data Processing Error, see Download Handler error", request.error);
        Assert.NotNull(handler.error);
        Assert.DoesNotContain("complete", handler.Calls);
        // How much arrived before the stop took effect is not fixed, so the received bytes are
        // compared with a prefix of the same length.
        Assert.Equal(Body.AsSpan(0, (int)handler.Received.Length).ToArray(), handler.Received.ToArray());
        Assert.True(request.downloadedBytes < (ulong)Body.Length);
    }

    [Fact]
    public void AThrowingHandlerFailsTheRequestAndIsLogged()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        using var server = FaultServer.Start();
        server.Serve("/body", Reply.Content(Body));
        var handler = new Recorder(throwOnData: true);

        using var request = engine.Run(new WebRequest(server.Url("/body"), "GET", handler));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        // The message of the exception becomes the handler's error, while the exception itself
        // goes to the log.
        Assert.Equal("handler bug", handler.error);
        Assert.True(log.Contains("handler bug", LogType.Exception));
    }

    [Fact]
    public void BaseHandlerGoesOnAndReceivesNoLengthWhenNoneIsStated()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // A chunked reply states no Content-Length, so the length callback must be skipped rather
        // than called with zero.
        server.Serve("/chunked", Reply.Content(Body).Chunked());
        var handler = new Recorder();

        using var request = engine.Run(new WebRequest(server.Url("/chunked"), "GET", handler));

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(["data", "complete"], handler.Calls);
        Assert.Equal(Body, handler.Received.ToArray());
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void AHandlerServesOneRequest()
    {
        using var engine = new HeadlessEngine();
        var handler = new Recorder();
        // Nothing listens at this address, so the first request fails. Even a failed request uses
        // the handler up.
        using var first = new WebRequest(FreePort.RefusedUrl(), "GET", handler);
        using var second = new WebRequest(FreePort.RefusedUrl(), "GET", handler);
        engine.Run(first);
        // Both requests may be constructed with the same handler; the refusal comes when the
        // second is sent.
        Assert.Throws<InvalidOperationException>(() => second.SendWebRequest());
    }
}
