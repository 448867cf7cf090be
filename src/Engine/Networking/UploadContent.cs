/*
 * Sends the array in slices of 64 KiB and calls progress with the running total after each one, so
 * an upload can be followed while it runs.
 */
using System.Net;

namespace Engine.Networking;

/// <summary>A byte-array request body that reports how much of it has been written to the connection.</summary>
internal sealed class UploadContent(byte[] body, Action<long> progress) : HttpContent
{
    private const int Slice = 64 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context,
        CancellationToken cancellationToken)
    {
        // Starts the count over when the same content is sent again, for instance after a
        // redirect; an empty body reports only this 0.
        progress(0);
        for (int at = 0; at < body.Length; at += Slice)
        {
            int n = Math.Min(Slice, body.Length - at);
            await stream.WriteAsync(body.AsMemory(at, n), cancellationToken).ConfigureAwait(false);
            progress(at + n);
        }
    }

    /// <summary>
    /// Knowing the length up front lets the request state a Content-Length instead of sending the
    /// body chunked.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
