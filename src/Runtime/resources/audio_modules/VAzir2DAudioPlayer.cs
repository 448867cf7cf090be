using Engine;

namespace XOrinCore;

/// <summary>
/// The music player: every clip that arrives is queued and cross-faded to on the engine's real-time clock. The clip
/// sounding fades out over its own fade time, then the queued clip fades in over its own. It holds one bundle
/// reference for the current clip and one for the queued clip.
/// </summary>
public class VAzir2DAudioPlayer : VAzirBaseAudioPlayer
{
    private float mStratTime;
    private float mEndTime;
    private float mNowDurationTime;
    private string? mNowAbName;
    private float mNextDurationTime;
    private string? mNextAbName;
    private AudioClip? mNextClip;
    private float mBgVolume;
    private TransitionEnum mType;
    private bool mNextLoop;

    public VAzir2DAudioPlayer(GameObject host)
        : base(host)
    {
    }

    public enum TransitionEnum : byte
    {
        /// <summary>Steady.</summary>
        NONE = 0,

        /// <summary>Fading the current clip out.</summary>
        TOMIN = 1,

        /// <summary>Fading a clip in.</summary>
        TOMAX = 2,
    }

    public TransitionEnum Transition => mType;

    /// <summary>Bundle of the clip sounding (after its fade-in), or empty.</summary>
    public string? NowAbName => mNowAbName;

    /// <summary>Bundle of the clip fading in or waiting for the current one to fade out, or empty.</summary>
    public string? NextAbName => mNextAbName;

    public AudioSource? Source => mAudioSource;

    protected override void Init() => mAudioSource = mHostGo!.AddComponent<AudioSource>();

    protected override void Play(EngineObject? obj, string assetName, int audioId, VAzirAudioSource request)
    {
        // Every clip arriving while the player plays is taken, the latest one last: each becomes the next to fade in.
        if (!mIsPlaying || mAudioId == 0)
            return;
        if (!TakeClip(obj, assetName, out var clip))
            return;
        mAudioAssetName = assetName;
        AddRef(assetName);
        Play(clip, request);
    }

    protected override void Play(AudioClip clip, VAzirAudioSource request)
    {
        float now = Time.realtimeSinceStartup;
        mBgVolume = request.Volume;
        switch (mType)
        {
            case TransitionEnum.TOMAX:
                // The clip fading in becomes current and fades out from the level it has reached.
                mNowAbName = mNextAbName;
                mNowDurationTime = mNextDurationTime;
                mStratTime = now - (mEndTime - now);
                mEndTime = mStratTime + mNowDurationTime;
                Queue(clip, request);
                mType = TransitionEnum.TOMIN;
                break;
            case TransitionEnum.TOMIN:
                if (!string.IsNullOrEmpty(mNextAbName))
                    ReduceRef(mNextAbName);
                Queue(clip, request);
                break;
            default:
                Queue(clip, request);
                mStratTime = now;
                var source = mAudioSource!;
                source.loop = request.Loop;
                source.playOnAwake = false;
                if (source.clip == null)
                {
                    source.clip = clip;
                    source.volume = 0f;
                    mEndTime = mStratTime + request.TransitionTime;
                    source.Play();
                    mType = TransitionEnum.TOMAX;
                }
                else
                {
                    mEndTime = mStratTime + mNowDurationTime;
                    mType = TransitionEnum.TOMIN;
                }
                break;
        }
        mAudioAssetName = string.Empty;
    }

    private void Queue(AudioClip clip, VAzirAudioSource request)
    {
        mNextAbName = mAudioAssetName;
        mNextDurationTime = request.TransitionTime;
        mNextClip = clip;
        mNextLoop = request.Loop;
    }

    public override void OnUpdate()
    {
        var source = mAudioSource;
        if (source == null)
            return;
        float now = Time.realtimeSinceStartup;
        switch (mType)
        {
            case TransitionEnum.TOMAX:
                if (now < mEndTime)
                {
                    source.volume = mBgVolume * Math.Clamp((now - mStratTime) / mNextDurationTime, 0f, 1f);
                    break;
                }
                mNowAbName = mNextAbName;
                mNextAbName = string.Empty;
                mNextClip = null;
                mNowDurationTime = mNextDurationTime;
                source.volume = mBgVolume;
                mType = TransitionEnum.NONE;
                break;
            case TransitionEnum.TOMIN:
                if (now < mEndTime)
                {
                    source.volume = mBgVolume * (1f - Math.Clamp((now - mStratTime) / mNowDurationTime, 0f, 1f));
                    break;
                }
                mStratTime = now;
                mEndTime = now + mNextDurationTime;
                source.clip = mNextClip;
                // The queued request's loop flag, which may differ from the clip that faded out.
                source.loop = mNextLoop;
                source.volume = 0f;
                source.Play();
                if (!string.IsNullOrEmpty(mNowAbName))
                    ReduceRef(mNowAbName);
                mNowAbName = string.Empty;
                mType = TransitionEnum.TOMAX;
                break;
            default:
                if (mIsPlaying && HasEnded(source))
                    IsPlaying = false;
                break;
        }
    }

    public override void Stop()
    {
        base.Stop();
        ReleaseQueued();
        mType = TransitionEnum.NONE;
    }

    /// <summary>Stops (running the end action when it was playing) and gives back every clip; keeps host, source, id and end action for reuse.</summary>
    public override void Release()
    {
        if (mIsPlaying)
            IsPlaying = false;
        ReleaseQueued();
        mIsPaused = false;
        if (mAudioSource != null)
        {
            mAudioSource.Stop();
            mAudioSource.clip = null;
        }
        mAudioAssetName = null;
    }

    /// <summary>The target volume; the source takes it at once only while no fade runs.</summary>
    public override void SetVolume(float volume)
    {
        if (mType == TransitionEnum.NONE && mAudioSource != null)
            mAudioSource.volume = volume;
        mBgVolume = volume;
    }

    private void ReleaseQueued()
    {
        if (!string.IsNullOrEmpty(mNowAbName))
            ReduceRef(mNowAbName);
        if (!string.IsNullOrEmpty(mNextAbName))
            ReduceRef(mNextAbName);
        mNowAbName = string.Empty;
        mNextAbName = string.Empty;
        mNextClip = null;
    }
}
