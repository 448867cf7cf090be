namespace Engine;

/// <summary>
/// Plays clips at its object's position: one main sound (<see cref="Play"/>) and any number of overlapping one-shots.
/// Disabling or deactivating it stops everything it plays.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    [SerializeField] private AudioClip? clipField;
    [SerializeField] private float volumeField = 1f;
    [SerializeField] private float pitchField = 1f;
    [SerializeField] private bool loopField;
    [SerializeField] private bool muteField;
    [SerializeField] private bool playOnAwakeField = true;
    [SerializeField] private int priorityField = 128;
    [SerializeField] private float spatialBlendField;
    [SerializeField] private float spreadField;
    [SerializeField] private float dopplerLevelField = 1f;
    [SerializeField] private float minDistanceField = 1f;
    [SerializeField] private float maxDistanceField = 500f;
    [SerializeField] private AudioRolloffMode rolloffModeField = AudioRolloffMode.Logarithmic;

    private readonly List<Voice> voices = new(4);
    private Voice? main;
    private int playing;
    private double startFrame;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main sound; one-shots go on.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(clipField, value))
                return;
            if (main != null)
                EndVoice(main);
            clipField = value;
            startFrame = 0d;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => volumeField;
        set => volumeField = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0 to 3 (0 holds the sound).</summary>
    public float pitch
    {
        get => pitchField;
        set => pitchField = Math.Clamp(value, 0f, 3f);
    }

    public bool loop
    {
        get => loopField;
        set => loopField = value;
    }

    public bool mute
    {
        get => muteField;
        set => muteField = value;
    }

    /// <summary>Whether the clip starts when the source is enabled.</summary>
    public bool playOnAwake
    {
        get => playOnAwakeField;
        set => playOnAwakeField = value;
    }

    /// <summary>0 (most important) to 256; when too many sounds play, the least important are not heard.</summary>
    public int priority
    {
        get => priorityField;
        set => priorityField = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 plays flat (2D); 1 fades with distance and pans from the listener (3D).</summary>
    public float spatialBlend
    {
        get => spatialBlendField;
        set => spatialBlendField = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Spread angle in degrees, 0 to 360; 180 or more removes panning.</summary>
    public float spread
    {
        get => spreadField;
        set => spreadField = Math.Clamp(value, 0f, 360f);
    }

    /// <summary>Kept for callers; there is no doppler shift.</summary>
    public float dopplerLevel
    {
        get => dopplerLevelField;
        set => dopplerLevelField = Math.Clamp(value, 0f, 5f);
    }

    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    public float minDistance
    {
        get => minDistanceField;
        set => minDistanceField = Math.Max(0f, value);
    }

    /// <summary>
    /// Logarithmic: where fading stops. Linear: where the sound is silent. A value below <see cref="minDistance"/> acts
    /// as equal to it, so the two may be set in either order.
    /// </summary>
    public float maxDistance
    {
        get => maxDistanceField;
        set => maxDistanceField = Math.Max(0f, value);
    }

    public AudioRolloffMode rolloffMode
    {
        get => rolloffModeField;
        set => rolloffModeField = value;
    }

    /// <summary>Whether the main sound or a one-shot is sounding or waiting for its delay; false while paused.</summary>
    public bool isPlaying => playing > 0;

    /// <summary>Play position of the main sound in seconds; set while stopped, it is where the next <see cref="Play"/> begins.</summary>
    public float time
    {
        get
        {
            var c = main?.Clip ?? clipField;
            return c is null || c.frequency == 0 ? 0f : (float)(Position / c.frequency);
        }
        set
        {
            var c = main?.Clip ?? clipField;
            if (c is not null)
                Position = value * (double)c.frequency;
        }
    }

    /// <summary>Play position of the main sound in sample frames.</summary>
    public int timeSamples
    {
        get => (int)Position;
        set => Position = value;
    }

    private double Position
    {
        get => main?.Position ?? startFrame;
        set
        {
            var c = main?.Clip ?? clipField;
            double frame = c is null ? 0d : Math.Clamp(value, 0d, Math.Max(0, c.samples - 1));
            if (main != null)
                main.Position = frame;
            else
                startFrame = frame;
        }
    }

    /// <summary>Starts the clip from the beginning (or from the position set while stopped), replacing the main sound.</summary>
    public void Play() => StartMain(0d);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of silence.</summary>
    public void PlayDelayed(float delay) => StartMain(Math.Max(0f, delay));

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.destroyed)
        {
            Debug.LogError("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!CanPlay())
            return;
        var reader = OpenReader(clip);
        if (reader == null)
            return;
        var v = AudioSystem.Mixer.Start(this, clip, reader, 0d, 0L, Math.Max(0f, volumeScale), oneShot: true);
        voices.Add(v);
        playing++;
    }

    /// <summary>Stops the main sound and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            EndVoice(voices[i]);
        startFrame = 0d;
    }

    public void Pause()
    {
        foreach (var v in voices)
        {
            if (!v.Paused)
            {
                v.Paused = true;
                playing--;
            }
        }
    }

    public void UnPause()
    {
        foreach (var v in voices)
        {
            if (v.Paused)
            {
                v.Paused = false;
                playing++;
            }
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwakeField && clipField is not null)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StartMain(double delaySeconds)
    {
        var c = clipField;
        if (c is null)
            return;
        if (!CanPlay())
            return;
        if (c.destroyed)
        {
            Debug.LogWarning($"Audio source '{name}' cannot play: its clip has been destroyed.");
            return;
        }
        double from = main == null ? startFrame : 0d;
        if (main != null)
            EndVoice(main);
        var reader = OpenReader(c);
        if (reader == null)
            return;
        var mixer = AudioSystem.Mixer;
        long delay = (long)Math.Round(delaySeconds * mixer.SampleRate);
        main = mixer.Start(this, c, reader, from, delay, 1f, oneShot: false);
        voices.Add(main);
        playing++;
        startFrame = 0d;
    }

    private bool CanPlay()
    {
        if (destroyed)
            return false;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}').");
            return false;
        }
        return true;
    }

    private ClipReader? OpenReader(AudioClip c)
    {
        var reader = c.OpenReader();
        if (reader == null)
            Debug.LogWarning($"Audio source '{name}' cannot play clip '{c.name}': its data is not loaded ({c.loadState}).");
        return reader;
    }

    /// <summary>Detaches a voice now so the source's state is right at once; the mixer recycles it at its next block.</summary>
    private void EndVoice(Voice v)
    {
        v.Ended = true;
        Detach(v);
    }

    /// <summary>The mixer tells the source a voice has finished or been dropped.</summary>
    internal void OnVoiceEnded(Voice v) => Detach(v);

    private void Detach(Voice v)
    {
        if (!voices.Remove(v))
            return;
        if (!v.Paused)
            playing--;
        if (ReferenceEquals(v, main))
            main = null;
        v.Source = null;
    }
}
