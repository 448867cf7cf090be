/*
 * Draws a row of page dots that follows a loop list. Both of the list's notifications, nearest
 * item changed and data count changed, lead to UpdateDots, which works out each dot afresh from
 * the list's current state. Awake subscribes to the list held in the field, the ListView setter
 * moves the subscription to another list, and OnDestroy ends it.
 */
using Engine;

namespace XOrinCore;

/// <summary>
/// One dot per data entry of a loop list, marking the entry of the item nearest the snap point by a larger size or
/// another sprite. Dots are copies of a template made under this object as needed and never destroyed; surplus
/// dots are hidden at scale zero.
/// </summary>
public class LoopListViewPageDot : MonoBehaviour
{
    public enum DotShowMethod
    {
        ScaleSize = 0,
        Sprite = 1,
    }

    /// <summary>
    /// Position in this list is the data index. Entries are RectTransforms or Images according to
    /// mShowMethod when they were made, so choose the method before the first dot exists: sprite
    /// mode casts each entry to Image.
    /// </summary>
    private readonly List<Component> mDots = new();
    [SerializeField] private LoopListView? mListView;
    public GameObject? mTemplate;
    public DotShowMethod mShowMethod = DotShowMethod.ScaleSize;
    public Sprite? mBigDot;
    public Sprite? mSmallDot;
    public bool mSetNativeSize;
    public Vector2 mSmallSize;
    public Vector2 mBigSizeSize;

    private Action<LoopListView, LoopListViewItem?>? onNearestChanged;
    private Action? onCountChanged;

    public LoopListView? ListView
    {
        get => mListView;
        set
        {
            if (ReferenceEquals(mListView, value))
                return;
            if (mListView != null)
                RemoveListeners(mListView);
            mListView = value;
            if (mListView != null)
                AddListeners(mListView);
            UpdateDots();
        }
    }

    /// <summary>Marks the current entry's dot and hides the dots beyond the data count.</summary>
    public void UpdateDots()
    {
        // Without a list the count stays 0, so every existing dot is hidden; -1 matches no dot.
        int n = 0, current = -1;
        if (mListView != null)
        {
            n = mListView.DataCount;
            current = mListView.GetShowedIndex(mListView.CurSnapNearestItemIndex);
        }
        for (int i = 0; i < n; i++)
        {
            var dot = i < mDots.Count ? mDots[i] : NewDot();
            if (dot == null)
                break;
            // Undoes the zero scale left if this dot was surplus in an earlier pass.
            dot.transform.localScale = Vector3.one;
            bool big = i == current;
            if (mShowMethod == DotShowMethod.ScaleSize)
            {
                ((RectTransform)dot.transform).sizeDelta = big ? mBigSizeSize : mSmallSize;
            }
            else
            {
                var image = (Image)dot;
                image.sprite = big ? mBigDot : mSmallDot;
                if (mSetNativeSize)
                    image.SetNativeSize();
            }
        }
        // With five dots and a count fallen to 3, dots 3 and 4 shrink to zero; a count of 4 later
        // shows dot 3 again without a new copy.
        for (int i = n; i < mDots.Count; i++)
            mDots[i].transform.localScale = Vector3.zero;
    }

    protected override void Awake()
    {
        if (mListView != null)
            AddListeners(mListView);
        UpdateDots();
    }

    protected override void OnDestroy()
    {
        if (mListView != null)
            RemoveListeners(mListView);
    }

    private Component? NewDot()
    {
        if (mTemplate == null)
            return null;
        var go = EngineObject.Instantiate(mTemplate, transform, false);
        go.SetActive(true);
        Component? dot = mShowMethod == DotShowMethod.ScaleSize ? go.transform as RectTransform : go.GetComponent<Image>();
        if (dot != null)
            mDots.Add(dot);
        return dot;
    }

    private void AddListeners(LoopListView view)
    {
        // Kept in a field so that RemoveListeners can pass the same delegate instance that was
        // added.
        onNearestChanged ??= (_, _) => UpdateDots();
        onCountChanged ??= UpdateDots;
        view.AddSnapNearestChangedListener(onNearestChanged);
        view.onCountChanged += onCountChanged;
    }

    private void RemoveListeners(LoopListView view)
    {
        view.RemoveSnapNearestChangedListener(onNearestChanged!);
        view.onCountChanged -= onCountChanged;
    }
}
