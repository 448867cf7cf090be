namespace Engine;

/// <summary>Reads a clip's frames (interleaved, the clip's own channel count) for one playing voice.</summary>
internal abstract class ClipReader : IDisposable
{
    /// <summary>Whether every voice of the clip may share this reader (it keeps no position of its own).</summary>
    public virtual bool Shared => true;

    /// <summary>
    /// Reads up to <paramref name="frames"/> frames starting at <paramref name="frame"/> into <paramref name="dst"/>;
    /// returns the frames read, fewer only at the end of the clip or when its data is gone.
    /// </summary>
    public abstract int Read(long frame, float[] dst, int dstOffset, int frames);

    public virtual void Dispose()
    {
    }
}

/// <summary>Decoded samples held by the clip; reads whatever array the clip has now, so data set later is heard.</summary>
internal sealed class PcmClipReader : ClipReader
{
    private readonly AudioClip clip;

    public PcmClipReader(AudioClip clip) => this.clip = clip;

    public override int Read(long frame, float[] dst, int dstOffset, int frames)
    {
        var pcm = clip.Pcm;
        int channels = clip.channels;
        if (pcm == null || frame < 0)
            return 0;
        long available = pcm.Length / channels - frame;
        if (available <= 0)
            return 0;
        int n = (int)Math.Min(frames, available);
        Array.Copy(pcm, frame * channels, dst, dstOffset, (long)n * channels);
        return n;
    }
}
