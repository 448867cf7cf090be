namespace Engine;

/// <summary>How a <see cref="ProfilerRecorder"/> records.</summary>
[Flags]
public enum ProfilerRecorderOptions
{
    None = 0,
    StartImmediately = 1,

    /// <summary>When the recorder is full, the oldest sample makes room for the next; without it recording stops.</summary>
    WrapAroundWhenCapacityReached = 8,

    /// <summary>A frame's samples are summed into one (the engine feeds one value a frame).</summary>
    SumAllSamplesInFrame = 16,

    Default = WrapAroundWhenCapacityReached | SumAllSamplesInFrame,
}
