using VAzir.Timer;

namespace XOrinCore;

/// <summary>The engine's frame deltas as the timer manager's time source; the game then calls
/// <see cref="TimerManager.Update"/> once per frame.</summary>
public class OrinGetTime : IGetTime
{
    public void SetTime()
    {
    }

    public float GetUnscaledTime() => Engine.Time.unscaledDeltaTime;

    public float GetTime() => Engine.Time.deltaTime;
}
