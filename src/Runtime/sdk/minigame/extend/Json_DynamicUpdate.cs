/*
 * Turns the update JSON into public fields during construction. The constructor passes non-empty
 * text to Read, which looks up a fixed set of keys and uses Text to bring values of differing JSON
 * kinds to strings. Malformed JSON ends in a warning instead of an exception, so the object is
 * still created and the final log line still written.
 */
using System.Text.Json;

/// <summary>The SDK's update information; a text that is not a JSON object leaves every field at its default.</summary>
public class Json_DynamicUpdate
{
    public string? version;
    public string? app_url;
    public string? res_version;
    public string? android_res_url;
    public string? ios_res_url;
    public string? update_notice;
    public int is_ts;
    public string? maintenanceMess;
    public bool isShowDebugConfigWindow;

    public Json_DynamicUpdate(string? msg)
    {
        // Null or empty text is skipped without a warning.
        if (!string.IsNullOrEmpty(msg))
            Read(msg);
        Log.debug("sdk热更地址: " + app_url + " " + res_version);
    }

    private void Read(string msg)
    {
        try
        {
            using var doc = JsonDocument.Parse(msg);
            var root = doc.RootElement;
            // Valid JSON may still be an array or a number, on which TryGetProperty would throw an
            // InvalidOperationException that the catch below does not take.
            if (root.ValueKind != JsonValueKind.Object)
                return;
            version = Text(root, "version");
            app_url = Text(root, "app_url");
            res_version = Text(root, "res_version");
            android_res_url = Text(root, "android_res_url");
            ios_res_url = Text(root, "ios_res_url");
            update_notice = Text(root, "update_notice");
            maintenanceMess = Text(root, "maintenanceMess");
            if (root.TryGetProperty("is_ts", out var ts))
            {
                // The kind is tested first because TryGetInt32 throws on a non-number. 1.5,
                // 3000000000 and the string "1" all leave is_ts at 0 with a warning; a missing key
                // gives none.
                if (ts.ValueKind == JsonValueKind.Number && ts.TryGetInt32(out int value))
                    is_ts = value;
                else
                    Log.warning("sdk热更: \"is_ts\" is not an integer: " + ts.GetRawText());
            }
            // Both the string "1" and the number 1 switch this on, since Text returns "1" for
            // each.
            isShowDebugConfigWindow = Text(root, "isShowDebugConfigWindow") == "1";
        }
        catch (JsonException e)
        {
            Log.warning("sdk热更: the update information is not JSON: " + e.Message);
        }
    }

    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value))
            return null;
        // Numbers keep their written form, so 1.10 stays "1.10"; objects and arrays come back as
        // their JSON text.
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => bool.TrueString,
            JsonValueKind.False => bool.FalseString,
            _ => value.GetRawText(),
        };
    }
}
