/*
 * Checks the default tools where no phone is present: memory figures, permission and battery
 * answers, the notch object and the web view page. Results that are reported as events reach the
 * listener, so those tests step a frame or more before they compare. The web view tests follow a
 * page from the configuration builder, which adds the login identity held in the static
 * ZarnSDKCache, through the manager to the engine backend, which records the addresses opened.
 */
using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Tools;

/// <summary>The default tools' device answers, permissions, the notch object and the web view in the system browser.</summary>
public sealed class ToolsDefaultTests : SdkToolsScope
{
    public ToolsDefaultTests()
    {
        DefaultChannel = new FakeChannel();
        Start();
    }

    private static ToolSDK Tools => ToolSDK.GetInstance();

    /// <summary>
    /// Reads one figure from Linux's /proc/meminfo. A line such as "MemTotal: 16000 kB" splits into
    /// three parts; the second, in units of 1024 bytes, gives 16384000. A key that is absent makes
    /// First throw.
    /// </summary>
    private static long MemInfo(string key)
    {
        var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    [Fact]
    public void Memory_is_this_machines_available_and_total_memory_in_bytes()
    {
        var memory = ZarnJson.DeserializeObject(Tools.GetMemory()!);

        // The order of the keys is checked as well, as it is part of the JSON text.
        Assert.Equal(["freeMemory", "maxMemory"], memory.Keys);
        Assert.Equal(MemInfo("MemTotal"), (long)memory["maxMemory"]!);
        // Available memory moves while the machine works; a gigabyte either way is still the same reading.
        Assert.InRange((long)memory["freeMemory"]!, MemInfo("MemAvailable") - (1L << 30), MemInfo("MemAvailable") + (1L << 30));
        Assert.InRange((long)memory["freeMemory"]!, 1, MemInfo("MemTotal"));
    }

    [Fact]
    public void Permissions_are_all_granted_and_the_callers_lists_stay_as_they_were()
    {
        var other = new List<string> { "android.permission.CAMERA" };
        var must = new List<string> { "android.permission.RECORD_AUDIO" };

        // The granted list is the other permissions followed by the required ones, and a null
        // required list adds nothing. Because the same list is passed twice, an implementation
        // that appended to it would also spoil the second answer.
        Tools.RequestPermissions(other, must);
        Tools.RequestPermissions(other, null);
        Tools.GetBatteryInfo();
        Frames(1);

        // Permission and battery answers arrive on the same listener in the order of the calls.
        Assert.Equal([
            (801, "{\"allGranted\":true,\"grantedList\":[\"android.permission.CAMERA\",\"android.permission.RECORD_AUDIO\"],\"deniedList\":[]}"),
            (801, "{\"allGranted\":true,\"grantedList\":[\"android.permission.CAMERA\"],\"deniedList\":[]}"),
            (800, "{\"level\":100,\"scale\":100,\"isCharging\":1}"),
        ], Listener.Heard);
        Assert.Equal(["android.permission.CAMERA"], other);
        Assert.True(Tools.CheckPermission("anything"));
    }

    [Fact]
    public void Without_a_device_the_notch_operations_warn_and_the_next_call_tries_again()
    {
        // No Java runtime is installed yet, so this call can only warn. The same operation is
        // repeated once one exists, to show that the failure is not remembered.
        Tools.GetNotchScreen();
        Frames(1);
        Assert.True(Console.Contains("not available on this platform", LogType.Warning));
        Assert.Empty(Listener.Heard);

        using var java = ScriptedJavaRuntime.Install();
        // The activity field starts as null, so finding the activity there later proves that the
        // tools filled it in.
        var notch = java.Class(ZarnNative.DefaultNotchClass).Field("activity", null);
        var instance = notch.New();
        notch.Static("getInstance", _ => instance)
            .Method("hasNotch", _ => true)
            .Method("setCenterURl", _ => { })
            .Method("getNotchScreen", _ => java.SendResult(ToolSDK.NOTCH_SUC, "{\"notch\":0}"))
            .Method("getDeviceInfo", _ => { });
        Tools.GetNotchScreen();
        Tools.GetDeviceInfo();
        Frames(2);

        Assert.Same(java.Activity, instance["activity"]);
        // Field writes are left out because setting the activity is recorded too. In the remaining
        // list the instance, notch check and centre address appear once although two operations
        // ran, so the set-up is not repeated.
        var made = java.Calls.Where(c => c.ClassName == ZarnNative.DefaultNotchClass && c.Kind != JavaCallKind.Set).Select(c => string.Join(" ", [c.Member, .. c.Texts]));
        Assert.Equal([
            "getInstance",
            "hasNotch",
            "setCenterURl " + ZarnConfigManager.Instance.GetDomain() + "/phone/phone_model/get_by_code",
            "getNotchScreen",
            "getDeviceInfo",
        ], made);
        Assert.Equal([(ToolSDK.NOTCH_SUC, "{\"notch\":0}")], Listener.Heard);
    }

    /// <summary>
    /// Missing parameters are appended in a fixed order: zarn_uid, zarn_token, channel_id,
    /// channel_uid. One already in the address keeps its value, and an empty or blank value is
    /// skipped, so the third row gains only channel_id. Names must match whole, which is why
    /// x_zarn_uid does not count as zarn_uid. Values are percent-encoded as UTF-8, with a space as
    /// %20 and "-._~" left as they are.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Addresses => new()
    {
        { "http://h/p", "u1", "t1", "1001", "c1", "http://h/p?zarn_uid=u1&zarn_token=t1&channel_id=1001&channel_uid=c1" },
        { "http://h/p?zarn_uid=keep", "u1", "t1", "1001", "c1", "http://h/p?zarn_uid=keep&zarn_token=t1&channel_id=1001&channel_uid=c1" },
        { "http://h/p?a=1&zarn_token=old", "", "t1", "1001", " ", "http://h/p?a=1&zarn_token=old&channel_id=1001" },
        { "http://h/p?x_zarn_uid=1", "u1", "", "", "", "http://h/p?x_zarn_uid=1&zarn_uid=u1" },
        { "http://h/p", "玩家", "a&b=c d#e", "10+1", "plain-._~9", "http://h/p?zarn_uid=%E7%8E%A9%E5%AE%B6&zarn_token=a%26b%3Dc%20d%23e&channel_id=10%2B1&channel_uid=plain-._~9" },
        { "", "u1", "", "", "", "?zarn_uid=u1" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_page_address_gets_the_login_identity_it_lacks_with_its_values_encoded(string url, string uid, string token, string channelId, string channelUid, string expected)
    {
        (ZarnSDKCache.zarn_uid, ZarnSDKCache.zarn_token, ZarnSDKCache.channel_id, ZarnSDKCache.channel_uid) = (uid, token, channelId, channelUid);

        // The builder reads the identity from the static cache, so the cache is filled before it
        // runs.
        Assert.Equal(expected, new WebViewManager.Config.Builder().SetUrl(url).Build().Url);
    }

    [Fact]
    public void The_configuration_json_keeps_its_key_order_and_hidden_buttons_stay_hidden()
    {
        string? json = null;
        // The first callback receives the configuration as JSON and is captured here; the second,
        // for creating the view, has nothing to do in this test.
        var manager = new WebViewManager(j => json = j, () => { });

        manager.SetConfig(new WebViewManager.Config());
        Assert.Equal("{\"url\":\"\",\"tittle\":\"\",\"isModal\":false,\"orientation\":0,\"isNeedShowBar\":true,\"displayBtns\":[\"BACK\",\"FORWARD\",\"REFRESH\",\"CANCEL\"],\"absoluteWidth\":0,\"absoluteHeight\":0,\"widthScale\":0,\"heightScale\":0,\"presetSize\":\"MEDIUM\"}", json);

        // Hiding a button wins over a later request to show it: ShowBtnBack(false) followed by
        // ShowBtnBack(true) still leaves BACK out, so with REFRESH hidden only FORWARD and CANCEL
        // remain.
        var built = new WebViewManager.Config.Builder().SetTittle("公告").IsModal(true).SetOrientation(WebViewManager.ContentLandscape).ShowBar(false)
            .ShowBtnBack(false).ShowBtnBack(true).ShoeBtnRefresh(false).ShowBtnForWard(true).ShowBtnCancel(true)
            .SetSize(300.5, 200).SetPercentage(0.5, 0.75).SetPresetSizeMode(WebViewManager.Full).Build();
        // SetConfig returns the manager itself, so calls can be chained.
        Assert.Same(manager, manager.SetConfig(built));
        Assert.Equal("{\"url\":\"\",\"tittle\":\"\\u516c\\u544a\",\"isModal\":true,\"orientation\":2,\"isNeedShowBar\":false,\"displayBtns\":[\"FORWARD\",\"CANCEL\"],\"absoluteWidth\":300.5,\"absoluteHeight\":200,\"widthScale\":0.5,\"heightScale\":0.75,\"presetSize\":\"FULL\"}", json);
    }

    [Fact]
    public void The_page_opens_in_the_system_browser_only_on_create()
    {
        (ZarnSDKCache.zarn_token, ZarnSDKCache.channel_id) = ("secret-token", "");
        var config = new WebViewManager.Config.Builder().SetUrl("https://news.test/a").Build();

        var manager = Tools.ShowWebview(config);
        // Checked before Create, so a page opened by ShowWebview itself would be caught.
        Assert.Empty(Engine.Backend.OpenedUrls);
        manager.Create();

        Assert.Equal(["https://news.test/a?zarn_token=secret-token"], Engine.Backend.OpenedUrls.Select(u => u.OriginalString));
    }

    [Theory]
    [InlineData("file:///etc/passwd?zarn_token=secret-token")]
    [InlineData("not a url&zarn_token=secret-token")]
    public void A_page_that_is_no_web_address_is_not_opened_and_its_token_is_not_logged(string url)
    {
        // Goes to the implementation directly, so the address arrives exactly as given, without
        // the builder adding to it.
        var tools = (ToolsDefault)Tools.toolSDK;

        tools.SetConfig(ZarnJson.Serialize(new Dictionary<string, object?> { ["url"] = url }));
        tools.ShowWebView();
        // Valid JSON, but an array instead of an object: it holds no url entry, so nothing is
        // opened even though a web address is inside.
        tools.SetConfig("[\"https://news.test\"]");
        tools.ShowWebView();

        Assert.Empty(Engine.Backend.OpenedUrls);
        Assert.True(Console.Contains("The web view page cannot be opened", LogType.Error));
        // The whole console is searched, whatever the log type, so the token may not appear in the
        // error about the page either.
        Assert.DoesNotContain(Console.Lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
    }
}
