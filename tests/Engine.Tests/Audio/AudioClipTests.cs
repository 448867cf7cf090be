/*
 * Checks how AudioClip turns encoded bytes or code-made samples into readable audio. Most tests
 * build a WAV or OGG with AudioFixtures, pass it to FromEncoded and compare GetData with the
 * samples that went in. Short clips are decoded up front, while those longer than
 * StreamAboveSeconds are streamed, and both ways are covered. Bad input must give null and a
 * logged error, and cut input whatever still decodes, so those tests open a LogCapture before
 * loading. Tests that need oggenc are marked OggencFact and are skipped without it.
 */
using TestPeers;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The tolerance follows the step size of the encoding: 8 bits step by 1/128, so rounding errs
    /// by up to about 0.004 and 0.01 is allowed, while 32-bit float must come back exactly. The
    /// sub-format counts only where the tag is Extensible.
    /// </summary>
    public static TheoryData<int, ushort, ushort, int, float> Encodings => new()
    {
        // bits, tag, sub-format, channels, tolerance
        { 8, Pcm, Pcm, 1, 1f / 100f },
        { 16, Pcm, Pcm, 2, 1f / 30000f },
        { 24, Pcm, Pcm, 1, 1e-6f },
        { 32, Pcm, Pcm, 2, 1e-6f },
        { 32, Float, Pcm, 2, 0f },
        { 64, Float, Pcm, 1, 1e-7f },
        { 24, Extensible, Pcm, 2, 1e-6f },
        { 32, Extensible, Float, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WavDecodesEveryEncoding(int bits, ushort tag, ushort subTag, int channels, float tolerance)
    {
        // An odd frame count makes the 8-bit and 24-bit mono data an odd number of bytes (301 and
        // 903), so those rows also cover the pad byte after the data chunk.
        const int rate = 22050, frames = 301;
        var expected = Sine(441, 0.8, frames, rate, channels);
        var clip = AudioClip.FromEncoded("tone", Wav(expected, channels, rate, bits, tag, subTag));

        Assert.NotNull(clip);
        // The samples property counts frames, not interleaved values: a stereo clip of 301 frames
        // reports 301, yet GetData fills 602 floats.
        Assert.Equal((frames, channels, rate), (clip!.samples, clip.channels, clip.frequency));
        Assert.Equal(frames / (float)rate, clip.length, 5);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, clip.loadType);
        var got = new float[frames * channels];
        Assert.True(clip.GetData(got, 0));
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - expected[i]) <= tolerance, $"sample {i}: {got[i]} vs {expected[i]}");
    }

    /// <summary>
    /// Each row holds a clip name, the bytes and a part of the expected message. The 12-bit and mp3
    /// rows use WavWithData, which writes a header for any values without encoding samples. The
    /// slice to 44 bytes ends right after the fmt chunk: 12 for RIFF and WAVE, 8 for the empty LIST
    /// chunk, 24 for fmt.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "empty", Array.Empty<byte>(), "no data" },
        { "text", "<html>Not Found</html>"u8.ToArray(), "neither WAV nor OGG" },
        { "short", "RI"u8.ToArray(), "too short" },
        { "mp3 in wav", WavWithData(new byte[64], 2, 44100, 16, tag: 0x55), "encoding 0x0055 is not supported" },
        { "12-bit", WavWithData(new byte[64], 1, 44100, 12), "12 bits is not supported" },
        { "no data chunk", Wav(new float[8], 1, 8000)[..44], "no data chunk" },
        { "no frames", WavWithData(Array.Empty<byte>(), 1, 8000, 16), "holds no samples" },
        { "zero channels", WavWithData(new byte[16], 0, 8000, 16), "format is invalid" },
        { "broken ogg", "OggS\0\u0002garbage-garbage-garbage-garbage"u8.ToArray(), "OGG Vorbis stream could not be opened" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableDataGivesNullAndAClearError(string name, byte[] data, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(AudioClip.FromEncoded(name, data));

        // Single also fails on a second error, so one bad clip must log exactly one.
        var error = Assert.Single(log.Lines, l => l.Type == LogType.Error);
        Assert.Contains($"Audio clip '{name}' could not be read", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void CutShortWavKeepsItsWholeFramesWithAWarning()
    {
        using var log = new LogCapture();
        var full = Wav(Constant(0.5f, 100, 2), 2, 8000);
        // The data is 100 frames of 4 bytes. Without the last 3 bytes 397 are left, which hold 99
        // whole frames and one broken one that must be dropped.
        var cut = full[..(full.Length - 3)];

        var clip = AudioClip.FromEncoded("cut", cut);

        Assert.NotNull(clip);
        Assert.Equal(99, clip!.samples);
        Assert.Contains("cut short", Assert.Single(log.Lines, l => l.Type == LogType.Warning).Message);
    }

    [Fact]
    public void LongWavIsStreamedAndReadsTheSameSamples()
    {
        const int rate = 8000;
        // The extra 1000 frames, an eighth of a second at this rate, put the clip just over the
        // streaming limit.
        int frames = (int)(AudioClip.StreamAboveSeconds * rate) + 1000;
        var samples = Sine(100, 0.5, frames, rate);

        var clip = AudioClip.FromEncoded("long", Wav(samples, 1, rate))!;

        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        // A streamed clip holds no decoded sample array, though its load state still reads Loaded.
        Assert.Null(clip.Pcm);
        var tail = new float[500];
        // Reading the last 500 frames first forces a jump to the end of the stream instead of a
        // read from the start.
        Assert.True(clip.GetData(tail, frames - 500));
        for (int i = 0; i < tail.Length; i++)
            Assert.InRange(tail[i] - samples[frames - 500 + i], -1e-4f, 1e-4f);
        // Unloading is refused for a streamed clip; a fully decoded one returns true, as
        // UnloadedDataLoadsAgainFromTheEncodedBytes shows.
        Assert.False(clip.UnloadAudioData());
    }

    [Fact]
    public void SetAndGetDataWrapPastTheEnd()
    {
        var clip = AudioClip.Create("code", 4, 2, 1000, false);

        // The offset is in frames. Six values are three stereo frames: (1, 2) lands in frame 3,
        // then (3, 4) and (5, 6) wrap to frames 0 and 1, and frame 2 stays zero.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, 3));

        var all = new float[8];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new[] { 3f, 4f, 5f, 6f, 0f, 0f, 1f, 2f }, all);
        // Two frames read from frame 3 take the last frame and then frame 0.
        var wrapped = new float[4];
        Assert.True(clip.GetData(wrapped, 3));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, wrapped);
    }

    [Fact]
    public void UnloadedDataLoadsAgainFromTheEncodedBytes()
    {
        var clip = AudioClip.FromEncoded("re", Wav(Constant(0.25f, 64), 1, 8000))!;

        // Reloading works because the clip came from encoded bytes, which it can decode again.
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.True(clip.LoadAudioData());

        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        var data = new float[64];
        Assert.True(clip.GetData(data, 0));
        Assert.All(data, s => Assert.Equal(0.25f, s, 4));
    }

    [Fact]
    public void InstantiatedClipHasItsOwnSamples()
    {
        var original = AudioClip.Create("a", 2, 1, 1000, false);
        original.SetData(new[] { 1f, 1f }, 0);

        var copy = EngineObject.Instantiate(original);
        // Silencing the copy would also silence the original if the two shared one sample array.
        copy.SetData(new[] { 0f, 0f }, 0);

        var data = new float[2];
        original.GetData(data, 0);
        Assert.Equal(new[] { 1f, 1f }, data);
        Assert.Equal("a(Clone)", copy.name);
    }

    [OggencFact]
    public void OggDecodesToTheEncodedTone()
    {
        const int rate = 44100;
        var clip = AudioClip.FromEncoded("tone.ogg", Ogg(Wav(Sine(440, 0.5, rate, rate, 2), 2, rate)));

        Assert.NotNull(clip);
        Assert.Equal((2, rate, AudioDataLoadState.Loaded), (clip!.channels, clip.frequency, clip.loadState));
        // Lossy coding changes sample values but not the length: one second in must give exactly
        // one second out.
        Assert.Equal(rate, clip.samples);
        var data = new float[clip.samples * 2];
        Assert.True(clip.GetData(data, 0));
        // Lossy, but level and pitch survive: RMS of a 0.5 sine is 0.354; 440 Hz crosses zero 880 times a second.
        double rms = Math.Sqrt(data.Sum(s => (double)s * s) / data.Length);
        Assert.InRange(rms, 0.33, 0.37);
        // Only the left channel, at even indexes, is examined. A sample of exactly zero is not
        // counted itself, so a pass from plus through zero to minus counts once, on leaving zero.
        int crossings = 0;
        for (int f = 1; f < clip.samples; f++)
            if (Math.Sign(data[f * 2]) != Math.Sign(data[(f - 1) * 2]) && data[f * 2] != 0)
                crossings++;
        Assert.InRange(crossings, 870, 890);
    }

    [OggencFact]
    public void LongOggIsStreamedAndPlaysToItsEnd()
    {
        const int rate = 8000;
        int frames = (int)((AudioClip.StreamAboveSeconds + 1) * rate);
        var clip = AudioClip.FromEncoded("long.ogg", Ogg(Wav(Sine(200, 0.5, frames, rate), 1, rate)))!;
        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.Equal(frames, clip.samples);

        using var engine = new HeadlessEngine();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        // The clip lasts StreamAboveSeconds + 1, and the frame counts expect that to be 11 s: 43
        // frames reach 10.75 s, the 44th reaches the end. Changing the constant means changing
        // these counts.
        engine.Frames(43, 0.25);
        Assert.True(source.isPlaying);
        Assert.InRange(AudioSystem.Mixer.TakePeak().Left, 0.4f, 0.6f);
        engine.Frames(1, 0.25);
        Assert.False(source.isPlaying);
    }

    [OggencFact]
    public void StreamedOggSeeksAndLoops()
    {
        const int rate = 8000;
        int frames = (int)((AudioClip.StreamAboveSeconds + 1) * rate);
        var clip = AudioClip.FromEncoded("loop.ogg", Ogg(Wav(Sine(200, 0.5, frames, rate), 1, rate)))!;
        var middle = new float[100];
        // Starting halfway makes the decoder seek; comparing with the same stretch of the source
        // tone shows that it landed on the right sample, within the loss of the codec.
        Assert.True(clip.GetData(middle, frames / 2));
        var expected = Sine(200, 0.5, frames, rate).AsSpan(frames / 2, 100).ToArray();
        for (int i = 0; i < middle.Length; i++)
            Assert.InRange(middle[i] - expected[i], -0.05f, 0.05f);

        using var engine = new HeadlessEngine();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.time = 10.5f;
        source.Play();
        // From 10.5 s one more second passes the end at 11 s, so the position wraps to 0.5 s.
        engine.Frames(4, 0.25);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);
        Assert.InRange(AudioSystem.Mixer.TakePeak().Left, 0.4f, 0.6f);
    }

    [OggencFact]
    public void CutShortOggKeepsWhatDecodes()
    {
        const int rate = 22050;
        // Noise fills many pages, so the cut lands among the audio pages rather than in the headers.
        var random = new Random(7);
        // The fixed seed keeps the noise, and with it the place of the cut, the same from run to
        // run.
        var noise = Enumerable.Range(0, rate * 4).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
        var full = Ogg(Wav(noise, 1, rate));
        using var log = new LogCapture();

        var clip = AudioClip.FromEncoded("cut.ogg", full[..(full.Length / 2)]);

        Assert.NotNull(clip);
        // Half the bytes of four seconds should hold about two seconds; the range of one to three
        // leaves room for uneven page sizes.
        Assert.InRange(clip!.samples, rate, rate * 3);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
    }

    [OggencFact]
    public void OggCutInsideItsHeadersIsAClearError()
    {
        var full = Ogg(Wav(Sine(300, 0.5, 8000, 8000), 1, 8000));
        using var log = new LogCapture();

        // 200 bytes end before the Vorbis headers do, so no audio can be decoded and, unlike a cut
        // among the audio pages, nothing can be kept.
        Assert.Null(AudioClip.FromEncoded("head.ogg", full[..200]));

        Assert.Contains("Audio clip 'head.ogg' could not be read", Assert.Single(log.Lines, l => l.Type == LogType.Error).Message);
    }
}
