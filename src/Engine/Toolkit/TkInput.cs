namespace Engine;

/// <summary>
/// A toolkit text input: pressing its object selects it, and while it is selected the keyboard edits its text
/// through the engine's one text-edit buffer (typing, Backspace and Delete, arrows, Home and End, the clipboard),
/// with a caret after the text. Enter submits and ends editing, Escape ends it. Its <see cref="label"/> shows the
/// text, or <see cref="defaultText"/> in the placeholder colour while the text is empty and not being edited. The
/// <see cref="onChange"/> handlers run whenever the value changes, also when code sets it. Its object's widget takes
/// hits.
/// </summary>
public class TkInput : MonoBehaviour, ITkSelectHandler
{
    private const float BlinkSeconds = 0.5f;

    [SerializeField] private TkLabel? m_Label;
    [SerializeField] private string m_Value = string.Empty;
    [SerializeField] private string m_DefaultText = string.Empty;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private Color m_PlaceholderColor = new(0.6f, 0.6f, 0.6f, 1f);
    [SerializeField] private Color m_CaretColor = Color.white;

    private readonly TextEditor editor = new();
    private Color textColor = Color.white;
    private TkSprite? caret;
    private bool selected;
    private double blinkStart;

    /// <summary>Run with the new text whenever it changes.</summary>
    public readonly TkHandlers<string> onChange = new();

    /// <summary>Run with the text when Enter ends editing.</summary>
    public readonly TkHandlers<string> onSubmit = new();

    public string value
    {
        get => m_Value;
        set
        {
            value ??= string.Empty;
            if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit)
                value = value[..m_CharacterLimit];
            if (string.Equals(m_Value, value, StringComparison.Ordinal))
                return;
            m_Value = value;
            if (!string.Equals(editor.text, value, StringComparison.Ordinal))
            {
                editor.text = value;
                editor.MoveTextEnd(false);
            }
            ShowText();
            onChange.Invoke(value);
        }
    }

    /// <summary>Shown while the text is empty and not being edited.</summary>
    public string defaultText
    {
        get => m_DefaultText;
        set
        {
            m_DefaultText = value ?? string.Empty;
            ShowText();
        }
    }

    /// <summary>The most units the text takes; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            editor.characterLimit = m_CharacterLimit;
        }
    }

    /// <summary>The label that shows the text.</summary>
    public TkLabel? label
    {
        get => m_Label;
        set
        {
            m_Label = value;
            if (value != null)
                textColor = value.color;
            ShowText();
        }
    }

    public bool isSelected => selected;

    protected override void Awake()
    {
        var own = GetComponent<TkWidget>();
        if (own != null)
            own.raycastTarget = true;
        if (m_Label != null)
            textColor = m_Label.color;
        editor.characterLimit = m_CharacterLimit;
        editor.text = m_Value;
        editor.MoveTextEnd(false);
        ShowText();
    }

    protected override void OnDisable()
    {
        if (TkCamera.selectedObject == gameObject)
            TkCamera.selectedObject = null;
        else
            OnSelect(false);
    }

    public virtual void OnSelect(bool isSelected)
    {
        if (selected == isSelected)
            return;
        selected = isSelected;
        if (isSelected)
        {
            editor.text = m_Value;
            editor.MoveTextEnd(false);
            blinkStart = Time.unscaledTimeAsDouble;
        }
        ShowText();
        ShowCaret();
    }

    protected override void Update()
    {
        if (!selected)
            return;
        var result = editor.ProcessInput(Input.snapshot);
        if ((result & TextEditResult.Changed) != 0)
            value = editor.text;
        if ((result & (TextEditResult.Changed | TextEditResult.CaretMoved)) != 0)
            blinkStart = Time.unscaledTimeAsDouble;
        if ((result & TextEditResult.Submit) != 0)
        {
            TkCamera.selectedObject = null;
            onSubmit.Invoke(m_Value);
            return;
        }
        if ((result & TextEditResult.Cancel) != 0)
        {
            TkCamera.selectedObject = null;
            return;
        }
        ShowCaret();
    }

    private void ShowText()
    {
        if (m_Label == null)
            return;
        bool placeholder = m_Value.Length == 0 && !selected;
        m_Label.text = placeholder ? m_DefaultText : m_Value;
        m_Label.color = placeholder ? m_PlaceholderColor : textColor;
    }

    // The caret stands where the label last laid the text out, so it follows a frame behind an edit.
    private void ShowCaret()
    {
        if (m_Label == null)
            return;
        if (!selected)
        {
            if (caret != null)
                caret.enabled = false;
            return;
        }
        if (caret == null)
        {
            var go = new GameObject("Caret");
            go.transform.SetParent(m_Label.transform, false);
            caret = go.AddComponent<TkSprite>();
            caret.pivot = TkPivot.TopLeft;
            caret.width = 2;
            caret.color = m_CaretColor;
            caret.depth = m_Label.depth + 1;
        }
        var (top, height) = m_Label.GetCaret(editor.cursorIndex);
        caret.transform.localPosition = new Vector3(top.x, top.y, 0f);
        caret.height = Math.Max(1, (int)MathF.Round(height));
        bool on = (Time.unscaledTimeAsDouble - blinkStart) % (2 * BlinkSeconds) < BlinkSeconds;
        caret.enabled = on;
    }
}
