/*
 * Routes the extension results that OnResult hands over: they share two codes, so only the JSON
 * tells which request is meant. OnExtendResult tries "func_name" before "methodName" and picks a
 * registered callback or a request slot, whose answer leaves through Answer and Send. Text that is
 * no JSON object, or names nothing known here, is dropped without reaching the code's standing
 * listener.
 */
using System.Text.Json;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

// The extension results 151 and 152: routed by the function or method they name.
public partial class QZZarnSDKListener
{
    private void OnExtendResult(int code, string data)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException)
        {
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return;
            SDKRequest? slot;
            if (root.TryGetProperty("func_name", out var func))
            {
                string name = Text(func);
                // Taken out before it runs, so it fires once and may register the same name again
                // from inside; it gets the raw data, not the Answer form.
                if (ExtendFuncCallback.Remove(name, out var callback))
                {
                    callback(code, data);
                    return;
                }
                switch (name)
                {
                    case "getOnShowRes": slot = RefreshQueryRequest; break;
                    case "getCurrentTime": slot = GetCurTimeRequest; break;
                    case "setClipboardData": slot = SetClipboardDataRequest; break;
                    case "getClipboardData": slot = GetClipboardDataRequest; break;
                    case "showAccessButton": slot = ShowUserInfoRequest; break;
                    case "createRewardedVideoAd": slot = AD_ShowRewardVideoRequest; break;
                    default: return;
                }
            }
            else if (root.TryGetProperty("methodName", out var method))
            {
                switch (Text(method))
                {
                    case "GetServerListWithNewTag":
                        slot = SuggestServiceListRequest;
                        // The facade puts the server list, or its failure's message, under "data".
                        data = root.TryGetProperty("data", out var inner) ? Text(inner) : string.Empty;
                        break;
                    // A null slot becomes event id 0, so Send goes straight to the listener keyed
                    // "#151" or "#152".
                    case "supportSecondFloorIcon": slot = null; break;
                    case "updateSecondFloorChannel": slot = UpdateSecondFloorChannelRequest; break;
                    default: return;
                }
            }
            else
            {
                return;
            }
            Send(slot, code, Answer(code, code == ZarnSDKCode.Extend_Fuc_Suc, data));
        }
    }

    /// <summary>
    /// A JSON string comes back unquoted and unescaped, so an object sent as text can pass Answer's
    /// object check; other kinds keep their JSON text.
    /// </summary>
    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();
}
