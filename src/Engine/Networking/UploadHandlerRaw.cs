namespace Engine.Networking;

/// <summary>Sends a byte array as the request body. The array is not copied: do not change it while the request runs.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] body;

    public UploadHandlerRaw(byte[] data)
    {
        body = data ?? [];
    }

    public override byte[] data => body;
}
