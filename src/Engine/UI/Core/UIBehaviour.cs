namespace Engine;

/// <summary>
/// Base of the retained UI's components: the scene hooks plus the notices the UI sends down its tree
/// (rectangle size and canvas changes; parent and children changes reach every behaviour).
/// </summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>Whether the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>Whether the component is gone (destroyed) while something still holds it.</summary>
    public bool IsDestroyed() => destroyed;

    /// <summary>The size of this object's rectangle changed (its own settings, its parent's size or the screen's).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    protected internal virtual void OnBeforeTransformParentChanged() { }

    /// <summary>A canvas above this object was enabled, disabled, added or removed.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    protected internal virtual void OnDidApplyAnimationProperties() { }

    internal sealed override void OnLayerNotice(TreeNotice notice)
    {
        switch (notice)
        {
            case TreeNotice.Dimensions: OnRectTransformDimensionsChange(); break;
            case TreeNotice.BeforeParent: OnBeforeTransformParentChanged(); break;
            case TreeNotice.CanvasHierarchy: OnCanvasHierarchyChanged(); break;
        }
    }
}
