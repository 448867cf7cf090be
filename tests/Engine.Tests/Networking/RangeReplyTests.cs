/*
 * Pins down how servers answer range requests, so that code which resumes downloads can rely on
 * it. The nginx tests fix the normal answers for partial content and for a range past the end. The
 * fault server tests then show that it gives the same answers, and that its deviations reach the
 * client as intended. GetRange sends the ranged requests, and replies are compared with slices of
 * one shared Body.
 */
using Engine.Networking;
using StandIns;
using TestPeers;

namespace Engine.Tests.Networking;

/// <summary>Range answers as the download code will meet them: from nginx, and from the fault server's deviations.</summary>
public class RangeReplyTests
{
    /// <summary>
    /// The values repeat after 253 bytes, so offset 4096 holds 4096 - 16 * 253 = 48 while offset 0
    /// holds 0. A slice taken from the wrong place therefore does not match.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 10_000).Select(i => (byte)(i % 253)).ToArray();

    /// <summary>
    /// The header is set before Run sends the request. The caller owns the returned request and
    /// disposes it.
    /// </summary>
    private static WebRequest GetRange(HeadlessEngine engine, string url, string range)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Range", range);
        return engine.Run(request);
    }

    /// <summary>
    /// The three forms are an open end, a closed range and a suffix. "bytes=-100" means the last
    /// 100 bytes, so with 10,000 bytes it covers 9900 to 9999.
    /// </summary>
    [NginxTheory]
    [InlineData("bytes=4096-", 206, 4096, 9999)]
    [InlineData("bytes=0-99", 206, 0, 99)]
    [InlineData("bytes=-100", 206, 9900, 9999)]
    public void NginxAnswersRangesWithPartialContent(string range, int status, int first, int last)
    {
        using var engine = new HeadlessEngine();
        using var nginx = NginxServer.Start();
        nginx.AddFile("f.bin", Body);

        using var request = GetRange(engine, nginx.Url("f.bin"), range);

        Assert.Equal(status, request.responseCode);
        Assert.Equal($"bytes {first}-{last}/{Body.Length}", request.GetResponseHeader("Content-Range"));
        // Both ends of an HTTP range are inclusive: 4096 to 9999 is 9999 - 4096 + 1 = 5904 bytes.
        Assert.Equal((last - first + 1).ToString(), request.GetResponseHeader("Content-Length"));
        // A C# range excludes its end, hence last + 1.
        Assert.Equal(Body[first..(last + 1)], request.downloadHandler!.data);
    }

    [NginxFact]
    public void NginxRefusesARangePastTheEnd()
    {
        using var engine = new HeadlessEngine();
        using var nginx = NginxServer.Start();
        nginx.AddFile("f.bin", Body);

        // The last valid index is 9999, so a start of 10000 is the first that cannot be satisfied.
        using var request = GetRange(engine, nginx.Url("f.bin"), "bytes=10000-");

        Assert.Equal(416, request.responseCode);
        Assert.Equal(WebRequest.Result.ProtocolError, request.result);
        // A refused range still tells the full size, with a star in place of the positions. A
        // client can learn from it that its file is already complete.
        Assert.Equal($"bytes */{Body.Length}", request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void FaultServerRangesMatchNginxAndItsDeviationsShow()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/good", Reply.Content(Body));
        server.Serve("/whole", Reply.Content(Body).IgnoringRange());
        // The shift changes only the header: it claims 4095-9998 while the bytes sent still start
        // at 4096, as the checks below show.
        server.Serve("/shifted", Reply.Content(Body).WithContentRangeShift(-1));

        using var good = GetRange(engine, server.Url("/good"), "bytes=4096-");
        using var past = GetRange(engine, server.Url("/good"), "bytes=10000-");
        using var whole = GetRange(engine, server.Url("/whole"), "bytes=4096-");
        using var shifted = GetRange(engine, server.Url("/shifted"), "bytes=4096-");

        Assert.Equal(206, good.responseCode);
        Assert.Equal("bytes 4096-9999/10000", good.GetResponseHeader("Content-Range"));
        Assert.Equal(Body[4096..], good.downloadHandler!.data);
        Assert.Equal(416, past.responseCode);
        // Status 200 with no Content-Range means the whole body is coming. Appending it to a
        // partial file would corrupt that file.
        Assert.Equal(200, whole.responseCode);
        Assert.Null(whole.GetResponseHeader("Content-Range"));
        Assert.Equal(Body, whole.downloadHandler!.data);
        Assert.Equal("bytes 4095-9998/10000", shifted.GetResponseHeader("Content-Range"));
        Assert.Equal(Body[4096..], shifted.downloadHandler!.data);
        Assert.Equal("bytes=4096-", server.Last("/shifted")!.Header("Range"));
    }

    [Fact]
    public void FaultServerContentCanChangeBetweenRequests()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // Replies are handed out in order and the last one is repeated, so three requests get v1,
        // v2, v2.
        server.Serve("/list.settings", Reply.Text("v1"), Reply.Text("v2"));

        using var first = engine.Run(WebRequest.Get(server.Url("/list.settings?time=1")));
        using var second = engine.Run(WebRequest.Get(server.Url("/list.settings?time=2")));
        using var third = engine.Run(WebRequest.Get(server.Url("/list.settings?time=3")));

        Assert.Equal(["v1", "v2", "v2"], new[] { first, second, third }.Select(r => r.downloadHandler!.text));
        // Requests are counted by path alone, so the differing time values fall under one entry.
        Assert.Equal(3, server.Hits("/list.settings"));
        Assert.Equal("time=3", server.Last("/list.settings")!.Query);
    }

    [Fact]
    public void UntilCloseBodiesHaveNoLengthAndStillArriveWhole()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // Without a length or chunks, the closing of the connection marks the end of the body, so
        // here a close must count as success.
        server.Serve("/raw", Reply.Content(Body).UntilClose());

        using var request = engine.Run(WebRequest.Get(server.Url("/raw")));

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Null(request.GetResponseHeader("Content-Length"));
        Assert.Equal(Body, request.downloadHandler!.data);
    }
}
