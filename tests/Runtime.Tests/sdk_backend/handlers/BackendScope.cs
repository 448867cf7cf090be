using Engine;
using RuntimeTests.Sdk;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>
/// An SDK scope on a device with the native SDK (channel 1001) against the stateful backend stand-in: <see cref="Start"/>
/// pre-initialises the SDK, initialises it (the activity reports 101) and leaves the URL table on the stand-in.
/// </summary>
public class BackendScope : SdkCoreScope
{
    public const string ChannelId = "1001";

    public BackendScope(EngineOptions? options = null, HeadlessGraphics? graphics = null, IInputSource? input = null)
        : base(options, graphics, input)
    {
        Backend = SdkBackendStandIn.Start();
        Service = new SdkBackendService(Backend, ChannelId);
        Device = new ScriptedDevice(Backend, ChannelId);
    }

    public SdkBackendStandIn Backend { get; }

    public SdkBackendService Service { get; }

    public ScriptedDevice Device { get; }

    /// <summary>The SDK initialised on the device in debug mode (SDK logging stays on): the game has heard 101.</summary>
    public new void Start()
    {
        base.Start();
        ZarnSDK.Init(true, "");
        Device.Java.SendResult(ZarnSDKCode.Init_Suc, ZarnTextCode.INIT_SUC);
        Await(ZarnSDKCode.Init_Suc);
    }

    /// <summary>What the game heard after initialisation.</summary>
    public IEnumerable<(int Code, string Data)> Results => Listener.Heard.Where(h => h.Code != ZarnSDKCode.Init_Suc);

    /// <summary>The codes the game heard after initialisation.</summary>
    public int[] Codes => Results.Select(h => h.Code).ToArray();

    /// <summary>Steps until the game has heard <paramref name="count"/> results after initialisation.</summary>
    public void AwaitResults(int count, double timeoutSeconds = 30) =>
        Until(() => Codes.Length >= count, count + " results; heard " + string.Join(", ", Codes), timeoutSeconds);

    /// <summary>A login, exchanged and delivered as 111: the login state is there. Returns that 111's data.</summary>
    public string LogIn()
    {
        ZarnSDK.LoginChannel();
        return AwaitNext(ZarnSDKCode.Login_Suc);
    }

    /// <summary>Steps until the game hears <paramref name="code"/> once more than it has so far; returns that one's data.</summary>
    public string AwaitNext(int code, double timeoutSeconds = 30, double frameSeconds = 1d / 60d)
    {
        int before = Listener.Heard.Count(h => h.Code == code);
        Until(() => Listener.Heard.Count(h => h.Code == code) > before,
            "code " + code + "; heard " + string.Join(", ", Listener.Heard.Select(h => h.Code)), timeoutSeconds, frameSeconds);
        return Listener.Heard.Where(h => h.Code == code).ElementAt(before).Data;
    }

    /// <summary>The requests of one path of the stand-in.</summary>
    public SdkRequest[] Sent(string path) => Backend.Requests.Where(r => r.Path == path).ToArray();

    public override void Dispose()
    {
        Device.Dispose();
        Backend.Dispose();
        base.Dispose();
    }
}
