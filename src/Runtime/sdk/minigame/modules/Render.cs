using Engine;
using WebGLAdapter;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>Keep-screen-on and the preferred frame rate, passed to the host.</summary>
public abstract class Render : SdkModudle
{
    public class SetKeepScreenOnRequest : SDKRequest
    {
        public bool keepScreenOn;
    }

    public class SetFrameRateRequest : SDKRequest
    {
        public int frameRate;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        interfaceRegister.Regist<SetKeepScreenOnRequest>("OnSetKeepScreenOn", OnSetKeepScreenOn);
        interfaceRegister.Regist<SetFrameRateRequest>("OnSetFrameRate", OnSetFrameRate);
    }

    public void SetKeepScreenOn(bool keepScreenOn) => SDKManager.Call("OnSetKeepScreenOn", new SetKeepScreenOnRequest { keepScreenOn = keepScreenOn });

    public void SetFrameRate(int frameRate) => SDKManager.Call("OnSetFrameRate", new SetFrameRateRequest { frameRate = frameRate });

    /// <summary>Keeps the screen on, or gives its sleep back to the system setting; then tells the host.</summary>
    protected virtual void OnSetKeepScreenOn(SetKeepScreenOnRequest request)
    {
        Screen.sleepTimeout = request.keepScreenOn ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        WebGLPlatformFactory.GetInstance().platformProxy.SetKeepScreenOn(request.keepScreenOn);
    }

    /// <summary>Asks the host for the frame rate; the engine's own target is not touched.</summary>
    protected virtual void OnSetFrameRate(SetFrameRateRequest request) =>
        WebGLPlatformFactory.GetInstance().platformProxy.SetPreferredFramesPerSecond(request.frameRate);
}
