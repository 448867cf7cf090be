using Engine;
using RemotePackage;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// The statistics overlay at the top left: collapsed, one button with the frame rate, the last frame's draw calls and
/// the download speed; expanded, the engine's memory and render counters with their highest values, and samples of
/// the loaded objects of each kind (with a compare sample that shows only what is new). Scrolled by finger drags.
/// </summary>
public partial class ProfileStatsScript : DebugOverlay
{
    internal string? statsText;
    internal int m_fpsCount;
    internal float m_fpsDeltaTime;
    internal int fps;
    internal long mLastDrawCalls;
    internal bool mIsContrastMode;
    internal long downloadSpeed;
    internal readonly Dictionary<string, ProfValue> profValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<Type, SampleInfo> mSampleInfoDict = new();
    internal readonly Dictionary<Type, SampleInfo> mLastSampleInfoDict = new();
    internal readonly Dictionary<Type, SampleInfo> mShowSampleInfoDict = new();
    internal readonly List<SampleInfo> mCacheSampelInfoList = new();
    internal Vector2 scrollPos1;
    internal Vector2 scrollPos2;
    internal readonly TreeNodeForGui m_root = new(null, null);
    internal float dt;

    private BatchDownloadPackageListener? speedListener;
    private Action<int>? speedHandler;

    protected override void Awake()
    {
        base.Awake();
        speedListener = PackageManager.Instance.LoadingAssetBundlesListener;
        if (speedListener != null)
        {
            speedHandler = ShowSpeed;
            speedListener.OnSpeedChanged += speedHandler;
        }
    }

    protected override void OnEnable() => SyncRecorders();

    protected override void OnDisable()
    {
        DisposeRecorders();
        Assets.script.ProfileStats.SampleFactory.Instance.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (speedListener != null && speedHandler != null)
            speedListener.OnSpeedChanged -= speedHandler;
        speedListener = null;
    }

    protected override void Update()
    {
        SyncRecorders();
        UpdateFps();
        long drawCalls = LastValue(Recorder.DrawCalls);
        if (drawCalls != 0)
            mLastDrawCalls = drawCalls;
        if (!mIsShow)
            return;
        if (dt < 0.5f)
        {
            dt += Time.deltaTime;
            return;
        }
        dt = 0f;
        if (mIsContrastMode)
        {
            TakeAllSample(mLastSampleInfoDict);
            UpdateShowSampleDict();
        }
        RebuildStatsText();
    }

    /// <summary>The download-speed report, in bytes per second; shown in thousands, rounded half to even.</summary>
    public void ShowSpeed(int a) => downloadSpeed = (long)MathF.Round(a / 1000f, MidpointRounding.ToEven);

    protected override void OnDrag(Vector2 delta)
    {
        if (m_root.GetChildrenCount() > 0)
            scrollPos2 = OverlayLayout.Drag(scrollPos2, delta);
    }

    private void UpdateFps()
    {
        m_fpsCount++;
        m_fpsDeltaTime += Time.deltaTime;
        if (m_fpsCount < 60)
            return;
        // 60 frames at time scale 0 took no time: keep the last rate rather than divide by zero.
        if (m_fpsDeltaTime > 0f)
            fps = (int)MathF.Ceiling(60f / m_fpsDeltaTime);
        m_fpsCount = 0;
        m_fpsDeltaTime = 0f;
    }
}
