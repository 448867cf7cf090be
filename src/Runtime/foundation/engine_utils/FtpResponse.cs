using System.Net;

namespace Engine.Orin;

/// <summary>
/// The server's answer to one <see cref="FtpRequest"/>. For a transfer (listing, download) the status is the opening
/// reply until the stream is closed, then the closing one. Closing the response closes its stream and ends the
/// request; a kept-alive connection goes back to its client then.
/// </summary>
public sealed class FtpResponse : WebResponse
{
    private readonly Uri uri;
    private readonly Stream stream;
    private Action? onClose;

    internal FtpResponse(Uri uri, FtpStatusCode statusCode, string statusDescription, Stream? stream, Action? onClose)
    {
        this.uri = uri;
        StatusCode = statusCode;
        StatusDescription = statusDescription;
        this.stream = stream ?? Stream.Null;
        this.onClose = onClose;
    }

    public FtpStatusCode StatusCode { get; private set; }

    /// <summary>The text of the server's reply, after its code.</summary>
    public string StatusDescription { get; private set; }

    /// <summary>The modification time of the file (local time), for a date-stamp request; otherwise <see cref="DateTime.MinValue"/>.</summary>
    public DateTime LastModified { get; internal init; } = DateTime.MinValue;

    /// <summary>The file size that the server reported, or -1.</summary>
    public override long ContentLength { get; set; } = -1;

    /// <summary>The request's address with any user and password taken out.</summary>
    public override Uri ResponseUri => new(FtpRequest.WithoutUserInfo(uri));

    public override Stream GetResponseStream() => stream;

    public override void Close()
    {
        try
        {
            stream.Dispose();
        }
        finally
        {
            var close = onClose;
            onClose = null;
            close?.Invoke();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Close();
        base.Dispose(disposing);
    }

    internal void SetStatus(FtpStatusCode statusCode, string statusDescription)
    {
        StatusCode = statusCode;
        StatusDescription = statusDescription;
    }
}
