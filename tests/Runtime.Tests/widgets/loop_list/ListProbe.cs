using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

/// <summary>A loop list that records its bindings ("add DATA", "remove DATA") and the items it was handed.</summary>
public sealed class ListProbe : LoopListView
{
    public readonly List<string> Log = new();

    /// <summary>Records nothing, for measurements of the list's own work.</summary>
    public bool Quiet;

    protected override void OnAddItem(int index, GameObject item, ItemCreateType createType)
    {
        if (!Quiet)
            Log.Add("add " + index);
    }

    protected override void OnRemoveItem(int index, GameObject item)
    {
        if (!Quiet)
            Log.Add("remove " + index);
    }

    public List<LoopListViewItem> Shown()
    {
        var list = new List<LoopListViewItem>();
        for (int i = 0; i < ShownItemCount; i++)
            list.Add(GetShownItemByIndex(i)!);
        return list;
    }

    public int[] ShownIndexes() => Shown().Select(i => i.ItemIndex).ToArray();

    /// <summary>Moves the content by <paramref name="delta"/> along the list's axis.</summary>
    public void Scroll(float delta)
    {
        var p = ContainerTrans!.anchoredPosition;
        if (IsVertList)
            p.y += delta;
        else
            p.x += delta;
        ContainerTrans.anchoredPosition = p;
    }

    /// <summary>
    /// A list at (100, 100) of <paramref name="width"/> × <paramref name="height"/> with one template ("Row") of
    /// <paramref name="itemSize"/> along the list; not yet initialised. The scroll rectangle is unrestricted, so tests
    /// may move its content anywhere.
    /// </summary>
    public static ListProbe Build(UiFixture ui, ListItemArrangeType arrange = ListItemArrangeType.TopToBottom, float itemSize = 20,
        float width = 100, float height = 300, float padding = 0, Action<ListProbe>? configure = null)
    {
        ListProbe? list = null;
        WidgetScene.Add<ScrollRect>(ui, "List", 100, 100, width, height, scroll =>
        {
            bool vertical = arrange is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
            var viewport = WidgetScene.Centered("Viewport", scroll.transform, 0, 0);
            UiFixture.Fill(viewport);
            var content = WidgetScene.Centered("Content", viewport, vertical ? 0 : 0, 0);
            content.anchorMin = Vector2.zero;
            content.anchorMax = vertical ? new Vector2(1, 0) : new Vector2(0, 1);
            scroll.viewport = viewport;
            scroll.content = content;
            scroll.movementType = ScrollRect.MovementType.Unrestricted;
            var row = WidgetScene.Centered("Row", scroll.transform, vertical ? width : itemSize, vertical ? itemSize : height, active: false);
            list = scroll.gameObject.AddComponent<ListProbe>();
            list.ArrangeType = arrange;
            list.mItemPrefabDataList.Add(new ItemPrefabConfData { itemPrefab = row.gameObject, padding = padding });
            configure?.Invoke(list);
        });
        return list!;
    }
}
