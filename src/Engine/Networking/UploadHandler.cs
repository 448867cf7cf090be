namespace Engine.Networking;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler : IDisposable
{
    private protected UploadHandler()
    {
    }

    /// <summary>The bytes sent; null when there are none.</summary>
    public abstract byte[]? data { get; }

    /// <summary>The Content-Type sent with the body, unless a request header sets one.</summary>
    public string? contentType { get; set; }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
