/*
 * Starts the analytics client through SetShushuConfig under varied native parameters and caller
 * arguments, and checks the warnings, the started flags and what reaches the collector. Each
 * theory row prepares a channel, tracks step -1 before a client runs, then passes the arguments.
 * Usable parameters must deliver that waiting step under the expected app id; unusable ones must
 * give an error and a tip and leave the collector untouched until a later, valid start. The second
 * test reads the settings back from the component the client runs on.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Analytics;

/// <summary>Starting the analytics client: native build parameters first, then the caller's, with their warnings.</summary>
public sealed class ShuShuSDKConfigTests : SdkToolsScope
{
    /// <summary>
    /// The rows are static but the collector's URL belongs to the running test, so they hold this
    /// mark and Fill swaps the URL in.
    /// </summary>
    private const string Collected = "{collector}";

    /// <summary>
    /// The order matters: the first logged warning is matched with the first text, and so on.
    /// </summary>
    private static readonly string[] Warnings =
    [
        "数数SDK的 appId 或 serverUrl 未在后台进行配置！请检查后台配置！",
        "从ZarnSDK的0.1.12版本开始，数数SDK相关初始化参数已支持在挂接后台进行配置，并在打包工具打包时写入到包体中，优先级高于代码设置的参数，请优先使用挂接后台配置的方案。",
        "本次将会尝试使用代码中传入的参数进行数据上报！",
    ];

    // Channel: "device" (production id 1001 on a scripted device) or "test" (id 5 in the default slot).
    public static TheoryData<string, string?, string?, string, string, bool, string?> Cases => new()
    {
        { "device", null, null, "app-arg", Collected, true, "app-arg" },
        { "test", null, null, "app-arg", Collected, false, "app-arg" },
        { "device", "app-native", Collected, "", "", false, "app-native" },
        { "device", "app-native", " ", "app-arg", Collected, true, "app-arg" },
        { "device", null, null, "", "", true, null },
        { "test", null, null, "app-arg", "  ", false, null },
    };

    /// <summary>
    /// In the fourth row the native id is there but its URL is a single space. That does not count
    /// as a native pair, so three warnings appear and the client starts as "app-arg".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_client_starts_with_the_native_parameters_else_the_arguments(string channel, string? nativeAppId,
        string? nativeUrl, string appId, string serverUrl, bool warned, string? startedWith)
    {
        // A null row value becomes an empty text, so a device row without native parameters still
        // registers both keys.
        string Fill(string? value) => value == Collected ? Collector.ServerUrl : value ?? "";
        if (channel == "device")
            Device("1001", (ShuShuSDK.NativeAppIdKey, Fill(nativeAppId)), (ShuShuSDK.NativeServerUrlKey, Fill(nativeUrl)));
        else
            DefaultChannel = new FakeChannel();
        Start();
        ToolSDK.GetInstance().GameStepInfo("-1", null);

        ToolSDK.GetInstance().SetShushuConfig(appId, Fill(serverUrl), false, AnalyticsAutoTrack.None);

        var warnings = Console.Lines.Where(l => l.Type == LogType.Warning && Warnings.Any(l.Message.Contains)).Select(l => l.Message).ToArray();
        Assert.Equal(warned ? 3 : 0, warnings.Length);
        // The count is already known to be 0 or 3 here, so the index stays within Warnings.
        for (int i = 0; i < warnings.Length; i++)
            Assert.Contains(Warnings[i], warnings[i]);
        Assert.Equal(startedWith != null, ShuShuSDK.mInited);
        Assert.Equal(startedWith != null, AnalyticsClient.IsStarted);
        if (startedWith != null)
        {
            // The step tracked before the start goes with the first batch.
            Assert.Equal("-1", FlushUntil("app_step").Single().Property("step"));
            Assert.All(Collector.Batches, b => Assert.Equal(startedWith, b.AppId));
            Assert.NotEqual(ShuShuSDK.InvalidArgumentsTip, TipText);
            return;
        }
        Assert.True(Console.Contains("代码中传入的数数SDK的 appId 或 serverUrl 无效！", LogType.Error));
        Assert.Equal(ShuShuSDK.InvalidArgumentsTip, TipText);
        Assert.Equal("ShushuSDK  appId or serverUrl invalide!", ShuShuSDK.InvalidArgumentsTip);
        // The step from above is still waiting at this point, which is what the later start relies
        // on.
        Assert.Equal(0, Collector.Attempts);

        // Nothing was lost meanwhile: a later start sends what waited.
        ToolSDK.GetInstance().SetShushuConfig("app-late", Collector.ServerUrl, false, AnalyticsAutoTrack.None);
        Assert.Equal("-1", FlushUntil("app_step").Single().Property("step"));
        Assert.All(Collector.Batches, b => Assert.Equal("app-late", b.AppId));
    }

    [Fact]
    public void The_component_holds_the_settings_the_client_started_with_and_automatic_events_follow_the_mask()
    {
        DefaultChannel = new FakeChannel();
        Start();

        ToolSDK.GetInstance().SetShushuConfig("app-arg", Collector.ServerUrl, true, AnalyticsAutoTrack.All);

        var component = ZarnShushu.Instance!.Analytics!;
        Assert.Equal(("app-arg", Collector.ServerUrl, true), (component.tokens[0].appid, component.tokens[0].serverUrl, component.enableLog));
        Assert.True(AnalyticsClient.EnableLog);
        Assert.Equal(ZarnUI.ROOT_CANVAS_NAME, component.transform.parent!.name);
        // The test tracks nothing by hand, so this event can only come from the automatic tracking
        // switched on by the All mask.
        Assert.Equal(AnalyticsClient.AppStartEvent, FlushUntil(AnalyticsClient.AppStartEvent)[0].Event);
    }
}
