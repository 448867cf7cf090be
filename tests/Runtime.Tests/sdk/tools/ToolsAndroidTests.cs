/*
 * Runs ToolSDK against a scripted Java runtime and checks which Java calls each operation makes,
 * what it returns and what it logs. The constructor sets up the device and gives the activity two
 * entry points: callPluginFunc, which returns nothing, and callPluginFuncWithReturn, which looks
 * its result up by method name in a dictionary the tests fill. The theory tables pair an operation
 * with the call it should cause, and the tests compare that with the calls the runtime recorded.
 * Tests that need other behaviour script the activity again, or clear it, before they call the
 * tools.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Tools;

/// <summary>The Android tools over a scripted activity: what each operation calls, what it answers and its failures.</summary>
public sealed class ToolsAndroidTests : SdkToolsScope
{
    /// <summary>
    /// These class names are the first text of each recorded call, so an operation sent to the
    /// wrong plugin class fails even when its method and arguments are right.
    /// </summary>
    private const string Audio = "com.zarn.mixsdk.plugin.ZarnQJAudio";
    private const string Notch = "com.zarn.mixsdk.plugin.ZarnQJNotch";
    private const string Push = "com.zarn.mixsdk.plugin.ZarnQJPush";
    private const string Utils = "com.zarn.mixsdk.utils.ZarnTools";
    private const string Bugly = "com.zarn.mixsdk.bugly.BuglyManager";
    private const string Crashlytics = "com.zarn.mixsdk.crashlytics.CrashlyticsManager";
    private const string Htp = "com.zarn.mixsdk.htp.HtpManager";
    private const string Ad = "com.zarn.mixsdk.plugin.ZarnAD";

    [SuppressMessage("Usage", "CA2213", Justification = "The scope installs the runtime and takes it down.")]
    private readonly ScriptedJavaRuntime java;
    /// <summary>
    /// Keyed by plugin method name, the second argument of callPluginFuncWithReturn. A missing key
    /// and a stored null both come back as null, so a test that stores nothing sees how the tools
    /// treat a missing answer.
    /// </summary>
    private readonly Dictionary<string, string?> answers = new();

    public ToolsAndroidTests()
    {
        // Has to come first: the two entry points are registered on the activity class of the
        // runtime this returns.
        java = Device();
        java.ActivityClass
            .Method("callPluginFunc", _ => { })
            .Method("callPluginFuncWithReturn", args => answers.GetValueOrDefault((string)args[1]!));
        // Makes the native check answer true before a test body asks for the tools.
        ZarnUtils.HasNativeCheck = static () => true;
    }

    /// <summary>
    /// Looked up at each use and not held in a field, so this class first asks for the instance
    /// after its constructor has prepared the device.
    /// </summary>
    private static ToolSDK Tools => ToolSDK.GetInstance();

    // A plugin call as "class method arg,arg".
    private string[] PluginCalls(string kind = "callPluginFunc") =>
        java.CallsOf(kind).Select(c => string.Join(" ", c.Texts)).ToArray();

    /// <summary>
    /// The expected text is class, method and the arguments joined by commas, so an operation
    /// without arguments ends in a space. Low, Middle and Hight are sent as 1, 2 and 3; the
    /// undefined quality 7 is also sent as 3, while a duration of -1 passes through unchanged. In
    /// the htp row the gap in "Name,,S1" is a value left unset: it travels as empty text, which
    /// keeps the later arguments in their positions.
    /// </summary>
    public static TheoryData<string, Action<ToolSDK>, string> FireAndForget => new()
    {
        { "low", t => t.StartRecord("http://up", VoiceQuality.Low, 30), $"{Audio} startRecordVideo http://up,1,30" },
        { "middle", t => t.StartRecord("http://up", VoiceQuality.Middle, 30), $"{Audio} startRecordVideo http://up,2,30" },
        { "high", t => t.StartRecord("http://up", VoiceQuality.Hight, 30), $"{Audio} startRecordVideo http://up,3,30" },
        { "out of range", t => t.StartRecord("http://up", (VoiceQuality)7, -1), $"{Audio} startRecordVideo http://up,3,-1" },
        { "stop", t => t.StopRecord(), $"{Audio} stopRecordVideo " },
        { "cancel", t => t.CancelRecord(), $"{Audio} cancelRecordVideo " },
        { "play", t => t.PlayVideo("http://v/1.wav"), $"{Audio} startPlayVideo http://v/1.wav" },
        { "stop playing", t => t.StopPlayingVideo(), $"{Audio} stopPlayVideo " },
        { "notify now", t => t.AddNotify("hello", 0, "job-1"), $"{Push} addNotify hello,0,job-1" },
        { "clean notify", t => t.CleanAllNotify(), $"{Push} cleanAllNotify " },
        { "remove notify", t => t.RemoveNotify("job-1"), $"{Push} removeNotify job-1" },
        { "udp push", t => t.UDPPush("h", "9000", "u1"), $"{Push} UDPPush h,9000,u1" },
        { "centre", t => t.SetCenterUrl("http://c"), $"{Notch} setCenterURl http://c" },
        { "notch", t => t.GetNotchScreen(), $"{Notch} getNotchScreen " },
        { "open notch", t => t.OpenNotchScreen(), $"{Notch} openNotchScreen " },
        { "device info", t => t.GetDeviceInfo(), $"{Notch} getDeviceInfo " },
        { "battery", t => t.GetBatteryInfo(), $"{Utils} getBatteryInfo " },
        { "apk", t => t.DownloadAndInstallApk("1.2", "http://a/b.apk"), $"{Utils} downloadAndInstallApk 1.2,http://a/b.apk" },
        { "settings", t => t.LaunchSettings(), $"{Utils} launchSettings " },
        { "bugly scene", t => t.Bugly_SetUserSceneTag("s"), $"{Bugly} buglySetUserSceneTag s" },
        { "bugly data", t => t.Bugly_SetUserData("d"), $"{Bugly} buglySetUserData d" },
        { "bugly exception", t => t.Bugly_ReportException("E", "d"), $"{Bugly} buglyReportException E,d" },
        { "bugly log", t => t.Bugly_ReportLog("t", "w", "d"), $"{Bugly} buglyReportLog t,w,d" },
        { "crashlytics uid", t => t.Crashlytics_SetUId("u"), $"{Crashlytics} crashlyticsSetUid u" },
        { "crashlytics log", t => t.Crashlytics_ReportLog("l"), $"{Crashlytics} crashlyticsReportLog l" },
        { "crashlytics exception", t => t.Crashlytics_ReportException("E", "d"), $"{Crashlytics} crashlyticsReportException E,d" },
        {
            "htp", t => t.HTP_Report(new ZarnRoleInfo { ReportType = 2, RoleId = "r1", RoleName = "Name", ServerName = "S1", ServerId = "s1", Extra = "ex" }),
            $"{Htp} htpReport 2,r1,Name,,S1,s1,ex"
        },
        { "htp logout", t => t.HTP_Logout(), $"{Htp} htpLogout " },
        { "preload ad", t => t.PreloadRewardedAD("ad1"), $"{Ad} preloadRewardedAD ad1" },
        { "show ad", t => t.ShowRewardedAD("ad1"), $"{Ad} showRewardedAD ad1" },
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each row, and with it a new runtime, so the
    /// recorded calls belong to that row alone and can be compared as a whole list.
    /// </summary>
    [Theory]
    [MemberData(nameof(FireAndForget))]
    public void Each_operation_calls_its_plugin_method_with_text_arguments(string why, Action<ToolSDK> act, string expected)
    {
        act(Tools);

        // Guards the premise of the row: without the Android implementation behind ToolSDK, the
        // call list would say nothing about it.
        Assert.True(Tools.toolSDK is ToolsAndroid, why);
        Assert.Equal([expected], PluginCalls());
        // PluginCalls flattens the arguments to text, where one string "a,b" and the two strings
        // "a" and "b" look the same. This check makes sure the third argument really is a string
        // array.
        Assert.All(java.CallsOf("callPluginFunc"), c => Assert.IsType<string[]>(c.Arguments[2]));
    }

    [Fact]
    public void The_crash_reporter_gets_the_device_id_and_model_before_the_uid()
    {
        Tools.Bugly_SetUid("u-1");

        // Comparing the whole sequence fixes both the order and the count: one SetUid makes three
        // plugin calls. The device id and model are read here instead of being written out, so the
        // test does not depend on the machine's values.
        Assert.Equal([
            $"{Bugly} buglySetDeviceId {ZarnUtils.GetDeviceId()}",
            $"{Bugly} buglySetDeviceModel {SystemInfo.deviceModel}",
            $"{Bugly} buglySetUid u-1",
        ], PluginCalls());
    }

    /// <summary>
    /// Each row holds a name, the query, the plugin method, the scripted answer and the expected
    /// result. Text queries hand the answer through, null included. The ad status is parsed as a
    /// number, "3" to LOADED and "4" to EXPIRED, and null, empty or non-numeric text gives UNLOAD.
    /// IsRoot accepts just the lower-case "true", so "True" gives false.
    /// </summary>
    public static TheoryData<string, Func<ToolSDK, object?>, string, string?, object?> Queries => new()
    {
        { "carrier", t => t.GetCarrierType(), "getCarrierType", "CMCC", "CMCC" },
        { "network", t => t.GetNetworkType(), "getNetworkType", "WIFI", "WIFI" },
        { "memory", t => t.GetMemory(), "getMemory", "{\"freeMemory\":1}", "{\"freeMemory\":1}" },
        { "uss", t => t.GetUSS(), "getUSS", "12", "12" },
        { "os", t => t.GetOSVersion(), "getOSVersion", "14", "14" },
        { "no answer", t => t.GetOSVersion(), "getOSVersion", null, null },
        { "ad loaded", t => t.GetADStatus("ad1"), "_getAdStatus", "3", ZarnADStatus.LOADED },
        { "ad expired", t => t.GetADStatus("ad1"), "_getAdStatus", "4", ZarnADStatus.EXPIRED },
        { "ad without answer", t => t.GetADStatus("ad1"), "_getAdStatus", null, ZarnADStatus.UNLOAD },
        { "ad empty", t => t.GetADStatus("ad1"), "_getAdStatus", "", ZarnADStatus.UNLOAD },
        { "ad not decimal", t => t.GetADStatus("ad1"), "_getAdStatus", "LOADED", ZarnADStatus.UNLOAD },
        { "rooted", t => t.IsRoot(), "isRoot", "true", true },
        { "root in another case", t => t.IsRoot(), "isRoot", "True", false },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_answer_the_plugins_text(string why, Func<ToolSDK, object?> ask, string method, string? answer, object? expected)
    {
        // Stored before the query runs, because the scripted entry point reads the dictionary at
        // call time.
        answers[method] = answer;

        // The static Equals copes with null on either side and compares boxed enums and booleans
        // by value, and Assert.True lets the row's name serve as the failure message.
        Assert.True(Equals(expected, ask(Tools)), why);
        // Takes the last call because IsRoot asks the plugin twice.
        var call = java.CallsOf("callPluginFuncWithReturn").Last();
        // The ad status goes to the ad class with the ad's id; the other queries go to the utility
        // class with empty argument text.
        Assert.Equal(method == "_getAdStatus" ? [Ad, method, "ad1"] : [Utils, method, ""], call.Texts);
    }

    [Fact]
    public void Root_is_asked_twice_and_the_first_answer_goes_to_the_console()
    {
        int asked = 0;
        // Gives the two calls different answers so they can be told apart: IsRoot returning true
        // shows that the second answer decides, and the console line shows where the first one
        // went.
        java.ActivityClass.Method("callPluginFuncWithReturn", _ => ++asked == 1 ? "first-answer" : "true");

        Assert.True(Tools.IsRoot());
        Assert.Equal(2, asked);
        Assert.True(Console.Contains("first-answer", LogType.Log));
    }

    [Fact]
    public void Push_token_and_jailbreak_never_reach_the_activity()
    {
        Tools.GetPushToken();
        Assert.False(Tools.IsJailbreak());
        // Asks the implementation directly, since the value is checked there and not on the
        // ToolSDK call above.
        Assert.Equal(string.Empty, Tools.toolSDK.GetPushToken());

        // The prefix matches both callPluginFunc and callPluginFuncWithReturn, so neither entry
        // point may have been used.
        Assert.DoesNotContain(java.Calls, c => c.Member.StartsWith("callPlugin", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null is treated differently per argument. A null list of required permissions becomes an
    /// empty array, while a null list of other permissions stays null in the JSON. A null reason is
    /// replaced by the default text, but an empty reason is kept as empty.
    /// </summary>
    public static TheoryData<List<string>?, List<string>?, string?, string> Permissions => new()
    {
        {
            ["android.permission.CAMERA"], null, null,
            "{\"mustPermissions\":[],\"otherPermissions\":[\"android.permission.CAMERA\"],\"reasonMsg\":\"我们需要这些权限才能正常执行\",\"positiveMsg\":\"我已明白\",\"negativeMsg\":\"取消\",\"settingsMsg\":\"您需要去应用程序设置当中手动开启权限\"}"
        },
        {
            null, ["a"], "",
            "{\"mustPermissions\":[\"a\"],\"otherPermissions\":null,\"reasonMsg\":\"\",\"positiveMsg\":\"我已明白\",\"negativeMsg\":\"取消\",\"settingsMsg\":\"您需要去应用程序设置当中手动开启权限\"}"
        },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void Permissions_are_asked_with_one_json_text_and_its_defaults(List<string>? other, List<string>? must, string? reason, string expected)
    {
        // Grants only the permission named "granted", so the two checks at the end show that the
        // activity's answer is passed on in both directions.
        java.ActivityClass.Method("requestPermissions", _ => { }).Method("checkPermission", args => (string)args[0]! == "granted");

        Tools.RequestPermissions(other, must, reason);

        var call = Assert.Single(java.CallsOf("requestPermissions"));
        // The expected text is written with readable characters; reading it and writing it again
        // through ZarnJson gives it the same escaping as the text that was sent.
        Assert.Equal(ZarnJson.Serialize(ZarnJson.Deserialize(expected)), (string)call.Arguments[0]!);
        Assert.True(Tools.CheckPermission("granted"));
        Assert.False(Tools.CheckPermission("other"));
    }

    [Fact]
    public void The_version_code_comes_from_the_package_information_and_is_0_without_a_package_manager()
    {
        // Asked before getPackageManager is scripted, so the lookup fails, is logged and falls
        // back to 0.
        Assert.Equal(0, Tools.GetVersionCode());
        Assert.True(Console.Contains("ToolsAndroid.getPackageManager failed", LogType.Error));

        // Builds the chain the tools walk: the activity gives the package manager, which gives the
        // package information, whose versionCode field holds 42.
        var info = java.Class("android.content.pm.PackageInfo").Field("versionCode", 42).New();
        var manager = java.Class("android.content.pm.PackageManager").Method("getPackageInfo", _ => info).New();
        java.ActivityClass.Method("getPackageManager", _ => manager).Method("getPackageName", _ => "com.zarn.game");

        Assert.Equal(42, Tools.GetVersionCode());
        // Single also shows that the earlier failed attempt never got as far as getPackageInfo.
        // The texts are the package name and the flags value 0.
        Assert.Equal(["com.zarn.game", "0"], java.CallsOf("getPackageInfo").Single().Texts);
    }

    [Fact]
    public void The_web_view_is_configured_at_once_and_shown_on_create()
    {
        java.ActivityClass.Method("setWebViewConfig", _ => { }).Method("createWebView", _ => { });

        var manager = Tools.ShowWebview(new WebViewManager.Config.Builder().SetTittle("T").Build());

        Assert.Contains("\"tittle\":\"T\"", (string)java.CallsOf("setWebViewConfig").Single().Arguments[0]!);
        // Checked between ShowWebview and Create, so a view created too early would be caught
        // here.
        Assert.Empty(java.CallsOf("createWebView"));
        manager.Create();
        Assert.Single(java.CallsOf("createWebView"));
    }

    [Fact]
    public void A_failing_call_is_logged_and_answers_its_neutral_result()
    {
        // Registering the members again takes the place of the constructor's versions, so both
        // entry points now throw.
        java.ActivityClass
            .Method("callPluginFunc", _ => throw new InvalidOperationException("plugin broke"))
            .Method("callPluginFuncWithReturn", _ => throw new InvalidOperationException("plugin broke"));

        Tools.GetBatteryInfo();

        Assert.Null(Tools.GetNetworkType());
        Assert.False(Tools.IsRoot());
        Assert.Equal(ZarnADStatus.UNLOAD, Tools.GetADStatus("ad1"));
        // Neither the constructor nor this test scripts checkPermission, so this false comes by
        // another path than the throwing entry points.
        Assert.False(Tools.CheckPermission("p"));
        // The error names the plugin method as well as the entry point, which tells failing
        // operations apart in the log.
        Assert.True(Console.Contains("ToolsAndroid.callPluginFunc getBatteryInfo failed", LogType.Error));
        Assert.True(Console.Contains("plugin broke", LogType.Error));
    }

    [Fact]
    public void Without_an_activity_the_tools_warn_once_and_every_call_is_neutral()
    {
        // Cleared before the tools are constructed, and they are constructed directly instead of
        // through ToolSDK, so this instance meets a null activity from the start.
        java.Player.StaticField("currentActivity", null);
        var tools = new ToolsAndroid();

        tools.StartRecord("h", "1", 1);
        // A null role must not throw either when there is no activity to report to.
        tools.HTP_Report(null!);

        Assert.Null(tools.GetCarrierType());
        Assert.Equal(0, tools.GetVersionCode());
        Assert.True(Console.Contains("The Android activity is not available to the device tools", LogType.Warning));
        Assert.True(Console.Contains("no Android activity", LogType.Error));
        Assert.Empty(java.CallsOf("callPluginFunc"));
    }
}
