/*
 * Makes the sound data for the audio tests. Constant and Sine give interleaved float samples, Wav
 * encodes them and hands the bytes to WavWithData, which adds the headers, and Ogg passes such a
 * WAV file through the oggenc tool. WavWithData can also be called directly to get headers that do
 * not fit the data. ConstantClip skips encoding and fills a clip by code. OggencFactAttribute asks
 * OggencInstalled whether the tool is there and otherwise skips the test.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Tests.Audio;

/// <summary>WAV and OGG bytes made at test time.</summary>
internal static class AudioFixtures
{
    /// <summary>
    /// Format tags for the fmt chunk. With Extensible the real encoding is given by the sub-format
    /// further on in that chunk.
    /// </summary>
    public const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>A RIFF WAVE file of interleaved <paramref name="samples"/> (-1..1) in the given encoding.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits = 16, ushort tag = Pcm, ushort subTag = Pcm)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps samples outside -1..1 from wrapping round in the integer
            // encodings.
            double s = Math.Clamp(samples[i], -1f, 1f);
            var d = data.AsSpan(i * bytesPer);
            bool isFloat = tag == Float || (tag == Extensible && subTag == Float);
            switch (bits)
            {
                // 8-bit samples are unsigned with silence at 128: 0.8 gives 230.4, stored as 230,
                // and 1 gives 256, held to 255.
                case 8: d[0] = (byte)Math.Clamp(Math.Round(s * 128 + 128), 0, 255); break;
                // Full scale is uneven: -1 gives -32768, but +1 gives 32768, one too many for a
                // short, so it is clamped to 32767.
                case 16: BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Clamp(Math.Round(s * 32768), short.MinValue, short.MaxValue)); break;
                case 24:
                    int v = (int)Math.Clamp(Math.Round(s * 8388608), -8388608, 8388607);
                    // Three low bytes, lowest first; the sign survives in the top one, so -1 /
                    // 8388608 is stored as FF FF FF.
                    d[0] = (byte)v; d[1] = (byte)(v >> 8); d[2] = (byte)(v >> 16);
                    break;
                // The guarded case has to come before the plain 32-bit one, which would otherwise
                // take float samples too.
                case 32 when isFloat: BinaryPrimitives.WriteSingleLittleEndian(d, (float)s); break;
                case 32: BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Clamp(Math.Round(s * 2147483648d), int.MinValue, int.MaxValue)); break;
                case 64: BinaryPrimitives.WriteDoubleLittleEndian(d, s); break;
            }
        }
        return WavWithData(data, channels, rate, bits, tag, subTag);
    }

    /// <summary>
    /// Writes the header as told, without checking that it suits the data. A given declaredDataSize
    /// changes only the size in the data chunk; the RIFF size still follows the real length.
    /// </summary>
    public static byte[] WavWithData(byte[] data, int channels, int rate, int bits, ushort tag = Pcm, ushort subTag = Pcm, uint? declaredDataSize = null)
    {
        int fmtSize = tag == Extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts what follows this field: WAVE (4), the fmt header and body, the LIST header (8),
        // the data header (8), the data and its pad byte. With 400 bytes of PCM that is 444, in a
        // file of 452.
        w.Write(4 + 8 + fmtSize + 8 + 8 + data.Length + (data.Length & 1));
        w.Write("WAVE"u8);
        // An unrelated chunk first: readers must skip what they do not know.
        w.Write("LIST"u8);
        w.Write(0);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write(tag);
        w.Write((ushort)channels);
        w.Write(rate);
        // Multiplying before dividing keeps odd widths exact: 44100 mono at 12 bits gives 66150
        // bytes a second.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        // The extension adds 24 bytes to the basic 16, which makes the 40 of fmtSize; its own size
        // field says 22 because it does not count itself.
        if (tag == Extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write(subTag);
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        // Chunks start on even offsets, so odd data gets a pad byte that the chunk's own size
        // leaves out.
        if ((data.Length & 1) != 0)
            w.Write((byte)0);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A constant level: after any resampling the mix shows exactly that level times the gains.</summary>
    public static float[] Constant(float level, int frames, int channels = 1)
    {
        var s = new float[frames * channels];
        Array.Fill(s, level);
        return s;
    }

    /// <summary>
    /// Starts at zero phase and gives the same value to the channels of a frame: 200 Hz at 8000
    /// repeats every 40 frames and first peaks at frame 10.
    /// </summary>
    public static float[] Sine(double hz, double amplitude, int frames, int rate, int channels = 1)
    {
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / rate));
        return s;
    }

    /// <summary>A clip made by code holding a constant level.</summary>
    public static AudioClip ConstantClip(string name, float level, double seconds, int rate = 48000, int channels = 1)
    {
        // Rounds because a plain cast would lose a frame when the product falls just below a whole
        // number.
        int frames = (int)Math.Round(seconds * rate);
        var clip = AudioClip.Create(name, frames, channels, rate, false);
        clip.SetData(Constant(level, frames, channels), 0);
        return clip;
    }

    public static bool OggencInstalled => FindOnPath("oggenc") != null;

    public const string OggencMissing = "oggenc is not installed (Debian package vorbis-tools); OGG decoding is not tested.";

    /// <summary>Encodes a WAV file with oggenc.</summary>
    public static byte[] Ogg(byte[] wav)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            // Redirecting the streams requires UseShellExecute to be off.
            var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-Q", "-q", "4", "-o", output, input })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Reads the error text to its end before waiting, since a child blocked on a full pipe
            // would never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException("oggenc failed: " + err);
            // The bytes are in memory before the finally block deletes the folder, which also
            // happens when oggenc fails.
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null; it checks only that the file exists.
    /// </summary>
    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

/// <summary>A fact skipped, with the install hint, when oggenc is missing.</summary>
public sealed class OggencFactAttribute : FactAttribute
{
    public OggencFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text.
        if (!AudioFixtures.OggencInstalled)
            Skip = AudioFixtures.OggencMissing;
    }
}
