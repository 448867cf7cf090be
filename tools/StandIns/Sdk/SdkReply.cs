using System.Text;
using System.Text.Json;

namespace StandIns;

/// <summary>
/// What the backend stand-in answers: a backend reply {"status", "msg", "data"}, another body, or a fault (an HTTP
/// status, a hang, a delay). Immutable; <see cref="After"/> returns a new reply.
/// </summary>
public sealed record SdkReply
{
    private SdkReply()
    {
    }

    internal int HttpStatus { get; init; } = 200;
    internal byte[] Body { get; init; } = [];
    internal string ContentType { get; init; } = "application/json; charset=utf-8";
    internal bool NeverAnswer { get; init; }
    internal TimeSpan Delay { get; init; }

    /// <summary>Status 1 with "msg" and, when given, "data" (any value System.Text.Json writes: an anonymous object, a dictionary, a node).</summary>
    public static SdkReply Ok(object? data = null, string msg = "ok") => Backend(1, msg, data);

    /// <summary>Another backend status (0, 1300, 1000...) with its "msg" and optional "data".</summary>
    public static SdkReply Backend(int status, string msg, object? data = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("status", status);
            w.WriteString("msg", msg);
            if (data != null)
            {
                w.WritePropertyName("data");
                JsonSerializer.Serialize(w, data, data.GetType());
            }
            w.WriteEndObject();
        }
        return new SdkReply { Body = buffer.ToArray() };
    }

    /// <summary>A body given whole: JSON the reply form does not cover, or text that is not JSON at all.</summary>
    public static SdkReply Raw(string body, string contentType = "application/json; charset=utf-8") =>
        new() { Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    /// <summary>A body of bytes (a file the client downloads).</summary>
    public static SdkReply Raw(byte[] body, string contentType) => new() { Body = (byte[])body.Clone(), ContentType = contentType };

    /// <summary>A body that is not JSON.</summary>
    public static SdkReply NotJson(string body = "<html>502 Bad Gateway</html>") => Raw(body, "text/html; charset=utf-8");

    /// <summary>An HTTP error status (500, 404...) with an optional text body.</summary>
    public static SdkReply Http(int status, string body = "") =>
        new() { HttpStatus = status, Body = Encoding.UTF8.GetBytes(body), ContentType = "text/plain; charset=utf-8" };

    /// <summary>Never answers: the connection is dropped when the client leaves or the stand-in stops.</summary>
    public static SdkReply Hang() => new() { NeverAnswer = true };

    /// <summary>This reply, sent after <paramref name="delay"/>.</summary>
    public SdkReply After(TimeSpan delay) => this with { Delay = delay };

    /// <summary>The body as text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}
