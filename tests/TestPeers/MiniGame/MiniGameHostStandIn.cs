using System.Globalization;
using Engine;
using WebGLAdapter;

namespace TestPeers;

/// <summary>
/// A mini-game host for the mini-game SDK bus: it sends the host's answers to the scene object "SDKManager" as
/// "{eventId}:{json}" and "#{key}:{json}", and plays the host adapter through its seams: a scripted proxy (share
/// panel, keep-screen-on, frame rate, touch callbacks) and the SDK touch handler over it. <see cref="Install"/> puts
/// both in place before the bus is initialised; dispose puts the default host back.
/// </summary>
public sealed class MiniGameHostStandIn : IDisposable
{
    public const string ObjectName = "SDKManager";
    public const string MethodName = "OnPlatformCall";

    private readonly WebGLProxy previous;

    private MiniGameHostStandIn()
    {
        Proxy = new ScriptedHostProxy();
        previous = WebGLPlatformFactory.SetProxyForTests(Proxy);
        TouchHandler = new DefaultSDKTouch();
        TouchHandler.Init(Proxy);
        WebGLPlatformFactory.GetInstance().sdkTouchHandler = TouchHandler;
    }

    public static MiniGameHostStandIn Install() => new();

    public ScriptedHostProxy Proxy { get; }

    /// <summary>The SDK touch handler the host adapter hands the Touch module.</summary>
    public DefaultSDKTouch TouchHandler { get; }

    /// <summary>The host's answer to the call with <paramref name="eventId"/>.</summary>
    public void Answer(int eventId, string json) => Send(eventId.ToString(CultureInfo.InvariantCulture) + ":" + json);

    /// <summary>A host message for the standing listener of <paramref name="key"/>.</summary>
    public void Notify(string key, string json) => Send("#" + key + ":" + json);

    /// <summary>Any text, as the host sends it.</summary>
    public void Send(string message) => HostMessages.Send(ObjectName, MethodName, message);

    /// <summary>A touch report of the host: touches by id at client coordinates (y down from the top).</summary>
    public void Touch(string key, long timeStamp, params (int Id, float X, float Y)[] changed)
    {
        var touches = changed.Select(t => new WebGLAdapter.Touch { identifier = t.Id, clientX = t.X, clientY = t.Y, pageX = t.X, pageY = t.Y }).ToArray();
        Proxy.Raise(key, new OnTouchStartListenerResult { changedTouches = touches, touches = touches, timeStamp = timeStamp });
    }

    public void Dispose()
    {
        WebGLPlatformFactory.SetProxyForTests(previous);
        WebGLPlatformFactory.GetInstance().sdkTouchHandler = null;
    }
}
