using System.Collections;
using System.Text;
using Engine;

namespace XOrinCore;

/// <summary>
/// The kit's button. Every click first reaches the application-wide hook <see cref="OnGlobalClick"/> with the button's
/// dotted hierarchy path; then an active, interactable button plays its click sound on the interface-sound module and
/// raises <c>onClick</c> (a handler running over 100 ms is warned about), a non-interactable one raises
/// <see cref="OnDisableClick"/>, and a really disabled or inactive one does nothing more. Per state it can show an
/// object and give its label a font style.
/// </summary>
public partial class VAzirButton : Button
{
    public const string DEFAULT_CLICK_AUDIO_PATH = "Audio/Sound/SimpleButton";
    private const string SlowClickWarning = "logic code cost time larger than 100ms";

    /// <summary>False from a click relayed by an event broadcast until the next frame.</summary>
    public static bool NormalClick = true;

    private static OnClickButton? onGlobalClick;

    /// <summary>Clicks are ordinary and nobody listens to all of them.</summary>
    internal static void ResetStatics()
    {
        NormalClick = true;
        onGlobalClick = null;
    }

    // One buffer for every button's path: path building is not re-entrant.
    private static readonly StringBuilder sb = new();

    [SerializeField] protected ButtonClickedEvent? mOnDisableClick = new();
    [SerializeField] protected bool realDisable;
    [SerializeField] protected TextStateType textStateType = TextStateType.None;

    /// <summary>The label: any component implementing <see cref="IXCoreText"/>.</summary>
    [SerializeField] protected Component? text;

    [SerializeField] protected bool isTransitionObj;
    [SerializeField] protected GameObject? transitionNormalObj;
    [SerializeField] protected GameObject? transitionHighlightedObj;
    [SerializeField] protected GameObject? transitionPressedObj;
    [SerializeField] protected GameObject? transitionDisabledObj;
    [NonSerialized] protected GameObject? currentTransitionObj;
    [SerializeField] protected FontStyle normalFontStyle = FontStyle.DEFAULT;
    [SerializeField] protected FontStyle highlightedFontStyle = FontStyle.DEFAULT;
    [SerializeField] protected FontStyle pressedFontStyle = FontStyle.DEFAULT;
    [SerializeField] protected FontStyle disabledFontStyle = FontStyle.DEFAULT;
    [NonSerialized] protected FontStyle currentFontStyle = FontStyle.DEFAULT;
    [SerializeField] protected Shadow? shadow;
    [SerializeField] protected string buttonAudioPath = DEFAULT_CLICK_AUDIO_PATH;
    [SerializeField] protected bool mDisEnableAudio;

    /// <summary>Receives the dotted hierarchy path of every button click, whatever the button's state.</summary>
    public static OnClickButton? OnGlobalClick
    {
        get => onGlobalClick;
        set => onGlobalClick = value;
    }

    /// <summary>Raised on a click while the button is not interactable.</summary>
    public ButtonClickedEvent? OnDisableClick
    {
        get => mOnDisableClick;
        set => mOnDisableClick = value;
    }

    /// <summary>The label as the kit's text; none when the label is another kind of component.</summary>
    public VAzirText? Text
    {
        get => text as VAzirText;
        set => text = value;
    }

    /// <summary>The label as its accessor interface; a value that is not a component clears the label.</summary>
    public IXCoreText? IText
    {
        get => text as IXCoreText;
        set => text = value as Component;
    }

    public Component? TextComponent
    {
        get => text;
        set => text = value;
    }

    public FontStyle NormalFontStyle
    {
        get => normalFontStyle;
        set => normalFontStyle = value;
    }

    public FontStyle HighlightedFontStyle
    {
        get => highlightedFontStyle;
        set => highlightedFontStyle = value;
    }

    public FontStyle PressedFontStyle
    {
        get => pressedFontStyle;
        set => pressedFontStyle = value;
    }

    public FontStyle DisabledFontStyle
    {
        get => disabledFontStyle;
        set => disabledFontStyle = value;
    }

    /// <summary>Whether clicks stop after the hook (set by <see cref="SetEnable"/>).</summary>
    public bool RealDisable => realDisable;

    public TextStateType TextState
    {
        get => textStateType;
        set => textStateType = value;
    }

    public string ButtonAudioPath
    {
        get => buttonAudioPath;
        set => buttonAudioPath = value;
    }

    public bool DisEnableAudio
    {
        get => mDisEnableAudio;
        set => mDisEnableAudio = value;
    }

    public bool IsTransitionObj
    {
        get => isTransitionObj;
        set => isTransitionObj = value;
    }

    /// <summary>Sets the objects shown per state (normal, highlighted, pressed, disabled).</summary>
    public void SetTransitionObjects(GameObject? normal, GameObject? highlighted, GameObject? pressed, GameObject? disabled)
    {
        transitionNormalObj = normal;
        transitionHighlightedObj = highlighted;
        transitionPressedObj = pressed;
        transitionDisabledObj = disabled;
    }

    public Shadow? LabelShadow
    {
        get => shadow;
        set => shadow = value;
    }

    /// <summary>
    /// Interactable or not; with <paramref name="entirely"/> a disabled button is really disabled: clicks stop after the
    /// hook and its target graphic takes no ray-cast hits.
    /// </summary>
    public virtual void SetEnable(bool enable, bool entirely)
    {
        interactable = enable;
        realDisable = entirely && !enable;
        var target = targetGraphic;
        if (target != null && target.raycastTarget == realDisable)
            target.raycastTarget = !realDisable;
    }

    public virtual void SetText(string label)
    {
        var t = IText;
        if (t != null)
            t.VAzirTextStr = label;
    }

    /// <summary>Applies the normal style to the label when styles are driven and the normal one is configured.</summary>
    public void CheckChange()
    {
        if (textStateType == TextStateType.Control && !normalFontStyle.Equals(FontStyle.DEFAULT))
            ResetTextFontStyleToNormal();
    }

    /// <summary>The click chain: hook, state checks, then sound and handlers under the 100 ms watch.</summary>
    public virtual void OnClickHandle()
    {
        onGlobalClick?.Invoke(GetName());
        if (!IsActive() || realDisable)
            return;
        if (!IsInteractable())
        {
            OnDisableClickInvoke();
            return;
        }
        double before = Time.realtimeSinceStartupAsDouble;
        OnClickInvoke();
        double after = Time.realtimeSinceStartupAsDouble;
        // Whole microseconds: exactly 100 ms must not read as a hair over.
        if (Math.Round((after - before) * 1_000_000d) > 100_000d)
            Debug.LogWarning(SlowClickWarning);
    }

    /// <summary>Plays the click sound (unless silenced; nothing without an interface-sound module) and raises <c>onClick</c>.</summary>
    public virtual void OnClickInvoke()
    {
        if (!mDisEnableAudio)
            AudioUtils.ClickAudio(this, buttonAudioPath);
        // Destruction drops the event; the engine's getter hands back a fresh empty one, so this stays safe either way.
        onClick?.Invoke();
    }

    public virtual void OnDisableClickInvoke() => mOnDisableClick?.Invoke();

    /// <summary>Only the primary button clicks; the base kind's own click handling does not run.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        OnClickHandle();
    }

    /// <summary>Runs the click chain once, then shows the pressed look for one fade.</summary>
    public override void OnSubmit(BaseEventData eventData)
    {
        OnClickHandle();
        if (!IsActive() || !IsInteractable())
            return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        float fadeTime = colors.fadeDuration;
        for (float elapsed = 0f; elapsed < fadeTime; elapsed += Time.unscaledDeltaTime)
            yield return null;
        DoStateTransition(currentSelectionState, false);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        DoTransitionObj(state, instant);
        DoTransitionText(state, instant);
    }

    /// <summary>Shows the object of the state and hides the one shown before (none in the selected state).</summary>
    protected virtual void DoTransitionObj(SelectionState state, bool instant)
    {
        if (!isTransitionObj)
            return;
        var previous = currentTransitionObj;
        var next = state switch
        {
            SelectionState.Normal => transitionNormalObj,
            SelectionState.Highlighted => transitionHighlightedObj,
            SelectionState.Pressed => transitionPressedObj,
            SelectionState.Disabled => transitionDisabledObj,
            _ => null,
        };
        currentTransitionObj = next;
        if (ReferenceEquals(previous, next))
            return;
        if (previous != null)
            previous.SetActive(false);
        if (next != null)
            next.SetActive(true);
    }

    /// <summary>Gives the label the style of the state; styles never configured are first captured from the label.</summary>
    protected virtual void DoTransitionText(SelectionState state, bool instant)
    {
        if (textStateType != TextStateType.Control || IText == null)
            return;
        if (normalFontStyle.Equals(FontStyle.DEFAULT))
        {
            InitNormalFontStyle();
            InitOtherFontStyle(ref highlightedFontStyle);
            InitOtherFontStyle(ref pressedFontStyle);
            InitOtherFontStyle(ref disabledFontStyle);
        }
        var last = currentFontStyle;
        currentFontStyle = state switch
        {
            SelectionState.Highlighted => highlightedFontStyle,
            SelectionState.Pressed => pressedFontStyle,
            SelectionState.Disabled => disabledFontStyle,
            _ => normalFontStyle,
        };
        if (!currentFontStyle.Equals(last))
            ResetTextFontStyle();
    }

    /// <summary>Captures the label's look as the normal style (from scratch) and makes it the current one.</summary>
    protected virtual void InitNormalFontStyle()
    {
        if (textStateType != TextStateType.Control || IText == null)
            return;
        normalFontStyle = default;
        Capture(ref normalFontStyle);
        currentFontStyle = normalFontStyle;
    }

    /// <summary>Captures the label's look over <paramref name="otherFontStyle"/>; switches already on stay on.</summary>
    protected virtual void InitOtherFontStyle(ref FontStyle otherFontStyle)
    {
        if (textStateType != TextStateType.Control || IText == null)
            return;
        Capture(ref otherFontStyle);
    }

    protected virtual void ResetTextFontStyleToNormal() => Apply(normalFontStyle);

    protected virtual void ResetTextFontStyle() => Apply(currentFontStyle);

    private void Capture(ref FontStyle style)
    {
        var t = IText!;
        style.fontSize = t.VAzirFontSize;
        style.controlBestFit = t.VAzirResizeTextForBestFit;
        style.minSize = t.VAzirResizeTextMinSize;
        style.maxSize = t.VAzirResizeTextMaxSize;
        style.fontColor = t.VAzirColor;
        style.material = t.VAzirFontMaterial;
        style.fontStyle = t.VAzirFontStyle;
        style.alignment = t.VAzirAlignment;
        if (t.VAzirBOutLine)
        {
            style.controlOutline = true;
            style.outLineSize = t.VAzirLineWidthAndHeight;
            style.outLineColor = t.VAzirGlowColor;
        }
        if (shadow != null)
        {
            style.controlShadow = true;
            style.shadowSize = shadow.effectDistance;
            style.shadowColor = shadow.effectColor;
        }
        if (t.VAzirBGradient)
        {
            style.controlGradient = true;
            style.topColor = t.VAzirTopColor;
            style.bottomColor = t.VAzirBottomColor;
        }
    }

    // The switches themselves (best fit, outline, gradient) are never written to the label.
    private void Apply(in FontStyle style)
    {
        var t = IText;
        if (t == null)
            return;
        t.VAzirFontSize = style.fontSize;
        t.VAzirColor = style.fontColor;
        t.VAzirFontMaterial = style.material;
        t.VAzirFontStyle = style.fontStyle;
        t.VAzirAlignment = style.alignment;
        if (style.controlBestFit)
        {
            t.VAzirResizeTextMinSize = style.minSize;
            t.VAzirResizeTextMaxSize = style.maxSize;
        }
        if (style.controlOutline)
        {
            t.VAzirLineWidthAndHeight = style.outLineSize;
            t.VAzirGlowColor = style.outLineColor;
        }
        if (shadow != null && style.controlShadow)
        {
            shadow.effectDistance = style.shadowSize;
            shadow.effectColor = style.shadowColor;
        }
        if (style.controlGradient)
        {
            t.VAzirTopColor = style.topColor;
            t.VAzirBottomColor = style.bottomColor;
        }
    }

    /// <summary>The dotted hierarchy path: Canvas.Panel.Btn.</summary>
    protected string GetName()
    {
        sb.Clear();
        for (var t = transform.parent; t != null; t = t.parent)
            sb.Insert(0, '.').Insert(0, t.name);
        sb.Append(name);
        return sb.ToString();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onClick.RemoveAllListeners();
        onClick = null!;
        mOnDisableClick?.RemoveAllListeners();
        mOnDisableClick = null;
    }
}
