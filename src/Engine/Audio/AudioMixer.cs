namespace Engine;

/// <summary>
/// Sums every playing voice into interleaved stereo floats at the output's rate, with linear resampling for clip
/// rate and pitch, distance attenuation and panning from the listener. Runs on the main thread; after warm-up it
/// allocates nothing (voices are pooled, buffers only grow).
/// </summary>
internal sealed class AudioMixer
{
    public const int BlockFrames = 512;

    /// <summary>Voices beyond this many are advanced but not heard; the least important (highest priority number) go first.</summary>
    public const int MaxRealVoices = 64;

    // Positions within this many frames of the end count as the end, so float steps never add a frame.
    private const double EndEpsilon = 1e-6;

    private readonly List<Voice> voices = new(MaxRealVoices);
    private readonly Stack<Voice> pool = new();
    private readonly float[] block = new float[BlockFrames * 2];
    private float[] scratch = new float[(BlockFrames * 2 + 4) * 2];
    private int[] order = new int[MaxRealVoices * 2];
    private bool[] real = new bool[MaxRealVoices * 2];
    private Vector3 listenerPosition;
    private Vector3 listenerRight = Vector3.right;
    private float peakLeft, peakRight;

    public AudioMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Voices playing, paused or waiting for their delay.</summary>
    public int VoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices)
            {
                if (!v.Ended)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Output frames rendered since the mixer was made.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Highest absolute sample per channel since the last call; lets tests and meters see what was mixed.</summary>
    public (float Left, float Right) TakePeak()
    {
        var peak = (peakLeft, peakRight);
        peakLeft = peakRight = 0f;
        return peak;
    }

    public Voice Start(AudioSource source, AudioClip clip, ClipReader reader, double position, long delay, float volumeScale, bool oneShot)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Reader = reader;
        v.Position = position;
        v.Delay = delay;
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        voices.Add(v);
        return v;
    }

    /// <summary>Drops every voice without telling the sources (the engine is shutting down).</summary>
    public void Clear()
    {
        foreach (var v in voices)
        {
            v.Clear();
            pool.Push(v);
        }
        voices.Clear();
    }

    /// <summary>Fills <paramref name="frames"/> stereo frames of <paramref name="dst"/> from <paramref name="offset"/> (in floats) on.</summary>
    public void Render(float[] dst, int offset, int frames)
    {
        bool paused = AudioListener.pause;
        float master = Math.Clamp(AudioListener.volume, 0f, 1f);
        ReadListener();
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            Array.Clear(block, 0, n * 2);
            if (!paused)
                RenderBlock(n);
            float pl = peakLeft, pr = peakRight;
            for (int i = 0; i < n * 2; i += 2)
            {
                float l = Math.Clamp(block[i] * master, -1f, 1f);
                float r = Math.Clamp(block[i + 1] * master, -1f, 1f);
                dst[offset + i] = l;
                dst[offset + i + 1] = r;
                pl = Math.Max(pl, Math.Abs(l));
                pr = Math.Max(pr, Math.Abs(r));
            }
            peakLeft = pl;
            peakRight = pr;
            offset += n * 2;
            frames -= n;
            FramesRendered += n;
        }
    }

    private void ReadListener()
    {
        var listener = AudioListener.Active;
        if (listener != null)
        {
            var t = listener.transform;
            listenerPosition = t.position;
            listenerRight = t.right;
        }
        else
        {
            // Without a listener the world origin hears, facing forward: sounds stay audible.
            listenerPosition = Vector3.zero;
            listenerRight = Vector3.right;
        }
    }

    private void RenderBlock(int frames)
    {
        PickRealVoices();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Ended)
                MixVoice(v, frames, real[i]);
        }
        // Swap-remove ended voices; order among voices only matters for ties in priority.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Ended)
                continue;
            v.Source?.OnVoiceEnded(v);
            int last = voices.Count - 1;
            voices[i] = voices[last];
            voices.RemoveAt(last);
            v.Clear();
            pool.Push(v);
        }
    }

    private void PickRealVoices()
    {
        int count = voices.Count;
        if (real.Length < count)
        {
            real = new bool[count * 2];
            order = new int[count * 2];
        }
        if (count <= MaxRealVoices)
        {
            Array.Fill(real, true, 0, count);
            return;
        }
        // Stable insertion sort by priority; runs only when more voices play than can be heard.
        for (int i = 0; i < count; i++)
        {
            int p = PriorityOf(i);
            int j = i - 1;
            while (j >= 0 && PriorityOf(order[j]) > p)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = i;
        }
        for (int k = 0; k < count; k++)
            real[order[k]] = k < MaxRealVoices;
    }

    private int PriorityOf(int index) => voices[index].Source?.priority ?? int.MaxValue;

    private void MixVoice(Voice v, int frames, bool isReal)
    {
        var src = v.Source;
        var clip = v.Clip;
        if (src is null || src.destroyed || clip is null || clip.destroyed)
        {
            v.Ended = true;
            return;
        }
        if (v.Paused)
            return;
        int start = 0;
        if (v.Delay > 0)
        {
            start = (int)Math.Min(v.Delay, frames);
            v.Delay -= start;
            if (start == frames)
                return;
        }
        int m = frames - start;
        double step = clip.frequency / (double)SampleRate * src.pitch;
        if (step <= 0d)
            return;
        int total = clip.samples;
        bool loop = src.loop && !v.OneShot;
        double pos = v.Position;

        Gains(src, v.VolumeScale, out float gl, out float gr);
        if (!v.HasGain)
        {
            v.GainLeft = gl;
            v.GainRight = gr;
            v.HasGain = true;
        }
        if (isReal && (gl > 0f || gr > 0f || v.GainLeft > 0f || v.GainRight > 0f))
        {
            long first = (long)pos;
            int need = (int)((long)(pos + (m - 1) * step) - first) + 2;
            int ch = clip.channels;
            if (scratch.Length < need * ch)
                scratch = new float[need * ch * 2];
            if (!Fetch(v, first, need, total, ch, loop))
            {
                v.Ended = true;
                return;
            }
            Accumulate(v, start, m, pos - first, step, ch, gl, gr);
        }
        v.GainLeft = gl;
        v.GainRight = gr;

        pos += m * step;
        if (pos >= total - EndEpsilon)
        {
            if (loop)
            {
                pos %= total;
                if (pos >= total - EndEpsilon)
                    pos = 0d;
            }
            else
            {
                v.Ended = true;
            }
        }
        v.Position = pos;
    }

    /// <summary>Reads <paramref name="count"/> frames from <paramref name="first"/> into the scratch buffer, wrapping when looping and zero past the end. False when the clip's data has gone.</summary>
    private bool Fetch(Voice v, long first, int count, int total, int ch, bool loop)
    {
        var reader = v.Reader!;
        int got = 0;
        long f = first;
        while (got < count)
        {
            if (f >= total)
            {
                if (!loop)
                    break;
                f %= total;
            }
            int n = reader.Read(f, scratch, got * ch, (int)Math.Min(count - got, total - f));
            if (n <= 0)
                return false;
            got += n;
            f += n;
        }
        if (got < count)
            Array.Clear(scratch, got * ch, (count - got) * ch);
        return true;
    }

    private void Accumulate(Voice v, int start, int m, double p, double step, int ch, float gl, float gr)
    {
        var s = scratch;
        var b = block;
        float l = v.GainLeft, r = v.GainRight;
        float dl = (gl - l) / m, dr = (gr - r) / m;
        int o = start * 2;
        if (ch == 1)
        {
            for (int i = 0; i < m; i++, p += step)
            {
                int j = (int)p;
                float t = (float)(p - j);
                float x = s[j] + (s[j + 1] - s[j]) * t;
                l += dl;
                r += dr;
                b[o++] += x * l;
                b[o++] += x * r;
            }
        }
        else
        {
            // Two or more channels: the first two are left and right, others are not heard.
            for (int i = 0; i < m; i++, p += step)
            {
                int j = (int)p;
                float t = (float)(p - j);
                int a = j * ch, c = a + ch;
                float xl = s[a] + (s[c] - s[a]) * t;
                float xr = s[a + 1] + (s[c + 1] - s[a + 1]) * t;
                l += dl;
                r += dr;
                b[o++] += xl * l;
                b[o++] += xr * r;
            }
        }
    }

    private void Gains(AudioSource src, float volumeScale, out float left, out float right)
    {
        float vol = src.mute ? 0f : src.volume * volumeScale;
        float blend = src.spatialBlend;
        if (blend <= 0f || vol <= 0f)
        {
            left = right = vol;
            return;
        }
        var d = src.transform.position - listenerPosition;
        float dist = d.magnitude;
        float gain = vol * (1f - blend + blend * Attenuation(src, dist));
        float pan = dist > 1e-5f ? Vector3.Dot(d, listenerRight) / dist : 0f;
        pan *= blend * (1f - Math.Min(src.spread, 180f) / 180f);
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }

    internal static float Attenuation(AudioSource src, float distance)
    {
        float min = src.minDistance, max = Math.Max(min, src.maxDistance);
        if (distance <= min)
            return 1f;
        if (src.rolloffMode == AudioRolloffMode.Logarithmic)
            return min <= 0f ? 0f : min / Math.Min(distance, max);
        if (distance >= max || max <= min)
            return 0f;
        return (max - distance) / (max - min);
    }
}
