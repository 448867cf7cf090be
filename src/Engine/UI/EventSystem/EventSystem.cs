namespace Engine;

/// <summary>
/// Turns input into UI events once a frame through its active input module, and keeps the selected object.
/// Several may exist; <see cref="current"/> is the one that runs. Disabling it switches UI input off.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly RaycastComparer Comparer = new();

    [SerializeField] private GameObject? m_FirstSelected;
    [SerializeField] private bool m_sendNavigationEvents = true;
    [SerializeField] private int m_DragThreshold = 10;

    private readonly List<BaseInputModule> modules = new();
    private BaseInputModule? currentModule;
    private GameObject? currentSelected;
    private bool hasFocus = true;
    private bool selectionGuard;
    private BaseEventData? dummyData;

    /// <summary>The event system that processes input (the first enabled one unless one was made current).</summary>
    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value == null)
                return;
            int index = Systems.IndexOf(value);
            if (index > 0)
            {
                Systems.RemoveAt(index);
                Systems.Insert(0, value);
            }
            else if (index < 0)
            {
                Debug.LogError($"Failed setting EventSystem.current to unknown EventSystem {value}");
            }
        }
    }

    /// <summary>Whether arrow keys, submit and cancel are sent to the selected object.</summary>
    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    /// <summary>How far (pixels) a pointer moves before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = value;
    }

    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public GameObject? currentSelectedGameObject => currentSelected != null ? currentSelected : null;

    public BaseInputModule? currentInputModule => currentModule;

    /// <summary>Whether the application has focus; without it, modules ignore input on desktop systems.</summary>
    public bool isFocused => hasFocus;

    /// <summary>Whether a selection change is under way (selecting again from a select or deselect handler is refused).</summary>
    public bool alreadySelecting => selectionGuard;

    /// <summary>Finds the input modules on this object again (they call it when enabled and disabled).</summary>
    public void UpdateModules()
    {
        GetComponents(modules);
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            if (!modules[i].IsActive())
                modules.RemoveAt(i);
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseEventDataCache);

    /// <summary>Deselects the current object and selects <paramref name="selected"/>, sending deselect and select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (selectionGuard)
        {
            Debug.LogError($"Attempting to select {selected} while already selecting an object.");
            return;
        }
        selectionGuard = true;
        try
        {
            if (selected is not null && selected.destroyed)
                selected = null;
            if (ReferenceEquals(selected, currentSelected))
                return;
            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(currentSelected, data, ExecuteEvents.deselectHandler);
            currentSelected = selected;
            ExecuteEvents.Execute(currentSelected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            selectionGuard = false;
        }
    }

    /// <summary>
    /// Every hit under the pointer from every enabled ray caster, nearest and front-most first; none where the
    /// immediate-mode GUI covers the point.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        // The immediate-mode GUI is drawn over everything: where it covers the point, nothing below is hit.
        if (PointerCovers.ByGui(eventData.position))
            return;
        var casters = BaseRaycaster.All;
        for (int i = 0; i < casters.Count; i++)
        {
            var caster = casters[i];
            if (caster == null || !caster.IsActive())
                continue;
            try
            {
                caster.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // Insertion sort: few hits, each ray caster's already front first; stable, and no comparer delegate allocated.
        for (int i = 1; i < raycastResults.Count; i++)
        {
            var item = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && Comparer.Compare(raycastResults[j], item) > 0)
            {
                raycastResults[j + 1] = raycastResults[j];
                j--;
            }
            raycastResults[j + 1] = item;
        }
    }

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    /// <summary>Whether the pointer (a mouse id or a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId) => currentModule != null && currentModule.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        if (!Systems.Contains(this))
            Systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (currentModule != null)
        {
            currentModule.DeactivateModule();
            currentModule = null;
        }
        Systems.Remove(this);
    }

    protected override void OnApplicationFocus(bool focus) => hasFocus = focus;

    protected override void Update()
    {
        if (!ReferenceEquals(current, this))
            return;
        TickModules();
        bool changed = false;
        for (int i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            if (module.IsModuleSupported() && module.ShouldActivateModule())
            {
                if (!ReferenceEquals(currentModule, module))
                {
                    ChangeModule(module);
                    changed = true;
                }
                break;
            }
        }
        // Without a module asking to run, the first supported one takes over.
        if (currentModule == null)
        {
            for (int i = 0; i < modules.Count; i++)
            {
                if (modules[i].IsModuleSupported())
                {
                    ChangeModule(modules[i]);
                    changed = true;
                    break;
                }
            }
        }
        if (!changed && currentModule != null)
        {
            try
            {
                currentModule.Process();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void TickModules()
    {
        for (int i = 0; i < modules.Count; i++)
        {
            try
            {
                modules[i].UpdateModule();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void ChangeModule(BaseInputModule module)
    {
        if (ReferenceEquals(currentModule, module))
            return;
        currentModule?.DeactivateModule();
        module?.ActivateModule();
        currentModule = module;
    }

    private BaseEventData BaseEventDataCache
    {
        get
        {
            dummyData ??= new BaseEventData(this);
            dummyData.Reset();
            return dummyData;
        }
    }

    internal static void ResetAll() => Systems.Clear();

    public override string ToString() =>
        $"<b>Selected:</b>{currentSelectedGameObject}\n\n{(currentModule != null ? currentModule.ToString() : "No module")}";

    /// <summary>Front-most first: camera depth, the ray casters' sort and render priorities, sorting, draw depth, distance.</summary>
    private sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult lhs, RaycastResult rhs)
        {
            if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module != null && rhs.module != null)
            {
                var lhsCam = lhs.module.eventCamera;
                var rhsCam = rhs.module.eventCamera;
                if (lhsCam != null && rhsCam != null && lhsCam.depth != rhsCam.depth)
                    return rhsCam.depth.CompareTo(lhsCam.depth);
                if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                    return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
                if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                    return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            }
            if (lhs.sortingLayer != rhs.sortingLayer)
                return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
            if (lhs.sortingOrder != rhs.sortingOrder)
                return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
            if (lhs.depth != rhs.depth)
                return rhs.depth.CompareTo(lhs.depth);
            if (lhs.distance != rhs.distance)
                return lhs.distance.CompareTo(rhs.distance);
            return lhs.index.CompareTo(rhs.index);
        }
    }
}
