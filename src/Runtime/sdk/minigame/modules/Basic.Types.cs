/*
 * Carries the arguments and answers of Basic's bus calls: a public method fills a request, and the
 * handler bound to that name in BindSDKInterface answers with the matching response.
 */
namespace VoVi.Orin.SDK.Moudles;

// The Basic module's requests and responses; the field names are the JSON keys.
public abstract partial class Basic
{
    public class InitRequest : SDKRequest
    {
        public string? initData;
        public bool isDebug;
    }

    public class InitResponse : SDKResponse
    {
        /// <summary>
        /// Init passes this answer to its callback but takes the CDN root, version and preload list
        /// from InitExtraDataResponse.
        /// </summary>
        public string? res_cdn;
        public string? res_version;
        public string? res_pre_list;
        public string? debug;
        public string? query;
    }

    public class InitExtraDataResponse : SDKResponse
    {
        public string? res_cdn;
        public string? res_version;
        public string? res_pre_list;
        /// <summary>
        /// SubInit turns debug mode on only for the text "true" in any letter case; "1", empty or
        /// null turn it off.
        /// </summary>
        public string? debug;
    }

    public class SetClipboardRequest : SDKRequest
    {
        public string? Data;
    }

    public class GetClipboardResponse : SDKResponse
    {
        public string? Data;
    }

    public class GetBatteryInfoResponse : SDKResponse
    {
        public int level;
        public int scale;
        public int isCharging;
    }

    public class GetNetworkTypeResponse : SDKResponse
    {
        public string? networkType;
    }

    public class VibrateRequest : SDKRequest
    {
        public float vibrateTimeMs;
        public EVibrateType vibrateType;
    }
}

/// <summary>How strongly <see cref="Basic.Vibrate"/> vibrates.</summary>
public enum EVibrateType
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}
