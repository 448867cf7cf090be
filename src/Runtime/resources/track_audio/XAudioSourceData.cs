namespace XAudio;

/// <summary>A play request of the track system. The track's loop flag, not <see cref="Loop"/>, decides looping; <see cref="Pitch"/> is carried only.</summary>
public struct XAudioSourceData
{
    /// <summary>Resource path of the clip.</summary>
    public string Path;

    public bool Loop;

    /// <summary>The player's own volume, 0 to 1.</summary>
    public float Volume;

    public float Pitch;

    public XAudioSourceData(string path, float volume = 1f, bool loop = false, float pitch = 1f)
    {
        Path = path;
        Loop = loop;
        Volume = volume;
        Pitch = pitch;
    }
}
