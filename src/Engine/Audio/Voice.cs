namespace Engine;

/// <summary>One sound playing on a source: its clip, reader and play position. Pooled by the mixer.</summary>
internal sealed class Voice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    public ClipReader? Reader;

    /// <summary>Play position in the clip's frames (fractional while resampling).</summary>
    public double Position;

    /// <summary>Output frames of silence before the voice starts.</summary>
    public long Delay;

    public float VolumeScale;
    public bool OneShot;
    public bool Paused;
    public bool Ended;

    /// <summary>Gains applied at the end of the last block, so the next block ramps from them instead of clicking.</summary>
    public float GainLeft, GainRight;
    public bool HasGain;

    public void Clear()
    {
        if (Reader is { Shared: false })
            Reader.Dispose();
        Source = null;
        Clip = null;
        Reader = null;
        Position = 0;
        Delay = 0;
        VolumeScale = 1f;
        OneShot = false;
        Paused = false;
        Ended = false;
        HasGain = false;
        GainLeft = GainRight = 0f;
    }
}
