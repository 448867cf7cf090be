using Engine;

namespace XOrinCore;

/// <summary>
/// A virtualised list on the object of a scroll rectangle: items of any size, from one or more templates, exist only
/// within reach of the viewport; the scroll rectangle keeps dragging, coasting and springing back, and the list
/// makes the items around the viewport ready, releases those that drifted away and keeps the content's size right,
/// once a frame. Item indexes may run past the data (or without end, for a negative count): an item shows the data
/// index <see cref="GetShowedIndex"/> gives, and every binding and unbinding is reported through
/// <see cref="OnAddItem"/> and <see cref="OnRemoveItem"/>. Templates loaded by path hold one bundle reference each
/// until the view is destroyed. With <see cref="ItemSnapEnable"/> the item nearest the viewport's snap point glides
/// to it once the list has nearly stopped.
/// </summary>
public partial class LoopListView : MonoBehaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    private const int MaxUpdateSteps = 9999;

    private readonly Dictionary<string, ItemPool> mItemPoolDict = new();
    private readonly List<ItemPool> mItemPoolList = new();

    /// <summary>The item templates; those added by path are appended.</summary>
    public List<ItemPrefabConfData> mItemPrefabDataList = new();

    [SerializeField] private ListItemArrangeType mArrangeType = ListItemArrangeType.TopToBottom;
    private readonly List<LoopListViewItem> mItemList = new();
    private RectTransform? mContainerTrans;
    private ScrollRect? mScrollRect;
    private RectTransform? mScrollRectTransform;
    private RectTransform? mViewPortRectTransform;
    private float mItemDefaultWithPaddingSize = 20f;
    private int mItemTotalCount;
    private bool mIsVertList;
    private Func<LoopListView, int, LoopListViewItem?>? mOnGetItemByIndex;
    private readonly Vector3[] mItemWorldCorners = new Vector3[4];
    private readonly Vector3[] mViewPortRectLocalCorners = new Vector3[4];
    private readonly Vector3[] mViewPortWorldCorners = new Vector3[4];
    private int mCurReadyMinItemIndex;
    private int mCurReadyMaxItemIndex;
    private bool mNeedCheckNextMinItem = true;
    private bool mNeedCheckNextMaxItem = true;
    private ItemPosMgr? mItemPosMgr;
    [SerializeField] private float mDistanceForRecycle0 = 300f;
    [SerializeField] private float mDistanceForNew0 = 200f;
    [SerializeField] private float mDistanceForRecycle1 = 300f;
    [SerializeField] private float mDistanceForNew1 = 200f;
    [SerializeField] private bool mSupportScrollBar = true;
    private bool mIsDragging;
    private PointerEventData? mPointerEventData;
    [NonSerialized] public Action? onBeginDragAction;
    [NonSerialized] public Action? onDragingAction;
    [NonSerialized] public Action? onEndDragAction;
    private int mLastItemIndex;
    private float mLastItemPadding;
    private float mSmoothDumpVel;
    [SerializeField] private float mSmoothDumpRate = 0.3f;
    [SerializeField] private float mSnapFinishThreshold = 0.1f;
    [SerializeField] private float mSnapVecThreshold = 10000f;
    [SerializeField] private float mSnapMoveDefaultMaxAbsVec = 3400f;
    [SerializeField] private bool mItemSnapEnable;
    private bool isDestoryed;
    private List<string>? addRefBundles;
    private Vector3 mLastFrameContainerPos;
    [NonSerialized] public Action<LoopListView, LoopListViewItem?>? onSnapItemFinished;
    [NonSerialized] public Action<LoopListView, LoopListViewItem?>? onSnapNearestChanged;

    /// <summary>Raised after every real change of the item count.</summary>
    [NonSerialized] public Action? onCountChanged;

    private int mCurSnapNearestItemIndex = -1;
    private Vector2 mAdjustedVec;
    private bool mNeedAdjustVec;
    private int mLeftSnapUpdateExtraCount = 1;

    /// <summary>The viewport's snap point as fractions of its size ((0, 0) bottom-left).</summary>
    public Vector2 mViewPortSnapPivot;

    /// <summary>Each item's snap point as fractions of its size.</summary>
    public Vector2 mItemSnapPivot;

    private ClickEventListener? mScrollBarClickEventListener;
    private readonly SnapData mCurSnapData = new();
    private Vector3 mLastSnapCheckPos;
    private bool mListViewInited;
    private int mListUpdateCheckFrameCount;

    /// <summary>Ends the user's drag as soon as the nearest item changes, so one drag moves one item.</summary>
    public bool snapOneWhenDrag;

    private int mDataCount;

    public ListItemArrangeType ArrangeType
    {
        get => mArrangeType;
        set => mArrangeType = value;
    }

    public RectTransform? ContainerTrans => mContainerTrans;

    public ScrollRect? ScrollRect => mScrollRect;

    /// <summary>Items in the list; negative for a list without end.</summary>
    public int ItemTotalCount => mItemTotalCount;

    public int Count
    {
        get => mItemTotalCount;
        set
        {
            if (mListViewInited)
                SetListItemCount(value, true, false);
            else
                InitListView(value, false, null, null);
        }
    }

    /// <summary>Entries of data behind the items; 0 (the default) makes every item show its own index.</summary>
    public int DataCount
    {
        get => mDataCount;
        set => mDataCount = value;
    }

    public bool IsVertList => mIsVertList;

    /// <summary>Keep the exact sizes of all items, so that the content's size (and a scrollbar) is right.</summary>
    public bool SupportScrollBar
    {
        get => mSupportScrollBar;
        set => mSupportScrollBar = value;
    }

    public bool IsDragging => mIsDragging;

    public bool ItemSnapEnable
    {
        get => mItemSnapEnable;
        set => mItemSnapEnable = value;
    }

    public float SnapMoveDefaultMaxAbsVec
    {
        get => mSnapMoveDefaultMaxAbsVec;
        set => mSnapMoveDefaultMaxAbsVec = value;
    }

    public int CurSnapNearestItemIndex => mCurSnapNearestItemIndex;

    public int ShownItemCount => mItemList.Count;

    public float ViewPortSize => mIsVertList ? ViewPortHeight : ViewPortWidth;

    public float ViewPortWidth => mViewPortRectTransform != null ? mViewPortRectTransform.rect.width : 0f;

    public float ViewPortHeight => mViewPortRectTransform != null ? mViewPortRectTransform.rect.height : 0f;

    /// <summary>
    /// Initialises the list once: takes the scroll rectangle of this object (none: an error, and the list stays
    /// uninitialised), lines up pivots and anchors with the list's start edge, makes a pool per template and shows
    /// <paramref name="itemTotalCount"/> items from the start (or the end, with <paramref name="moveToBottom"/>).
    /// Items come from <paramref name="onGetItemByIndex"/> when given, else from the first template.
    /// </summary>
    public void InitListView(int itemTotalCount, bool moveToBottom = false,
        Func<LoopListView, int, LoopListViewItem?>? onGetItemByIndex = null, LoopListViewInitParam? initParam = null)
    {
        if (initParam != null)
        {
            mDistanceForRecycle0 = initParam.distanceForRecycle0;
            mDistanceForNew0 = initParam.distanceForNew0;
            mDistanceForRecycle1 = initParam.distanceForRecycle1;
            mDistanceForNew1 = initParam.distanceForNew1;
            mSmoothDumpRate = initParam.smoothDumpRate;
            mSnapFinishThreshold = initParam.snapFinishThreshold;
            mSnapVecThreshold = initParam.snapVecThreshold;
            mItemDefaultWithPaddingSize = initParam.itemDefaultWithPaddingSize;
        }
        mScrollRect = GetComponent<ScrollRect>();
        if (mScrollRect == null)
        {
            Debug.LogError("ListView Init Failed! ScrollRect component not found!");
            return;
        }
        if (mDistanceForRecycle0 <= mDistanceForNew0)
            Debug.LogError("mDistanceForRecycle0 should be bigger than mDistanceForNew0");
        if (mDistanceForRecycle1 <= mDistanceForNew1)
            Debug.LogError("mDistanceForRecycle1 should be bigger than mDistanceForNew1");
        mCurSnapData.Clear();
        mItemPosMgr = new ItemPosMgr(mItemDefaultWithPaddingSize);
        mScrollRectTransform = (RectTransform)mScrollRect.transform;
        mContainerTrans = mScrollRect.content;
        mViewPortRectTransform = mScrollRect.viewport != null ? mScrollRect.viewport : mScrollRectTransform;
        if (mScrollRect.horizontalScrollbar != null && mScrollRect.horizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport)
            Debug.LogError("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (mScrollRect.verticalScrollbar != null && mScrollRect.verticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport)
            Debug.LogError("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        mIsVertList = mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
        mScrollRect.horizontal = !mIsVertList;
        mScrollRect.vertical = mIsVertList;
        SetScrollbarListener();
        AdjustPivot(mViewPortRectTransform);
        if (mContainerTrans != null)
        {
            AdjustAnchor(mContainerTrans);
            AdjustPivot(mContainerTrans);
        }
        foreach (var data in mItemPrefabDataList)
            InitTemplate(data);
        mOnGetItemByIndex = onGetItemByIndex;
        if (mListViewInited)
            Debug.LogError("LoopListView2.InitListView method can be called only once.");
        mListViewInited = true;
        ResetListView(true);
        SetListItemCount(itemTotalCount, !moveToBottom, moveToBottom);
    }

    /// <summary>Sets the data count, then the item count (see <see cref="SetListItemCount"/>), initialising the list when it is not yet.</summary>
    public void SetCountAndDataCount(int count, int dataCount, bool resetPos = true, bool moveToBottom = false)
    {
        mDataCount = dataCount;
        if (mListViewInited)
            SetListItemCount(count, resetPos, moveToBottom);
        else
            InitListView(count, moveToBottom, null, null);
    }

    /// <summary>Measures the viewport again; with <paramref name="resetPos"/> the content goes back to the start.</summary>
    public void ResetListView(bool resetPos = true)
    {
        mViewPortRectTransform!.GetLocalCorners(mViewPortRectLocalCorners);
        if (resetPos && mContainerTrans != null)
            mContainerTrans.anchoredPosition3D = Vector3.zero;
        ForceSnapUpdateCheck();
    }

    /// <summary>The data index an item index shows: wrapped into <see cref="DataCount"/>, or the index itself while that is 0.</summary>
    public int GetShowedIndex(int index)
    {
        if (mDataCount == 0)
            return index;
        if (index >= 0)
            return index % mDataCount;
        return mDataCount + (index + 1) % mDataCount - 1;
    }

    /// <summary>Loads a template by path (one bundle reference held per path for the view's life) and adds it; <paramref name="completed"/> follows.</summary>
    public void AddTemplate(string prefabPath, float padding, int initCreateCount, float startPosOffset, Action? completed)
    {
        ResourceManager.Instance.LoadObject(prefabPath, (obj, path) =>
        {
            if (obj is GameObject prefab && !HasTemplate(prefab.name))
            {
                // A load that finishes after the view is gone must not take a reference nobody gives back.
                if (isDestoryed)
                    return;
                addRefBundles ??= new List<string>();
                if (!addRefBundles.Contains(path))
                {
                    ResourceManager.Instance.AddRefCount(path, null!);
                    addRefBundles.Add(path);
                }
                var data = new ItemPrefabConfData
                {
                    itemPrefab = prefab,
                    padding = padding,
                    initCreateCount = initCreateCount,
                    startPosOffset = startPosOffset,
                };
                mItemPrefabDataList.Add(data);
                if (mListViewInited)
                    InitTemplate(data);
            }
            completed?.Invoke();
        }, true);
    }

    /// <summary>The first template entry whose template has this name; entries without a template are reported and skipped.</summary>
    public ItemPrefabConfData? GetItemPrefabConfData(string prefabName)
    {
        foreach (var data in mItemPrefabDataList)
        {
            if (data.itemPrefab == null)
            {
                Debug.LogError("A item prefab is null ");
                continue;
            }
            if (data.itemPrefab.name == prefabName)
                return data;
        }
        return null;
    }

    /// <summary>Builds that template's pool again and takes the shown items anew.</summary>
    public void OnItemPrefabChanged(string prefabName)
    {
        var data = GetItemPrefabConfData(prefabName);
        if (data == null || !mItemPoolDict.TryGetValue(prefabName, out var pool))
            return;
        int firstIndex = -1;
        var pos = Vector3.zero;
        if (mItemList.Count > 0)
        {
            firstIndex = mItemList[0].ItemIndex;
            pos = mItemList[0].CachedRectTransform.anchoredPosition3D;
        }
        RecycleAllItem();
        ClearAllTmpRecycledItem();
        pool.DestroyAllItem(OnRemoveItem);
        pool.Init(data.itemPrefab!, data.padding, data.startPosOffset, data.initCreateCount, mContainerTrans!);
        if (firstIndex >= 0)
            RefreshAllShownItemWithFirstIndexAndPos(firstIndex, pos);
    }

    /// <summary>An item of that template from its pool, put under the content at rest; none when there is no such template.</summary>
    public LoopListViewItem? NewListViewItem(string itemPrefabName)
    {
        if (!mItemPoolDict.TryGetValue(itemPrefabName, out var pool))
            return null;
        var item = pool.GetItem();
        var rt = item.CachedRectTransform;
        rt.SetParent(mContainerTrans, false);
        rt.localScale = Vector3.one;
        rt.anchoredPosition3D = Vector3.zero;
        rt.localEulerAngles = Vector3.zero;
        item.ParentListView = this;
        return item;
    }

    /// <summary>A data index was bound to <paramref name="item"/>.</summary>
    protected virtual void OnAddItem(int index, GameObject item, ItemCreateType createType)
    {
    }

    /// <summary>The item showing data index <paramref name="index"/> was released.</summary>
    protected virtual void OnRemoveItem(int index, GameObject item)
    {
    }

    /// <summary>The item for <paramref name="index"/> when no supplier was given: one of the first template.</summary>
    protected virtual LoopListViewItem? GetNewItem(int index)
    {
        foreach (var name in mItemPoolDict.Keys)
            return NewListViewItem(name);
        return null;
    }

    protected override void OnDestroy()
    {
        isDestoryed = true;
        if (addRefBundles == null)
            return;
        foreach (var path in addRefBundles)
            ResourceManager.Instance.ReduceRefCount(path, null!);
        addRefBundles.Clear();
    }

    protected override void Update()
    {
        if (!mListViewInited)
            return;
        if (mNeedAdjustVec)
        {
            mNeedAdjustVec = false;
            int axis = Axis;
            if (mScrollRect!.velocity[axis] * mAdjustedVec[axis] > 0f)
                mScrollRect.velocity = mAdjustedVec;
        }
        if (mSupportScrollBar)
            mItemPosMgr!.Update(false);
        UpdateSnapMove(false);
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1, ItemCreateType.Wheel);
        ClearAllTmpRecycledItem();
        if (mContainerTrans != null)
            mLastFrameContainerPos = mContainerTrans.anchoredPosition3D;
    }

    private bool HasTemplate(string name)
    {
        foreach (var data in mItemPrefabDataList)
        {
            if (data.itemPrefab != null && data.itemPrefab.name == name)
                return true;
        }
        return false;
    }

    private void InitTemplate(ItemPrefabConfData data)
    {
        if (data.itemPrefab == null)
        {
            Debug.LogError("A item prefab is null ");
            return;
        }
        string name = data.itemPrefab.name;
        if (mItemPoolDict.ContainsKey(name))
        {
            Debug.LogError("A item prefab with name " + name + " has existed!");
            return;
        }
        if (data.itemPrefab.transform is not RectTransform rt)
        {
            Debug.LogError("RectTransform component is not found in the prefab " + name);
            return;
        }
        AdjustAnchor(rt);
        AdjustPivot(rt);
        data.itemPrefab.GetOrAddComponent<LoopListViewItem>();
        var pool = new ItemPool();
        pool.Init(data.itemPrefab, data.padding, data.startPosOffset, data.initCreateCount, mContainerTrans!);
        mItemPoolDict.Add(name, pool);
        mItemPoolList.Add(pool);
    }

    // Items hang from the list's start edge, so their coordinate along the list is their list position.
    private void AdjustPivot(RectTransform rt)
    {
        var p = rt.pivot;
        AdjustToStart(ref p);
        rt.pivot = p;
    }

    private void AdjustAnchor(RectTransform rt)
    {
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        AdjustToStart(ref min);
        AdjustToStart(ref max);
        rt.anchorMin = min;
        rt.anchorMax = max;
    }

    private void AdjustToStart(ref Vector2 v)
    {
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: v.y = 1f; break;
            case ListItemArrangeType.BottomToTop: v.y = 0f; break;
            case ListItemArrangeType.LeftToRight: v.x = 0f; break;
            case ListItemArrangeType.RightToLeft: v.x = 1f; break;
        }
    }

    private void SetScrollbarListener()
    {
        mScrollBarClickEventListener = null;
        var bar = mIsVertList ? mScrollRect!.verticalScrollbar : mScrollRect!.horizontalScrollbar;
        if (bar == null)
            return;
        mScrollBarClickEventListener = ClickEventListener.Get(bar.gameObject);
        mScrollBarClickEventListener.SetPointerDownHandler(_ => ClearSnapData());
        mScrollBarClickEventListener.SetPointerUpHandler(_ => ForceSnapUpdateCheck());
    }
}
