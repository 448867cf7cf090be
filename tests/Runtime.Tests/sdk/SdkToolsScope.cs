using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>
/// An SDK core scope with the analytics wrapper and the device tools in their slots, as the system ships them, and
/// both forgotten before and after. <see cref="Device"/> installs a scripted device whose native SDK answers;
/// <see cref="Collector"/> starts the analytics collector.
/// </summary>
public class SdkToolsScope : SdkCoreScope
{
    private AnalyticsCollectorStandIn? collector;

    public SdkToolsScope()
    {
        ZarnSDKServices.Analytics = static () => ShuShuSDK.GetInstance();
        ZarnSDKServices.AnalyticsStarted = static () => ShuShuSDK.mInited;
        ZarnSDKServices.GameStep = static step => ToolSDK.GetInstance().GameStepInfo(step, null);
        ZarnSDKServices.Tools = static () => new ToolSDKHandler();
        ZarnSDKServices.AppInfoTools = new ToolSDK.AppInfo();
    }

    public ScriptedJavaRuntime? Java { get; private set; }

    public AnalyticsCollectorStandIn Collector => collector ??= AnalyticsCollectorStandIn.Start();

    /// <summary>
    /// A device whose native SDK answers, with <paramref name="channelId"/> and the native build parameters given
    /// (any other key answers the empty text).
    /// </summary>
    public ScriptedJavaRuntime Device(string channelId = "1001", params (string Key, string Value)[] sdkParams)
    {
        var java = Java = ScriptedJavaRuntime.Install();
        java.AddMixSdk("2.1.0");
        var values = sdkParams.ToDictionary(p => p.Key, p => p.Value);
        java.ActivityClass
            .Method("getChannelId", _ => channelId)
            .Method("getZarnCenterDomain", _ => "http://127.0.0.1:9/")
            .Method("getZarnRoleDomain", _ => "http://127.0.0.1:9/role/")
            .Method("getZarnSDKParam", args => values.GetValueOrDefault((string)args[0]!, ""))
            .Method("notifyNative", _ => "");
        return java;
    }

    /// <summary>Sends what the client holds and waits until the collector has an event named <paramref name="eventName"/>.</summary>
    public IReadOnlyList<CollectedEvent> FlushUntil(string eventName)
    {
        AnalyticsClient.Flush();
        Assert.True(Collector.WaitUntil(c => c.Events.Any(e => e.Event == eventName), TimeSpan.FromSeconds(30)),
            "the collector never got " + eventName + "; it has " + string.Join(", ", Collector.Events.Select(e => e.Event)));
        return Collector.Events;
    }

    /// <summary>
    /// Starts the client at the collector with <paramref name="appId"/>, after pre-initialising the SDK on a test
    /// channel unless a device or a default channel is already set up.
    /// </summary>
    public void StartAnalytics(string appId = "app-test")
    {
        if (Java == null)
            DefaultChannel ??= new FakeChannel();
        Start();
        ToolSDK.GetInstance().SetShushuConfig(appId, Collector.ServerUrl, false, AnalyticsAutoTrack.None);
        Assert.True(ShuShuSDK.mInited);
    }

    public override void Dispose()
    {
        Java?.Dispose();
        base.Dispose();
        collector?.Dispose();
    }
}
