namespace TestPeers;

/// <summary>Plain WAV files made at test time.</summary>
public static class WavFile
{
    /// <summary>A mono 16-bit PCM file of <paramref name="frames"/> samples, each given by <paramref name="sample"/>.</summary>
    public static byte[] Mono16(int frames, int rate, Func<int, short> sample)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
            w.Write(sample(i));
        w.Flush();
        return ms.ToArray();
    }
}
