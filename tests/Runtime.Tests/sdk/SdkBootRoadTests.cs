/*
 * Runs initialisation, extra data and account deletion in one pass, once for a native channel
 * played by a scripted Java runtime and once for a fake default channel. The channel has to be in
 * place before Start, which pre-initialises the SDK; after that each request is followed by an
 * Await that steps frames until its code is heard.
 */
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>
/// The SDK's part of the boot road, headless, against the backend stand-in: initialisation answers 101, the extra
/// data 2201 with the CDN root and version, and every request passes the stand-in's signature check.
/// </summary>
public sealed class SdkBootRoadTests : SdkCoreScope
{
    private const string Cdn = "http://127.0.0.1:9/cdn";
    /// <summary>
    /// xUnit builds a new instance for each row, so the request count below starts from zero each
    /// time.
    /// </summary>
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private ScriptedJavaRuntime? java;

    public SdkBootRoadTests() => backend.AddBootRoutes(Cdn);

    public override void Dispose()
    {
        java?.Dispose();
        backend.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("1001")]
    [InlineData("5")]
    public void Init_then_extra_data_reach_the_game(string channel)
    {
        if (channel == "1001")
        {
            // A device with the native SDK: its activity initialises the channel and reports 101 itself.
            backend.AppKey = "KEY";
            java = ScriptedJavaRuntime.Install();
            java.AddMixSdk();
            java.ActivityClass
                .Method("getChannelId", _ => "1001")
                .Method("getZarnCenterDomain", _ => backend.BaseUrl + "/")
                .Method("getZarnRoleDomain", _ => backend.BaseUrl)
                .Method("getZarnSDKParam", args => (string)args[0]! == "Zarn_App_Key" ? "KEY" : "")
                .Method("notifyNative", _ => "");
        }
        else
        {
            // The init path carries id 1 while the channel calls itself 5, so the test can tell
            // which id the SDK keeps.
            DefaultChannel = new FakeChannel { ChannelId = "5", InitUrl = backend.Url(SdkBootRoutes.CentrePath("1", "init")) };
        }
        Start();

        ZarnSDK.Init(false, "");
        // Only the scripted device needs this push; the fake channel has no Java runtime and sends
        // 101 itself.
        java?.SendResult(101, ZarnTextCode.INIT_SUC);
        Await(ZarnSDKCode.Init_Suc);
        ZarnSDK.GetInitExtraData();
        // No login runs here, so the ids and token that deletion needs are put into the cache by
        // hand.
        var extra = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Get_Init_Extra_Data_Suc));
        (ZarnSDKCache.zarn_uid, ZarnSDKCache.channel_uid, ZarnSDKCache.zarn_token) = ("9", "c9", "tk");
        ZarnSDK.DeleteAccount();
        Await(ZarnSDKCode.Delete_Account_Suc);

        Assert.Equal([101, 2201, 2601], Listener.Heard.Select(h => h.Code));
        Assert.Equal((Cdn, "0.0.1", "", "false"), (extra["res_cdn"], extra["res_version"], extra["res_pre_list"], extra["debug"]));
        string served = channel == "1001" ? "1001" : "1";
        Assert.Equal(served, ZarnSDKCache.channel_id);
        Assert.Equal(backend.Url(SdkBootRoutes.CentrePath(served, "channel_extra")), ZarnSDKUrls.Channel_Extra_Url);
        // Extra data and deletion make two requests; the default channel also fetches its init
        // URL, which makes three.
        Assert.Equal(channel == "1001" ? 2 : 3, backend.Requests.Count);
        Assert.All(backend.Requests, r => Assert.True(r.SignatureValid, r.ToString()));
    }
}
