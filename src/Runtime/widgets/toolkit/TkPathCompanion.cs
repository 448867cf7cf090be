using Engine;

/// <summary>
/// Base of the components that hold a toolkit widget's loading by path on its object: bound to the widget when first
/// asked for (or, put in a scene file, when created after it), they hear its creation, which carries out a waiting
/// request, and its destruction, which gives their references back.
/// </summary>
public abstract class TkPathCompanion<TWidget> : MonoBehaviour where TWidget : TkWidget
{
    private protected TWidget? widget;

    /// <summary>The companion of <paramref name="w"/>, added when it has none.</summary>
    internal static TCompanion Of<TCompanion>(TWidget w) where TCompanion : TkPathCompanion<TWidget>
    {
        var companion = w.GetComponent<TCompanion>() ?? w.gameObject.AddComponent<TCompanion>();
        companion.Bind(w);
        return companion;
    }

    /// <summary>The widget has been created: loads go out at once from now on.</summary>
    private protected abstract void MarkCreated();

    /// <summary>Carries out the request that waited for the widget's creation, if any.</summary>
    private protected abstract void CarryOutWaiting();

    /// <summary>Gives every reference back; late completions are ignored from now on.</summary>
    private protected abstract void Release();

    private void Bind(TWidget w)
    {
        if (ReferenceEquals(widget, w))
            return;
        widget = w;
        w.onDestroyed += _ => Release();
        if (w.isCreated)
        {
            MarkCreated();
            return;
        }
        w.onCreated += _ =>
        {
            MarkCreated();
            CarryOutWaiting();
        };
    }

    protected override void Awake()
    {
        if (widget != null)
            return;
        var w = GetComponent<TWidget>();
        if (w == null)
            return;
        Bind(w);
        if (w.isCreated)
            CarryOutWaiting();
    }

    protected override void OnDestroy() => Release();
}
