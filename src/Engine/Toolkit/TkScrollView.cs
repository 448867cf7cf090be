namespace Engine;

/// <summary>
/// Scrolls a content object inside the clip of the panel on its object: drags (passed on by
/// <see cref="TkDragScrollView"/> on the content's widgets) move the content along the allowed axes, the wheel
/// moves it by <see cref="scrollWheelFactor"/> units a notch, and when a drag ends the content is brought back so
/// that it covers the clip from its top-left corner as far as it can.
/// </summary>
[RequireComponent(typeof(TkPanel))]
public class TkScrollView : MonoBehaviour
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
    }

    [SerializeField] private Transform? m_Content;
    [SerializeField] private Movement m_Movement = Movement.Vertical;
    [SerializeField] private float m_ScrollWheelFactor = 40f;

    private readonly List<TkWidget> scratch = new();
    private TkPanel? panel;
    private bool dragging;

    /// <summary>The object moved; its first child when not set.</summary>
    public Transform? content
    {
        get => m_Content != null ? m_Content : transform.childCount > 0 ? transform.GetChild(0) : null;
        set => m_Content = value;
    }

    public Movement movement
    {
        get => m_Movement;
        set => m_Movement = value;
    }

    public float scrollWheelFactor
    {
        get => m_ScrollWheelFactor;
        set => m_ScrollWheelFactor = value;
    }

    public TkPanel panelComponent => panel ??= GetComponent<TkPanel>() ?? gameObject.AddComponent<TkPanel>();

    /// <summary>A press on the content began (true) or ended (false).</summary>
    public virtual void Press(bool pressed)
    {
        dragging = pressed;
        if (!pressed)
            RestrictWithinBounds();
    }

    /// <summary>Moves the content by a drag step in screen pixels.</summary>
    public virtual void Drag(Vector2 screenDelta)
    {
        float ppu = ScreenPixelsPerUnit();
        MoveContent(new Vector2(screenDelta.x / ppu, screenDelta.y / ppu));
    }

    /// <summary>Moves the content by wheel notches; positive scrolls towards the top.</summary>
    public virtual void Scroll(float delta)
    {
        var step = m_Movement == Movement.Horizontal ? new Vector2(delta * m_ScrollWheelFactor, 0f) : new Vector2(0f, -delta * m_ScrollWheelFactor);
        MoveContent(step);
        if (!dragging)
            RestrictWithinBounds();
    }

    /// <summary>Brings the content back inside the clip: its top-left corner at the clip's when it is smaller.</summary>
    public void RestrictWithinBounds()
    {
        var c = content;
        if (c == null || !ContentBounds(out var bounds))
            return;
        var clip = panelComponent.clipRect;
        float dx = m_Movement == Movement.Vertical ? 0f : Shift(bounds.xMin, bounds.xMax, clip.xMin, clip.xMax, fromMin: true);
        float dy = m_Movement == Movement.Horizontal ? 0f : Shift(bounds.yMin, bounds.yMax, clip.yMin, clip.yMax, fromMin: false);
        if (dx != 0f || dy != 0f)
            c.localPosition += new Vector3(dx, dy, 0f);
    }

    /// <summary>Puts the content back at its top-left.</summary>
    public void ResetPosition()
    {
        var c = content;
        if (c == null || !ContentBounds(out var bounds))
            return;
        var clip = panelComponent.clipRect;
        float dx = m_Movement == Movement.Vertical ? 0f : clip.xMin - bounds.xMin;
        float dy = m_Movement == Movement.Horizontal ? 0f : clip.yMax - bounds.yMax;
        c.localPosition += new Vector3(dx, dy, 0f);
    }

    /// <summary>The box around the content's widgets, in this object's units.</summary>
    public bool ContentBounds(out Rect bounds)
    {
        bounds = default;
        var c = content;
        if (c == null)
            return false;
        scratch.Clear();
        c.gameObject.GetComponentsInChildren(false, scratch);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var w in scratch)
        {
            var r = w.localRect;
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector3(k % 3 == 0 ? r.xMin : r.xMax, k < 2 ? r.yMin : r.yMax, 0f);
                var p = transform.InverseTransformPoint(w.transform.TransformPoint(corner));
                xMin = MathF.Min(xMin, p.x);
                yMin = MathF.Min(yMin, p.y);
                xMax = MathF.Max(xMax, p.x);
                yMax = MathF.Max(yMax, p.y);
            }
        }
        int found = scratch.Count;
        scratch.Clear();
        if (found == 0)
            return false;
        bounds = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        return true;
    }

    private void MoveContent(Vector2 delta)
    {
        var c = content;
        if (c == null)
            return;
        if (m_Movement == Movement.Horizontal)
            delta.y = 0f;
        else if (m_Movement == Movement.Vertical)
            delta.x = 0f;
        // The content's parent is this object or below it: move in that parent's units.
        var parent = c.parent ?? transform;
        var a = parent.InverseTransformPoint(transform.TransformPoint(Vector3.zero));
        var b = parent.InverseTransformPoint(transform.TransformPoint(new Vector3(delta.x, delta.y, 0f)));
        c.localPosition += b - a;
    }

    // How far to move a span [lo, hi] so that it covers [clipLo, clipHi]; a span smaller than the clip sits at the
    // clip's left (fromMin) or top edge.
    private static float Shift(float lo, float hi, float clipLo, float clipHi, bool fromMin)
    {
        if (hi - lo <= clipHi - clipLo)
            return fromMin ? clipLo - lo : clipHi - hi;
        if (lo > clipLo)
            return clipLo - lo;
        if (hi < clipHi)
            return clipHi - hi;
        return 0f;
    }

    private float ScreenPixelsPerUnit()
    {
        var camera = TkRenderer.FindCamera(transform);
        var m = transform.LocalToWorld * (camera != null ? camera.WorldToScreen : System.Numerics.Matrix4x4.Identity);
        float ppu = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return ppu > 0f ? ppu : 1f;
    }
}
