using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis through NVorbis. A streaming reader keeps its own decoder state, so each voice opens one.</summary>
internal sealed class OggDecoder : AudioDecoder
{
    private readonly byte[] bytes;

    private OggDecoder(byte[] bytes, int channels, int frequency, long frames)
    {
        this.bytes = bytes;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
    }

    public override string Format => "OGG";

    public static OggDecoder? Parse(byte[] data, out string error)
    {
        try
        {
            using var vorbis = new VorbisReader(new MemoryStream(data, false), true);
            if (vorbis.Channels < 1 || vorbis.SampleRate < 1)
            {
                error = $"OGG stream is invalid ({vorbis.Channels} channels, {vorbis.SampleRate} Hz)";
                return null;
            }
            error = string.Empty;
            return new OggDecoder(data, vorbis.Channels, vorbis.SampleRate, Math.Max(0L, vorbis.TotalSamples));
        }
        catch (Exception e)
        {
            error = "OGG Vorbis stream could not be opened: " + e.Message;
            return null;
        }
    }

    public override float[] DecodeAll()
    {
        try
        {
            using var vorbis = new VorbisReader(new MemoryStream(bytes, false), true);
            var pcm = new float[Math.Max(Frames, 1) * Channels];
            int filled = 0;
            while (true)
            {
                if (filled == pcm.Length)
                    Array.Resize(ref pcm, pcm.Length * 2);
                int n = vorbis.ReadSamples(pcm, filled, pcm.Length - filled);
                if (n <= 0)
                    break;
                filled += n;
            }
            filled -= filled % Channels;
            if (filled != pcm.Length)
                Array.Resize(ref pcm, filled);
            Frames = filled / Channels;
            return pcm;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("OGG Vorbis data is corrupt: " + e.Message, e);
        }
    }

    public override ClipReader OpenReader() => new Reader(this);

    private sealed class Reader : ClipReader
    {
        private readonly OggDecoder ogg;
        private VorbisReader? vorbis;
        private long next;
        private bool failed;

        public Reader(OggDecoder ogg) => this.ogg = ogg;

        public override bool Shared => false;

        public override int Read(long frame, float[] dst, int dstOffset, int frames)
        {
            if (failed || frame < 0 || frame >= ogg.Frames)
                return 0;
            try
            {
                if (vorbis == null)
                {
                    vorbis = new VorbisReader(new MemoryStream(ogg.bytes, false), true);
                    next = 0;
                }
                if (frame != next)
                {
                    vorbis.SeekTo(frame, SeekOrigin.Begin);
                    next = frame;
                }
                int channels = ogg.Channels;
                int wanted = (int)Math.Min(frames, ogg.Frames - frame) * channels;
                int got = 0;
                while (got < wanted)
                {
                    int n = vorbis.ReadSamples(dst, dstOffset + got, wanted - got);
                    if (n <= 0)
                        break;
                    got += n;
                }
                int read = got / channels;
                next += read;
                return read;
            }
            catch (Exception e)
            {
                failed = true;
                Debug.LogError($"Audio clip '{ogg.Name}' stopped decoding at frame {frame}: {e.Message}");
                return 0;
            }
        }

        public override void Dispose()
        {
            vorbis?.Dispose();
            vorbis = null;
        }
    }
}
