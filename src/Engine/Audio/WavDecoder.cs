/*
 * Reads WAV files from a byte array and turns their samples into floats, with integer formats
 * scaled to the range -1 to 1. Parse walks the chunks, remembers the fields of the format chunk
 * and hands over to Build at the data chunk; Build picks the sample format, checks the layout and
 * counts whole frames. Decode does the conversion for DecodeAll and for the one Reader alike. It
 * works out each byte position from the frame number and changes no decoder state, so voices can
 * read at different places through the same reader.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>RIFF WAVE with PCM (8, 16, 24, 32 bit) or IEEE float (32, 64 bit) samples. Reads are random access, so one reader serves all voices.</summary>
internal sealed class WavDecoder : AudioDecoder
{
    private enum SampleFormat
    {
        U8,
        S16,
        S24,
        S32,
        F32,
        F64,
    }

    private const ushort TagPcm = 1, TagFloat = 3, TagExtensible = 0xFFFE;

    private readonly byte[] bytes;
    private readonly int dataOffset;
    private readonly int blockAlign;
    private readonly SampleFormat format;
    /// <summary>
    /// Made on the first OpenReader and handed to each later caller; it stays Shared, so a voice
    /// that ends does not dispose it.
    /// </summary>
    private Reader? reader;

    private WavDecoder(byte[] bytes, int dataOffset, long frames, int channels, int frequency, int blockAlign, SampleFormat format)
    {
        this.bytes = bytes;
        this.dataOffset = dataOffset;
        this.blockAlign = blockAlign;
        this.format = format;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
    }

    public override string Format => "WAV";

    /// <summary>Set when the data chunk claims more bytes than the file holds.</summary>
    public bool Truncated { get; private init; }

    public static WavDecoder? Parse(byte[] data, out string error)
    {
        // Skips the 12 bytes of RIFF id, size and WAVE id; chunks follow.
        int pos = 12;
        bool haveFormat = false;
        int channels = 0, frequency = 0, blockAlign = 0, bits = 0;
        ushort tag = 0;
        while ((long)pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                {
                    error = "WAV format chunk is too short";
                    return null;
                }
                // Both lengths passed the check above, so the span has at least 16 bytes and the
                // fixed fields up to offset 15 can be read.
                var f = data.AsSpan(body, (int)Math.Min(size, available));
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form keeps the real encoding in the first two bytes of its
                // sub-format, at offset 24. A shorter chunk leaves the tag as it is, and Build
                // then rejects it.
                if (tag == TagExtensible && f.Length >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "WAV data chunk comes before its format chunk";
                    return null;
                }
                return Build(data, body, size, channels, frequency, blockAlign, bits, tag, out error);
            }
            // Chunks are padded to an even length.
            long next = body + (long)size + (size & 1);
            // size is unsigned and can reach 4 GB, so next is computed as a long and checked
            // before the cast. Stopping here ends in the missing-chunk error below.
            if (next > data.Length)
                break;
            pos = (int)next;
        }
        error = haveFormat ? "WAV has no data chunk" : "WAV has no format chunk";
        return null;
    }

    private static WavDecoder? Build(byte[] data, int body, uint size, int channels, int frequency, int blockAlign, int bits, ushort tag, out string error)
    {
        SampleFormat? format = (tag, bits) switch
        {
            (TagPcm, 8) => SampleFormat.U8,
            (TagPcm, 16) => SampleFormat.S16,
            (TagPcm, 24) => SampleFormat.S24,
            (TagPcm, 32) => SampleFormat.S32,
            (TagFloat, 32) => SampleFormat.F32,
            (TagFloat, 64) => SampleFormat.F64,
            _ => null,
        };
        if (format == null)
        {
            error = tag is TagPcm or TagFloat
                ? $"WAV sample size of {bits} bits is not supported"
                : $"WAV encoding 0x{tag:X4} is not supported (PCM or IEEE float only)";
            return null;
        }
        int bytesPerSample = bits / 8;
        // blockAlign may exceed the packed size, and Decode then steps over the spare bytes. This
        // check also keeps it at 1 or more, so the division below cannot be by zero.
        if (channels < 1 || frequency < 1 || blockAlign < channels * bytesPerSample)
        {
            error = $"WAV format is invalid ({channels} channels, {frequency} Hz, block of {blockAlign} bytes)";
            return null;
        }
        long available = data.Length - body;
        bool truncated = size > available;
        // Counts only bytes present and drops a partial last frame: 10 bytes in blocks of 4 give 2
        // frames.
        long frames = Math.Min(size, available) / blockAlign;
        error = string.Empty;
        return new WavDecoder(data, body, frames, channels, frequency, blockAlign, format.Value) { Truncated = truncated };
    }

    public override float[] DecodeAll()
    {
        var pcm = new float[Frames * Channels];
        Decode(0, pcm, 0, (int)Frames);
        return pcm;
    }

    public override ClipReader OpenReader() => reader ??= new Reader(this);

    private int Decode(long frame, float[] dst, int dstOffset, int frames)
    {
        if (frame < 0 || frame >= Frames)
            return 0;
        // Shortens a read that runs past the end: from frame 90 of 100, asking for 64 gives 10.
        int n = (int)Math.Min(frames, Frames - frame);
        int ch = Channels;
        int o = dstOffset;
        var src = bytes.AsSpan();
        for (int f = 0; f < n; f++)
        {
            int p = dataOffset + (int)((frame + f) * blockAlign);
            switch (format)
            {
                case SampleFormat.U8:
                    // Unsigned with silence at 128: 0 becomes -1, 128 becomes 0 and 255 about
                    // 0.992.
                    for (int c = 0; c < ch; c++)
                        dst[o++] = (src[p + c] - 128) * (1f / 128f);
                    break;
                case SampleFormat.S16:
                    for (int c = 0; c < ch; c++, p += 2)
                        dst[o++] = BinaryPrimitives.ReadInt16LittleEndian(src[p..]) * (1f / 32768f);
                    break;
                case SampleFormat.S24:
                    // The three bytes fill the top of an int and the shift back down copies the
                    // sign: 00 00 80 gives -8388608, which scales to -1.
                    for (int c = 0; c < ch; c++, p += 3)
                        dst[o++] = ((src[p] << 8 | src[p + 1] << 16 | src[p + 2] << 24) >> 8) * (1f / 8388608f);
                    break;
                case SampleFormat.S32:
                    for (int c = 0; c < ch; c++, p += 4)
                        dst[o++] = BinaryPrimitives.ReadInt32LittleEndian(src[p..]) * (1f / 2147483648f);
                    break;
                case SampleFormat.F32:
                    // Float samples pass unscaled, so values beyond -1 to 1 are kept.
                    for (int c = 0; c < ch; c++, p += 4)
                        dst[o++] = BinaryPrimitives.ReadSingleLittleEndian(src[p..]);
                    break;
                default:
                    for (int c = 0; c < ch; c++, p += 8)
                        dst[o++] = (float)BinaryPrimitives.ReadDoubleLittleEndian(src[p..]);
                    break;
            }
        }
        return n;
    }

    private sealed class Reader : ClipReader
    {
        private readonly WavDecoder wav;

        public Reader(WavDecoder wav) => this.wav = wav;

        public override int Read(long frame, float[] dst, int dstOffset, int frames) => wav.Decode(frame, dst, dstOffset, frames);
    }
}
