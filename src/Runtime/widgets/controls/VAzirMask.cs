using Engine;

namespace XOrinCore;

/// <summary>
/// An invisible graphic whose hit area is the 2D collider on its object: a screen point counts as a hit exactly when
/// the collider contains it. <see cref="Init(bool)"/> fits the collider to the rectangle. Without a collider every
/// point of the rectangle hits.
/// </summary>
public class VAzirMask : Graphic, ICanvasRaycastFilter
{
    [NonSerialized] protected Collider2D? mCollider;

    private Collider2D? Collider => mCollider != null ? mCollider : mCollider = GetComponent<Collider2D>();

    /// <summary>The event camera maps the point into the world; a canvas over the screen has the screen's pixels as its world.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        var collider = Collider;
        if (collider == null)
            return true;
        var world = eventCamera != null ? eventCamera.ScreenToWorldPoint(new Vector3(sp.x, sp.y, 0f)) : new Vector3(sp.x, sp.y, 0f);
        return collider.OverlapPoint(new Vector2(world.x, world.y));
    }

    public void Init() => Init(true);

    /// <summary>Optionally moves the object to its parent's origin, then fits the collider to the rectangle's size delta.</summary>
    public void Init(bool setZero)
    {
        if (setZero)
            transform.localPosition = Vector3.zero;
        var collider = Collider;
        if (collider == null)
            return;
        var size = rectTransform.sizeDelta;
        float w = size.x, h = size.y;
        switch (collider)
        {
            case BoxCollider2D box:
                box.size = new Vector2(w, h);
                break;
            case CapsuleCollider2D capsule:
                capsule.size = new Vector2(w * 0.5f, h);
                break;
            case CircleCollider2D circle:
                circle.radius = w < h ? w * 0.5f : h * 0.5f;
                break;
            case PolygonCollider2D polygon:
                float a = w * 0.5f + 0.1f, b = h * 0.5f + 0.1f;
                polygon.points = new[] { new Vector2(-a, -b), new Vector2(a, -b), new Vector2(a, b), new Vector2(-a, b) };
                break;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
