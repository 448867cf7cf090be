using StandIns;
using VoVi.Orin.SDK;
using ZarnSpace;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The SDK step of the boot road as the boot component runs it, headless: the listener router on the facade, the
/// bus, then the Basic module's initialisation chain through the default channel against the backend stand-in, with
/// the analytics pointed at the collector by the SDK settings asset.
/// </summary>
public sealed class MiniGameBootRoadTests : MiniGameScope
{
    private const string Cdn = "http://127.0.0.1:9/cdn/";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();

    public MiniGameBootRoadTests()
    {
        backend.AddBootRoutes(Cdn, "1");
        ZarnSDKServices.DefaultChannel = static () => new ZarnSDKDefault();
        var settings = ZarnConfigManager.Instance.ConfigScriptable;
        settings.domain = backend.BaseUrl;
        settings.miniGame.taConfig.APP_ID = "app-boot";
        settings.miniGame.taConfig.SERVER_URL = Collector.ServerUrl;
    }

    public override void Dispose()
    {
        base.Dispose();
        backend.Dispose();
    }

    // As the boot component and its SDK step run them: the listener, the bus, then the Basic module's chain.
    private List<LaunchSdkResponse> BootStep(MiniGameLaunchBus bus)
    {
        var answers = new List<LaunchSdkResponse>();
        bus.RegisterSdkListener();
        bus.Initialize(null);
        bus.Init(answers.Add, false);
        Until(() => answers.Count > 0, "the initialisation's answer");
        return answers;
    }

    [Fact]
    public void Init_answers_101_then_the_extra_data_gives_the_cdn_and_the_collector_gets_the_queued_steps()
    {
        var bus = new MiniGameLaunchBus();

        var answers = BootStep(bus);
        Frames(5);

        var answer = Assert.Single(answers);
        Assert.True(answer.IsSuccess, answer.errorMessage);
        Assert.True(SDKManager.Basic!.IsSDKInit);
        Assert.Equal((Cdn, "0.0.1", false), (bus.ResCDN, bus.ResVersion, bus.DebugModel));
        Assert.Equal(1, Count("QZZarnSDKListener: code:101,", global::Engine.LogType.Log));
        Assert.Equal(1, Count("QZZarnSDKListener: code:2201,", global::Engine.LogType.Log));
        Assert.Equal(1, backend.Hits(SdkBootRoutes.CentrePath("1", "init")));
        Assert.Equal(1, backend.Hits(SdkBootRoutes.CentrePath("1", "channel_extra")));
        var steps = FlushUntil("app_step").Where(e => e.Event == "app_step").Select(e => e.Property("step")).ToList();
        Assert.Contains("-20201", steps);
        Assert.Contains("-20211", steps);
        Assert.True(steps.IndexOf("-20201") < steps.IndexOf("-20211"));
        Assert.Equal("app-boot", Collector.Batches[0].AppId);
    }

    [Fact]
    public void A_backend_that_refuses_the_init_answers_the_failure_and_leaves_the_sdk_uninitialised()
    {
        backend.Route("GET", SdkBootRoutes.CentrePath("1", "init"), SdkReply.Backend(0, "maintenance"));
        var answers = BootStep(new MiniGameLaunchBus());

        Assert.Equal(ZarnSDKCode.Init_Fail, Assert.Single(answers).errorCode);
        Assert.False(SDKManager.Basic!.IsSDKInit);
    }
}
