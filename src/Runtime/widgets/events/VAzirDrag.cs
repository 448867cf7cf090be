using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// Drags a target (this object's transform unless <see cref="MoveTransform"/> names another) in the space of a
/// canvas rectangle, keeping the offset at which it was grabbed, and raises begin, drag and end events with
/// canvas-space positions and deltas. While dragging, whatever lies under the pointer gets pointer enter and exit;
/// on release the object right below this one gets the drop.
/// </summary>
public class VAzirDrag : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly Vector3 MOVE_X = new(1f, 0f, 0f);
    public static readonly Vector3 MOVE_Y = new(0f, 1f, 0f);

    public Transform? moveTransform;

    /// <summary>The target follows the pointer.</summary>
    public bool isMoveSelf = true;

    public bool isForceLo = true;

    /// <summary>The canvas whose local space positions are given in; begin drag refuses to run without one.</summary>
    public RectTransform? canvasRectangle;

    public VAzirDragEvent beginDrag = new();
    public VAzirDragEvent drag = new();
    public VAzirDragEvent endDrag = new();
    public bool isMoveX = true;
    public bool isMoveY = true;
    protected Vector2 targetPostion;
    protected Vector2 offset;
    protected Vector2 beginDragPostion;
    protected bool isRectangle;
    protected readonly List<RaycastResult> raycastResults = new();
    protected GameObject? hoverObj;
    protected bool mIsDrag;
    protected PointerEventData? mLastPointerEventData;
    protected Transform? mMoveTransform;

    public VAzirDragEvent BeginDrag
    {
        get => beginDrag;
        set => beginDrag = value;
    }

    public VAzirDragEvent Drag
    {
        get => drag;
        set => drag = value;
    }

    public VAzirDragEvent EndDrag
    {
        get => endDrag;
        set => endDrag = value;
    }

    public bool IsMoveSelf
    {
        get => isMoveSelf;
        set => isMoveSelf = value;
    }

    public RectTransform? CanvasRectangle
    {
        get => canvasRectangle;
        set => canvasRectangle = value;
    }

    public bool IsMoveX
    {
        get => isMoveX;
        set => isMoveX = value;
    }

    public bool IsMoveY
    {
        get => isMoveY;
        set => isMoveY = value;
    }

    public Transform? MoveTransform
    {
        get => moveTransform;
        set
        {
            if (ReferenceEquals(moveTransform, value))
                return;
            moveTransform = value;
            ResolveTarget();
        }
    }

    /// <summary>Takes the nearest canvas above this object (not on it) as <see cref="canvasRectangle"/>; false when there is none.</summary>
    public bool AutoAddCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() != null)
            {
                canvasRectangle = (RectTransform)t;
                return true;
            }
        }
        return false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive())
            return;
        mLastPointerEventData = eventData;
        if (canvasRectangle == null)
        {
            FoundationLog.Error("必须在canvasRectangle上挂载Canvas");
            return;
        }
        if (isMoveSelf && Target is RectTransform)
            isRectangle = true;
        mIsDrag = true;
        hoverObj = null;
        DoBeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !mIsDrag)
            return;
        mLastPointerEventData = eventData;
        if (canvasRectangle == null)
            return;
        targetPostion = ToCanvas(eventData.position, eventData.pressEventCamera);
        DoDrag(eventData);
        TrackHover(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        mIsDrag = false;
        if (!IsActive())
            return;
        mLastPointerEventData = eventData;
        if (canvasRectangle == null)
            return;
        targetPostion = ToCanvas(eventData.position, eventData.pressEventCamera);
        DoEndDrag(eventData);
        HandOverDrop(eventData);
        // The last hovered object gets no exit: the drop tells it the drag is over.
        hoverObj = null;
    }

    protected virtual void DoBeginDrag(PointerEventData eventData)
    {
        ComputeDragStart();
        beginDrag.Invoke(beginDragPostion.x, beginDragPostion.y, 0f, 0f);
    }

    protected virtual void DoDrag(PointerEventData eventData)
    {
        if (isMoveSelf)
        {
            var current = TargetPosition();
            float x = isMoveX ? targetPostion.x + offset.x : current.x;
            float y = isMoveY ? targetPostion.y + offset.y : current.y;
            if (isRectangle)
                ((RectTransform)Target).anchoredPosition = new Vector2(x, y);
            else
                Target.localPosition = new Vector3(x, y, 0f);
        }
        drag.Invoke(targetPostion.x, targetPostion.y, eventData.delta.x, eventData.delta.y);
    }

    protected virtual void DoEndDrag(PointerEventData eventData) =>
        endDrag.Invoke(targetPostion.x, targetPostion.y, eventData.delta.x, eventData.delta.y);

    protected override void Awake() => ResolveTarget();

    // The canvas-space point under the grab moved with the parent: measure the grab again.
    protected override void OnTransformParentChanged() => ComputeDragStart();

    private Transform Target => mMoveTransform ??= moveTransform != null ? moveTransform : transform;

    private void ResolveTarget() => mMoveTransform = moveTransform != null ? moveTransform : transform;

    private Vector2 TargetPosition() => isRectangle ? ((RectTransform)Target).anchoredPosition : (Vector2)Target.localPosition;

    private void ComputeDragStart()
    {
        if (mLastPointerEventData != null && canvasRectangle != null)
            beginDragPostion = ToCanvas(mLastPointerEventData.position, mLastPointerEventData.pressEventCamera);
        if (isMoveSelf)
            offset = TargetPosition() - beginDragPostion;
    }

    private Vector2 ToCanvas(Vector2 screen, Camera? cam)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectangle!, screen, cam, out var local);
        return local;
    }

    // Only the front-most hit other than the dragged object counts as hovered.
    private void TrackHover(PointerEventData eventData)
    {
        var events = EventSystem.current;
        if (events == null)
            return;
        events.RaycastAll(eventData, raycastResults);
        if (raycastResults.Count == 1 && hoverObj != null)
        {
            ExecuteEvents.Execute(hoverObj, eventData, ExecuteEvents.pointerExitHandler);
            hoverObj = null;
        }
        for (int i = 0; i < raycastResults.Count; i++)
        {
            var hit = raycastResults[i];
            if (ReferenceEquals(hit.gameObject, eventData.pointerDrag))
                continue;
            eventData.pointerPressRaycast = hit;
            if (!ReferenceEquals(hit.gameObject, hoverObj))
            {
                if (hoverObj != null)
                    ExecuteEvents.Execute(hoverObj, eventData, ExecuteEvents.pointerExitHandler);
                ExecuteEvents.Execute(hit.gameObject, eventData, ExecuteEvents.pointerEnterHandler);
                hoverObj = hit.gameObject;
            }
            break;
        }
        raycastResults.Clear();
    }

    // The drop goes to the hit right behind this object.
    private void HandOverDrop(PointerEventData eventData)
    {
        var events = EventSystem.current;
        if (events == null)
            return;
        events.RaycastAll(eventData, raycastResults);
        for (int i = 0; i < raycastResults.Count - 1; i++)
        {
            if (ReferenceEquals(raycastResults[i].gameObject, gameObject))
            {
                ExecuteEvents.Execute(raycastResults[i + 1].gameObject, eventData, ExecuteEvents.dropHandler);
                break;
            }
        }
        raycastResults.Clear();
    }
}
