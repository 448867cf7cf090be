/*
 * Passes every call on to a single player that Init builds on the module's host, so the id
 * arguments are ignored. Init must run before Play; the other calls do nothing while there is no
 * player.
 */
namespace XOrinCore;

/// <summary>Music: one cross-fading player; every request plays at the module volume.</summary>
public class VAzir2DAudioModule : BaseAudioModule
{
    private VAzir2DAudioPlayer? m2DAudio;

    public VAzir2DAudioPlayer? Player => m2DAudio;

    public override void Init() => m2DAudio = new VAzir2DAudioPlayer(GetHostGo());

    public override int Play(VAzirAudioSource request)
    {
        // The request is a struct passed by value, so the caller's copy keeps its own volume.
        request.SetVolume(Volume);
        return m2DAudio!.Play(request);
    }

    public override void Stop(int id) => m2DAudio?.Stop();

    public override void StopAll() => m2DAudio?.Stop();

    public override void SetMute(int id, bool mute) => m2DAudio?.SetMute(mute);

    public override void SetMuteAll(bool mute) => m2DAudio?.SetMute(mute);

    public override void Pause(int id) => m2DAudio?.Pause();

    public override void PauseAll() => m2DAudio?.Pause();

    public override void UnPause(int id) => m2DAudio?.UnPause();

    public override void UnPauseAll() => m2DAudio?.UnPause();

    public override void SetVolume(float volume)
    {
        // Stored as well, because the next Play stamps this value on its request.
        base.SetVolume(volume);
        m2DAudio?.SetVolume(volume);
    }

    public override void OnUpdate() => m2DAudio?.OnUpdate();

    public override void Release()
    {
        m2DAudio?.Release();
        m2DAudio = null;
    }

    public override void RegisterPlayEndAction(Action? action) => m2DAudio?.RegisterPlayEndAction(action);
}
