using Engine;

namespace XOrinCore;

/// <summary>Records when the screen was last touched (in the editor: when mouse button 0 or 1 was last held) and reports the idle time.</summary>
public class InputGather : MonoSingleton<InputGather>
{
    private float lastTouchTime;

    /// <summary>The instance the game code created through the singleton base; none before.</summary>
    public static InputGather? GetInstance() => INSTANCE;

    /// <summary>Unscaled seconds since start-up at the last touch.</summary>
    public float LastTouchTime => lastTouchTime;

    /// <summary>Unscaled seconds since the last touch: it grows while the game's time is paused too.</summary>
    public float IdleTime => Time.unscaledTime - lastTouchTime;

    protected override void ResetData()
    {
    }

    protected override void Init()
    {
    }

    protected override void Destroy()
    {
    }

    protected override void Start() => lastTouchTime = Time.unscaledTime;

    protected override void Update()
    {
        bool touched = Application.isEditor
            ? Input.GetMouseButton(0) || Input.GetMouseButton(1)
            : Input.touchCount > 0;
        if (touched)
            lastTouchTime = Time.unscaledTime;
    }
}
