using System.Text.Json;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>A reply {"s", "m", "d"} of the publisher account service, as the account module reads it.</summary>
internal static class AccountReply
{
    /// <summary>The error code of a reply that cannot be read.</summary>
    public const int Unreadable = SDKManager.UnreadableAnswer;

    /// <summary>
    /// Null for a success (status 1), with its "d" in <paramref name="d"/>; otherwise the failure to answer: the
    /// status and message (status 0 as error code -1), or error code -1 for a reply that is not an object with a
    /// whole "s" and a text "m".
    /// </summary>
    public static SDKResponse? Read(string reply, out JsonElement d)
    {
        d = default;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("s", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int status)
                || !root.TryGetProperty("m", out var m) || m.ValueKind != JsonValueKind.String)
                return new SDKResponse(Unreadable, "the account service's reply cannot be read: " + reply);
            // A failure status of 0 would read as a success: it answers as a reply that cannot be used.
            if (status != 1)
                return new SDKResponse(status == 0 ? Unreadable : status, m.GetString());
            if (root.TryGetProperty("d", out var data))
                d = data.Clone();
            return null;
        }
        catch (JsonException e)
        {
            return new SDKResponse(Unreadable, "the account service's reply is not JSON: " + e.Message);
        }
    }

    /// <summary>The text of member <paramref name="name"/> of the object <paramref name="d"/>: a string as it is, a number as its digits.</summary>
    public static bool TryText(JsonElement d, string name, out string? text)
    {
        text = null;
        if (d.ValueKind != JsonValueKind.Object || !d.TryGetProperty(name, out var value))
            return false;
        text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
        return text != null;
    }
}
