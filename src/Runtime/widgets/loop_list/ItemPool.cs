using Engine;

namespace XOrinCore;

/// <summary>
/// The items of one loop-list template: idle ones (deactivated) and those released during the current update
/// (still active). Released items are handed out again first, so an item that leaves and comes back within one
/// frame is never switched off and on.
/// </summary>
public class ItemPool
{
    private GameObject? mPrefabObj;
    private string mPrefabName = string.Empty;
    private int mInitCreateCount = 1;
    private float mPadding;
    private float mStartPosOffset;
    private readonly List<LoopListViewItem> mTmpPooledItemList = new();
    private readonly List<LoopListViewItem> mPooledItemList = new();

    /// <summary>Items handed out by all pools so far; each hand-out's id.</summary>
    public static int CUR_ITEM_ID_COUNT;

    private RectTransform? mItemParent;

    public void Init(GameObject prefabObj, float padding, float startPosOffset, int createCount, RectTransform parent)
    {
        mPrefabObj = prefabObj;
        mPrefabName = prefabObj.name;
        mItemParent = parent;
        mInitCreateCount = createCount;
        mPadding = padding;
        mStartPosOffset = startPosOffset;
        mPrefabObj.SetActive(false);
        for (int i = 0; i < mInitCreateCount; i++)
            RecycleItemReal(CreateItem());
    }

    /// <summary>A new copy of the template under the pool's parent, active, at rest at the parent's origin.</summary>
    public LoopListViewItem CreateItem()
    {
        var go = EngineObject.Instantiate(mPrefabObj!, Vector3.zero, Quaternion.identity, mItemParent);
        go.SetActive(true);
        var rt = (RectTransform)go.transform;
        rt.localScale = Vector3.one;
        rt.anchoredPosition3D = Vector3.zero;
        rt.localEulerAngles = Vector3.zero;
        var item = go.GetComponent<LoopListViewItem>()!;
        item.ItemPrefabName = mPrefabName;
        item.StartPosOffset = mStartPosOffset;
        return item;
    }

    /// <summary>An item released this frame, else an idle one (activated), else a new one; each with a new id.</summary>
    public LoopListViewItem GetItem()
    {
        CUR_ITEM_ID_COUNT++;
        LoopListViewItem item;
        if (mTmpPooledItemList.Count > 0)
        {
            item = mTmpPooledItemList[^1];
            mTmpPooledItemList.RemoveAt(mTmpPooledItemList.Count - 1);
        }
        else if (mPooledItemList.Count > 0)
        {
            item = mPooledItemList[^1];
            mPooledItemList.RemoveAt(mPooledItemList.Count - 1);
            item.gameObject.SetActive(true);
        }
        else
        {
            item = CreateItem();
        }
        item.Padding = mPadding;
        item.ItemId = CUR_ITEM_ID_COUNT;
        return item;
    }

    /// <summary>Releases an item for this update: it stays active until <see cref="ClearTmpRecycledItem"/>.</summary>
    public void RecycleItem(LoopListViewItem item)
    {
        item.ItemIndex = -1;
        item.UserIntData1 = -1;
        mTmpPooledItemList.Add(item);
    }

    public void RecycleItemReal(LoopListViewItem item)
    {
        item.ItemIndex = -1;
        item.gameObject.SetActive(false);
        mPooledItemList.Add(item);
    }

    /// <summary>Parks the items released this update, reporting each to <paramref name="onRemove"/> first.</summary>
    public void ClearTmpRecycledItem(Action<int, GameObject>? onRemove = null)
    {
        for (int i = 0; i < mTmpPooledItemList.Count; i++)
        {
            var item = mTmpPooledItemList[i];
            onRemove?.Invoke(item.ItemIndex, item.gameObject);
            RecycleItemReal(item);
        }
        mTmpPooledItemList.Clear();
    }

    public void DestroyAllItem(Action<int, GameObject>? onRemove = null)
    {
        ClearTmpRecycledItem(onRemove);
        foreach (var item in mPooledItemList)
            EngineObject.DestroyImmediate(item.gameObject);
        mPooledItemList.Clear();
    }

    internal int IdleCount => mPooledItemList.Count;
}
