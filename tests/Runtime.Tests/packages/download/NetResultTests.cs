/*
 * Sends one request per case to a local fault server and checks that IsNetResultError stays false
 * until the request is done, then turns true for an error status or a garbage reply.
 */
using Engine.Networking;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

public class NetResultTests
{
    [Theory]
    [InlineData("/ok", false)]
    [InlineData("/missing", true)]
    [InlineData("/garbage", true)]
    public void FinishedRequestsCountAsErrorsUnlessTheySucceeded(string path, bool error)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/ok", Reply.Text("fine"));
        server.Serve("/missing", Reply.Status(404));
        server.Serve("/garbage", Reply.Garbage());
        using var request = WebRequest.Get(server.Url(path));
        var op = request.SendWebRequest();
        // No frame has been stepped since sending, so the request is still unfinished.
        Assert.False(PackageUtils.IsNetResultError(request));
        Assert.True(engine.StepUntil(() => op.isDone));
        Assert.Equal(error, PackageUtils.IsNetResultError(request));
    }
}
