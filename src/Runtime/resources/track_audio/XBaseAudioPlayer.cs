using Engine;

namespace XAudio;

/// <summary>
/// Plays one sound at a time for its track: loads the clip through <see cref="XAudioUtils.LoadAudio"/>, reports its
/// source and play states to the track, fades on the transition clock and gives the clip back when it stops.
/// Pooled by its track; its <see cref="Uid"/> never changes. Subclasses bind it to an audio output.
/// </summary>
public abstract class XBaseAudioPlayer
{
    private XAudioSourceData sourceData;

    protected XBaseAudioPlayer(XBaseAudioTrack track)
    {
        Uid = XAudioUtils.NewUid();
        Track = track;
    }

    public Action<XBaseAudioPlayer, XAudioPlayerSourceState>? SourceStateChangedImpl { get; set; }

    public Action<XBaseAudioPlayer, XAudioPlayerPlayState>? PlayStateChangedImpl { get; set; }

    public int Uid { get; }

    public XBaseAudioTrack Track { get; }

    /// <summary>The current request.</summary>
    public XAudioSourceData SourceData
    {
        get => sourceData;
        set => sourceData = value;
    }

    public string Path
    {
        get => sourceData.Path;
        set => sourceData.Path = value;
    }

    /// <summary>The player's own volume.</summary>
    public float Volume
    {
        get => sourceData.Volume;
        set => sourceData.Volume = value;
    }

    public GameObject? Host { get; set; }

    public bool Loop { get; set; }

    /// <summary>The player's own mute flag.</summary>
    public bool IsMute { get; set; }

    public XAudioPlayerSourceState SourceState { get; private set; }

    public XAudioPlayerPlayState PlayState { get; private set; }

    public bool IsTransitioning { get; private set; }

    public XAudioTransitionState TransitionState { get; private set; }

    public float TransStartTime { get; private set; }

    public float TransDurationTime { get; private set; }

    public float TransStartValue { get; private set; }

    public float TransEndValue { get; private set; }

    public Action<XBaseAudioPlayer>? ActionTransitionEnd { get; private set; }

    /// <summary>Track volume times the track's volume factor.</summary>
    public float TrackVolume => Track.Volume * Track.RateVolume;

    public float MixVolume => Volume * TrackVolume;

    public bool IsSourceReady => SourceState == XAudioPlayerSourceState.Loaded;

    public bool IsPaused => PlayState == XAudioPlayerPlayState.Paused;

    public bool IsStop => PlayState == XAudioPlayerPlayState.Stop;

    public bool IsPlaying => PlayState == XAudioPlayerPlayState.Playing;

    /// <summary>Length of the clip in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Play position in seconds.</summary>
    public abstract float Time { get; set; }

    /// <summary>The volume the output plays at now.</summary>
    public abstract float RealVolume { get; }

    public abstract bool IsRealMute { get; }

    /// <summary>Notices the natural end of a clip.</summary>
    public abstract void OnUpdatePlayState();

    protected abstract void OnInitialize();

    protected abstract void OnRelease();

    protected abstract void OnDestroy();

    protected abstract void OnRealPlay();

    protected abstract void OnRealStop();

    protected abstract void OnRealPause();

    protected abstract void OnRealUnPause();

    public abstract void OnUpdateMute();

    public abstract void SetRealVolume(float volume);

    /// <summary>Applies own volume × track volume × track volume factor to the output.</summary>
    public abstract void OnUpdateVolume();

    protected abstract void OnLoadComplete(EngineObject? obj, string path);

    /// <summary>Takes a new request on host: not loaded, stopped, then reports <see cref="XAudioPlayerSourceState.Initialized"/>.</summary>
    public void Initialize(XAudioSourceData data, GameObject? host)
    {
        SourceData = data;
        Host = host;
        OnInitialize();
        OnUpdateVolume();
        OnUpdateMute();
        PlayState = XAudioPlayerPlayState.Stop;
        OnSourceStateChanged(XAudioPlayerSourceState.Initialized);
    }

    /// <summary>Asks for the clip; only right after <see cref="Initialize"/>.</summary>
    public virtual bool LoadAudioClip()
    {
        if (SourceState != XAudioPlayerSourceState.Initialized)
            return false;
        XAudioUtils.LogDebug("[XAudio.XBaseAudioPlayer] OnLoad (Path: " + Path + ")");
        OnPlayStateChanged(XAudioPlayerPlayState.Waiting);
        OnSourceStateChanged(XAudioPlayerSourceState.Loading);
        XAudioUtils.LoadAudio(Path, OnLoadComplete, false);
        return true;
    }

    /// <summary>Marks the clip as arrived; for subclasses that accepted a load.</summary>
    protected void SetSourceLoaded() => OnSourceStateChanged(XAudioPlayerSourceState.Loaded);

    /// <summary>Starts the sound once its clip has arrived; before that nothing happens.</summary>
    public void Play()
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XBaseAudioPlayer.Play]  SourceState: {0}, PlayState: {1}.", SourceState, PlayState));
        switch (SourceState)
        {
            case XAudioPlayerSourceState.None:
            case XAudioPlayerSourceState.Initialized:
            case XAudioPlayerSourceState.Loading:
                return;
            case XAudioPlayerSourceState.Loaded:
                OnPlayStateChanged(XAudioPlayerPlayState.Playing);
                OnPlay();
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(SourceState), SourceState, null);
        }
    }

    private void OnPlay()
    {
        OnRealPlay();
        if (TransitionState == XAudioTransitionState.None && Track.FadeIn > 0f)
        {
            TransitionState = XAudioTransitionState.FadeIn;
            StartTransition(Track.FadeIn, 0f, 1f, null);
        }
    }

    public void Pause()
    {
        if (PlayState != XAudioPlayerPlayState.Playing)
            return;
        OnRealPause();
        OnPlayStateChanged(XAudioPlayerPlayState.Paused);
    }

    public void UnPause()
    {
        if (PlayState != XAudioPlayerPlayState.Paused)
            return;
        OnRealUnPause();
        OnPlayStateChanged(XAudioPlayerPlayState.Playing);
    }

    /// <summary>Stops at once and gives the clip back, also when it has not arrived yet.</summary>
    public void Stop()
    {
        if (PlayState == XAudioPlayerPlayState.Stop)
            return;
        OnStop();
        OnPlayStateChanged(XAudioPlayerPlayState.Stop);
    }

    private void OnStop()
    {
        IsTransitioning = false;
        TransitionState = XAudioTransitionState.None;
        OnRealStop();
        XAudioUtils.ReleaseAudio(Path, null);
    }

    public void SetMute(bool mute)
    {
        IsMute = mute;
        OnUpdateMute();
    }

    public void SetVolume(float volume)
    {
        Volume = volume;
        OnUpdateVolume();
    }

    public void StartFadeIn(float duration, Action<XBaseAudioPlayer>? cb)
    {
        TransitionState = XAudioTransitionState.FadeIn;
        StartTransition(duration, 0f, 1f, cb);
    }

    /// <summary>Fades to silence, then stops. A fade that starts below full level ends sooner in proportion.</summary>
    public void StartFadeOut(float duration, Action<XBaseAudioPlayer>? cb)
    {
        TransitionState = XAudioTransitionState.FadeOut;
        float full = MixVolume;
        if (full <= 0f)
        {
            Stop();
            return;
        }
        float real = RealVolume;
        StartTransition(real / full * duration, real / TrackVolume, 0f, cb);
    }

    public void StartTransition(float duration, float valueStart, float valueEnd, Action<XBaseAudioPlayer>? cb)
    {
        TransStartValue = valueStart;
        TransEndValue = valueEnd;
        TransStartTime = XAudioUtils.CurTime;
        ActionTransitionEnd = cb;
        TransDurationTime = duration;
        IsTransitioning = true;
        // The output takes the start level now: it mixes before the next update would set it.
        SetRealVolume(valueStart * TrackVolume);
    }

    /// <summary>From the own volume to <paramref name="target"/>.</summary>
    public void StartTransition(float duration, float target, Action<XBaseAudioPlayer>? cb) =>
        StartTransition(duration, Volume, target, cb);

    /// <summary>Advances a running transition; its factor stands in for the own volume until it ends.</summary>
    public void OnTransition()
    {
        if (!IsTransitioning)
            return;
        float elapsed = XAudioUtils.CurTime - TransStartTime;
        SetRealVolume(CalTransitionVolume(elapsed) * TrackVolume);
        if (elapsed < TransDurationTime)
            return;
        IsTransitioning = false;
        Volume = TransEndValue;
        OnUpdateVolume();
        ActionTransitionEnd?.Invoke(this);
        if (TransitionState == XAudioTransitionState.FadeOut)
            Stop();
    }

    public virtual float CalTransitionVolume(float elapsed)
    {
        // A zero-length transition is already at its end.
        float t = TransDurationTime > 0f ? Math.Clamp(elapsed / TransDurationTime, 0f, 1f) : 1f;
        return TransStartValue + (TransEndValue - TransStartValue) * t;
    }

    public void Update()
    {
        OnUpdatePlayState();
        OnTransition();
    }

    public void UpdateVolume() => OnUpdateVolume();

    public void UpdateMute() => OnUpdateMute();

    public void OnPause() => OnRealPause();

    public void OnUnPause() => OnRealUnPause();

    /// <summary>Back to the pool: no clip, stopped, without reports.</summary>
    public void Release()
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XBaseAudioPlayer] Release(uid: {0}).", Uid));
        SourceState = XAudioPlayerSourceState.None;
        PlayState = XAudioPlayerPlayState.Stop;
        // A per-sound mute must not follow the pooled player into an unrelated later sound.
        IsMute = false;
        OnRelease();
    }

    public void Destroy()
    {
        Release();
        OnDestroy();
    }

    protected void OnSourceStateChanged(XAudioPlayerSourceState state)
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XBaseAudioPlayer] SourceState ({0} --> {1})", SourceState, state));
        if (state < XAudioPlayerSourceState.None || state > XAudioPlayerSourceState.Loaded)
            throw new ArgumentOutOfRangeException(nameof(state), state, null);
        SourceState = state;
        SourceStateChangedImpl?.Invoke(this, state);
    }

    protected void OnPlayStateChanged(XAudioPlayerPlayState state)
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XBaseAudioPlayer] PlayState ({0} --> {1})", PlayState, state));
        if (state < XAudioPlayerPlayState.Stop || state > XAudioPlayerPlayState.Playing)
            throw new ArgumentOutOfRangeException(nameof(state), state, null);
        PlayState = state;
        PlayStateChangedImpl?.Invoke(this, state);
    }
}
