using Engine;

namespace XOrinCore;

/// <summary>A module of the module audio system: its own host object under the manager's, and one or more players.</summary>
public abstract class BaseAudioModule
{
    protected readonly GameObject mHostObject;

    protected BaseAudioModule()
    {
        mHostObject = new GameObject();
        Volume = 1f;
    }

    public float Volume { get; protected set; }

    public GameObject GetHostGo() => mHostObject;

    public abstract void Init();

    public abstract void Release();

    public abstract void OnUpdate();

    /// <summary>Plays a request: its audio id.</summary>
    public abstract int Play(VAzirAudioSource request);

    public abstract void Stop(int id);

    public abstract void StopAll();

    public abstract void SetMute(int id, bool mute);

    public abstract void SetMuteAll(bool mute);

    public abstract void Pause(int id);

    public abstract void PauseAll();

    public abstract void UnPause(int id);

    public abstract void UnPauseAll();

    public virtual void SetVolume(float volume) => Volume = volume;

    public abstract void RegisterPlayEndAction(Action? action);
}
