/*
 * Checks what DownloadHandlerFile leaves on disk when a download succeeds, resumes, is refused, is
 * aborted or breaks off. Well-behaved transfers come from nginx, while stalls and resets come from
 * the fault server, which can stop a body at a chosen byte. Targets are placed under engine.Root,
 * and file contents are compared once the request is done. The shared Body is the reference for
 * whole files and for prefixes.
 */
using Engine.Networking;
using StandIns;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerFileTests
{
    /// <summary>
    /// i * 31 alone would repeat after 256 bytes as a byte value. Adding i / 256 makes neighbouring
    /// blocks differ, so a lost, doubled or misplaced block shows up in the comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 1_234_567).Select(i => (byte)(i * 31 + i / 256)).ToArray();

    [NginxFact]
    public void WritesExactlyTheBodyAndKnowsItsLength()
    {
        using var engine = new HeadlessEngine();
        using var nginx = NginxServer.Start();
        nginx.AddFile("StreamingAssets/pack.bin", Body);
        string target = Path.Combine(engine.Root, "pack.bin");
        // The old file is longer than the 1,234,567 byte body, so a handler that overwrote without
        // truncating would leave a tail and fail the comparison.
        File.WriteAllBytes(target, new byte[5_000_000]);
        var handler = new DownloadHandlerFile(target);

        using var request = engine.Run(new WebRequest(nginx.Url("StreamingAssets/pack.bin"), "GET", handler));

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.Equal(Body.Length, handler.bytesWritten);
        Assert.Equal(Body.Length, handler.contentLength);
        Assert.Equal(Body.Length.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Equal((ulong)Body.Length, request.downloadedBytes);
        // The body went to disk, so no copy is offered in memory.
        Assert.Null(handler.data);
    }

    [NginxFact]
    public void AppendsARangeAfterWhatIsThere()
    {
        using var engine = new HeadlessEngine();
        using var nginx = NginxServer.Start();
        nginx.AddFile("a.bin", Body);
        string target = Path.Combine(engine.Root, "a.bin.cache");
        // The first 4096 bytes stand for an earlier, unfinished download.
        File.WriteAllBytes(target, Body[..4096]);

        using var request = new WebRequest(nginx.Url("a.bin"), "GET", new DownloadHandlerFile(target, append: true));
        // The range has to start at the length already on disk. Appending puts the reply at the
        // end of the file, so another start would leave a gap or repeat bytes.
        request.SetRequestHeader("Range", "bytes=4096-");
        engine.Run(request);

        Assert.Equal(206, request.responseCode);
        // The last index is inclusive, hence Length - 1: "bytes 4096-1234566/1234567".
        Assert.Equal($"bytes 4096-{Body.Length - 1}/{Body.Length}", request.GetResponseHeader("Content-Range"));
        Assert.Equal(Body, File.ReadAllBytes(target));
    }

    [NginxFact]
    public void AnErrorStatusLeavesAnExistingFileAlone()
    {
        using var engine = new HeadlessEngine();
        using var nginx = NginxServer.Start();
        string target = Path.Combine(engine.Root, "keep.bin");
        File.WriteAllBytes(target, [1, 2, 3]);
        var handler = new DownloadHandlerFile(target);

        using var request = engine.Run(new WebRequest(nginx.Url("missing.bin"), "GET", handler));

        Assert.Equal(WebRequest.Result.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // The old contents survive only if the handler does not truncate the target before it
        // knows the status.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal(0, handler.bytesWritten);
    }

    [Fact]
    public void AbortRemovesThePartialFileWhenAsked()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // The stall keeps the connection open after 100,000 bytes, so the abort meets a download
        // that is still running and a file that is partly written.
        server.Serve("/big", Reply.Content(Body).StallAfter(100_000));
        string target = Path.Combine(engine.Root, "part.bin");
        var handler = new DownloadHandlerFile(target) { removeFileOnAbort = true };

        using var request = new WebRequest(server.Url("/big"), "GET", handler);
        request.SendWebRequest();
        // Waiting for written bytes makes the next check meaningful: the file must exist before
        // its removal can prove anything.
        Assert.True(engine.StepUntil(() => handler.bytesWritten >= 100_000));
        Assert.True(File.Exists(target));
        request.Abort();
        // An abort during a transfer takes effect while frames run, so the file is checked only
        // after isDone.
        Assert.True(engine.StepUntil(() => request.isDone));

        Assert.Equal("Request aborted", request.error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void ACutBodyKeepsWhatArrivedAndFails()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/cut", Reply.Content(Body).ResetAfter(200_000));
        string target = Path.Combine(engine.Root, "cut.bin");
        var handler = new DownloadHandlerFile(target);

        using var request = engine.Run(new WebRequest(server.Url("/cut"), "GET", handler));

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        byte[] kept = File.ReadAllBytes(target);
        // A reset can discard bytes that were sent but not yet read, so the kept length is not
        // fixed at 200,000. The test asks that the file agree with bytesWritten and be a true
        // prefix of the body.
        Assert.Equal(handler.bytesWritten, kept.Length);
        Assert.Equal(Body[..kept.Length], kept);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsADataProcessingError()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/x", Reply.Text("x"));
        // The parent folder does not exist, so opening the file fails although the server answers
        // normally.
        string target = Path.Combine(engine.Root, "no-such-folder", "x.bin");
        var handler = new DownloadHandlerFile(target);

        using var request = engine.Run(new WebRequest(server.Url("/x"), "GET", handler));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.NotNull(handler.error);
    }
}
