using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// What the three debug overlays share: the launcher's skin, the expanded state, the scale of the shared layout and
/// finger drags from the global touch listener, which reach <see cref="OnDrag"/> while the overlay is expanded. A
/// press that scrolled the overlay by dragging ends without a click: the control it began on (a row's check box)
/// moved along under the finger and would otherwise take the release as its click. The headers stack down the same
/// corner and an expanded panel reaches over the headers below its own, so an expanded overlay is drawn, and takes
/// the pointer, over the collapsed ones, and the one expanded last over the others.
/// </summary>
public abstract class DebugOverlay : MonoBehaviour, IUIGenericTouchEvent
{
    /// <summary>The launcher's GUI skin, applied on every GUI event when set.</summary>
    public GUISkin? skin;

    internal bool mIsShow;
    internal float mScale = 1f;
    private UIGenericEventListener? touchListener;
    private bool dragScrolled;
    private bool wasShown;
    private int expandedAt;

    protected override void Awake()
    {
        mScale = OverlayLayout.Scale;
        touchListener = UIGenericEventListener.Instance;
        touchListener.RegisterTouchEvent(this);
    }

    // Only the listener registered with: asking for the instance while the scene is torn down would make a new one
    // that outlives it.
    protected override void OnDestroy()
    {
        if (touchListener != null)
            touchListener.UnRegisterTouchEvent(this);
        touchListener = null;
    }

    public void OnTouchBegin(Vector2 screenPos)
    {
    }

    public void OnTouchMove(Vector2 screenPos, Vector2 delta)
    {
        if (!mIsShow)
            return;
        OnDrag(delta);
        dragScrolled = true;
    }

    public void OnTouchEnd(Vector2 screenPos)
    {
    }

    /// <summary>A drag step of an expanded overlay, in screen pixels (y up).</summary>
    protected abstract void OnDrag(Vector2 delta);

    /// <summary>
    /// Called first in each GUI event: the overlay takes its place among the others, a new press starts clean, and the
    /// release of a press that scrolled the overlay is used up before any control sees it.
    /// </summary>
    protected void BeginOverlayEvent()
    {
        if (mIsShow && !wasShown)
            expandedAt = Time.frameCount;
        wasShown = mIsShow;
        // Lower depths are drawn on top: the later an expanding, the higher up; collapsed ones keep their order below.
        GUI.depth = mIsShow ? -1 - expandedAt : 0;
        var e = Event.current;
        // The layout pass before each event carries that event's kind too: only the event itself counts.
        if (e == null || e.type is EventType.Layout or EventType.Repaint)
            return;
        if (e.rawType == EventType.MouseDown)
        {
            dragScrolled = false;
        }
        else if (e.rawType == EventType.MouseUp && dragScrolled)
        {
            dragScrolled = false;
            e.Use();
        }
    }
}
