/*
 * Checks that DownloadHandlerTexture turns a downloaded PNG into a texture and reports a body that
 * is no image as a data processing error. The image is made by the engine's own encoder, served
 * locally and fetched again, so size and colour can be compared with known values. The texture is
 * read through the static GetContent after the request is done.
 */
using Engine.Networking;
using TestPeers;

namespace Engine.Tests.Networking;

public class DownloadHandlerTextureTests
{
    /// <summary>
    /// One colour fills the whole image, so the checks do not depend on the order in which rows are
    /// stored.
    /// </summary>
    private static byte[] Png(int w, int h, Color32 fill)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new Color32[w * h];
        Array.Fill(px, fill);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecodesAPngIntoATexture(bool readable)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        server.Serve("/a.png", Reply.Content(Png(3, 2, new Color32(10, 20, 30, 255)), "image/png"));

        using var request = engine.Run(new WebRequest(server.Url("/a.png"), "GET", new DownloadHandlerTexture(readable)));

        Assert.Equal(WebRequest.Result.Success, request.result);
        var tex = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex!.width, tex.height));
        // The constructor's flag decides whether the pixels stay readable after loading.
        Assert.Equal(readable, tex.isReadable);
        // Pixels are fetched only when they were kept readable. Index 5 is the last of the 3 * 2 =
        // 6 pixels, so the array must be complete.
        if (readable)
            Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixels32()[5]);
    }

    [Fact]
    public void ABodyThatIsNoImageFailsAsDataProcessing()
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // The reply is a plain success, which leaves the decoding as the cause of the failure.
        server.Serve("/a.png", Reply.Text("this is not a png at all"));

        using var request = engine.Run(new WebRequest(server.Url("/a.png"), "GET", new DownloadHandlerTexture()));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }
}
