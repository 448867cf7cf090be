namespace ZarnSpace;

/// <summary>Registers the last interceptor of the chain, which lets exactly the device tools' results reach the game.</summary>
public sealed class ToolSDKHandler
{
    private static readonly ZarnInterceptor Interceptor = ToolSDKInterceptor;

    public ToolSDKHandler() => ZarnListenerHandler.Instance.SetInterceptor(Interceptor, []);

    /// <summary>Whether the tools interceptor delivers <paramref name="code"/>.</summary>
    public static bool Delivers(int code) => code switch
    {
        >= ToolSDK.AUDIO_RECORD_SUC and <= ToolSDK.AUDIO_PLAY_COMPLETE => true,
        ToolSDK.PUSH_TOKEN => true,
        >= ToolSDK.NOTCH_SUC and <= ToolSDK.OPEN_NOTCH_SUC => true,
        >= ToolSDK.BATTERY_INFO_SUC and <= ToolSDK.REQUEST_PERMISSION_RESULT_FAIL => true,
        >= ToolSDK.AD_LOAD_SUC and <= ToolSDK.AD_EXPIRED => true,
        >= ToolSDK.AD_SHOWN and <= ToolSDK.AD_EARNED => true,
        ZarnSDKCode.Net_Type_Change => true,
        ToolSDK.WEBVIEW_EXIT_CODE => true,
        _ => false,
    };

    private static (bool, int, string) ToolSDKInterceptor(int code, string data) => (Delivers(code), code, data);
}
