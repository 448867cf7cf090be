namespace Engine;

/// <summary>Base of mesh effects: a component beside a graphic that changes the graphic's mesh when it is built.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? graphicCache;

    protected Graphic? graphic => graphicCache != null ? graphicCache : graphicCache = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected internal override void OnDidApplyAnimationProperties() => Refresh();

    private void Refresh()
    {
        var g = graphic;
        if (g != null)
            g.SetVerticesDirty();
    }
}
