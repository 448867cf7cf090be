using System.Text;
using System.Text.Json;

namespace StandIns;

/// <summary>
/// The backend's login tokens: three parts joined by "." (header, payload, signature), the payload the Base64 of
/// {"exp": Unix seconds, "sub": the SDK user id}. The signature part is random: the stand-in knows its tokens by heart.
/// </summary>
public static class SdkLoginToken
{
    /// <summary>A token that expires at <paramref name="exp"/>; <paramref name="urlSafe"/> writes the payload in the URL-safe alphabet.</summary>
    public static string Make(long exp, string sub = "1", bool urlSafe = false, string? extra = null)
    {
        string payload = JsonSerializer.Serialize(new Dictionary<string, object?> { ["exp"] = exp, ["sub"] = sub, ["x"] = extra });
        return Part("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", false) + "." + Part(payload, urlSafe) + "." + Guid.NewGuid().ToString("N");
    }

    /// <summary>A payload text given whole (for tokens whose payload is not the backend's).</summary>
    public static string WithPayload(string payloadJson) => Part("{}", false) + "." + Part(payloadJson, false) + ".sig";

    /// <summary>The "exp" of a token this stand-in made, or null when it is not one.</summary>
    public static long? Expiry(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            string b64 = parts[1].Replace('-', '+').Replace('_', '/');
            b64 += new string('=', (4 - b64.Length % 4) % 4);
            using var doc = JsonDocument.Parse(Convert.FromBase64String(b64));
            return doc.RootElement.GetProperty("exp").GetInt64();
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string Part(string json, bool urlSafe)
    {
        string b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=');
        return urlSafe ? b64.Replace('+', '-').Replace('/', '_') : b64;
    }
}
