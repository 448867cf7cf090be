using Engine;

namespace XOrinCore;

/// <summary>
/// The interface-sound player: each clip starts as a one-shot at its request's volume, over whatever still sounds.
/// It holds the reference of its latest clip; the reference of a clip a newer one replaced is handed to
/// <see cref="ReleaseLater"/> until that earlier sound has ended.
/// </summary>
public class VAzir2DOneShotAudioPlayer : VAzirBaseAudioPlayer
{
    private float mClipEndTime;

    public VAzir2DOneShotAudioPlayer(GameObject host)
        : base(host)
    {
    }

    /// <summary>
    /// Takes over a replaced clip's bundle reference with the moment (engine real time, seconds) its sound ends;
    /// without it the reference is given back at once.
    /// </summary>
    public Action<string, float>? ReleaseLater { get; set; }

    public AudioSource? Source => mAudioSource;

    protected override void Init() => mAudioSource = mHostGo!.AddComponent<AudioSource>();

    protected override void Play(AudioClip clip, VAzirAudioSource request)
    {
        var source = mAudioSource!;
        source.clip = clip;
        source.PlayOneShot(clip, request.Volume);
        mClipEndTime = Time.realtimeSinceStartup + clip.length;
    }

    /// <summary>Starts a one-shot at <paramref name="volume"/>, touching neither the source's clip nor any reference.</summary>
    public void Play(AudioClip clip, float volume) => mAudioSource?.PlayOneShot(clip, volume);

    protected override void ReleaseReplaced(string abName)
    {
        var later = ReleaseLater;
        if (later != null)
            later(abName, mClipEndTime);
        else
            base.ReleaseReplaced(abName);
    }
}
