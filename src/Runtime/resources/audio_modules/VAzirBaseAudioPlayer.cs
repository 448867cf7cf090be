using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// A player of the module audio system: one audio source on a host, clips loaded by path through the resource
/// facade, one reference held on the clip's bundle while the clip is in use, and a play-end action run when a play
/// ends (natural end, failed load, empty request or stop).
/// </summary>
public abstract class VAzirBaseAudioPlayer
{
    private static int UUID = 1;

    /// <summary>The bundle whose reference the player holds for its clip; empty or null when none.</summary>
    protected string? mAudioAssetName;
    protected int mAudioId;
    protected AudioSource? mAudioSource;
    protected bool mIsPlaying;
    protected Action? mPlayEndAction;
    protected GameObject? mHostGo;
    protected bool mIsPaused;

    protected VAzirBaseAudioPlayer(GameObject host)
    {
        mHostGo = host;
        Init();
    }

    /// <summary>Id of the latest play request.</summary>
    public int AudioId => mAudioId;

    public GameObject? HostGo => mHostGo;

    /// <summary>A request is in progress (loading or sounding). Setting false stops the player and runs the end action.</summary>
    public bool IsPlaying
    {
        get => mIsPlaying;
        set
        {
            mIsPlaying = value;
            if (value)
                return;
            Stop();
            mPlayEndAction?.Invoke();
        }
    }

    /// <summary>The process-wide id counter of all module players: returns its value and advances it.</summary>
    public static int GetUUID() => UUID++;

    public void RegisterPlayEndAction(Action? action) => mPlayEndAction = action;

    /// <summary>Starts a request: its audio id, or 0 when it names no clip (the player then stops).</summary>
    public int Play(VAzirAudioSource request)
    {
        mIsPlaying = true;
        if (string.IsNullOrEmpty(request.AudioClip))
        {
            IsPlaying = false;
            return 0;
        }
        int id = mAudioId = GetUUID();
        // A synchronous load answers inside this call.
        ResourceManager.Instance.LoadObject(request.AudioClip, (obj, assetName) => Play(obj, assetName, id, request), !request.Async);
        return id;
    }

    protected abstract void Init();

    protected abstract void Play(AudioClip clip, VAzirAudioSource request);

    /// <summary>The load of request <paramref name="audioId"/> answered; <paramref name="assetName"/> is the clip's bundle.</summary>
    protected virtual void Play(EngineObject? obj, string assetName, int audioId, VAzirAudioSource request)
    {
        if (!mIsPlaying || audioId != mAudioId)
            return;
        if (!TakeClip(obj, assetName, out var clip))
            return;
        string? previous = mAudioAssetName;
        mAudioAssetName = assetName;
        AddRef(assetName);
        // The clip this one replaces no longer needs its bundle.
        if (!string.IsNullOrEmpty(previous))
            ReleaseReplaced(previous);
        Play(clip, request);
    }

    /// <summary>The arrived object as a clip; otherwise the player stops and the fault is logged.</summary>
    protected bool TakeClip(EngineObject? obj, string assetName, out AudioClip clip)
    {
        if (obj is AudioClip c && c != null)
        {
            clip = c;
            return true;
        }
        clip = null!;
        IsPlaying = false;
        FoundationLog.Warning("音频数据错误" + assetName);
        return false;
    }

    /// <summary>Gives back the reference of a clip that a newer one replaced.</summary>
    protected virtual void ReleaseReplaced(string abName) => ReduceRef(abName);

    public virtual void Stop()
    {
        if (mIsPlaying)
            IsPlaying = false;
        mIsPaused = false;
        if (mAudioSource != null)
        {
            mAudioSource.Stop();
            mAudioSource.clip = null;
        }
        if (!string.IsNullOrEmpty(mAudioAssetName))
            ReduceRef(mAudioAssetName);
        mAudioAssetName = string.Empty;
    }

    public virtual void SetMute(bool mute)
    {
        if (mAudioSource != null)
            mAudioSource.mute = mute;
    }

    public virtual void SetVolume(float volume)
    {
        if (mAudioSource != null)
            mAudioSource.volume = volume;
    }

    /// <summary>Drops host, source and end action, stopped without running the end action; the component stays on the host.</summary>
    public virtual void Release()
    {
        mHostGo = null;
        mIsPlaying = false;
        mIsPaused = false;
        mPlayEndAction = null;
        if (mAudioSource != null)
        {
            mAudioSource.Stop();
            mAudioSource.clip = null;
        }
        mAudioSource = null;
        mAudioId = 0;
        if (!string.IsNullOrEmpty(mAudioAssetName))
            ReduceRef(mAudioAssetName);
        mAudioAssetName = string.Empty;
    }

    /// <summary>Notices the natural end of a non-looping clip.</summary>
    public virtual void OnUpdate()
    {
        if (mIsPlaying && mAudioSource != null && HasEnded(mAudioSource))
            IsPlaying = false;
    }

    /// <summary>Not looping, has a clip, not sounding; a paused source has not ended.</summary>
    protected bool HasEnded(AudioSource source) =>
        !mIsPaused && !source.loop && source.clip != null && !source.isPlaying;

    public virtual bool IsFree() => !mIsPlaying;

    public virtual void Pause()
    {
        if (mAudioSource == null)
            return;
        mAudioSource.Pause();
        mIsPaused = true;
    }

    public virtual void UnPause()
    {
        if (mAudioSource == null)
            return;
        mAudioSource.UnPause();
        mIsPaused = false;
    }

    public void PlayEnd()
    {
        Stop();
        mPlayEndAction?.Invoke();
    }

    protected void AddRef(string abName) => ResourceManager.Instance.AddRefCount(abName, GetType().Name);

    protected void ReduceRef(string abName) => ResourceManager.Instance.ReduceRefCount(abName, GetType().Name);

    /// <summary>Ids from 1 again.</summary>
    internal static void ResetIds() => UUID = 1;
}
