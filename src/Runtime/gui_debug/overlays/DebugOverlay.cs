using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// What the three debug overlays share: the launcher's skin, the expanded state, the scale of the shared layout and
/// finger drags from the global touch listener, which reach <see cref="OnDrag"/> while the overlay is expanded.
/// </summary>
public abstract class DebugOverlay : MonoBehaviour, IUIGenericTouchEvent
{
    /// <summary>The launcher's GUI skin, applied on every GUI event when set.</summary>
    public GUISkin? skin;

    internal bool mIsShow;
    internal float mScale = 1f;
    private UIGenericEventListener? touchListener;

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
        if (mIsShow)
            OnDrag(delta);
    }

    public void OnTouchEnd(Vector2 screenPos)
    {
    }

    /// <summary>A drag step of an expanded overlay, in screen pixels (y up).</summary>
    protected abstract void OnDrag(Vector2 delta);
}
