/*
 * Keeps a shared list of enabled controls, works out how each should look from its input flags,
 * and passes the selection from one to another. Pointer and selection events set a flag, and
 * property setters a field; both then reach DoStateTransition, which applies the look for
 * currentSelectionState. A move event goes from OnMove through the FindSelectableOn methods to an
 * explicit neighbour or to FindSelectable, which scores the shared list, and Navigate writes the
 * result into the event. OnEnable and OnDisable add and remove the control's slot in that list, so
 * they must stay paired and overrides must call them.
 */
namespace Engine;

/// <summary>
/// Base of the standard controls: the interactable switch, the selection states (normal, highlighted, pressed,
/// selected, disabled) shown on a target graphic by a colour tint, a sprite swap or animation triggers, and
/// navigation to the nearest selectable in a direction.
/// </summary>
public class Selectable : UIBehaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>
    /// The first s_SelectableCount entries are the enabled controls, without gaps; the rest are
    /// null. Order is not stable, since a removal moves the last entry.
    /// </summary>
    protected static Selectable[] s_Selectables = new Selectable[10];
    protected static int s_SelectableCount;

    [SerializeField] private Navigation m_Navigation = Navigation.defaultNavigation;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private AnimationTriggers m_AnimationTriggers = new();
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;

    /// <summary>
    /// Slot in s_Selectables, or -1 while not listed; it lets OnDisable remove the control without
    /// a search.
    /// </summary>
    private int currentIndex = -1;
    /// <summary>
    /// This flag and the two after it record events as they come, even while the control is not
    /// interactable; currentSelectionState ranks them.
    /// </summary>
    private bool isPointerInside;
    private bool isPointerDown;
    private bool hasSelection;

    /// <summary>A copy of the enabled selectables.</summary>
    public static Selectable[] allSelectablesArray
    {
        get
        {
            var copy = new Selectable[s_SelectableCount];
            Array.Copy(s_Selectables, copy, s_SelectableCount);
            return copy;
        }
    }

    public static int allSelectableCount => s_SelectableCount;

    /// <summary>Copies the enabled selectables into <paramref name="selectables"/>; returns how many were copied.</summary>
    public static int AllSelectablesNoAlloc(Selectable[] selectables)
    {
        // A shorter array gets the first entries that fit; places past the returned count keep
        // what they held.
        int n = Math.Min(selectables.Length, s_SelectableCount);
        Array.Copy(s_Selectables, selectables, n);
        return n;
    }

    public Navigation navigation
    {
        get => m_Navigation;
        set => Change(ref m_Navigation, value);
    }

    public Transition transition
    {
        get => m_Transition;
        set => Change(ref m_Transition, value);
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set => Change(ref m_Colors, value);
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set => Change(ref m_SpriteState, value);
    }

    public AnimationTriggers animationTriggers
    {
        // Replaces a missing set on reading, so the state code can ask for trigger names without a
        // null check.
        get => m_AnimationTriggers ??= new AnimationTriggers();
        set
        {
            m_AnimationTriggers = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the colour tint applies to (the image the sprite swap changes).</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set => Change(ref m_TargetGraphic, value);
    }

    /// <summary>Whether the control reacts to the player; a control switched off while selected is deselected.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            var es = EventSystem.current;
            // Checked so that switching off this control does not take the selection from another
            // one. m_Interactable is already false here, so handlers run by the deselection see
            // the control as disabled.
            if (!m_Interactable && es != null && ReferenceEquals(es.currentSelectedGameObject, gameObject))
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The target graphic as an image (what the sprite swap changes).</summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => m_TargetGraphic = value;
    }

    public Animator? animator => GetComponent<Animator>();

    /// <summary>The state the control is in now.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests is the ranking: disabled, pressed, selected, highlighted,
            // normal. A selected control under the pointer therefore reports Selected, and Pressed
            // while it is held.
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            if (isPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// The state and navigation code asks this method, not the field, so an override can add
    /// conditions.
    /// </summary>
    public virtual bool IsInteractable() => m_Interactable;

    protected override void Awake()
    {
        if (m_TargetGraphic == null)
            m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Room is made before the write: a full array of 10 becomes 20. The slot number is the
        // count before it grows.
        if (s_SelectableCount == s_Selectables.Length)
            Array.Resize(ref s_Selectables, s_Selectables.Length * 2);
        currentIndex = s_SelectableCount;
        s_Selectables[s_SelectableCount++] = this;
        var es = EventSystem.current;
        // OnDisable cleared the flag, and an object that is already selected need not get a new
        // OnSelect, so the event system is asked.
        if (es != null && ReferenceEquals(es.currentSelectedGameObject, gameObject))
            hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // The lowered count is now the index of the last entry. With 5 listed and slot 1 leaving,
        // entry 4 moves to slot 1 and learns its new index, and slot 4 is emptied. This keeps the
        // list free of gaps without shifting it.
        s_SelectableCount--;
        if (currentIndex >= 0 && currentIndex < s_SelectableCount + 1)
        {
            // The last one takes the leaving one's place.
            s_Selectables[currentIndex] = s_Selectables[s_SelectableCount];
            s_Selectables[currentIndex].currentIndex = currentIndex;
        }
        s_Selectables[s_SelectableCount] = null!;
        // Must follow the move: when the leaving control is itself the last, the move has just
        // written its own index back.
        currentIndex = -1;
        InstantClearState();
    }

    protected internal override void OnTransformParentChanged() => OnSetProperty();

    protected internal override void OnDidApplyAnimationProperties() => OnSetProperty();

    // Shows the state again after a setting that changes the look.
    private void Change<T>(ref T field, T value)
    {
        // An equal value ends here, so repeated assignments do not restart a fade.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        OnSetProperty();
    }

    private void OnSetProperty()
    {
        // An inactive control needs nothing shown; OnEnable applies the state at once when it
        // comes back.
        if (isActiveAndEnabled)
            DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Drops hover, press and selection and shows the normal look at once.</summary>
    protected virtual void InstantClearState()
    {
        string triggerName = animationTriggers.normalTrigger;
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // White leaves the graphic's own colour as it is, and a null override brings back the
        // image's own sprite.
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
            case Transition.Animation:
                TriggerAnimation(triggerName);
                break;
        }
    }

    /// <summary>Shows <paramref name="state"/>: at once when <paramref name="instant"/>, else fading in unscaled time.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!gameObject.activeInHierarchy)
            return;
        Color tintColor;
        Sprite? transitionSprite;
        string triggerName;
        // Each state fills all three looks; the switch below applies just the one m_Transition
        // names, and None applies nothing.
        switch (state)
        {
            case SelectionState.Highlighted:
                tintColor = m_Colors.highlightedColor;
                transitionSprite = m_SpriteState.highlightedSprite;
                triggerName = animationTriggers.highlightedTrigger;
                break;
            case SelectionState.Pressed:
                tintColor = m_Colors.pressedColor;
                transitionSprite = m_SpriteState.pressedSprite;
                triggerName = animationTriggers.pressedTrigger;
                break;
            case SelectionState.Selected:
                tintColor = m_Colors.selectedColor;
                transitionSprite = m_SpriteState.selectedSprite;
                triggerName = animationTriggers.selectedTrigger;
                break;
            case SelectionState.Disabled:
                tintColor = m_Colors.disabledColor;
                transitionSprite = m_SpriteState.disabledSprite;
                triggerName = animationTriggers.disabledTrigger;
                break;
            default:
                tintColor = m_Colors.normalColor;
                transitionSprite = null;
                triggerName = animationTriggers.normalTrigger;
                break;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(tintColor * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(transitionSprite);
                break;
            case Transition.Animation:
                TriggerAnimation(triggerName);
                break;
        }
    }

    /// <summary>The nearest enabled, interactable selectable in direction <paramref name="dir"/> (world space).</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        // Measures from the edge facing dir, not the centre, so a large control's own extent does
        // not count as distance. The rectangle is in local space, hence localDir.
        var pos = transform.TransformPoint(GetPointOnRectEdge(transform as RectTransform, localDir));
        float maxScore = float.NegativeInfinity;
        float maxFurthestScore = float.NegativeInfinity;
        bool wantsWrapAround = m_Navigation.wrapAround && (m_Navigation.mode == Navigation.Mode.Vertical || m_Navigation.mode == Navigation.Mode.Horizontal);
        Selectable? bestPick = null;
        Selectable? bestFurthestPick = null;
        for (int i = 0; i < s_SelectableCount; i++)
        {
            var sel = s_Selectables[i];
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None)
                continue;
            var selCenter = sel.transform is RectTransform selRect ? (Vector3)selRect.rect.center : Vector3.zero;
            var myVector = sel.transform.TransformPoint(selCenter) - pos;
            float dot = Vector3.Dot(dir, myVector);
            if (wantsWrapAround && dot < 0f)
            {
                // Wrapping picks the one furthest the other way.
                float far = -dot * myVector.sqrMagnitude;
                // Directly behind, 3 units give 3 * 9 = 27 and 1 unit gives 1, so the far end
                // wins.
                if (far > maxFurthestScore)
                {
                    maxFurthestScore = far;
                    bestFurthestPick = sel;
                }
                continue;
            }
            // Drops what lies behind or exactly sideways, and also a centre that falls on the
            // start point, where the division below would be by zero.
            if (dot <= 0f)
                continue;
            // Nearer and more in line scores higher: the cosine over the distance.
            float score = dot / myVector.sqrMagnitude;
            // Straight ahead, 10 units score 10 / 100 = 0.1 and 20 units 0.05; a centre 10 ahead
            // and 10 aside also scores 10 / 200 = 0.05. On a tie the one earlier in the list
            // stays.
            if (score > maxScore)
            {
                maxScore = score;
                bestPick = sel;
            }
        }
        return wantsWrapAround && bestPick == null ? bestFurthestPick : bestPick;
    }

    private static Vector3 GetPointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect == null)
            return Vector3.zero;
        // Stretches the direction until its larger part is 1: (0.6, 0.8) becomes (0.75, 1). On a
        // 100 by 40 rectangle that ends 37.5 right of and 20 above the centre, on the top edge. A
        // zero direction skips the division and yields the centre.
        if (dir != Vector2.zero)
            dir /= Math.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        var r = rect.rect;
        var p = r.center + Vector2.Scale(r.size, dir * 0.5f);
        return new Vector3(p.x, p.y, 0f);
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(Navigation.Mode.Horizontal, m_Navigation.selectOnLeft, Vector3.left);

    public virtual Selectable? FindSelectableOnRight() => Find(Navigation.Mode.Horizontal, m_Navigation.selectOnRight, Vector3.right);

    public virtual Selectable? FindSelectableOnUp() => Find(Navigation.Mode.Vertical, m_Navigation.selectOnUp, Vector3.up);

    public virtual Selectable? FindSelectableOnDown() => Find(Navigation.Mode.Vertical, m_Navigation.selectOnDown, Vector3.down);

    private Selectable? Find(Navigation.Mode axis, Selectable? explicitPick, Vector3 direction)
    {
        // An explicit pick is returned as it is, null included, with no search in its place.
        if (m_Navigation.mode == Navigation.Mode.Explicit)
            return explicitPick;
        // A bit test, so a mode that holds both axis bits searches both ways. The direction turns
        // with the control: left means its own left.
        if ((m_Navigation.mode & axis) != 0)
            return FindSelectable(transform.rotation * direction);
        return null;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        switch (eventData.moveDir)
        {
            case MoveDirection.Right:
                Navigate(eventData, FindSelectableOnRight());
                break;
            case MoveDirection.Up:
                Navigate(eventData, FindSelectableOnUp());
                break;
            case MoveDirection.Left:
                Navigate(eventData, FindSelectableOnLeft());
                break;
            case MoveDirection.Down:
                Navigate(eventData, FindSelectableOnDown());
                break;
        }
    }

    private static void Navigate(AxisEventData eventData, Selectable? sel)
    {
        // An explicit pick may be disabled, so it is tested here. With no target the event is left
        // alone and the selection stays.
        if (sel != null && sel.IsActive())
            eventData.selectedObject = sel.gameObject;
    }

    private void StartColorTween(Color targetColor, bool instant)
    {
        if (m_TargetGraphic == null)
            return;
        // The two flags make the fade ignore the time scale, so it runs in a paused game, and
        // include alpha.
        m_TargetGraphic.CrossFadeColor(targetColor, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? newSprite)
    {
        var img = image;
        if (img == null)
            return;
        img.overrideSprite = newSprite;
    }

    private void TriggerAnimation(string triggername)
    {
        var a = animator;
        if (m_Transition != Transition.Animation || a == null || !a.isActiveAndEnabled || string.IsNullOrEmpty(triggername))
            return;
        var t = animationTriggers;
        // A trigger that no transition has used stays set and could fire later, so the pending
        // ones are cleared before the new one is set.
        a.ResetTrigger(t.normalTrigger);
        a.ResetTrigger(t.highlightedTrigger);
        a.ResetTrigger(t.pressedTrigger);
        a.ResetTrigger(t.selectedTrigger);
        a.ResetTrigger(t.disabledTrigger);
        a.SetTrigger(triggername);
    }

    /// <summary>Whether the pointer is over the control and it is neither pressed nor selected.</summary>
    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown && !hasSelection;

    /// <summary>Whether the control is held down.</summary>
    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    private void EvaluateAndTransitionToSelectionState()
    {
        // The caller has already changed its flag, so a control that is not interactable still
        // remembers it and shows the matching state once switched on.
        if (!IsActive() || !IsInteractable())
            return;
        DoStateTransition(currentSelectionState, false);
    }

    /// <summary>A left press selects the control (when it takes part in navigation) and shows it pressed.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        var es = EventSystem.current;
        // With navigation mode None a press still shows but does not take the selection.
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None && es != null)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        // What shows next follows the ranking: a control selected by the press goes to Selected,
        // one with navigation None to Highlighted while the pointer is inside.
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Refused while a selection change is under way, as when called from an OnSelect or
        // OnDeselect handler.
        if (es == null || es.alreadySelecting)
            return;
        es.SetSelectedGameObject(gameObject);
    }

    internal static void ResetAll()
    {
        // Drops the references and the count together, so no slot past the count holds a control;
        // the array keeps its grown length.
        Array.Clear(s_Selectables);
        s_SelectableCount = 0;
    }
}
