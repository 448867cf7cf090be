namespace Engine.Networking;

/// <summary>
/// Decodes a PNG or JPEG body into a <see cref="Texture2D"/>. The image is decoded on the pool thread; the texture is
/// made on the main thread. A body that is not an image fails the request as a data-processing error.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerDecoded<Texture2D>
{
    private readonly bool readable;
    private DecodedImage? decoded;

    public DownloadHandlerTexture() : this(true)
    {
    }

    /// <param name="readable">Whether the texture's pixels stay readable from code (resizing, encoding).</param>
    public DownloadHandlerTexture(bool readable) => this.readable = readable;

    /// <summary>The decoded texture; null until the request has succeeded.</summary>
    public Texture2D? texture => Content;

    /// <summary>The texture of a finished request that used a texture handler; null otherwise.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override void DecodeOnWorker(byte[] body) => decoded = Texture2D.DecodeImage(body);

    protected override Texture2D? CreateOnMainThread(byte[] body)
    {
        var image = decoded;
        decoded = null;
        if (image == null)
            return null;
        // Made empty, then given the decoded pixels: no second pixel array for the size.
        var result = new Texture2D(0, 0, image.Format, false);
        result.SetDecoded(image);
        result.Apply(false, !readable);
        return result;
    }
}
