namespace RemotePackage;

/// <summary>
/// Measures bytes per second from a counter that download threads add to, and reports changes. Ticked once a
/// frame on the main thread.
/// </summary>
public class SpeedInvoker
{
    private float timeCache;
    private long currentSecondSpeed;
    private long lastSecondSpeed;

    /// <summary>Kept for meters that game code derives; only <see cref="Reset"/> writes it, with 0.</summary>
    protected long lastSecondInvokeSpeed;

    private long lastTickInvokeSpeed;

    /// <summary>Bytes per second last reported.</summary>
    public int Speed { get; private set; }

    /// <summary>Counts transferred bytes; callable from any thread.</summary>
    public void AddLength(long length) => Interlocked.Add(ref currentSecondSpeed, length);

    /// <summary>Advances the meter by the engine's last frame time; called once a frame on the main thread.</summary>
    public void Tick(Action<int>? onSpeedChanged, bool debug = false) => Tick(Engine.Time.deltaTime, onSpeedChanged, debug);

    /// <summary>
    /// Advances the meter by one frame of <paramref name="deltaTime"/> seconds. Within a second the reported speed
    /// rises as bytes come in; at the end of the second it becomes that second's count.
    /// </summary>
    public void Tick(float deltaTime, Action<int>? onSpeedChanged, bool debug = false)
    {
        timeCache += deltaTime;
        if (timeCache < 1f)
        {
            long current = Interlocked.Read(ref currentSecondSpeed);
            if (current > lastTickInvokeSpeed)
            {
                lastTickInvokeSpeed = current;
                Report(current, onSpeedChanged);
            }
            return;
        }

        timeCache = 0f;
        // Taken and cleared in one step, so bytes added meanwhile count for the next second.
        long second = Interlocked.Exchange(ref currentSecondSpeed, 0);
        if (second != Interlocked.Read(ref lastSecondSpeed))
            Report(second, onSpeedChanged);
        if (second == 0)
            lastTickInvokeSpeed = 0;
        Interlocked.Exchange(ref lastSecondSpeed, second);
    }

    /// <summary>Clears the time and every counter, <see cref="Speed"/> included.</summary>
    public void Reset()
    {
        timeCache = 0f;
        Interlocked.Exchange(ref currentSecondSpeed, 0);
        Interlocked.Exchange(ref lastSecondSpeed, 0);
        lastSecondInvokeSpeed = 0;
        lastTickInvokeSpeed = 0;
        Speed = 0;
    }

    private void Report(long value, Action<int>? onSpeedChanged)
    {
        Speed = (int)Math.Clamp(value, 0, int.MaxValue);
        if (onSpeedChanged == null)
            return;
        try
        {
            onSpeedChanged(Speed);
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
    }
}
