using Engine;

namespace XOrinCore;

/// <summary>One axis of a scroll view: whether it scrolls, and the scrollbar (optional) that stands for it.</summary>
[Serializable]
public class ScrollbarInfo
{
    public RectTransform.Axis direction;

    /// <summary>The axis may scroll; the view reads it once, when it is created.</summary>
    public bool enable;

    public Scrollbar? scrollbar;

    public ScrollRect.ScrollbarVisibility scrollbarVisibility;

    public float scrollbarSpacing = -3f;

    public ScrollbarInfo(RectTransform.Axis direct)
    {
        direction = direct;
    }

    // For settings read from a scene, which name the direction themselves.
    private ScrollbarInfo()
    {
    }

    public bool Enable => enable;

    public RectTransform.Axis Direction => direction;

    public void SetDirection(RectTransform.Axis direct) => direction = direct;

    /// <summary>The bar's size: the part of the content the view shows along this axis, at most all of it.</summary>
    public void UpdateSize(Vector2 view, Vector2 content)
    {
        if (scrollbar == null)
            return;
        scrollbar.size = direction == RectTransform.Axis.Vertical ? Math.Min(1f, view.y / content.y) : Math.Min(1f, view.x / content.x);
    }

    /// <summary>Listens to the bar, only on an axis that scrolls.</summary>
    public void OnAddListener(Action<float> call)
    {
        if (enable && scrollbar != null)
            scrollbar.onValueChanged.AddListener(call);
    }

    /// <summary>Removes every code listener of the bar, the view's and anyone else's.</summary>
    public void Destroy()
    {
        if (scrollbar != null)
            scrollbar.onValueChanged.RemoveAllListeners();
    }
}
