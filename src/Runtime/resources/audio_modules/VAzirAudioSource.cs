namespace XOrinCore;

/// <summary>A play request of the module audio system: the clip's resource path and how to play it.</summary>
public struct VAzirAudioSource
{
    private bool mLoop;
    private int mPriority;
    private float mTransitionTime;
    private string mAudioClip;
    private float mDopplerLevel;
    private float mSpread;
    private int mRolloffMode;
    private float mMinDistance;
    private float mMaxDistance;
    private float mVolume;
    private bool mAsync;
    private float mSpatialBlend;

    public VAzirAudioSource(string audioClip, float tranTime, bool async, bool loop, int priority, float dropplerLevel,
        float maxDistance, float minDistance, int rolloffmode, float spread, float spatialBlend)
    {
        mAudioClip = audioClip;
        mTransitionTime = tranTime;
        mAsync = async;
        mLoop = loop;
        mPriority = priority;
        mDopplerLevel = dropplerLevel;
        mMaxDistance = maxDistance;
        mMinDistance = minDistance;
        mRolloffMode = rolloffmode;
        mSpread = spread;
        mSpatialBlend = spatialBlend;
        mVolume = 1f;
    }

    public readonly bool Loop => mLoop;

    /// <summary>Source priority on the engine's scale.</summary>
    public readonly int Priority => mPriority;

    /// <summary>Fade time of the music player in seconds.</summary>
    public readonly float TransitionTime => mTransitionTime;

    /// <summary>Resource path of the clip.</summary>
    public readonly string AudioClip => mAudioClip;

    public readonly float DopplerLevel => mDopplerLevel;

    public readonly float Spread => mSpread;

    /// <summary>The engine's rolloff mode number.</summary>
    public readonly int RolloffMode => mRolloffMode;

    public readonly float MinDistance => mMinDistance;

    public readonly float MaxDistance => mMaxDistance;

    /// <summary>0 to 1.</summary>
    public readonly float Volume => mVolume;

    /// <summary>Load the clip over later frames instead of inside the play call.</summary>
    public readonly bool Async => mAsync;

    public readonly float SpatialBlend => mSpatialBlend;

    public void SetVolume(float v) => mVolume = v;
}
