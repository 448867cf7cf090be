namespace Engine;

/// <summary>One frame's value of a profiler counter.</summary>
public readonly record struct ProfilerRecorderSample(long Value, long Count);
