/*
 * Checks playback by AudioSource: timing, mixing, distance, pausing and lifetime. Each test opens
 * a HeadlessEngine before making objects, starts sounds on sources, moves time on by fixed steps
 * with Step or Frames, then reads isPlaying, time and the mixer's peak. The clips hold a constant
 * level, so the peak is simply that level times the gains, summed over the voices.
 * AudioSystem.Mixer and the AudioListener settings are static and shared, so the engine must be
 * disposed before the next test begins.
 */
using TestPeers;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clip is assigned after the component has been added, so play-on-awake finds none and the
    /// test decides when to call Play.
    /// </summary>
    private static AudioSource NewSource(string name = "sound", AudioClip? clip = null)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// Taking the peak also resets it: the value covers the time since the last call. Tests call it
    /// once and drop the result to forget earlier sound.
    /// </summary>
    private static float Peak() => AudioSystem.Mixer.TakePeak().Left;

    /// <summary>
    /// The end frame is the clip length divided by the step, rounded up. 0.5 s at 0.1 ends on frame
    /// 5; 0.26 s at 0.05 is still playing after 5 frames (0.25 s) and ends on the 6th. The
    /// different rates show that the clip's sample rate does not shift the end.
    /// </summary>
    [Theory]
    [InlineData(48000, 0.5, 0.1, 5)]
    [InlineData(44100, 0.5, 0.1, 5)]
    [InlineData(22050, 0.5, 1d / 60d, 30)]
    [InlineData(48000, 0.26, 0.05, 6)]
    public void ShortClipStopsPlayingAtTheFrameItEnds(int rate, double seconds, double frame, int endFrame)
    {
        using var engine = new HeadlessEngine();
        var wav = Wav(Constant(0.5f, (int)Math.Round(seconds * rate)), 1, rate);
        var source = NewSource("beep", AudioClip.FromEncoded("beep", wav));

        source.Play();
        Assert.True(source.isPlaying);
        engine.Frames(endFrame - 1, frame);
        Assert.True(source.isPlaying, $"still playing after {endFrame - 1} frames");
        Assert.Equal((float)((endFrame - 1) * frame), source.time, 3);
        engine.Step(frame);

        Assert.False(source.isPlaying);
        // Ending by itself returns the position to the start, as Stop does.
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOnFromIt()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        source.Play();
        engine.Frames(3, 0.1);

        source.Pause();
        Assert.False(source.isPlaying);
        // Drops the level of the three frames already heard, so the zero below speaks for the
        // paused time alone.
        Peak();
        engine.Frames(20, 0.1);
        Assert.Equal(0.3f, source.time, 3);
        Assert.Equal(0f, Peak());

        source.UnPause();
        Assert.True(source.isPlaying);
        // Six frames on from 0.3 s reach 0.9 s; the step after them reaches the end at 1.0 s.
        engine.Frames(6, 0.1);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 3);
        Assert.Equal(0.5f, Peak(), 4);
        engine.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource();
        var shortClip = ConstantClip("short", 0.2f, 0.2);
        var longClip = ConstantClip("long", 0.2f, 0.5);

        source.PlayOneShot(longClip);
        source.PlayOneShot(shortClip, 0.5f);
        source.PlayOneShot(shortClip);
        engine.Step(0.1);
        // The second sound is scaled by its own volume, 0.2 * 0.5 = 0.1, so the three add up to
        // 0.5.
        Assert.Equal(0.2f + 0.1f + 0.2f, Peak(), 4);

        // At 0.2 s both short sounds end and only the long one keeps a voice, which is enough for
        // isPlaying.
        engine.Step(0.1);
        Assert.True(source.isPlaying);
        Assert.Equal(1, AudioSystem.Mixer.VoiceCount);
        Peak();
        // Two frames reach 0.4 s, with the long sound alone in the mix; the next step ends it at
        // 0.5 s.
        engine.Frames(2, 0.1);
        Assert.Equal(0.2f, Peak(), 4);
        Assert.True(source.isPlaying);
        engine.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void StopEndsTheMainSoundAndOneShots()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        source.Play();
        source.PlayOneShot(ConstantClip("o", 0.5f, 1.0));
        engine.Step(0.1);

        source.Stop();

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Peak();
        engine.Step(0.1);
        Assert.Equal(0f, Peak());
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    /// <summary>
    /// The peak is 0.5 times the volume, or 0 when muted. Silent rows must still end on the third
    /// frame, so a sound that cannot be heard keeps running.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(1f, false, 0.5f)]
    public void VolumeAndMuteScaleTheMixButNotTheTiming(float volume, bool mute, float peak)
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 0.3));
        source.volume = volume;
        source.mute = mute;

        source.Play();
        engine.Frames(2, 0.1);
        Assert.Equal(peak, Peak(), 4);
        Assert.True(source.isPlaying);
        engine.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ListenerVolumeAndPauseApplyToEverySource()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        source.Play();

        // A static setting: it works here without any AudioListener component in the scene.
        AudioListener.volume = 0.5f;
        engine.Step(0.1);
        Assert.Equal(0.25f, Peak(), 4);

        AudioListener.pause = true;
        // Half a second passes, but the position stays at 0.1 s, so a listener pause stops time
        // for the source and does not merely silence it.
        engine.Frames(5, 0.1);
        Assert.Equal(0f, Peak());
        Assert.Equal(0.1f, source.time, 3);
        AudioListener.pause = false;
        engine.Step(0.1);
        Assert.Equal(0.2f, source.time, 3);
    }

    /// <summary>
    /// Linear gain is (max - distance) / (max - min), held to 0..1: (11 - 6) / 10 = 0.5.
    /// Logarithmic is min / distance, with the distance capped at max: 1 / 4 = 0.25, and 100 m
    /// capped at 10 gives 0.1. The blend mixes this with full level: half of 1 plus half of 0.5 is
    /// 0.75, and at blend 0 distance has no effect.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 6f, 1f, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 11f, 1f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 0.5f, 1f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 1f, 500f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 100f, 1f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 6f, 1f, 11f, 0.75f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 100f, 1f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 0.4f, 0.2f, 0.6f, 0.5f)]
    public void DistanceFromTheListenerAttenuates(AudioRolloffMode mode, float blend, float distance, float min, float max, float gain)
    {
        using var engine = new HeadlessEngine();
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        listener.transform.position = new Vector3(10f, 0f, 5f);
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        // Straight ahead of the listener, so panning leaves both channels equal.
        source.transform.position = new Vector3(10f, 0f, 5f + distance);
        source.spatialBlend = blend;
        source.rolloffMode = mode;
        // Maximum first, as callers copying request settings do: the order must not matter.
        source.maxDistance = max;
        // In the last row the maximum of 0.6 is set while the minimum is still its default of 1,
        // so the maximum must not be raised to fit.
        source.minDistance = min;

        source.Play();
        engine.Frames(2, 0.1);

        var (left, right) = AudioSystem.Mixer.TakePeak();
        Assert.Equal(0.5f * gain, left, 4);
        Assert.Equal(0.5f * gain, right, 4);
    }

    [Fact]
    public void MovingTheListenerChangesLevelAndPan()
    {
        using var engine = new HeadlessEngine();
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 2.0));
        source.spatialBlend = 1f;
        source.rolloffMode = AudioRolloffMode.Linear;
        // The minimum keeps its default of 1, which the expected levels rely on: (21 - 11) / 20 =
        // 0.5 at first, then (21 - 1) / 20 = 1 after the move.
        source.maxDistance = 21f;
        source.transform.position = new Vector3(11f, 0f, 0f);
        source.Play();
        engine.Frames(2, 0.1);
        var (farLeft, farRight) = AudioSystem.Mixer.TakePeak();

        listener.transform.position = new Vector3(10f, 0f, 0f);
        engine.Frames(2, 0.1);
        var (nearLeft, nearRight) = AudioSystem.Mixer.TakePeak();

        // 11 m to the right: half level, all in the right channel; then 1 m away, full level.
        Assert.Equal((0f, 0.25f), (farLeft, farRight));
        Assert.Equal(0f, nearLeft, 4);
        Assert.Equal(0.5f, nearRight, 4);
    }

    [Fact]
    public void LoopWrapsAndKeepsPlaying()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 0.5));
        source.loop = true;

        source.Play();
        // 0.7 s in a clip of 0.5 s is one wrap plus 0.2 s.
        engine.Frames(7, 0.1);

        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
        Assert.Equal(0.5f, Peak(), 4);
        // The flag takes effect while playing: the current round runs on from 0.2 s to 0.5 s and
        // then ends.
        source.loop = false;
        engine.Frames(2, 0.1);
        Assert.True(source.isPlaying);
        engine.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayStartsFromThePositionSetWhileStopped()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));

        source.time = 0.7f;
        source.Play();
        engine.Frames(2, 0.1);
        Assert.Equal(0.9f, source.time, 3);
        // Setting the position during playback jumps without stopping, so one step later the time
        // is 0.1 s.
        source.timeSamples = 0;
        engine.Step(0.1);
        Assert.Equal(0.1f, source.time, 3);
    }

    [Fact]
    public void PlayDelayedWaitsBeforeSounding()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 0.2));

        source.PlayDelayed(0.3f);
        // During the delay the source already counts as playing, though it is silent and its
        // position stays at 0.
        engine.Frames(3, 0.1);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, Peak());
        Assert.Equal(0f, source.time);
        engine.Frames(2, 0.1);
        // The clip ends on the very step that finishes these two frames, but the peak still holds
        // what was heard before the end.
        Assert.Equal(0.5f, Peak(), 4);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void DisabledSourceCannotPlayAndDisablingStops()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        source.Play();

        source.enabled = false;
        Assert.False(source.isPlaying);
        source.Play();
        source.PlayOneShot(source.clip);

        Assert.False(source.isPlaying);
        // One warning comes from Play and one from PlayOneShot; disabling the source logs none of
        // this kind.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("Can not play a disabled audio source")));
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled()
    {
        using var engine = new HeadlessEngine();
        var clip = ConstantClip("c", 0.5f, 1.0);
        var go = new GameObject("auto");
        // The object is inactive before the component is added, so the source is first enabled
        // only once its clip is set. Its playOnAwake is left at the default, which must be true.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        var quiet = new GameObject("quiet").AddComponent<AudioSource>();
        quiet.playOnAwake = false;
        quiet.enabled = false;
        quiet.clip = clip;

        go.SetActive(true);
        quiet.enabled = true;

        Assert.True(source.isPlaying);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheMainSound()
    {
        using var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("a", 0.5f, 1.0));
        source.Play();
        source.PlayOneShot(ConstantClip("o", 0.5f, 1.0));

        // A new clip ends the main sound but leaves the one-shot, which explains why isPlaying
        // stays true. The single voice left after the step shows that the new clip did not start
        // by itself.
        source.clip = ConstantClip("b", 0.5f, 1.0);

        Assert.True(source.isPlaying);
        engine.Step(0.1);
        Assert.Equal(1, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void DestroyedOrUnloadedClipsStopTheirSounds()
    {
        using var engine = new HeadlessEngine();
        var encoded = AudioClip.FromEncoded("enc", Wav(Constant(0.5f, 48000), 1, 48000))!;
        var made = ConstantClip("made", 0.5f, 1.0);
        var a = NewSource("a", encoded);
        var b = NewSource("b", made);
        var gone = NewSource("gone", ConstantClip("x", 0.5f, 1.0));
        a.Play();
        b.Play();
        gone.Play();

        // Three ways to lose a sound: its data is unloaded, its clip is destroyed at once, or its
        // object is marked with Destroy, which takes effect during the following step.
        encoded.UnloadAudioData();
        EngineObject.DestroyImmediate(made);
        EngineObject.Destroy(gone.gameObject);
        engine.Step(0.1);

        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        // Play brings the unloaded clip back, since its encoded bytes can be decoded again.
        a.Play();
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void ManySourcesMixTogether()
    {
        using var engine = new HeadlessEngine();
        var clip = ConstantClip("c", 0.01f, 0.5, 44100);
        var sources = Enumerable.Range(0, 40).Select(i => NewSource("s" + i, clip)).ToArray();
        foreach (var s in sources)
            s.Play();

        engine.Frames(2, 0.1);
        // 40 sources at 0.01 give 0.4. Sharing one clip must not make them share a position or a
        // voice.
        Assert.Equal(0.4f, Peak(), 4);
        engine.Frames(3, 0.1);

        Assert.All(sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void BeyondTheVoiceLimitTheLeastImportantAreNotHeard()
    {
        using var engine = new HeadlessEngine();
        var quiet = ConstantClip("quiet", 0.001f, 1.0);
        // Takes up the whole limit with sources of priority 10. A lower number matters more, so
        // the loud one at 200 is left out.
        for (int i = 0; i < AudioMixer.MaxRealVoices; i++)
        {
            var s = NewSource("s" + i, quiet);
            s.priority = 10;
            s.Play();
        }
        var loud = NewSource("loud", ConstantClip("loud", 0.5f, 0.5));
        loud.priority = 200;

        loud.Play();
        engine.Frames(2, 0.1);
        Assert.Equal(AudioMixer.MaxRealVoices * 0.001f, Peak(), 4);
        // An unheard voice still moves on, so it comes back at the right place once it gets a
        // turn.
        Assert.Equal(0.2f, loud.time, 3);

        // Priority is weighed again during playback: the loud sound displaces a quiet one, and its
        // 0.5 plus the remaining quiet voices exceeds 0.5.
        loud.priority = 0;
        engine.Step(0.1);
        Assert.True(Peak() > 0.5f);
    }

    [Fact]
    public void MixingAllocatesNothingOnceWarm()
    {
        using var engine = new HeadlessEngine();
        var clip = ConstantClip("c", 0.01f, 10.0, 44100, 2);
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        // Mixes the cases that take different work: flat and spatial sources, pitches from 0.5 to
        // 2.05, and a stereo clip. Looping keeps the voices alive throughout the measurement.
        for (int i = 0; i < 32; i++)
        {
            var s = NewSource("s" + i, clip);
            s.spatialBlend = i % 2;
            s.pitch = 0.5f + i * 0.05f;
            s.transform.position = new Vector3(i, 0f, 1f);
            s.loop = true;
            s.Play();
        }
        var mixer = AudioSystem.Mixer;
        var buffer = new float[AudioMixer.BlockFrames * 2];
        // Warm-up: buffers made on first use and just-in-time compilation must be over before
        // allocations are counted.
        for (int i = 0; i < 10; i++)
            mixer.Render(buffer, 0, AudioMixer.BlockFrames);

        // Render is called directly, so the count covers the mixer and not the rest of an engine
        // frame.
        Assert.Equal(0, Allocations.FewestBytes(() => mixer.Render(buffer, 0, AudioMixer.BlockFrames)));
        Assert.NotNull(listener);
    }

    [Fact]
    public void EngineShutdownDropsEverySound()
    {
        // Not a using, because this engine has to be shut down before the next one starts within
        // the same test.
        var engine = new HeadlessEngine();
        var source = NewSource(clip: ConstantClip("c", 0.5f, 1.0));
        source.Play();
        engine.Dispose();

        using var next = new HeadlessEngine();
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        // The volume is static, and ListenerVolumeAndPauseApplyToEverySource leaves it at 0.5, so
        // a new engine must begin with it back at 1.
        Assert.Equal(1f, AudioListener.volume);
    }
}
