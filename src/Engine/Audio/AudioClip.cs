namespace Engine;

/// <summary>
/// Sound data: made from WAV or OGG bytes (<see cref="FromEncoded"/>) or empty for samples set by code
/// (<see cref="Create"/>). Clips longer than <see cref="StreamAboveSeconds"/> keep their encoded bytes and are decoded as they play.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Encoded clips longer than this many seconds are streamed instead of decoded whole.</summary>
    public const double StreamAboveSeconds = 10d;

    private AudioDecoder? decoder;
    private float[]? pcm;
    private PcmClipReader? pcmReader;

    private AudioClip(string name, int samples, int channels, int frequency, AudioClipLoadType loadType)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.loadType = loadType;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; private set; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)(samples / (double)frequency);

    public AudioClipLoadType loadType { get; }

    public AudioDataLoadState loadState { get; private set; }

    internal float[]? Pcm => pcm;

    internal bool IsStreamed => loadType == AudioClipLoadType.Streaming && decoder != null;

    /// <summary>
    /// Makes a clip from encoded WAV (PCM 8/16/24/32-bit or IEEE float) or Ogg Vorbis bytes, told apart by their header.
    /// Unreadable data gives null and an error on the console. The clip keeps <paramref name="data"/> (streamed clips
    /// decode from it, unloaded ones reload from it): it must not be changed afterwards.
    /// </summary>
    public static AudioClip? FromEncoded(string name, byte[] data)
    {
        name ??= string.Empty;
        if (data == null || data.Length == 0)
        {
            Debug.LogError($"Audio clip '{name}' could not be read: no data.");
            return null;
        }
        var dec = AudioDecoder.Open(data, out string error);
        if (dec == null)
        {
            Debug.LogError($"Audio clip '{name}' could not be read: {error}.");
            return null;
        }
        dec.Name = name;
        if (dec is WavDecoder { Truncated: true })
            Debug.LogWarning($"Audio clip '{name}': the WAV data is cut short; {dec.Frames} whole frames are kept.");
        bool stream = dec.Frames > StreamAboveSeconds * dec.Frequency;
        if (dec.Frames > int.MaxValue)
        {
            Debug.LogError($"Audio clip '{name}' could not be read: {dec.Frames} frames is too long.");
            return null;
        }
        var clip = new AudioClip(name, (int)dec.Frames, dec.Channels, dec.Frequency,
            stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad)
        {
            decoder = dec,
        };
        if (stream)
            clip.loadState = AudioDataLoadState.Loaded;
        else if (!clip.LoadAudioData())
            return null;
        if (clip.samples == 0)
        {
            Debug.LogError($"Audio clip '{name}' could not be read: the {dec.Format} data holds no samples.");
            return null;
        }
        return clip;
    }

    /// <summary>Makes a silent clip whose samples are set with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSamples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name ?? string.Empty, lengthSamples, channels, frequency,
            stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad)
        {
            pcm = new float[(long)lengthSamples * channels],
            loadState = AudioDataLoadState.Loaded,
        };
    }

    /// <summary>Decodes the clip's data if it is not in memory. Streamed clips need nothing and answer true.</summary>
    public bool LoadAudioData()
    {
        if (destroyed)
            return false;
        if (pcm != null || IsStreamed)
        {
            loadState = AudioDataLoadState.Loaded;
            return true;
        }
        if (decoder == null)
            return false;
        loadState = AudioDataLoadState.Loading;
        try
        {
            var decoded = decoder.DecodeAll();
            pcm = decoded;
            samples = decoded.Length / channels;
            loadState = AudioDataLoadState.Loaded;
            return true;
        }
        catch (InvalidDataException e)
        {
            loadState = AudioDataLoadState.Failed;
            Debug.LogError($"Audio clip '{name}' could not be decoded: {e.Message}");
            return false;
        }
    }

    /// <summary>Frees decoded samples of a clip made from encoded bytes; it can be loaded again. Clips made by code keep theirs.</summary>
    public bool UnloadAudioData()
    {
        if (decoder == null || IsStreamed)
            return false;
        pcm = null;
        loadState = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>
    /// Copies samples from <paramref name="offsetSamples"/> (a frame index) into <paramref name="data"/>, interleaved;
    /// a read past the end goes on from the start of the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CheckAccess(offsetSamples, "read"))
            return false;
        int frames = data.Length / channels;
        if (IsStreamed)
        {
            using var reader = decoder!.OpenReader();
            return CopyWrapped(reader, offsetSamples, data, frames);
        }
        if (pcm == null && !LoadAudioData())
            return false;
        return CopyWrapped(PcmReader(), offsetSamples, data, frames);
    }

    /// <summary>Writes interleaved samples from <paramref name="offsetSamples"/> on, going on from the start past the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CheckAccess(offsetSamples, "write"))
            return false;
        if (IsStreamed)
        {
            Debug.LogError($"Audio clip '{name}': samples of a streamed clip cannot be set.");
            return false;
        }
        if (pcm == null && !LoadAudioData())
            return false;
        var target = pcm!;
        int frames = data.Length / channels;
        long pos = offsetSamples % samples;
        for (int done = 0; done < frames;)
        {
            int n = (int)Math.Min(frames - done, samples - pos);
            Array.Copy(data, (long)done * channels, target, pos * channels, (long)n * channels);
            done += n;
            pos = 0;
        }
        return true;
    }

    /// <summary>A reader for one voice: shared for decoded clips, a decoder of its own for streamed ones. Null when the data is gone.</summary>
    internal ClipReader? OpenReader()
    {
        if (destroyed)
            return null;
        if (IsStreamed)
            return decoder!.OpenReader();
        if (pcm == null && (loadState == AudioDataLoadState.Failed || !LoadAudioData()))
            return null;
        return PcmReader();
    }

    private PcmClipReader PcmReader() => pcmReader ??= new PcmClipReader(this);

    private bool CheckAccess(int offsetSamples, string what)
    {
        if (destroyed)
            return false;
        if (offsetSamples < 0)
        {
            Debug.LogError($"Audio clip '{name}': cannot {what} samples at negative offset {offsetSamples}.");
            return false;
        }
        if (loadState == AudioDataLoadState.Failed)
        {
            Debug.LogError($"Audio clip '{name}': cannot {what} samples, its data failed to load.");
            return false;
        }
        return true;
    }

    private bool CopyWrapped(ClipReader reader, int offsetSamples, float[] data, int frames)
    {
        long pos = offsetSamples % samples;
        for (int done = 0; done < frames;)
        {
            int n = reader.Read(pos, data, done * channels, (int)Math.Min(frames - done, samples - pos));
            if (n <= 0)
                return false;
            done += n;
            pos = (pos + n) % samples;
        }
        return true;
    }

    protected override EngineObject CloneAsset()
    {
        var copy = (AudioClip)base.CloneAsset();
        copy.pcmReader = null;
        if (pcm != null)
            copy.pcm = (float[])pcm.Clone();
        return copy;
    }

    internal override void OnObjectDestroyed()
    {
        pcm = null;
        decoder = null;
        loadState = AudioDataLoadState.Unloaded;
    }
}
