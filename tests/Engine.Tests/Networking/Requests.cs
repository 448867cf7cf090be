using Engine.Networking;
using TestPeers;

namespace Engine.Tests.Networking;

internal static class Requests
{
    /// <summary>Sends the request and runs frames until it is done.</summary>
    public static WebRequest Run(this HeadlessEngine engine, WebRequest request, double timeoutSeconds = 15)
    {
        request.SendWebRequest();
        Assert.True(engine.StepUntil(() => request.isDone, timeoutSeconds), "the request did not finish");
        return request;
    }
}
