using WebGLAdapter;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The Touch module on the host adapter's SDK touch handler: the handler reports through the module's dispatcher,
/// and its host listeners are installed once the SDK initialisation chain has completed. Outside a host there is
/// no handler, and no touches come.
/// </summary>
public class ZarnTouch : Touch
{
    protected internal override void Initialize()
    {
        touchHandler = WebGLPlatformFactory.GetInstance().GetSDKTouchHandler();
        if (touchHandler != null)
            touchHandler.DispatchEventFun = DispatchEvent;
        Basic.OnSDKInit += AddTouchEvents;
    }

    protected internal override void Release()
    {
        Basic.OnSDKInit -= AddTouchEvents;
        RemoveTouchEvents();
    }

    protected internal override void Update()
    {
    }

    public static void AddTouchEvents() => touchHandler?.AddTouchEvents();

    public static void RemoveTouchEvents() => touchHandler?.RemoveTouchEvents();
}
