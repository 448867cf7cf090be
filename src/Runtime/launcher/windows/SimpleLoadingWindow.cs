using Engine;
using VAzir.Event;

/// <summary>
/// The boot scene's loading bar. The launcher and, after the hand-off, the game set a target percentage; the bar
/// eases towards it every frame, shows the whole percentage, and once the target reaches 100 percent and the bar has
/// caught up it hides itself and raises <see cref="LaunchDefine.GlobalEventId.CloseLoadingWindow"/>.
/// </summary>
public class SimpleLoadingWindow : MonoBehaviour
{
    /// <summary>The current window; null when there is none.</summary>
    public static SimpleLoadingWindow? mInstance;

    internal static void ResetInstance() => mInstance = null;

    [SerializeField] internal TkPanel? mPanel;
    [SerializeField] internal TkSlider? mSlider;
    [SerializeField] internal TkLabel? mJinduLabel;

    private float mCurrentProgress;

    // The label is written every frame; its text is made only when the whole percentage changes.
    private int shownPercent = int.MinValue;
    private string shownText = string.Empty;

    /// <summary>The target as a fraction (1 = 100 percent), unclamped.</summary>
    public float TargetProgress { get; set; }

    /// <summary>The progress shown, as a fraction.</summary>
    public float CurrentProgress => mCurrentProgress;

    /// <summary>Sets the target, in percent. It never falls below the progress already shown; without a window nothing happens.</summary>
    public static void SetTargetProgress(float value)
    {
        if (mInstance == null)
            return;
        float target = Math.Clamp(value * 0.01f, 0f, 100f);
        mInstance.TargetProgress = Math.Max(mInstance.mCurrentProgress, target);
    }

    /// <summary>Destroys the window's object, when there is a window.</summary>
    public static void Destroy()
    {
        if (mInstance == null)
            return;
        Destroy(mInstance.gameObject);
        mInstance = null;
    }

    protected override void Awake()
    {
        mInstance = this;
        if (mPanel != null)
            mPanel.alpha = 1f;
        TargetProgress = 0f;
        mCurrentProgress = 0f;
    }

    protected override void Update()
    {
        float ease = Math.Clamp(3f * Time.deltaTime, 0f, 1f);
        mCurrentProgress += (TargetProgress - mCurrentProgress) * ease;
        if (mSlider != null)
            mSlider.value = mCurrentProgress;
        int percent = (int)(mCurrentProgress * 100f);
        if (percent != shownPercent)
        {
            shownPercent = percent;
            shownText = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
        if (mJinduLabel != null)
            mJinduLabel.text = shownText;
        if (TargetProgress >= 1f && mCurrentProgress + 0.005f >= 1f)
        {
            gameObject.SetActive(false);
            GlobalEvent.DispatchEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, Array.Empty<object>());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }
}
