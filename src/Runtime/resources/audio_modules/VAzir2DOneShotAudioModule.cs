using Engine;

namespace XOrinCore;

/// <summary>
/// Interface sounds: one one-shot player; each request plays at its own volume (the module volume is stored only).
/// Bundle references of one-shots that a newer one replaced wait in the life list until their sound has ended.
/// </summary>
public class VAzir2DOneShotAudioModule : BaseAudioModule
{
    private VAzir2DOneShotAudioPlayer? mAudioPlayer;
    private List<OneShotLife> mOneShotLifeL = new();

    /// <summary>A clip bundle reference to give back once the engine's real time passes <see cref="LifeTime"/>.</summary>
    public readonly struct OneShotLife
    {
        public OneShotLife(string clipAbName, float life)
        {
            ClipAbName = clipAbName;
            LifeTime = life;
        }

        public string ClipAbName { get; }

        public float LifeTime { get; }
    }

    public VAzir2DOneShotAudioPlayer? Player => mAudioPlayer;

    public IReadOnlyList<OneShotLife> OneShotLives => mOneShotLifeL;

    public override void Init()
    {
        mAudioPlayer = new VAzir2DOneShotAudioPlayer(GetHostGo())
        {
            ReleaseLater = (abName, until) => mOneShotLifeL.Add(new OneShotLife(abName, until)),
        };
        mOneShotLifeL = new List<OneShotLife>();
    }

    public override int Play(VAzirAudioSource request) => mAudioPlayer!.Play(request);

    public override void Stop(int id) => StopAll();

    public override void StopAll()
    {
        mAudioPlayer?.Stop();
        while (mOneShotLifeL.Count > 0)
        {
            var life = mOneShotLifeL[0];
            mOneShotLifeL.RemoveAt(0);
            ResourceManager.Instance.ReduceRefCount(life.ClipAbName, nameof(VAzir2DOneShotAudioModule));
        }
    }

    public override void SetMute(int id, bool mute) => mAudioPlayer?.SetMute(mute);

    public override void SetMuteAll(bool mute) => mAudioPlayer?.SetMute(mute);

    public override void Pause(int id) => mAudioPlayer?.Pause();

    public override void PauseAll() => mAudioPlayer?.Pause();

    public override void UnPause(int id) => mAudioPlayer?.UnPause();

    public override void UnPauseAll() => mAudioPlayer?.UnPause();

    public override void OnUpdate()
    {
        float now = Time.realtimeSinceStartup;
        for (int i = 0; i < mOneShotLifeL.Count;)
        {
            var life = mOneShotLifeL[i];
            if (life.LifeTime < now)
            {
                mOneShotLifeL.RemoveAt(i);
                ResourceManager.Instance.ReduceRefCount(life.ClipAbName, nameof(VAzir2DOneShotAudioModule));
            }
            else
            {
                i++;
            }
        }
        mAudioPlayer?.OnUpdate();
    }

    public override void Release()
    {
        StopAll();
        mAudioPlayer?.Release();
    }

    public override void RegisterPlayEndAction(Action? action) => mAudioPlayer?.RegisterPlayEndAction(action);
}
