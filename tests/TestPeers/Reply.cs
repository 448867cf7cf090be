using System.Text;

namespace TestPeers;

/// <summary>
/// What the fault server answers on a path: a body or a status, then optional faults
/// (<c>Reply.Content(bytes).IgnoringRange().ResetAfter(100)</c>). Immutable; each modifier returns a new reply.
/// </summary>
public sealed record Reply
{
    private Reply()
    {
    }

    internal int StatusCode { get; init; } = 200;
    internal byte[] Body { get; init; } = [];
    internal string ContentType { get; init; } = "application/octet-stream";
    internal bool HonoursRange { get; init; }
    internal long ContentRangeShift { get; init; }
    internal long? StatedLength { get; init; }
    internal LengthMode Length { get; init; } = LengthMode.Stated;
    internal long? CutAfter { get; init; }
    internal CutKind Cut { get; init; }
    internal int DripBytes { get; init; }
    internal TimeSpan DripInterval { get; init; }
    internal TimeSpan HeaderDelay { get; init; }
    internal bool NeverAnswer { get; init; }
    internal Task? Release { get; init; }
    internal byte[]? RawBytes { get; init; }
    internal long? GeneratedLength { get; init; }
    internal IReadOnlyList<KeyValuePair<string, string>> ExtraHeaders { get; init; } = [];

    internal enum LengthMode
    {
        Stated,
        Chunked,
        UntilClose,
    }

    internal enum CutKind
    {
        None,
        Close,
        Reset,
        Stall,
    }

    /// <summary>A file-like body: a Range request gets 206 with Content-Range, a range past the end gets 416.</summary>
    public static Reply Content(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType, HonoursRange = true };

    /// <summary>A UTF-8 text body, served like <see cref="Content"/>.</summary>
    public static Reply Text(string text, string contentType = "text/plain; charset=utf-8") =>
        Content(Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>
    /// A body of <paramref name="length"/> bytes made while it is sent, never held in memory (a server that sends far
    /// more than asked for); ranges are ignored.
    /// </summary>
    public static Reply Generated(long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return new() { GeneratedLength = length };
    }

    /// <summary>A bare status (404, 500, 416...) with an optional text body.</summary>
    public static Reply Status(int code, string body = "") =>
        new() { StatusCode = code, Body = Encoding.UTF8.GetBytes(body), ContentType = "text/plain; charset=utf-8" };

    /// <summary>Bytes that are not HTTP at all, then the connection closes.</summary>
    public static Reply Garbage(byte[]? bytes = null) =>
        new() { RawBytes = bytes ?? Encoding.ASCII.GetBytes("\u0001\u0002 this is not HTTP \u00ff\r\n\r\n") };

    /// <summary>Reads the request and never answers, until the client leaves or the server stops.</summary>
    public static Reply Hang() => new() { NeverAnswer = true };

    /// <summary>Answers 200 with the whole body even to a Range request, as servers without range support do.</summary>
    public Reply IgnoringRange() => this with { HonoursRange = false };

    /// <summary>A 206 whose Content-Range start is off by <paramref name="delta"/> (the body is the right slice).</summary>
    public Reply WithContentRangeShift(long delta) => this with { ContentRangeShift = delta };

    /// <summary>States this Content-Length whatever is sent.</summary>
    public Reply WithContentLength(long length) => this with { StatedLength = length, Length = LengthMode.Stated };

    /// <summary>No Content-Length: chunked transfer encoding.</summary>
    public Reply Chunked() => this with { Length = LengthMode.Chunked };

    /// <summary>No Content-Length and no chunking: the body ends when the connection closes.</summary>
    public Reply UntilClose() => this with { Length = LengthMode.UntilClose };

    /// <summary>Sends <paramref name="bytes"/> body bytes, then closes the connection normally.</summary>
    public Reply CloseAfter(long bytes) => this with { CutAfter = bytes, Cut = CutKind.Close };

    /// <summary>Sends <paramref name="bytes"/> body bytes, then resets the connection.</summary>
    public Reply ResetAfter(long bytes) => this with { CutAfter = bytes, Cut = CutKind.Reset };

    /// <summary>Sends <paramref name="bytes"/> body bytes, then sends nothing more until the client leaves or the server stops.</summary>
    public Reply StallAfter(long bytes) => this with { CutAfter = bytes, Cut = CutKind.Stall };

    /// <summary>Sends the body <paramref name="bytesPerTick"/> bytes at a time, pausing <paramref name="interval"/> between writes.</summary>
    public Reply Drip(int bytesPerTick, TimeSpan interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerTick);
        return this with { DripBytes = bytesPerTick, DripInterval = interval };
    }

    /// <summary>Answers only once <paramref name="release"/> has completed (a reply the test lets go when it chooses).</summary>
    public Reply HoldUntil(Task release) => this with { Release = release };

    /// <summary>Waits this long before sending the status line.</summary>
    public Reply DelayHeaders(TimeSpan delay) => this with { HeaderDelay = delay };

    public Reply WithHeader(string name, string value) =>
        this with { ExtraHeaders = [.. ExtraHeaders, new KeyValuePair<string, string>(name, value)] };
}
