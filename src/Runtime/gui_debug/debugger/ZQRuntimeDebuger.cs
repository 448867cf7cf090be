namespace Engine.Orin.DebugGUI;

/// <summary>
/// The runtime debugger the launcher adds to the boot component's object in the SDK's debug model: while its window
/// is open the scene's UI event system is off, so touches reach only the debugger.
/// </summary>
public class ZQRuntimeDebuger : RuntimeDebuger
{
    private EventSystem? eventSystem;

    protected override void Start() => OnShowStateChanged = OnShowStateChangedImpl;

    public void OnShowStateChangedImpl(bool showDetail)
    {
        if (eventSystem == null)
        {
            eventSystem = GameObject.Find("EventSystem")?.GetComponent<EventSystem>();
            if (eventSystem == null)
            {
                Debug.LogWarning("RuntimeDebuger: no object \"EventSystem\" with an event system; the game's UI keeps its input.");
                return;
            }
        }
        eventSystem.enabled = !showDetail;
    }
}
