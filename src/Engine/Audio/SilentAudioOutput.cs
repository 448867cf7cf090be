namespace Engine;

/// <summary>
/// No device: mixes and discards exactly as many frames as frame time has passed, so play positions and the end of
/// sounds follow the (manual) frame clock.
/// </summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public const int DefaultSampleRate = 48000;

    private readonly float[] buffer = new float[AudioMixer.BlockFrames * 2];
    private readonly double startClock;
    private long rendered;

    /// <param name="startClock">The audio clock when the output opens; frames are due from then on.</param>
    public SilentAudioOutput(double startClock, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        this.startClock = startClock;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public bool IsSilent => true;

    public void Pump(AudioMixer mixer, double audioClock)
    {
        long due = (long)Math.Round((audioClock - startClock) * SampleRate);
        long frames = due - rendered;
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, AudioMixer.BlockFrames);
            mixer.Render(buffer, 0, n);
            frames -= n;
            rendered += n;
        }
    }

    public void Dispose()
    {
    }
}
