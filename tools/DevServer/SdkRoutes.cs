using StandIns;

namespace DevServer;

/// <summary>
/// What the development SDK backend answers for the default channel (channel id "1", system tag "android"): the boot
/// routes of the stand-in (the init reply whose URL table points at this backend, account deletion) with the channel
/// extra data naming this content server and version. The GETs are signed, checked with the channel's empty app key.
/// </summary>
public static class SdkRoutes
{
    public const string ChannelId = "1";
    public static readonly string InitPath = SdkBootRoutes.CentrePath(ChannelId, "init");
    public static readonly string ChannelExtraPath = SdkBootRoutes.CentrePath(ChannelId, "channel_extra");

    /// <summary>Routes the boot requests of <paramref name="backend"/>.</summary>
    public static void Install(SdkBackendStandIn backend, string cdnRoot, string version, bool debug = false)
    {
        ArgumentNullException.ThrowIfNull(backend);
        backend.AppKey = string.Empty;
        backend.AddBootRoutes(cdnRoot, ChannelId);
        backend.Route("GET", ChannelExtraPath, SdkReply.Ok(ExtraData(cdnRoot, version, debug)));
    }

    public static Dictionary<string, object?> ExtraData(string cdnRoot, string version, bool debug)
    {
        var data = SdkBootRoutes.ExtraData(cdnRoot);
        data["res_version"] = version;
        data["debug"] = debug ? "true" : "false";
        return data;
    }
}
