/*
 * Decodes Ogg Vorbis bytes held in memory, either all at once into an array or piece by piece for
 * a playing voice. Parse opens the stream once to learn its channel count, rate and length, then
 * keeps only the bytes, so DecodeAll and each reader open a decoder of their own over them. A
 * reader runs forward: it serves a short step back from saved frames, skips ahead by decoding and
 * dropping, and restarts from the beginning for anything earlier.
 */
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
            // At least one frame of room, because doubling an empty array below would leave it
            // empty.
            var pcm = new float[Math.Max(Frames, 1) * Channels];
            int filled = 0;
            while (true)
            {
                // A full array does not prove the end of the stream; the extra room lets the next
                // read return 0 or deliver samples beyond the stated length.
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
            // The counted length replaces the one the stream stated, and readers check their
            // bounds against it from then on.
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
        // Resampling re-reads the frame or two before where the last read ended; keeping them avoids a seek per block.
        private const int Keep = 16;

        private readonly OggDecoder ogg;
        private readonly float[] history;
        private VorbisReader? vorbis;
        private float[]? discard;
        /// <summary>
        /// Frame the decoder will deliver next; history holds the historyFrames frames just before
        /// it.
        /// </summary>
        private long next;
        private int historyFrames;
        /// <summary>
        /// Set by the first decoding error and not cleared, so the voice gets 0 frames from then on
        /// and the error is logged once.
        /// </summary>
        private bool failed;

        public Reader(OggDecoder ogg)
        {
            this.ogg = ogg;
            history = new float[Keep * ogg.Channels];
        }

        public override bool Shared => false;

        public override int Read(long frame, float[] dst, int dstOffset, int frames)
        {
            if (failed || frame < 0 || frame >= ogg.Frames)
                return 0;
            int ch = ogg.Channels;
            frames = (int)Math.Min(frames, ogg.Frames - frame);
            int served = 0;
            if (frame < next && frame >= next - historyFrames)
            {
                // With next at 1000 and 16 frames kept, a read of 512 from 998 copies 2 frames
                // from history index 14 and decodes the other 510 from 1000.
                served = (int)Math.Min(next - frame, frames);
                int at = (int)(frame - (next - historyFrames));
                Array.Copy(history, at * ch, dst, dstOffset, served * ch);
                if (served == frames)
                    return served;
                frame += served;
                dstOffset += served * ch;
                frames -= served;
            }
            try
            {
                if (vorbis == null || frame < next)
                {
                    // On a first read, or when the target lies before what history covers,
                    // decoding starts at frame 0 and Skip walks up to the target.
                    vorbis?.Dispose();
                    vorbis = new VorbisReader(new MemoryStream(ogg.bytes, false), true);
                    next = 0;
                    historyFrames = 0;
                }
                if (frame > next)
                    Skip(frame, ch);
                int wanted = frames * ch;
                int got = 0;
                while (got < wanted)
                {
                    // ReadSamples counts single floats, not frames, and may return fewer than
                    // asked, so the loop goes on until it gives nothing.
                    int n = vorbis.ReadSamples(dst, dstOffset + got, wanted - got);
                    if (n <= 0)
                        break;
                    got += n;
                }
                int read = got / ch;
                next += read;
                Remember(dst, dstOffset, read, ch);
                return served + read;
            }
            catch (Exception e)
            {
                failed = true;
                Debug.LogError($"Audio clip '{ogg.Name}' stopped decoding at frame {frame}: {e.Message}");
                return served;
            }
        }

        // The decoder's own seek lands on a page boundary before the target while reporting the target, so positions
        // are reached by decoding from the start (or from where the reader is) and dropping the frames in between.
        private void Skip(long frame, int ch)
        {
            discard ??= new float[1024 * ch];
            while (next < frame)
            {
                int want = (int)Math.Min(discard.Length / ch, frame - next) * ch;
                int n = vorbis!.ReadSamples(discard, 0, want);
                // Read catches this, marks the reader failed and returns only what history served.
                if (n <= 0)
                    throw new InvalidDataException("the stream ends before its stated length");
                next += n / ch;
            }
            // The dropped frames were not saved, so the old history no longer ends at next.
            historyFrames = 0;
        }

        private void Remember(float[] src, int offset, int read, int ch)
        {
            if (read >= Keep)
            {
                Array.Copy(src, offset + (read - Keep) * ch, history, 0, Keep * ch);
                historyFrames = Keep;
                return;
            }
            // With 16 frames kept and 4 new ones, the newest 12 old frames move to the front and
            // the 4 go after them.
            int keepOld = Math.Min(historyFrames, Keep - read);
            Array.Copy(history, (historyFrames - keepOld) * ch, history, 0, keepOld * ch);
            Array.Copy(src, offset, history, keepOld * ch, read * ch);
            historyFrames = keepOld + read;
        }

        public override void Dispose()
        {
            vorbis?.Dispose();
            vorbis = null;
            base.Dispose();
        }
    }
}
