using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

/// <summary>A recycling grid that records its item callbacks and lets tests move and read its content box.</summary>
public sealed class GridProbe : LoopScrollerView
{
    public readonly List<string> Log = new();

    public Vector2 Center => contentBounds.center;

    public IReadOnlyList<GameObject?> Items => itemList;

    public CellArea? Visible => curViewCell;

    public CellArea? Full => curFullCell;

    public int State => moveState;

    public Vector3 Target => target;

    public float Momentum => momentum;

    public void MoveTo(float x, float y) => SetContentAnchoredPosition(new Vector2(x, y), ItemCreateType.MoveTo);

    /// <summary>Records nothing, for measurements of the grid's own work.</summary>
    public bool Quiet;

    protected override void OnAddItem(int index, GameObject item, ItemCreateType createType)
    {
        if (!Quiet)
            Log.Add($"add {index} {item.name} {createType}");
    }

    protected override void OnRemoveItem(int index)
    {
        if (!Quiet)
            Log.Add($"remove {index}");
    }

    /// <summary>
    /// A grid view of <paramref name="width"/> × <paramref name="height"/> at (100, 100) with a template of
    /// <paramref name="cell"/> units; <paramref name="configure"/> runs before the view wakes.
    /// </summary>
    public static GridProbe Build(UiFixture ui, float width = 100, float height = 300, float cell = 100, Action<GridProbe>? configure = null)
    {
        return WidgetScene.Add<GridProbe>(ui, "Grid", 100, 100, width, height, g =>
        {
            g.content = WidgetScene.Centered("Content", g.transform, width, height);
            g.templateSource.template = WidgetScene.Centered("Template", g.transform, cell, cell, active: false).gameObject;
            g.scrollbarVertical.enable = true;
            configure?.Invoke(g);
        });
    }
}
