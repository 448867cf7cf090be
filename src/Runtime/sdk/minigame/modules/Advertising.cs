using System.Globalization;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// Rewarded videos: <see cref="ShowRewardVideo"/> for the game, and preloading, playing and querying an
/// advertisement for the adapter. A video ends once, with <see cref="RewardedVideoAd.OnVideoComplete"/> or
/// <see cref="RewardedVideoAd.OnError"/>, whatever else is reported after. Main thread only.
/// </summary>
public abstract class Advertising : SdkModudle
{
    public enum ADType
    {
        AD_PRELOAD = 0,
        AD_PlAYVIDEO = 1,
        AD_STATUC = 2,
    }

    public class AdvertisingRequest : SDKRequest
    {
        public string? adId;
        public ADType adType;
    }

    public class ShowRewardVideoRequest : SDKRequest
    {
        public string? AdId;
        public Dictionary<string, object?>? Param;
        public RewardedVideoAd? RewardedVideoAd;

        private bool ended;

        /// <summary>Whether the video has ended, with a completion or an error.</summary>
        internal bool Ended => ended;

        /// <summary>Ends the video with its completion, unless it has ended already.</summary>
        internal void Complete()
        {
            if (ended)
                return;
            ended = true;
            RewardedVideoAd?.OnVideoComplete?.Invoke();
        }

        /// <summary>Ends the video with an error, unless it has ended already.</summary>
        internal void Fail(int errorCode, string? errorMessage)
        {
            if (ended)
                return;
            ended = true;
            RewardedVideoAd?.OnError?.Invoke(errorCode.ToString(CultureInfo.InvariantCulture), errorMessage);
        }
    }

    public class RewardedVideoAd
    {
        public Action? OnVideoComplete;
        public Action? OnAdVideoBarClick;
        public Action? OnSkippedVideo;
        public Action? OnAdClose;
        public Action<string, string?>? OnError;
    }

    /// <summary>Play reports after which nothing more comes for that play: dismissed, showing failed.</summary>
    internal static bool IsFinalAnswer(AdvertisingRequest request, SDKResponse response) =>
        request.adType != ADType.AD_PlAYVIDEO || response.ErrorCode is ZarnSpace.ToolSDK.AD_DISMISSED or ZarnSpace.ToolSDK.AD_SHOW_FAILED;

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        // A play is reported more than once (shown, clicked, dismissed); a preload answers once.
        interfaceRegister.RegistAsync<AdvertisingRequest, SDKResponse>("OnGetAd", OnGetAd, IsFinalAnswer);
        interfaceRegister.RegistAsync<ShowRewardVideoRequest, SDKResponse>("OnShowRewardVideo", OnShowRewardVideo);
    }

    protected abstract void OnGetAd(AdvertisingRequest request);

    protected abstract void OnShowRewardVideo(ShowRewardVideoRequest request);

    /// <summary>Shows a rewarded video; its answer completes the video, or fails it, unless it has ended already.</summary>
    public void ShowRewardVideo(string? adId, Dictionary<string, object?>? param, RewardedVideoAd? rewardedVideoAd)
    {
        var request = new ShowRewardVideoRequest { AdId = adId, Param = param, RewardedVideoAd = rewardedVideoAd };
        SDKManager.Call<SDKResponse>("OnShowRewardVideo", request, response =>
        {
            if (response.ErrorCode != 0)
                request.Fail(response.ErrorCode, response.ErrorMessage);
            else
                request.Complete();
        });
    }

    protected void GetAd(string? adId, ADType adType, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnGetAd", new AdvertisingRequest { adId = adId, adType = adType }, callback);
}
