namespace Engine;

/// <summary>Frame time. Scaled values follow <see cref="timeScale"/>; unscaled and real-time values do not.</summary>
public static class Time
{
    private static float scale = 1f;
    private static float fixedStep = 0.02f;

    /// <summary>Seconds of scaled time the last frame took (the fixed step inside fixed updates).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedStep : scaledDelta;

    public static float unscaledDeltaTime { get; internal set; }

    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; internal set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; internal set; }

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since the engine started, read from the clock now.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => Clock?.Now ?? 0d;

    /// <summary>The running engine's clock, from its start until its objects are destroyed (none otherwise).</summary>
    internal static IClock? Clock { get; set; }

    /// <summary>Speed of scaled time: 0 pauses it, 1 is real time.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float fixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = value < 0.0001f ? 0.0001f : value;
    }

    /// <summary>The longest frame the clock may report; longer pauses are clipped so simulations do not jump.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep { get; internal set; }

    internal static float scaledDelta;

    internal static void Reset()
    {
        scale = 1f;
        fixedStep = 0.02f;
        maximumDeltaTime = 1f / 3f;
        scaledDelta = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0d;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
