namespace Engine;

/// <summary>
/// Base of the event system's input modules: the active one turns this frame's input into UI events in
/// <see cref="Process"/>. The steps here (hover enter and exit, axis data) are shared by derived modules.
/// </summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    [NonSerialized] protected List<RaycastResult> m_RaycastResultCache = new();

    private AxisEventData? axisEventData;
    private BaseEventData? baseEventData;
    private EventSystem? eventSystemCache;
    private BaseInput? defaultInput;

    /// <summary>Input read from another source than the snapshot (a derived <see cref="BaseInput"/>).</summary>
    protected BaseInput? m_InputOverride;

    /// <summary>The input this module reads.</summary>
    public BaseInput input
    {
        get
        {
            if (m_InputOverride != null)
                return m_InputOverride;
            if (defaultInput == null)
            {
                var components = gameObject.ComponentsInternal;
                for (int i = 0; i < components.Count && defaultInput == null; i++)
                {
                    // A derived module can be an input itself only through the override; take a plain input component.
                    if (components[i] is BaseInput b && b.enabledInternal && !b.destroyed)
                        defaultInput = b;
                }
                defaultInput ??= gameObject.AddComponent<BaseInput>();
            }
            return defaultInput;
        }
    }

    public BaseInput? inputOverride
    {
        get => m_InputOverride;
        set => m_InputOverride = value;
    }

    protected EventSystem eventSystem => eventSystemCache != null ? eventSystemCache : eventSystemCache = GetComponent<EventSystem>() ?? gameObject.AddComponent<EventSystem>();

    /// <summary>Turns this frame's input into events (called only on the active module).</summary>
    public abstract void Process();

    /// <summary>Whether the module wants to become the active one this frame.</summary>
    public virtual bool ShouldActivateModule() => enabled && gameObject.activeInHierarchy;

    public virtual void DeactivateModule()
    {
    }

    public virtual void ActivateModule()
    {
    }

    /// <summary>Called every frame on every module of the event system, active or not, before processing.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether the pointer with this id is over a UI object.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected override void OnEnable() => eventSystem.UpdateModules();

    protected override void OnDisable() => eventSystem.UpdateModules();

    /// <summary>The first hit with an object: the front-most thing under the pointer.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].gameObject != null)
                return candidates[i];
        }
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y) => DetermineMoveDirection(x, y, 0.6f);

    /// <summary>The direction of the larger axis, none inside the dead zone.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone)
            return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y))
            return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        return y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that both lie under (themselves included).</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 == null || g2 == null)
            return null;
        for (var t1 = g1.transform; t1 != null; t1 = t1.parent)
        {
            for (var t2 = g2.transform; t2 != null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2))
                    return t1.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: exit to the objects it leaves, enter to those it
    /// comes over, up to their common parent (which stays hovered).
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        var hovered = currentPointerData.hovered;
        if (newEnterTarget == null || currentPointerData.pointerEnter == null)
        {
            // Leaves first: up from the object the pointer was over, then whatever else was left hovered.
            for (var t = currentPointerData.pointerEnter?.transform; t != null; t = t.parent)
            {
                if (hovered.Remove(t.gameObject))
                    ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
            }
            for (int i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget == null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget))
            return;
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter != null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && ReferenceEquals(commonRoot.transform, t))
                    break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t != null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.gameObject);
        }
    }

    /// <summary>The module's axis event for a move of (<paramref name="x"/>, <paramref name="y"/>), reused from call to call.</summary>
    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        axisEventData ??= new AxisEventData(eventSystem);
        axisEventData.Reset();
        axisEventData.moveVector = new Vector2(x, y);
        axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return axisEventData;
    }

    /// <summary>The module's plain event data, reused from call to call.</summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        baseEventData ??= new BaseEventData(eventSystem);
        baseEventData.Reset();
        return baseEventData;
    }
}
