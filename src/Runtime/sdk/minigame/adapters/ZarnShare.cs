using System.Text.Json;
using Engine;
using WebGLAdapter;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// Sharing through the host adapter: the share entry named by the request's id, from the configuration's
/// "shareApp", goes to the host, which shows its share panel; when the host reports back the SDK is told and the
/// share answers success. A missing configuration, an unknown id, an entry without its three texts or a host that
/// cannot share answer error code 1.
/// </summary>
public class ZarnShare : Share
{
    public const string NoShareAppText = "未找shareApp数据";

    protected override void OnShareAppMessage(ShareRequest request)
    {
        var root = SDKManager.InitConfig.RootElement;
        // A configuration that is not an object has no "shareApp" either.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shareApp", out var shareApp))
        {
            SDKManager.InnerSDKResult(request, new SDKResponse(1, NoShareAppText));
            return;
        }
        string shareId = request.shareId ?? string.Empty;
        if (shareApp.ValueKind != JsonValueKind.Object || !shareApp.TryGetProperty(shareId, out var entry)
            || !TryText(entry, "Title", out string title) || !TryText(entry, "ImageURL", out string imageUrl) || !TryText(entry, "ImageID", out string imageId))
        {
            SDKManager.InnerSDKResult(request, new SDKResponse(1, "shareApp has no entry \"" + shareId + "\" with Title, ImageURL and ImageID"));
            return;
        }
        try
        {
            var proxy = WebGLPlatformFactory.GetInstance().platformProxy;
            proxy.OnShareAppMessage(entry.GetRawText(), shareApp.GetRawText(), shareId);
            proxy.ShowSharePanel(() =>
            {
                var message = new Dictionary<string, object?>
                {
                    ["title"] = title,
                    ["imageUrl"] = imageUrl,
                    ["imageUrlId"] = imageId,
                    ["path"] = imageUrl,
                };
                if (!string.IsNullOrEmpty(request.shareQueue))
                    message["query"] = request.shareQueue;
                ZarnSDK.ExtendFunc("shareAppMessage", message);
                SDKManager.InnerSDKResult(request, SDKResponse.SuccessResponse);
            });
        }
        catch (Exception e)
        {
            // The default host adapter shares nothing: it reports that it cannot.
            Debug.LogWarning("Sharing failed: " + e.Message);
            SDKManager.InnerSDKResult(request, new SDKResponse(1, e.Message));
        }
    }

    protected override void OnShareTimeline(ShareRequest request)
    {
    }

    private static bool TryText(JsonElement entry, string name, out string text)
    {
        text = string.Empty;
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return false;
        text = value.GetString()!;
        return true;
    }
}
