namespace Engine;

/// <summary>Finds what lies under a pointer for the event system; each enabled ray caster adds its hits.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> Enabled = new();

    /// <summary>Adds the hits under <paramref name="eventData"/>'s position, front first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera screen points are mapped through; none for a canvas over the screen.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Orders hits of different ray casters: higher first (int.MinValue: no opinion).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Orders hits of ray casters of equal sort priority: higher (drawn later) first.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The ray caster of the topmost canvas this one lies under (itself when there is none).</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<BaseRaycaster>();
                if (r != null && r.isActiveAndEnabled)
                    root = r;
            }
            return root;
        }
    }

    internal static List<BaseRaycaster> All => Enabled;

    internal static void ResetAll() => Enabled.Clear();

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);

    public override string ToString() => $"Name: {gameObject.name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";
}
