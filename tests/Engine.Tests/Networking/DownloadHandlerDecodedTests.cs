/*
 * Checks the two-step decoding that DownloadHandlerDecoded offers: a worker step that parses the
 * whole body, then a main thread step that builds the object. A small handler parses text such as
 * "300x200" and records how often and where it was called. The tests run it against good bodies,
 * undecodable bodies, an error status and a cut transfer. The handler has to be built on the
 * thread that steps the engine, because it takes that thread as the main one.
 */
using System.Text;
using Engine.Networking;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerDecodedTests
{
    /// <summary>Stands in for a texture decoder: "WxH" parsed on the worker, the object made on the main thread.</summary>
    private sealed class SizeHandler : DownloadHandlerDecoded<string>
    {
        /// <summary>
        /// Carries the result from the worker step to the main thread step. It stays null if
        /// parsing throws, because the assignment comes last.
        /// </summary>
        private (int W, int H)? parsed;
        /// <summary>
        /// The initializer runs on the constructing thread, so building the handler elsewhere would
        /// make CreatedOnMain compare against the wrong thread.
        /// </summary>
        public int MainThread = Environment.CurrentManagedThreadId;
        public bool CreatedOnMain;
        public int Decodes;

        public string? size => Content;

        protected override void DecodeOnWorker(byte[] body)
        {
            Decodes++;
            var parts = Encoding.ASCII.GetString(body).Split('x');
            // "not an image" has no 'x', so parts holds one string and int.Parse throws on it
            // before parts[1] is read. The request is expected to turn that exception into a
            // DataProcessingError.
            parsed = (int.Parse(parts[0]), int.Parse(parts[1]));
        }

        protected override string? CreateOnMainThread(byte[] body)
        {
            CreatedOnMain = Environment.CurrentManagedThreadId == MainThread;
            // A null parsed does not match the pattern, and a width of 0 is turned down too. So
            // "0x5" parses to (0, 5) without an exception and still fails, by returning null.
            return parsed is var (w, h) && w > 0 ? $"{w} by {h}" : null;
        }
    }

    [Theory]
    [InlineData("300x200", WebRequest.Result.Success, "300 by 200")]
    [InlineData("0x5", WebRequest.Result.DataProcessingError, null)]
    [InlineData("not an image", WebRequest.Result.DataProcessingError, null)]
    public void DecodesAWholeBodyOrFailsAsDataProcessing(string body, WebRequest.Result expected, string? size)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/img", Reply.Text(body));
        var handler = new SizeHandler();

        using var request = engine.Run(new WebRequest(server.Url("/img"), "GET", handler));

        Assert.Equal(expected, request.result);
        Assert.Equal(size, handler.size);
        // The raw body stays readable as text even when decoding it failed.
        Assert.Equal(body, handler.text);
        if (expected == WebRequest.Result.Success)
            Assert.True(handler.CreatedOnMain);
        else
            Assert.NotNull(handler.error);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(-1)]
    public void ErrorStatusesAndCutBodiesAreNotDecoded(int status)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // A status of -1 selects the cut body: only "300" of "300x200" arrives. The 404 reply
        // carries "3x3", which would decode well, so zero decodes shows that the status alone
        // prevented it.
        server.Serve("/img", status > 0 ? Reply.Status(status, "3x3") : Reply.Text("300x200").CloseAfter(3));
        var handler = new SizeHandler();

        using var request = engine.Run(new WebRequest(server.Url("/img"), "GET", handler));

        Assert.NotEqual(WebRequest.Result.Success, request.result);
        // The failure has to be reported as one of status or transfer, not as one of decoding.
        Assert.NotEqual(WebRequest.Result.DataProcessingError, request.result);
        Assert.Equal(0, handler.Decodes);
        Assert.Null(handler.size);
    }
}
