/*
 * Checks that DownloadHandlerStream copies a successful body into a caller's stream away from the
 * main thread, and that a failing write ends the request with its reason. Two MemoryStream
 * subclasses serve as targets: one notes the threads that write to it, the other fails its writes.
 * Both hook the WriteAsync overload that takes ReadOnlyMemory, so the tests depend on the handler
 * writing through it.
 */
using Engine.Networking;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerStreamTests
{
    /// <summary>
    /// The odd length cannot be a multiple of an even buffer size, so the last write is then a
    /// partial one. The i / 251 term keeps distant blocks from looking alike.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 700_001).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void OnlyASuccessfulBodyIsWrittenAndOffTheMainThread(int status)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/b", status == 200 ? Reply.Content(Body) : Reply.Status(status, "gone"));
        var target = new ThreadRecordingStream();
        var handler = new DownloadHandlerStream(target);

        using var request = engine.Run(new WebRequest(server.Url("/b"), "GET", handler));

        Assert.Equal(status == 200 ? WebRequest.Result.Success : WebRequest.Result.ProtocolError, request.result);
        // For 404 the text "gone" must not reach the stream, since the caller could not tell it
        // from wanted data.
        Assert.Equal(status == 200 ? Body : [], target.ToArray());
        // The test's own thread steps the engine, so its id must be missing from the set. This has
        // its weight in the 200 case, where data is written.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, target.Threads);
        Assert.Null(handler.data);
    }

    [Fact]
    public void AFailingWriteFailsTheRequestAsDataProcessingWithTheReason()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/b", Reply.Content(Body));
        var handler = new DownloadHandlerStream(new FailingStream());

        using var request = engine.Run(new WebRequest(server.Url("/b"), "GET", handler));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Equal("no space left", handler.error);
        // A read-only stream is refused by the constructor, before a request exists that could
        // fail.
        Assert.Throws<ArgumentException>(() => new DownloadHandlerStream(new MemoryStream([], writable: false)));
    }

    private sealed class ThreadRecordingStream : MemoryStream
    {
        public HashSet<int> Threads { get; } = new();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Successive writes may continue on different pool threads, and HashSet does not
            // support concurrent changes.
            lock (Threads)
                Threads.Add(Environment.CurrentManagedThreadId);
            return base.WriteAsync(buffer, cancellationToken);
        }
    }

    private sealed class FailingStream : MemoryStream
    {
        /// <summary>
        /// The error is returned in a faulted task instead of being thrown by the call, as a real
        /// asynchronous write would report a full disk.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromException(new IOException("no space left"));
    }
}
