/*
 * Keeps the edited string in m_Text and does the editing in a FieldEditor buffer, which is loaded
 * from m_Text before the caret is moved or input processed. OnSelect, a click or Enter only
 * request activation; LateUpdate carries it out, and from then on OnUpdateSelected feeds each
 * frame's input to the buffer and copies a changed text back. Caret and text changes end in
 * UpdateLabel, which picks the stretch drawStart..drawEnd and hands that part to the text
 * component. IndexAt and FillCaret use drawStart to convert between positions in the visible part
 * and in the whole text. DeactivateInputField closes the edit, whether through Enter, Escape,
 * deselection or disabling.
 */
namespace Engine;

/// <summary>
/// A text entry control. Selecting it (a click, navigation, <see cref="ActivateInputField"/>) activates it for typing
/// from the next frame; while active it edits its text through a <see cref="TextEditor"/> with the frame's keys and
/// typed characters, shows a blinking caret and the selection, and shows the text in its text component (as
/// asterisks for passwords, scrolled to keep the caret in view). Typed and pasted characters pass the validation
/// step (<see cref="onValidateInput"/>, else the content type's standard rules) and the character limit. Enter ends
/// a single line, Escape ends editing and restores the text; ending raises <see cref="onEndEdit"/>. A placeholder
/// shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Presets that EnforceContentType expands into an input type and a validation rule. Those from
    /// IntegerNumber to Pin also force a single line, while Standard and Autocorrected leave the
    /// line type alone. Custom expands to nothing and keeps the separate settings as they are.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    /// <summary>
    /// Password makes UpdateLabel draw asterisks and OnUpdateSelected mark the editor as a password
    /// field.
    /// </summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>
    /// Picks the rule that Validate passes to CharacterRules.Apply. With None the step is skipped,
    /// and a set onValidateInput takes precedence over all of these.
    /// </summary>
    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>
    /// SingleLine also makes SetText strip line breaks. Both other values wrap, but only
    /// MultiLineNewline sets the editor's multiline flag, without which FieldEditor.Insert refuses
    /// '\n'.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,

        /// <summary>Lines wrap; Enter ends editing.</summary>
        MultiLineSubmit = 1,

        /// <summary>Lines wrap; Enter types a line break.</summary>
        MultiLineNewline = 2,
    }

    /// <summary>Decides what a typed character becomes: the character, another one, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [Serializable]
    public class SubmitEvent : UIEvent<string>
    {
    }

    [Serializable]
    public class OnChangeEvent : UIEvent<string>
    {
    }

    [SerializeField] protected Text? m_TextComponent;
    [SerializeField] protected Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private InputType m_InputType = InputType.Standard;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private CharacterValidation m_CharacterValidation = CharacterValidation.None;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();
    [SerializeField] private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] private bool m_CustomCaretColor;
    [SerializeField] private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    /// <summary>
    /// The authoritative text. The editor's copy is reloaded from it before each operation, so a
    /// change made only in the buffer is lost unless it is written back here.
    /// </summary>
    [SerializeField] protected string m_Text = string.Empty;
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private bool m_OnFocusSelectAll = true;
    [SerializeField] private bool m_ShouldActivateOnSelect = true;

    /// <summary>
    /// Created on first use through Editor, so caret properties can be read or set before OnEnable
    /// has run.
    /// </summary>
    private FieldEditor? editor;
    private OnValidateInput? validateInput;
    private InputFieldCaret? caret;
    /// <summary>
    /// Layout of the whole text (or its asterisks), filled by FitDrawRange. The text component's
    /// own generator holds only the visible part, so MoveVertical needs this one to reach lines
    /// that are scrolled out of view.
    /// </summary>
    private TextGenerator? inputTextCache;
    /// <summary>
    /// Set in ActivateInputFieldInternal and cleared in DeactivateInputField. Typing, dragging,
    /// blinking and caret drawing all depend on it.
    /// </summary>
    private bool allowInput;
    /// <summary>
    /// A one-shot request that LateUpdate consumes. Until then the field is still inactive and
    /// OnUpdateSelected ignores input.
    /// </summary>
    private bool shouldActivateNextUpdate;
    /// <summary>
    /// Stays set after the edit has ended and is cleared by the next activation, so an onEndEdit
    /// listener can still read it through wasCanceled.
    /// </summary>
    private bool canceled;
    /// <summary>
    /// The text as it was at activation, put back when the edit is cancelled.
    /// </summary>
    private string originalText = string.Empty;
    /// <summary>
    /// Unscaled time of the last caret change; the blink phase is counted from here.
    /// </summary>
    private double blinkStart;
    /// <summary>
    /// The blink phase last drawn. LateUpdate compares against it so that the caret mesh is rebuilt
    /// only when the phase flips.
    /// </summary>
    private bool caretShown;
    /// <summary>
    /// Start of the visible range, as an index into m_Text; drawEnd is exclusive. Visible character
    /// i is text character i + drawStart. The value survives between refreshes, so the view scrolls
    /// only when the caret would leave it.
    /// </summary>
    private int drawStart;
    private int drawEnd;

    private FieldEditor Editor => editor ??= new FieldEditor(this);

    /// <summary>The text being edited.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Whether the field is active for typing.</summary>
    public bool isFocused => allowInput;

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            if (ReferenceEquals(m_TextComponent, value))
                return;
            // The caret lets go of the old text component before the field is switched, then
            // HookText aims it at the new one. On an inactive field HookText does nothing and
            // OnEnable does the hooking later.
            UnhookText();
            m_TextComponent = value;
            HookText();
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            if (m_ContentType == value)
                return;
            m_ContentType = value;
            EnforceContentType();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            if (m_InputType == value)
                return;
            m_InputType = value;
            // A hand-picked input type no longer matches a preset, so the content type becomes
            // Custom and the other settings stay untouched.
            m_ContentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            if (m_LineType == value)
                return;
            m_LineType = value;
            // Standard and Autocorrected do not prescribe a line type and so survive this change.
            // The other presets imply a single line and turn into Custom.
            if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected))
                m_ContentType = ContentType.Custom;
            ApplyWrapMode();
        }
    }

    public bool multiLine => m_LineType != LineType.SingleLine;

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            if (m_CharacterValidation == value)
                return;
            // Applies to characters entered or set from now on; the present text is not checked
            // again.
            m_CharacterValidation = value;
            m_ContentType = ContentType.Custom;
        }
    }

    /// <summary>The most UTF-16 units typing and pasting let the text have; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // A negative limit becomes 0, meaning none. Text already longer than a new limit is
            // not cut here; the limit acts when text is next set or inserted.
            m_CharacterLimit = Math.Max(0, value);
            UpdateLabel();
        }
    }

    /// <summary>The character a password shows for each of its characters.</summary>
    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            if (m_AsteriskChar == value)
                return;
            m_AsteriskChar = value;
            UpdateLabel();
        }
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    /// <summary>Activation selects the whole text.</summary>
    public bool onFocusSelectAll
    {
        get => m_OnFocusSelectAll;
        set => m_OnFocusSelectAll = value;
    }

    /// <summary>Being selected activates the field.</summary>
    public bool shouldActivateOnSelect
    {
        get => m_ShouldActivateOnSelect;
        set => m_ShouldActivateOnSelect = value;
    }

    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        // Null is replaced by an empty event, so callers can add listeners without a null check.
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    /// <summary>Replaces the content type's rules as the validation step of typed and pasted characters.</summary>
    public OnValidateInput? onValidateInput
    {
        get => validateInput;
        set => validateInput = value;
    }

    /// <summary>Blinks per second; 0 keeps the caret shown.</summary>
    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = value;
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            // At least 1, measured in the text component's local units: FillCaret adds it to a
            // position that is already scaled.
            m_CaretWidth = Math.Max(1, value);
            MarkCaretDirty();
        }
    }

    /// <summary>The caret's colour when <see cref="customCaretColor"/> is on; otherwise the caret takes the text's.</summary>
    public Color caretColor
    {
        get => m_CustomCaretColor || m_TextComponent == null ? m_CaretColor : m_TextComponent.color;
        set
        {
            m_CaretColor = value;
            MarkCaretDirty();
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set
        {
            m_CustomCaretColor = value;
            MarkCaretDirty();
        }
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set
        {
            m_SelectionColor = value;
            MarkCaretDirty();
        }
    }

    /// <summary>Whether the last edit ended with Escape (the text went back to what it was).</summary>
    public bool wasCanceled => canceled;

    /// <summary>The caret's index; setting it drops the selection.</summary>
    public int caretPosition
    {
        get => Editor.cursorIndex;
        set
        {
            // The buffer must hold the current text before an index is set, because the index
            // refers to that text.
            Editor.text = m_Text;
            Editor.cursorIndex = value;
            Editor.SelectNone();
            CaretChanged();
        }
    }

    /// <summary>The end of the selection that stays put.</summary>
    public int selectionAnchorPosition
    {
        get => Editor.selectIndex;
        set
        {
            Editor.text = m_Text;
            // Moves only the fixed end; the caret end keeps its place, so the selection grows or
            // shrinks between the two.
            Editor.selectIndex = value;
            CaretChanged();
        }
    }

    /// <summary>The end of the selection that moves (where the caret is).</summary>
    public int selectionFocusPosition
    {
        get => Editor.cursorIndex;
        set
        {
            Editor.text = m_Text;
            Editor.cursorIndex = value;
            CaretChanged();
        }
    }

    public void MoveTextStart(bool shift)
    {
        Editor.text = m_Text;
        Editor.MoveTextStart(shift);
        CaretChanged();
    }

    public void MoveTextEnd(bool shift)
    {
        Editor.text = m_Text;
        Editor.MoveTextEnd(shift);
        CaretChanged();
    }

    /// <summary>Activates the field for typing from the next frame (selecting it).</summary>
    public void ActivateInputField()
    {
        // A field without a text component or font, or one that is inactive or not interactable,
        // ignores the request without notice.
        if (m_TextComponent == null || m_TextComponent.font == null || !IsActive() || !IsInteractable())
            return;
        shouldActivateNextUpdate = true;
    }

    /// <summary>Ends typing: restores the text after a cancel, raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        // Several paths lead here, such as Enter followed by deselection. Only the first finds the
        // field active, so onEndEdit is raised at most once per edit.
        if (!allowInput)
            return;
        // Cleared before any event is raised, so a listener that deselects or deactivates the
        // field returns at the check above instead of recursing.
        allowInput = false;
        shouldActivateNextUpdate = false;
        // Without a text component, or when not interactable, the edit ends with neither the
        // restore nor onEndEdit.
        if (m_TextComponent != null && IsInteractable())
        {
            // Restoring through the property raises onValueChanged if the text differs, and does
            // so before onEndEdit, whose listeners then receive the restored text.
            if (canceled)
                text = originalText;
            Editor.text = m_Text;
            // Rewinds caret and view, so a field that is not being edited shows the beginning of
            // its text.
            Editor.cursorIndex = 0;
            Editor.SelectNone();
            drawStart = 0;
            SendOnEndEdit();
        }
        UpdateLabel();
        MarkCaretDirty();
    }

    /// <summary>Refreshes what the text component shows now.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    protected override void OnEnable()
    {
        base.OnEnable();
        HookText();
        Editor.text = m_Text;
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Dropped separately because DeactivateInputField returns early on an inactive field and
        // would leave the request pending. Deactivation comes before unhooking so that its last
        // refresh still reaches the caret.
        shouldActivateNextUpdate = false;
        DeactivateInputField();
        UnhookText();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // The caret lives on its own GameObject rather than on the field's, so it has to be
        // destroyed explicitly.
        if (caret != null)
            Destroy(caret.gameObject);
        caret = null;
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        if (shouldActivateNextUpdate)
        {
            shouldActivateNextUpdate = false;
            // A click on an already active field makes a request too. Without this check it would
            // select the whole text again and overwrite originalText in the middle of an edit.
            if (!allowInput)
                ActivateInputFieldInternal();
            return;
        }
        if (!allowInput)
            return;
        bool shown = CaretBlinkOn();
        if (shown != caretShown)
        {
            caretShown = shown;
            MarkCaretDirty();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // With the option off the field can be selected yet inactive; a click or Enter then
        // activates it.
        if (m_ShouldActivateOnSelect)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>A left click activates the field.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        ActivateInputField();
    }

    /// <summary>Enter on the selected, inactive field activates it.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
            return;
        if (!isFocused)
            shouldActivateNextUpdate = true;
    }

    /// <summary>A press on the active field puts the caret under the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        // Focus is not required, because this press may be the one that selects the field.
        if (!MayDrag(eventData, requireFocus: false))
            return;
        var es = EventSystem.current;
        if (es != null && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
            es.SetSelectedGameObject(gameObject, eventData);
        // Selecting above only requests activation, so the first press still finds the field
        // inactive and stops below. Where the caret goes is then decided by
        // ActivateInputFieldInternal, not by the pointer.
        bool hadFocus = allowInput;
        base.OnPointerDown(eventData);
        if (!hadFocus)
            return;
        Editor.text = m_Text;
        Editor.cursorIndex = IndexAt(eventData.position, eventData.pressEventCamera);
        Editor.SelectNone();
        CaretChanged();
        eventData.Use();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Dragging over the active field selects from where the press was.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData, requireFocus: true))
            return;
        Editor.text = m_Text;
        // Only the caret end follows the pointer. The other end stays where OnPointerDown
        // collapsed the selection, which makes the press the anchor.
        Editor.cursorIndex = IndexAt(eventData.position, eventData.pressEventCamera);
        CaretChanged();
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>The frame's typing, while the field is active and selected.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
            return;
        var e = Editor;
        // Text and settings are copied in before every ProcessInput call, so a property changed
        // between frames takes effect with the next input.
        e.text = m_Text;
        e.multiline = m_LineType == LineType.MultiLineNewline;
        e.isPasswordField = m_InputType == InputType.Password;
        e.readOnly = m_ReadOnly;
        e.characterLimit = m_CharacterLimit;
        var result = e.ProcessInput(Input.snapshot);
        // The flag alone is not enough: typing "a" over a selected "a" edits the buffer but leaves
        // an equal text, and onValueChanged is not raised for that.
        if ((result & TextEditResult.Changed) != 0 && !string.Equals(e.text, m_Text, StringComparison.Ordinal))
        {
            m_Text = e.text;
            // Raised before CaretChanged, so if a listener replaces the text, the label refresh
            // that follows shows the replacement.
            SendOnValueChanged();
        }
        if ((result & (TextEditResult.Changed | TextEditResult.CaretMoved)) != 0)
            CaretChanged();
        // Must be set before DeactivateInputField, which reads it to decide whether to restore the
        // text.
        if ((result & TextEditResult.Cancel) != 0)
            canceled = true;
        if ((result & (TextEditResult.Submit | TextEditResult.Cancel)) != 0)
            DeactivateInputField();
        // The event counts as used whenever the field is active, even in a frame without any
        // input.
        eventData.Use();
    }

    /// <summary>
    /// The overridable step every typed or pasted character goes through: validated by <see cref="onValidateInput"/>
    /// or the content type's rules, then inserted within the character limit.
    /// </summary>
    protected virtual void Append(char input)
    {
        if (m_ReadOnly)
            return;
        var e = Editor;
        // The new character will replace the selection, so the rules judge the text without it.
        // With "12" fully selected, a typed '-' is judged as the first character of an empty text
        // at position 0.
        var without = e.hasSelection ? e.text.Remove(e.selectionStart, e.selectionEnd - e.selectionStart) : e.text;
        if (validateInput != null)
            input = validateInput(without, e.selectionStart, input);
        else if (m_CharacterValidation != CharacterValidation.None)
            input = Validate(without, e.selectionStart, input);
        if (input == '\0')
            return;
        // Insert would call Append again without end, so the validated character goes in by this
        // route.
        e.InsertUnvalidated(input);
    }

    protected virtual void Append(string input)
    {
        // One character at a time, so each is judged against a text that already contains the
        // accepted ones before it. Null counts as empty.
        foreach (char c in input ?? string.Empty)
            Append(c);
    }

    /// <summary>The content type's standard rule for <paramref name="ch"/> typed at <paramref name="pos"/>: it, another character, or '\0'.</summary>
    protected char Validate(string text, int pos, char ch) => CharacterRules.Apply(m_CharacterValidation, text, pos, ch);

    private void ActivateInputFieldInternal()
    {
        var es = EventSystem.current;
        // LateUpdate has already cleared the request, so without an event system it is dropped and
        // the field stays inactive.
        if (es == null)
            return;
        // Selecting may run OnSelect and request activation once more. The next LateUpdate
        // discards that request because allowInput is true by then.
        if (!ReferenceEquals(es.currentSelectedGameObject, gameObject))
            es.SetSelectedGameObject(gameObject);
        allowInput = true;
        originalText = m_Text;
        canceled = false;
        Editor.text = m_Text;
        if (m_OnFocusSelectAll)
            Editor.SelectAll();
        else
            Editor.MoveTextEnd(false);
        CaretChanged();
    }

    /// <summary>
    /// Cleans the value in a fixed order: null to empty, '\0' and line breaks out, validation, then
    /// the limit. The buffer is updated and the event raised only if the result differs from the
    /// present text.
    /// </summary>
    private void SetText(string value, bool sendCallback)
    {
        value ??= string.Empty;
        if (string.Equals(m_Text, value, StringComparison.Ordinal))
            return;
        // '\0' is the mark by which validation refuses a character, so it cannot be part of a
        // text.
        value = value.Replace("\0", string.Empty);
        if (m_LineType == LineType.SingleLine)
            value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (m_CharacterValidation != CharacterValidation.None || validateInput != null)
        {
            // Set text passes the same rules as typed text, character by character.
            var built = new System.Text.StringBuilder(value.Length);
            foreach (char c in value)
            {
                // Each character is offered at the end of what has been accepted so far. For "a-b"
                // and a delegate that refuses '-', the calls get ("", 0, 'a'), ("a", 1, '-') and
                // ("a", 1, 'b'), and the result is "ab".
                char v = validateInput != null ? validateInput(built.ToString(), built.Length, c) : Validate(built.ToString(), built.Length, c);
                if (v != '\0')
                    built.Append(v);
            }
            value = built.ToString();
        }
        // Cut after validation, so refused characters do not use up the limit.
        if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit)
            value = value[..m_CharacterLimit];
        // Cleaning can lead back to the present text: setting "12\n" on a single-line field that
        // holds "12" ends here, without an event.
        if (string.Equals(m_Text, value, StringComparison.Ordinal))
            return;
        m_Text = value;
        // Field and buffer agree before the event is raised, so a listener can read the caret or
        // set the text again. The label is refreshed after that and shows the final value.
        Editor.text = m_Text;
        if (sendCallback)
            SendOnValueChanged();
        UpdateLabel();
    }

    private void SendOnValueChanged() => m_OnValueChanged?.Invoke(m_Text);

    private void SendOnEndEdit() => m_OnEndEdit?.Invoke(m_Text);

    /// <summary>
    /// Writes the fields directly, since the property setters would turn the content type into
    /// Custom. The present text is not validated against the new rules.
    /// </summary>
    private void EnforceContentType()
    {
        switch (m_ContentType)
        {
            case ContentType.Standard:
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                m_InputType = InputType.AutoCorrect;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                SingleLine(InputType.Standard, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                SingleLine(InputType.Standard, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                SingleLine(InputType.Standard, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                SingleLine(InputType.Standard, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                SingleLine(InputType.Standard, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                SingleLine(InputType.Password, CharacterValidation.None);
                break;
            case ContentType.Pin:
                SingleLine(InputType.Password, CharacterValidation.Integer);
                break;
        }
        ApplyWrapMode();
        UpdateLabel();
    }

    private void SingleLine(InputType type, CharacterValidation validation)
    {
        m_LineType = LineType.SingleLine;
        m_InputType = type;
        m_CharacterValidation = validation;
    }

    /// <summary>
    /// A single line may overflow because FitDrawRange cuts it to the width itself. The mode is set
    /// before the refresh, since the layout settings used there come from the text component.
    /// </summary>
    private void ApplyWrapMode()
    {
        if (m_TextComponent != null)
            m_TextComponent.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        UpdateLabel();
    }

    private void HookText()
    {
        if (m_TextComponent == null || !isActiveAndEnabled)
            return;
        // Typed markup such as "<b>" has to appear literally, and every visible character has to
        // match one index of the text; caret placement and hit testing count on that.
        m_TextComponent.supportRichText = false;
        ApplyWrapMode();
        Caret().SetTarget(this, m_TextComponent);
    }

    private void UnhookText()
    {
        // Only the target is cleared. The caret object is kept for the next HookText and destroyed
        // in OnDestroy.
        if (caret != null)
            caret.SetTarget(null, null);
    }

    private InputFieldCaret Caret()
    {
        // A copy of a field comes with a copy of the original's caret beside its text: take that one.
        if (caret == null && m_TextComponent != null && m_TextComponent.transform.parent is { } parent)
        {
            foreach (var sibling in parent.ChildrenInternal)
            {
                // A caret owned by another field under the same parent is passed over; one without
                // an owner, or already owned by this field, is taken.
                if (sibling.gameObject.GetComponent<InputFieldCaret>() is { } found && (found.Owner == null || ReferenceEquals(found.Owner, this)))
                {
                    caret = found;
                    break;
                }
            }
        }
        if (caret == null)
        {
            // DontSave keeps the helper object out of saved scenes, and ignoreLayout below stops a
            // layout group on the parent from reserving room for it.
            var go = new GameObject(name + " Input Caret", typeof(RectTransform)) { hideFlags = HideFlags.DontSave };
            caret = go.AddComponent<InputFieldCaret>();
            go.AddComponent<LayoutElement>().ignoreLayout = true;
        }
        return caret;
    }

    private void MarkCaretDirty()
    {
        if (caret != null)
            caret.SetVerticesDirty();
    }

    /// <summary>
    /// Follows every change of caret or selection. Restarting the blink keeps the caret visible
    /// while someone types or moves it, and the label refresh scrolls it into view.
    /// </summary>
    private void CaretChanged()
    {
        blinkStart = Time.unscaledTimeAsDouble;
        caretShown = true;
        UpdateLabel();
        MarkCaretDirty();
    }

    private bool CaretBlinkOn()
    {
        if (m_CaretBlinkRate <= 0f)
            return true;
        // The caret shows during the first half of each period. At 0.85 blinks per second the
        // period is about 1.18 s: 1.0 s after the last change the caret is hidden, and at 1.5 s
        // (0.32 s into the second period) it is shown.
        double period = 1.0 / m_CaretBlinkRate;
        return (Time.unscaledTimeAsDouble - blinkStart) % period < period / 2;
    }

    private bool MayDrag(PointerEventData eventData, bool requireFocus) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left && m_TextComponent != null
        && (!requireFocus || allowInput);

    /// <summary>What the text component shows: the text or its asterisks, the part that keeps the caret in view.</summary>
    protected virtual void UpdateLabel()
    {
        if (m_TextComponent == null || m_TextComponent.font == null)
            return;
        bool empty = string.IsNullOrEmpty(m_Text);
        if (m_Placeholder != null)
            m_Placeholder.enabled = empty;
        // One asterisk per UTF-16 unit keeps the shown string as long as the text, so indexes mean
        // the same in both.
        string shown = m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
        if (!empty)
        {
            FitDrawRange(shown);
            if (drawStart > 0 || drawEnd < shown.Length)
                shown = shown.Substring(drawStart, drawEnd - drawStart);
        }
        else
        {
            drawStart = drawEnd = 0;
        }
        m_TextComponent.text = shown;
        MarkCaretDirty();
    }

    // The range of the text shown: all of it, or for a line that is too long the stretch around the caret
    // (for wrapped lines, the lines around the caret's) that fits the text's rectangle.
    private void FitDrawRange(string shown)
    {
        var textRect = m_TextComponent!.rectTransform.rect;
        var settings = m_TextComponent.GetGenerationSettings(textRect.size);
        // Lets the generator lay out every line instead of only those that fit the rectangle;
        // FitLines and MoveVertical need them all.
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        var gen = inputTextCache ??= new TextGenerator();
        gen.Populate(shown, settings);
        // An inactive field is fitted around index 0, which shows its beginning.
        int caretIndex = allowInput ? Math.Clamp(Editor.cursorIndex, 0, shown.Length) : 0;
        float ppu = m_TextComponent.pixelsPerUnit;
        if (multiLine)
        {
            FitLines(gen, shown.Length, caretIndex, textRect.height * ppu);
            return;
        }
        // Rectangle sizes are in local units and the generator's in pixels, hence the factor.
        float width = textRect.width * ppu;
        var chars = gen.characters;
        // The generator's last entry stands for the position after the final character, so it is
        // not counted.
        int count = Math.Min(shown.Length, chars.Count - 1);
        // The text may have become shorter since the last refresh, leaving the old start beyond
        // its end.
        drawStart = Math.Clamp(drawStart, 0, count);
        drawEnd = Math.Clamp(drawEnd, drawStart, count);
        if (!allowInput)
            drawStart = 0;
        if (caretIndex < drawStart)
            drawStart = caretIndex;
        // Fill rightwards from the start; if the caret is beyond the end, fill leftwards from the caret instead.
        float used = 0f;
        int end = drawStart;
        while (end < count && used + chars[end].charWidth <= width + 0.01f)
            used += chars[end++].charWidth;
        // Say each character is 10 wide, the width is 50 and the view starts at 0: the range is
        // 0..5. A caret at 7 refills leftwards and gives 2..7. If the caret then moves to 4, the
        // start stays at 2 and the view does not scroll. A caret equal to end is still visible, at
        // the right edge.
        if (caretIndex > end)
        {
            end = caretIndex;
            used = 0f;
            int start = end;
            while (start > 0 && used + chars[start - 1].charWidth <= width + 0.01f)
                used += chars[--start].charWidth;
            drawStart = start;
        }
        drawEnd = end;
    }

    private void FitLines(TextGenerator gen, int length, int caretIndex, float height)
    {
        var lines = gen.lines;
        int caretLine = 0;
        // Finds the last line that starts at or before the caret, so an index on a line boundary
        // belongs to the later line.
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].startCharIdx <= caretIndex)
                caretLine = i;
        }
        int first = 0;
        // The line that was on top at the last refresh stays on top, unless the caret is above it.
        for (int i = 0; i < lines.Count; i++)
        {
            if (drawStart >= lines[i].startCharIdx)
                first = i;
        }
        if (caretLine < first)
            first = caretLine;
        int last = first;
        // The top line is taken even if it is taller than the rectangle, so the range never comes
        // out without a line.
        float used = lines[first].height;
        while (last + 1 < lines.Count && used + lines[last + 1].height <= height + 0.01f)
            used += lines[++last].height;
        while (caretLine > last)
        {
            last++;
            used += lines[last].height;
            while (first < last && used > height + 0.01f)
                used -= lines[first++].height;
        }
        drawStart = lines[first].startCharIdx;
        drawEnd = last + 1 < lines.Count ? lines[last + 1].startCharIdx : length;
    }

    /// <summary>The index in the text of the place nearest a screen point.</summary>
    protected int IndexAt(Vector2 screenPosition, Camera? eventCamera)
    {
        if (m_TextComponent == null)
            return 0;
        var rt = m_TextComponent.rectTransform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPosition, eventCamera, out var local);
        // This layout covers only the visible part, so the index found in it is shifted by
        // drawStart at the end.
        var gen = m_TextComponent.cachedTextGenerator;
        float ppu = m_TextComponent.pixelsPerUnit;
        var lines = gen.lines;
        var chars = gen.characters;
        if (lines.Count == 0 || chars.Count == 0)
            return drawStart;
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            // Line tops decrease downwards, so the last match is the line under the point. A point
            // above the text gives the first line, one below it the last.
            if (local.y * ppu <= lines[i].topY)
                line = i;
        }
        int start = lines[line].startCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : chars.Count - 1;
        // A line that ends in a line break takes the caret before the break.
        if (line + 1 < lines.Count && end > start && end - 1 < m_TextComponent.text.Length && m_TextComponent.text[end - 1] == '\n')
            end--;
        int index = end;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            // A character's middle decides: with its left edge at 20 and a width of 10, x = 24
            // puts the caret before it and x = 26 moves on to the next. Past the last middle, the
            // end of the line is kept.
            if (local.x * ppu < chars[i].cursorPos.x + chars[i].charWidth / 2f)
            {
                index = i;
                break;
            }
        }
        return Math.Clamp(index + drawStart, 0, m_Text.Length);
    }

    /// <summary>The caret's or the selection's quads, in the text component's local space.</summary>
    internal void FillCaret(VertexHelper vh)
    {
        // Cleared before the checks, so returning early leaves an empty mesh and nothing is drawn.
        vh.Clear();
        if (!allowInput || m_TextComponent == null || !caretShownOrSelected())
            return;
        var gen = m_TextComponent.cachedTextGenerator;
        if (gen.lineCount == 0 || gen.characterCount == 0)
            return;
        float u = 1f / m_TextComponent.pixelsPerUnit;
        var e = Editor;
        // Highest usable position: the last entry stands for the place after the final visible
        // character.
        int visible = gen.characterCount - 1;
        if (!e.hasSelection)
        {
            int at = Math.Clamp(e.cursorIndex - drawStart, 0, visible);
            var c = gen.characters[at];
            var line = gen.lines[LineOf(gen, at)];
            float x = c.cursorPos.x * u, top = line.topY * u, bottom = (line.topY - line.height) * u;
            Quad(vh, x, top, x + m_CaretWidth, bottom, caretColor);
            return;
        }
        // Ends that lie outside the visible part are clamped to its edges, so only the visible
        // stretch is highlighted.
        int from = Math.Clamp(e.selectionStart - drawStart, 0, visible);
        int to = Math.Clamp(e.selectionEnd - drawStart, 0, visible);
        var lines = gen.lines;
        for (int l = LineOf(gen, from); l < lines.Count; l++)
        {
            // One quad per line. With lines starting at 0 and 5 and a selection of 2..7, the first
            // quad covers 2..5 and the second 5..7.
            int lineStart = Math.Max(from, lines[l].startCharIdx);
            int lineEnd = l + 1 < lines.Count ? Math.Min(to, lines[l + 1].startCharIdx) : to;
            if (lineStart >= to)
                break;
            float x0 = gen.characters[lineStart].cursorPos.x * u;
            var last = gen.characters[Math.Max(lineStart, lineEnd - 1)];
            // When the selection runs on past this line, the position at lineEnd already belongs
            // to the next line, so the right edge is the last character's position plus its width.
            float x1 = lineEnd > lineStart && lineEnd == to ? gen.characters[lineEnd].cursorPos.x * u : (last.cursorPos.x + last.charWidth) * u;
            float top = lines[l].topY * u, bottom = (lines[l].topY - lines[l].height) * u;
            Quad(vh, x0, top, x1, bottom, m_SelectionColor);
        }

        // A selection is drawn in both blink phases; only the bare caret blinks.
        bool caretShownOrSelected() => caretShown || Editor.hasSelection;
    }

    // Up and Down across wrapped lines: the place on the line above or below nearest the caret's x.
    private int MoveVertical(int index, int direction)
    {
        var gen = inputTextCache;
        // The layout comes from the last label refresh. If there is none, or its length does not
        // match the text, the index is returned unchanged.
        if (gen == null || gen.lineCount == 0 || gen.characterCount != m_Text.Length + 1)
            return index;
        var lines = gen.lines;
        var chars = gen.characters;
        int target = LineOf(gen, index) + direction;
        // Up from the first line goes to the start of the text, and down from the last line goes
        // to its end.
        if (target < 0)
            return 0;
        if (target >= lines.Count)
            return m_Text.Length;
        int start = lines[target].startCharIdx;
        int end = target + 1 < lines.Count ? lines[target + 1].startCharIdx : m_Text.Length;
        // Stops before the line break, as the position after it is the start of the following
        // line.
        if (end > start && m_Text[end - 1] == '\n')
            end--;
        float x = chars[index].cursorPos.x;
        int best = start;
        for (int i = start + 1; i <= end; i++)
        {
            // The strict comparison gives a tie to the earlier index: for x = 25, with candidates
            // at 20 and 30, the one at 20 wins.
            if (MathF.Abs(chars[i].cursorPos.x - x) < MathF.Abs(chars[best].cursorPos.x - x))
                best = i;
        }
        return best;
    }

    private static int LineOf(TextGenerator gen, int index)
    {
        var lines = gen.lines;
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].startCharIdx <= index)
                line = i;
        }
        return line;
    }

    private static void Quad(VertexHelper vh, float left, float top, float right, float bottom, Color color)
    {
        // The mesh may already hold quads of earlier selection lines, so the triangle indexes
        // count from the present vertex total.
        int start = vh.currentVertCount;
        Color32 c = color;
        vh.AddVert(new Vector3(left, bottom), c, Vector4.zero);
        vh.AddVert(new Vector3(left, top), c, Vector4.zero);
        vh.AddVert(new Vector3(right, top), c, Vector4.zero);
        vh.AddVert(new Vector3(right, bottom), c, Vector4.zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The field's edit buffer: typed and pasted characters go through the field's validation step.</summary>
    private sealed class FieldEditor : TextEditor
    {
        private readonly InputField owner;

        public FieldEditor(InputField owner)
        {
            this.owner = owner;
            // Gives the base editor the field's line layout for Up and Down, which the buffer does
            // not have itself.
            verticalMove = owner.MoveVertical;
        }

        public override bool Insert(char c)
        {
            // '\r' is always refused, so a pasted "\r\n" becomes "\n" in a multiline field and
            // disappears otherwise. Other control characters, such as tab, are refused as well.
            if (c == '\r' || (c == '\n' ? !multiline : char.IsControl(c)))
                return false;
            var before = text;
            owner.Append(c);
            // Append returns nothing, so success shows in whether the buffer holds a new string
            // instance. Comparing by value would miss a selected "a" replaced by another "a".
            return !ReferenceEquals(before, text);
        }
    }
}
