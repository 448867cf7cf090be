namespace VAzir.Timer;

/// <summary>The time source of <see cref="TimerManager"/>: how many seconds each update covers.</summary>
public interface IGetTime
{
    /// <summary>Called once at the start of every update.</summary>
    void SetTime();

    /// <summary>Seconds of real time this update covers.</summary>
    float GetUnscaledTime();

    /// <summary>Seconds of scaled (game) time this update covers.</summary>
    float GetTime();
}
