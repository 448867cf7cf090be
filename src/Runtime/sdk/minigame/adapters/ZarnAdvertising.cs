using System.Text.Json;
using Engine;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The Advertising module on the device tools' rewarded-advertising plugin. A preload answers 901, 902 or 904 (903,
/// loading, is not an answer); a play reports 911 (shown), 912 (clicked), then 913 (dismissed) or 914 (showing
/// failed). A rewarded video preloads, then plays: a failed preload or a failure report of the play before the
/// video is complete (915 or 916, which answer the video itself) is the video's error.
/// </summary>
public class ZarnAdvertising : Advertising
{
    protected override void OnGetAd(AdvertisingRequest request)
    {
        var tools = ToolSDK.GetInstance();
        switch (request.adType)
        {
            case ADType.AD_PRELOAD:
                QZZarnSDKListener.AD_PerloadRequest = request.eventId;
                tools.PreloadRewardedAD(request.adId ?? string.Empty);
                break;
            case ADType.AD_PlAYVIDEO:
                QZZarnSDKListener.AD_PlatVideoRequest = request.eventId;
                tools.ShowRewardedAD(request.adId ?? string.Empty);
                break;
            case ADType.AD_STATUC:
                QZZarnSDKListener.AD_StatucRequest = request.eventId;
                tools.GetADStatus(request.adId ?? string.Empty);
                break;
            default:
                Debug.LogError(string.Format("未实现的广告类型，请联系SDK开发的同学:{0}", request.adType));
                break;
        }
    }

    protected override void OnShowRewardVideo(ShowRewardVideoRequest request)
    {
        QZZarnSDKListener.AD_ShowRewardVideoRequest = request;
        string adId = JsonSerializer.Serialize(request.Param);
        GetAd(adId, ADType.AD_PRELOAD, preload =>
        {
            if (preload.ErrorCode != 0)
            {
                request.Fail(preload.ErrorCode, preload.ErrorMessage);
                return;
            }
            if (request.Ended)
                return;
            GetAd(adId, ADType.AD_PlAYVIDEO, play =>
            {
                // Shown is no completion: that is the 915 or 916 of the video itself.
                if (play.ErrorCode != 0)
                    request.Fail(play.ErrorCode, play.ErrorMessage);
            });
        });
    }

    public void PreLoadAd(string adId, Action<SDKResponse>? callback) => GetAd(adId, ADType.AD_PRELOAD, callback);

    public void ShowAd(string adId, Action<SDKResponse>? callback) => GetAd(adId, ADType.AD_PlAYVIDEO, callback);
}
