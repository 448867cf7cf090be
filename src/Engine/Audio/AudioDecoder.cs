namespace Engine;

/// <summary>Encoded audio whose header has been read: the format's facts and the means to decode it whole or on demand.</summary>
internal abstract class AudioDecoder
{
    public int Channels { get; protected init; }
    public int Frequency { get; protected init; }
    public long Frames { get; protected set; }

    /// <summary>Name of the clip, for messages.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Short name of the container, for messages.</summary>
    public abstract string Format { get; }

    /// <summary>Decodes every frame, interleaved. Throws <see cref="InvalidDataException"/> for data that breaks off or is corrupt.</summary>
    public abstract float[] DecodeAll();

    /// <summary>A reader that decodes frames on demand (one per voice unless it is shared).</summary>
    public abstract ClipReader OpenReader();

    /// <summary>Reads the header of WAV or OGG data; null with <paramref name="error"/> set when it is neither or unreadable.</summary>
    public static AudioDecoder? Open(byte[] data, out string error)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return WavDecoder.Parse(data, out error);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return OggDecoder.Parse(data, out error);
        error = data.Length < 4
            ? $"only {data.Length} bytes, too short for an audio header"
            : $"neither WAV nor OGG (starts with {Convert.ToHexString(data, 0, 4)})";
        return null;
    }
}
