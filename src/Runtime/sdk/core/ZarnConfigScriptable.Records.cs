/*
 * Holds the nested data records a settings asset carries: a key/value pair for channel arguments
 * and one tree of mini-game settings. Field initialisers supply the defaults, so a newly created
 * asset has empty strings instead of nulls and a MiniGame with its sub-records already in place.
 */
namespace ZarnSpace;

// The value records of the settings asset: each asset holds its own copies.
public sealed partial class ZarnConfigScriptable
{
    [Serializable]
    public sealed class ChannelArg
    {
        public string key = string.Empty;
        public string value = string.Empty;
    }

    /// <summary>Settings of the mini-game hosts; only the analytics block is read by this system.</summary>
    [Serializable]
    public sealed class MiniGame
    {
        public string WX_APP_ID = string.Empty;
        public string role_domain = string.Empty;
        public WxPay wxPay = new();
        public TA_CONFIG taConfig = new();
        public OREYUN Oreyun = new();
        public TXAD Txad = new();
    }

    [Serializable]
    public sealed class WxPay
    {
        public WxEnvType ENV = WxEnvType.DEBUG;
        public string IOS_PAY_APP_ID = string.Empty;
        public string IOS_PAY_URL = string.Empty;
        public string WX_PAY_ZONE_ID = string.Empty;
        public string WX_PAY_OFFER_ID = string.Empty;
    }

    /// <summary>
    /// A new record has both app show and app hide tracking on but ENABLE_LOG off, since a bool
    /// without an initialiser starts false.
    /// </summary>
    [Serializable]
    public sealed class TA_CONFIG
    {
        public string APP_ID = string.Empty;
        public string SERVER_URL = string.Empty;
        public bool ENABLE_LOG;
        public bool AUTO_TRACK_APP_SHOW = true;
        public bool AUTO_TRACK_APP_HIDE = true;
    }

    [Serializable]
    public sealed class OREYUN
    {
        public bool OREYUN_ENABLED;
        public string OREYUN_APP_KEY = string.Empty;
    }

    /// <summary>
    /// GDT_ENABLED starts false and ACTION_SET_ID at 0, while GDT_URL takes its default from
    /// ZarnConfig when the record is created.
    /// </summary>
    [Serializable]
    public sealed class TXAD
    {
        public bool GDT_ENABLED;
        public string GDT_URL = ZarnConfig.MarketingApiBase;
        public string GDT_TOKEN = string.Empty;
        public int ACTION_SET_ID;
    }
}
