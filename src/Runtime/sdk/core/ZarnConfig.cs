namespace ZarnSpace;

/// <summary>
/// The SDK layer's compiled-in defaults. The settings asset starts from these; only the domain, channel id,
/// orientation and in-house switch are read here, the host blocks are account settings of the mini-game hosts.
/// </summary>
public static class ZarnConfig
{
    /// <summary>The development SDK backend.</summary>
    public static string domain = "http://127.0.0.1:8090";
    public static string channelId = "1";
    public static bool isLandscape = true;
    public static bool inHouse;
    public static string WX_APP_ID = string.Empty;

    /// <summary>The development role server.</summary>
    public static string role_domain = "http://127.0.0.1:8090";
    public static string mini_game_version = "1.0.0";
    public static Dictionary<string, object?>? channel_args;

    /// <summary>The salt the real-name service's signatures end with, shared with that service.</summary>
    public static string realNameSalt = "ZarnRealName2024Key";

    /// <summary>The marketing API base of the advertising platform.</summary>
    internal const string MarketingApiBase = "https://marketing-api.example.com/v1.3/";

    public static class TA_CONFIG
    {
        public static string APP_ID = string.Empty;
        public static string SERVER_URL = string.Empty;
        public static bool ENABLE_LOG;
        public static bool AUTO_TRACK_APP_SHOW = true;
        public static bool AUTO_TRACK_APP_HIDE = true;
    }

    public static class WX
    {
        public static int ENV = (int)WxEnvType.DEBUG;
        public static string IOS_PAY_APP_ID = string.Empty;
        public static string IOS_PAY_URL = string.Empty;
        public static string WX_PAY_ZONE_ID = string.Empty;
        public static string WX_PAY_OFFER_ID = string.Empty;
    }

    public static class OREYUN
    {
        public static bool OREYUN_ENABLED;
        public static string OREYUN_APP_KEY = string.Empty;
    }

    public static class TXAD
    {
        public static bool GDT_ENABLED;
        public static string GDT_URL = MarketingApiBase;
        public static string GDT_TOKEN = string.Empty;
        public static int ACTION_SET_ID;
    }
}
