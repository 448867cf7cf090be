/*
 * Drives one engine audio source through the hooks that the base player calls. Initialising adds
 * the source to the host, an accepted load puts the clip on it, and the track's next update starts
 * it. Stopping drops the clip, while releasing only disables the source, so a pooled player uses
 * it again until it is destroyed.
 */
using Engine;

namespace XAudio;

/// <summary>The track player on one engine audio source on the track's host.</summary>
public class XAudioPlayerNormal : XBaseAudioPlayer
{
    public XAudioPlayerNormal(XBaseAudioTrack track)
        : base(track)
    {
    }

    public AudioSource? Source { get; set; }

    public override float Duration => Source != null && Source.clip != null ? Source.clip.length : 0f;

    public override float Time
    {
        get => Source != null ? Source.time : 0f;
        set
        {
            if (Source != null)
                Source.time = value;
        }
    }

    public override float RealVolume => Source != null ? Source.volume : 0f;

    public override bool IsRealMute => Source != null && Source.mute;

    public override void OnUpdatePlayState()
    {
        var s = Source;
        // A paused sound has PlayState Paused, so its silent source is not taken for a finished
        // clip.
        if (IsPlaying && s != null && !s.isPlaying && !s.loop && s.clip != null)
            Stop();
    }

    protected override void OnInitialize()
    {
        // A reused player still has its source, so the host is needed only when there is none.
        if (Source != null)
            return;
        if (Host == null)
            throw new InvalidOperationException($"Audio player {Uid} has no host to put its audio source on.");
        var s = Host.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = Loop;
        s.enabled = false;
        Source = s;
    }

    protected override void OnRelease()
    {
        if (Source != null)
            Source.enabled = false;
        Path = string.Empty;
    }

    protected override void OnDestroy()
    {
        if (Source != null)
            EngineObject.Destroy(Source);
        Source = null;
    }

    protected override void OnRealPlay()
    {
        if (Source == null)
            return;
        // OnInitialize and OnRelease leave the source disabled, and a disabled source cannot play.
        Source.enabled = true;
        Source.Play();
    }

    protected override void OnRealStop()
    {
        if (Source == null)
            return;
        Source.Stop();
        // The clip is let go before the base class passes Path to the release hook.
        Source.clip = null;
    }

    protected override void OnRealPause() => Source?.Pause();

    protected override void OnRealUnPause() => Source?.UnPause();

    public override void OnUpdateMute()
    {
        if (Source != null)
            Source.mute = IsMute || Track.IsMute;
    }

    public override void SetRealVolume(float volume)
    {
        if (Source != null)
            Source.volume = volume;
    }

    public override void OnUpdateVolume()
    {
        // Own 0.5, track 0.8 and factor 0.5 give 0.2; a running transition overwrites this at its
        // next step.
        if (Source != null)
            Source.volume = Volume * Track.Volume * Track.RateVolume;
    }

    protected override void OnLoadComplete(EngineObject? obj, string path)
    {
        // Loading may finish after a stop or a reuse, so state and path must still match the
        // request.
        if (SourceState == XAudioPlayerSourceState.Loading && PlayState != XAudioPlayerPlayState.Stop && path == Path
            && obj is AudioClip clip && clip != null && clip.loadState == AudioDataLoadState.Loaded && Source != null)
        {
            XAudioUtils.LogDebug(string.Format("[XAudio.XBaseAudioPlayer] clip: (Len: {0})", clip.length));
            Source.clip = clip;
            SetSourceLoaded();
            return;
        }
        XAudioUtils.LogDebug(string.Format(
            "[XAudio.XBaseAudioPlayer] OnLoadComplete rejected (obj: {0}, SourceState: {1}, PlayState: {2}, expected: {3}, received: {4})",
            obj, SourceState, PlayState, Path, path));
        // Returns at once if already stopped; otherwise it calls the release hook and reports Stop
        // to the track.
        Stop();
    }
}
