using Engine;

namespace XOrinCore;

/// <summary>A positional player on its host's audio source (added when the host has none), with the request's 3D settings.</summary>
public class VAzir3DAudioPlayer : VAzirBaseAudioPlayer
{
    public VAzir3DAudioPlayer(GameObject host)
        : base(host)
    {
    }

    public AudioSource? Source => mAudioSource;

    protected override void Init() => mAudioSource = mHostGo!.GetComponent<AudioSource>() ?? mHostGo.AddComponent<AudioSource>();

    protected override void Play(AudioClip clip, VAzirAudioSource request)
    {
        var source = mAudioSource!;
        source.clip = clip;
        AudioUtils.SetSourceData(source, request);
        source.Play();
    }

    public override void Release() => base.Release();
}
