/*
 * Serves a body over a local server, requests it as audio and checks either the decoded clip or
 * the failure. Each test starts an engine and a server, registers a reply under a path, and lets
 * engine.Run send the request and step frames until it is done. The results are read only after
 * that, through the static GetContent, which returns null when decoding failed.
 */
using Engine.Networking;
using Engine.Tests.Audio;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerAudioClipTests
{
    [Fact]
    public void AWavBodyBecomesAClipNamedAfterTheFile()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        var samples = new float[800];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(i * 0.1f) * 0.5f;
        // 800 mono samples at 8000 a second last 800 / 8000 = 0.1 seconds, which is the length
        // checked below.
        server.Serve("/voice/hello.wav", Reply.Content(AudioFixtures.Wav(samples, 1, 8000), "audio/wav"));

        using var request = engine.Run(WebRequestMultimedia.GetAudioClip(server.Url("/voice/hello.wav"), AudioType.WAV));

        Assert.Equal(WebRequest.Result.Success, request.result);
        var clip = DownloadHandlerAudioClip.GetContent(request);
        Assert.NotNull(clip);
        // The name comes from the last part of the URL path without its extension:
        // "/voice/hello.wav" gives "hello".
        Assert.Equal("hello", clip!.name);
        Assert.Equal(800, clip.samples);
        Assert.Equal(0.1f, clip.length, 3);
    }

    [Fact]
    public void ABodyThatIsNoAudioFailsAsDataProcessing()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        using var server = FaultServer.Start();
        // The transfer itself succeeds here, so the failure can only come from decoding the body
        // as audio.
        server.Serve("/x.wav", Reply.Text("<html>not audio</html>", "text/html"));

        using var request = engine.Run(WebRequestMultimedia.GetAudioClip(server.Url("/x.wav"), AudioType.WAV));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerAudioClip.GetContent(request));
    }
}
