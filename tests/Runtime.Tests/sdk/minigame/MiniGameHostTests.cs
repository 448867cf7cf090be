using Engine;
using TestPeers;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using WebGLAdapter;
using Touch = VoVi.Orin.SDK.Moudles.Touch;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The bus inside a mini-game host, played by the host stand-in: its messages to "SDKManager", its share panel, its
/// render settings and its touches; and the same modules on the default host adapter, which has none of them.
/// </summary>
public sealed class MiniGameHostTests : MiniGameScope
{
    /// <summary>
    /// Entry s1 is complete. Entry s2 has only a title and serves as the case of an unusable entry.
    /// </summary>
    private const string ShareConfig = "{\"shareApp\":{\"s1\":{\"Title\":\"来玩\",\"ImageURL\":\"http://img/1.png\",\"ImageID\":\"id1\"},\"s2\":{\"Title\":\"x\"}}}";
    private readonly List<SDKResponse> answers = new();
    private MiniGameHostStandIn? host;

    public MiniGameHostTests()
    {
        var go = new GameObject("Launch");
        // Made inactive before Launch is added, so that the component's start-up callbacks do not
        // run; the tests need only the instance and its flag.
        go.SetActive(false);
        Launch.Instance = go.AddComponent<Launch>();
        Launch.Instance.isSDK = true;
    }

    public override void Dispose()
    {
        host?.Dispose();
        base.Dispose();
        Launch.Instance = null!;
    }

    private MiniGameHostStandIn Host(string? config = ShareConfig)
    {
        host = MiniGameHostStandIn.Install();
        Bus(config);
        return host;
    }

    [Fact]
    public void Host_messages_to_the_bus_object_answer_calls_and_reach_listeners()
    {
        var stand = Host();
        var probes = new List<ProbeResponse>();
        var heard = new List<ProbeResponse>();
        SDKManager.AddListener<ProbeResponse>("onShow", heard.Add);

        SDKManager.Call<ProbeResponse>("Probe", new SDKRequest(), probes.Add);
        // An answer finds its call by id, while a notification finds its listeners by name. The
        // text contains a colon and must still arrive whole.
        stand.Answer(Probe.LastId, "{\"text\":\"a:b\",\"n\":2}");
        stand.Notify("onShow", "{\"text\":\"shown\"}");
        // A message that cannot be read is logged as an error and disturbs neither the call nor
        // the listener.
        stand.Send("garbage");
        Frames(2);

        Assert.Equal(("a:b", 2), (Assert.Single(probes).text, probes[0].n));
        Assert.Equal("shown", Assert.Single(heard).text);
        Assert.True(Console.Contains("平台回调处理错误:garbage", LogType.Error));
    }

    [Fact]
    public void A_share_opens_the_hosts_panel_and_answers_success_when_the_host_reports_back()
    {
        var stand = Host();

        SDKManager.Share!.ShareAppMessage("s1", "from=friend", answers.Add);
        // Opening the panel does not count as success: the callback waits until the host reports
        // back, and is then removed from the waiting list.
        Assert.Empty(answers);
        stand.Proxy.CloseSharePanel();

        Assert.Equal(0, Assert.Single(answers).ErrorCode);
        var (entry, table, id) = Assert.Single(stand.Proxy.ShareMessages);
        Assert.Equal("s1", id);
        Assert.Contains("\"ImageID\":\"id1\"", entry);
        Assert.Contains("\"s2\"", table);
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    /// <summary>
    /// An entry without its image fields counts as missing, just like an unknown id. A config that
    /// is valid JSON but no object, such as [1,2], is treated like no config at all.
    /// </summary>
    [Theory]
    [InlineData(ShareConfig, "s9", "shareApp has no entry \"s9\"")]
    [InlineData(ShareConfig, "s2", "shareApp has no entry \"s2\"")]
    [InlineData(null, "s1", "未找shareApp数据")]
    [InlineData("[1,2]", "s1", "未找shareApp数据")]
    public void A_share_without_its_entry_answers_code_1_and_opens_nothing(string? config, string shareId, string message)
    {
        var stand = Host(config);

        SDKManager.Share!.ShareAppMessage(shareId, "", answers.Add);

        Assert.Equal(1, Assert.Single(answers).ErrorCode);
        Assert.StartsWith(message, answers[0].ErrorMessage);
        Assert.Empty(stand.Proxy.OpenSharePanels);
    }

    [Fact]
    public void Sharing_on_a_host_that_cannot_share_or_with_the_sdk_off()
    {
        // Builds the bus without Host, so the default adapter is in use.
        Bus(ShareConfig);

        SDKManager.Share!.ShareAppMessage("s1", "", answers.Add);
        Launch.Instance.isSDK = false;
        SDKManager.Share.ShareAppMessage("s1", "", answers.Add);

        // The default host adapter has no share panel: code 1; with the SDK off nothing is sent or answered.
        Assert.Equal(1, Assert.Single(answers).ErrorCode);
        Assert.Equal(1, Count("Sharing failed", LogType.Warning));
    }

    [Fact]
    public void Render_settings_reach_the_host_and_the_default_adapters_missing_frame_rate_is_a_warning()
    {
        var stand = Host();
        SDKManager.Render!.SetKeepScreenOn(true);
        SDKManager.Render.SetKeepScreenOn(false);
        SDKManager.Render.SetFrameRate(30);
        Assert.Equal([true, false], stand.Proxy.KeepScreenOn);
        Assert.Equal([30d], stand.Proxy.FrameRates);

        stand.Dispose();
        host = null;
        SDKManager.Render.SetFrameRate(30);

        Assert.Equal(1, Count("The host sets no frame rate", LogType.Warning));
    }

    [Fact]
    public void Host_touches_reach_the_touch_listeners_once_the_sdk_is_initialised()
    {
        var stand = Host();
        var starts = new List<TouchListenerData>();
        Touch.RegisterTouchStart(starts.Add);

        // This touch comes before the initialisation and is lost, although the listener is already
        // registered. The second is heard, and the third follows the removal, so only the touch
        // with id 8 arrives.
        stand.Touch(TouchKey.TouchStartKey, 1, (7, 10, 20));
        Basic.RaiseSDKInit();
        stand.Touch(TouchKey.TouchStartKey, 2, (8, 10, 20));
        Touch.UnRegisterTouchStart(starts.Add);
        stand.Touch(TouchKey.TouchStartKey, 3, (9, 10, 20));

        var touch = Assert.Single(starts);
        Assert.Equal((2L, 8), (touch.timeStamp, touch.changedTouches![0].Identifier));
        Assert.Equal(1, stand.Proxy.Subscribed.Start);
    }

    [Fact]
    public void A_listener_registered_twice_is_called_twice_and_one_removal_leaves_one()
    {
        var stand = Host();
        Basic.RaiseSDKInit();
        int ends = 0;
        void End(TouchListenerData _) => ends++;
        Touch.RegisterTouchEnd(End);
        // Registrations are not merged. Each use of End makes a new delegate, but delegates are
        // equal when target and method match, so a removal finds one of them.
        Touch.RegisterTouchEnd(End);

        stand.Touch(TouchKey.TouchEndKey, 1, (1, 5, 5));
        Touch.UnRegisterTouchEnd(End);
        stand.Touch(TouchKey.TouchEndKey, 2, (1, 5, 5));
        Touch.UnRegisterTouchEnd(End);
        // No registration is left by now, so this removal only logs the message checked below.
        Touch.UnRegisterTouchEnd(End);

        // The first touch calls both registrations and the second the one that remains: 2 + 1 = 3.
        Assert.Equal(3, ends);
        Assert.Contains(Console.Lines, l => l.Message.Contains("移除监听事件失败，未注册对应的事件:TouchEnd", StringComparison.Ordinal));
    }
}
