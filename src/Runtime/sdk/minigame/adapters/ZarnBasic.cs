/*
 * Starts the SDK and asks it or the device tools for app, battery, network and extra data. Init,
 * extra data, app info and battery requests first go into their own static slots of the listener,
 * because the calls that follow hand nothing back here. The network type is returned directly and
 * needs no slot.
 */
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The Basic module on the SDK facade and the device tools: init 101/102, extra data 2201/2202, battery 800.</summary>
public class ZarnBasic : Basic
{
    public override bool IsListenApplicationFocus => true;

    protected override void OnInit(InitRequest request)
    {
        // Assigned before Init is called, so it does not depend on how the initialisation ends.
        ChannelId = ZarnSDK.GetChannelId();
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.InitRequest, request);
        ZarnSDK.Init(request.isDebug, string.Empty);
    }

    protected override void OnGetExtraData(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.GetInitExtraDataRequest, request);
        ZarnSDK.GetInitExtraData();
    }

    /// <summary>
    /// The request is not held, so nothing here links a result of checkUpdate to its event id.
    /// </summary>
    protected override void OnCheckUpdate(SDKRequest request) => ZarnSDK.ExtendFunc("checkUpdate", null);

    protected override void OnExit(SDKRequest request) => ZarnSDK.Exit();

    protected override void OnGetAppInfo(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.GetAppInfoRequest, request);
        ZarnSDK.GetAppInfo();
    }

    protected override void OnGetBatteryInfo(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.GetBatteryInfoRequest, request);
        ToolSDK.GetInstance().GetBatteryInfo();
    }

    protected override GetNetworkTypeResponse OnGetNetworkType(SDKRequest request) =>
        new() { networkType = ToolSDK.GetInstance().GetNetworkType() };

    protected override void OnClearCache(SDKRequest request)
    {
    }

    protected override void OnVibrate(VibrateRequest request)
    {
    }

    protected override void OnRefreshStartParam(SDKRequest request)
    {
    }

    protected override void OnOpenCustomerServiceConversation(SDKRequest request)
    {
    }
}
