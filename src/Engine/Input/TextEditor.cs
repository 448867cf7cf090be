namespace Engine;

/// <summary>What handling a key or a frame's input did to a <see cref="TextEditor"/>.</summary>
[Flags]
public enum TextEditResult
{
    None = 0,
    Changed = 1,
    CaretMoved = 2,

    /// <summary>Enter in a text that does not take line breaks.</summary>
    Submit = 4,

    /// <summary>Escape.</summary>
    Cancel = 8,
}

/// <summary>
/// The one text-edit buffer of every text control: the text, a caret (<see cref="cursorIndex"/>) and the other end of
/// the selection (<see cref="selectIndex"/>), and the edits keys make: typing (through a validation step and a
/// character limit, replacing the selection), Backspace and Delete, the arrows (with Shift to select, Control to go
/// by word), Home and End, Enter (a line break, or a submit for single lines), Escape, and Control+A/C/X/V with the
/// system clipboard. Indexes count UTF-16 units and never split a surrogate pair. Held keys repeat.
/// </summary>
public class TextEditor
{
    /// <summary>Seconds a key is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 1f / 30f;

    private static readonly KeyCode[] EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
    };

    private string value = string.Empty;
    private int cursor;
    private int anchor;
    private KeyCode repeating = KeyCode.None;
    private double nextRepeat;

    /// <summary>The text; setting it keeps the caret and selection inside it.</summary>
    public string text
    {
        get => value;
        set
        {
            this.value = value ?? string.Empty;
            cursor = Clamp(cursor);
            anchor = Clamp(anchor);
        }
    }

    /// <summary>The caret: the index of the unit it stands before.</summary>
    public int cursorIndex
    {
        get => cursor;
        set => cursor = Clamp(value);
    }

    /// <summary>The other end of the selection (the caret's index when nothing is selected).</summary>
    public int selectIndex
    {
        get => anchor;
        set => anchor = Clamp(value);
    }

    /// <summary>Enter types a line break (otherwise it submits).</summary>
    public bool multiline { get; set; }

    /// <summary>The most units the text takes by typing or pasting; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Copy and cut do nothing (a password is never put on the clipboard).</summary>
    public bool isPasswordField { get; set; }

    /// <summary>The caret moves and text can be copied, but nothing changes the text.</summary>
    public bool readOnly { get; set; }

    /// <summary>
    /// The validation step of every typed or pasted character: given the text, the index it goes to and the
    /// character, the character to insert, or '\0' to refuse it. None accepts everything but control characters.
    /// </summary>
    public Func<string, int, char, char>? validator { get; set; }

    /// <summary>
    /// Where Up and Down take the caret: (index, -1 for up or 1 for down) to the new index. None moves by line breaks,
    /// keeping the column; controls that wrap lines give their own.
    /// </summary>
    public Func<int, int, int>? verticalMove { get; set; }

    public bool hasSelection => cursor != anchor;

    public int selectionStart => Math.Min(cursor, anchor);

    public int selectionEnd => Math.Max(cursor, anchor);

    public string SelectedText => hasSelection ? value.Substring(selectionStart, selectionEnd - selectionStart) : string.Empty;

    public void SelectAll()
    {
        anchor = 0;
        cursor = value.Length;
    }

    public void SelectNone() => anchor = cursor;

    public void MoveTextStart(bool select) => MoveTo(0, select);

    public void MoveTextEnd(bool select) => MoveTo(value.Length, select);

    public void MoveLeft(bool select, bool word = false)
    {
        if (hasSelection && !select)
        {
            MoveTo(selectionStart, false);
            return;
        }
        MoveTo(word ? PreviousWord(cursor) : Previous(cursor), select);
    }

    public void MoveRight(bool select, bool word = false)
    {
        if (hasSelection && !select)
        {
            MoveTo(selectionEnd, false);
            return;
        }
        MoveTo(word ? NextWord(cursor) : Next(cursor), select);
    }

    public void MoveLineStart(bool select) => MoveTo(LineStart(cursor), select);

    public void MoveLineEnd(bool select) => MoveTo(LineEnd(cursor), select);

    public void MoveUp(bool select) => MoveTo(verticalMove?.Invoke(cursor, -1) ?? ByLineBreak(cursor, -1), select);

    public void MoveDown(bool select) => MoveTo(verticalMove?.Invoke(cursor, 1) ?? ByLineBreak(cursor, 1), select);

    /// <summary>Deletes the selection, or the unit (pair) before the caret.</summary>
    public bool Backspace()
    {
        if (readOnly)
            return false;
        if (DeleteSelection())
            return true;
        if (cursor == 0)
            return false;
        int from = Previous(cursor);
        value = value.Remove(from, cursor - from);
        cursor = anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, or the unit (pair) after the caret.</summary>
    public bool Delete()
    {
        if (readOnly)
            return false;
        if (DeleteSelection())
            return true;
        if (cursor >= value.Length)
            return false;
        value = value.Remove(cursor, Next(cursor) - cursor);
        anchor = cursor;
        return true;
    }

    public bool DeleteSelection()
    {
        if (readOnly || !hasSelection)
            return false;
        int start = selectionStart;
        value = value.Remove(start, selectionEnd - start);
        cursor = anchor = start;
        return true;
    }

    /// <summary>
    /// Types one character in place of the selection, if the validation step and the limit let it in (the step a
    /// control that validates in its own way overrides).
    /// </summary>
    public virtual bool Insert(char c)
    {
        if (readOnly || c == '\r' || (c == '\n' ? !multiline : char.IsControl(c)))
            return false;
        if (validator != null)
        {
            var without = hasSelection ? value.Remove(selectionStart, selectionEnd - selectionStart) : value;
            c = validator(without, selectionStart, c);
            if (c == '\0')
                return false;
        }
        return InsertUnvalidated(c);
    }

    /// <summary>Types an already validated character in place of the selection, within the limit.</summary>
    public bool InsertUnvalidated(char c)
    {
        if (readOnly || c == '\0' || c == '\r' || (c == '\n' ? !multiline : char.IsControl(c)))
            return false;
        var without = hasSelection ? value.Remove(selectionStart, selectionEnd - selectionStart) : value;
        if (characterLimit > 0 && without.Length >= characterLimit)
            return false;
        int at = selectionStart;
        value = without.Insert(at, c.ToString());
        cursor = anchor = at + 1;
        return true;
    }

    /// <summary>Types every character of <paramref name="s"/> in turn; true when any went in.</summary>
    public bool Insert(string s)
    {
        bool any = false;
        foreach (char c in s ?? string.Empty)
            any |= Insert(c);
        return any;
    }

    /// <summary>Puts the selection on the clipboard (not from a password field).</summary>
    public void Copy()
    {
        if (hasSelection && !isPasswordField)
            Clipboard.Text = SelectedText;
    }

    public bool Cut()
    {
        if (!hasSelection || isPasswordField)
            return false;
        Copy();
        return DeleteSelection();
    }

    /// <summary>Types the clipboard's text; a single line takes it up to its first line break.</summary>
    public bool Paste()
    {
        var clip = Clipboard.Text;
        if (readOnly || string.IsNullOrEmpty(clip))
            return false;
        clip = clip.Replace("\r\n", "\n").Replace('\r', '\n');
        if (!multiline)
        {
            int br = clip.IndexOf('\n');
            if (br >= 0)
                clip = clip[..br];
        }
        bool changed = DeleteSelection();
        return Insert(clip) || changed;
    }

    /// <summary>What one key press does (a repeat counts as a press).</summary>
    public TextEditResult HandleKey(KeyCode key, bool shift, bool control)
    {
        int before = cursor, selectBefore = anchor;
        bool changed = false;
        switch (key)
        {
            case KeyCode.Backspace:
                changed = control && !hasSelection ? DeleteWordBefore() : Backspace();
                break;
            case KeyCode.Delete:
                changed = Delete();
                break;
            case KeyCode.LeftArrow:
                MoveLeft(shift, control);
                break;
            case KeyCode.RightArrow:
                MoveRight(shift, control);
                break;
            case KeyCode.UpArrow:
                MoveUp(shift);
                break;
            case KeyCode.DownArrow:
                MoveDown(shift);
                break;
            case KeyCode.Home:
                if (control)
                    MoveTextStart(shift);
                else
                    MoveLineStart(shift);
                break;
            case KeyCode.End:
                if (control)
                    MoveTextEnd(shift);
                else
                    MoveLineEnd(shift);
                break;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                if (!multiline)
                    return TextEditResult.Submit;
                changed = Insert('\n');
                break;
            case KeyCode.Escape:
                return TextEditResult.Cancel;
            case KeyCode.A when control:
                SelectAll();
                break;
            case KeyCode.C when control:
                Copy();
                break;
            case KeyCode.X when control:
                changed = Cut();
                break;
            case KeyCode.V when control:
                changed = Paste();
                break;
        }
        var result = changed ? TextEditResult.Changed : TextEditResult.None;
        if (cursor != before || anchor != selectBefore)
            result |= TextEditResult.CaretMoved;
        return result;
    }

    /// <summary>
    /// The frame's editing: keys pressed (and held keys repeating, in unscaled time), then the characters typed, in
    /// order. Characters typed while Control is held are commands, not text.
    /// </summary>
    public TextEditResult ProcessInput(InputSnapshot input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
            || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        var result = TextEditResult.None;
        double now = Time.unscaledTimeAsDouble;
        foreach (var key in EditKeys)
        {
            if (input.GetKeyDown(key))
            {
                result |= HandleKey(key, shift, control);
                repeating = Repeats(key) ? key : KeyCode.None;
                nextRepeat = now + RepeatDelay;
            }
            else if (key == repeating && input.GetKey(key) && now >= nextRepeat - 1e-6)
            {
                result |= HandleKey(key, shift, control);
                nextRepeat = Math.Max(nextRepeat + RepeatInterval, now - RepeatInterval);
            }
            if ((result & (TextEditResult.Submit | TextEditResult.Cancel)) != 0)
                return result;
        }
        if (repeating != KeyCode.None && !input.GetKey(repeating))
            repeating = KeyCode.None;
        if (!control)
        {
            int before = cursor;
            for (int i = 0; i < input.typedCount; i++)
            {
                if (Insert(input.GetTyped(i)))
                    result |= TextEditResult.Changed;
            }
            if (cursor != before)
                result |= TextEditResult.CaretMoved;
        }
        return result;
    }

    private static bool Repeats(KeyCode key) => key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow
        or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    private void MoveTo(int index, bool select)
    {
        cursor = Clamp(index);
        if (!select)
            anchor = cursor;
    }

    private bool DeleteWordBefore()
    {
        if (readOnly)
            return false;
        int from = PreviousWord(cursor);
        if (from == cursor)
            return false;
        value = value.Remove(from, cursor - from);
        cursor = anchor = from;
        return true;
    }

    private int Clamp(int index)
    {
        index = Math.Clamp(index, 0, value.Length);
        // Never between the halves of a pair.
        if (index > 0 && index < value.Length && char.IsLowSurrogate(value[index]) && char.IsHighSurrogate(value[index - 1]))
            index--;
        return index;
    }

    private int Previous(int index)
    {
        if (index <= 0)
            return 0;
        index--;
        if (index > 0 && char.IsLowSurrogate(value[index]) && char.IsHighSurrogate(value[index - 1]))
            index--;
        return index;
    }

    private int Next(int index)
    {
        if (index >= value.Length)
            return value.Length;
        index++;
        if (index < value.Length && char.IsLowSurrogate(value[index]) && char.IsHighSurrogate(value[index - 1]))
            index++;
        return index;
    }

    private static bool IsWordUnit(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private int PreviousWord(int index)
    {
        while (index > 0 && !IsWordUnit(value[index - 1]))
            index--;
        while (index > 0 && IsWordUnit(value[index - 1]))
            index--;
        return index;
    }

    private int NextWord(int index)
    {
        while (index < value.Length && IsWordUnit(value[index]))
            index++;
        while (index < value.Length && !IsWordUnit(value[index]))
            index++;
        return index;
    }

    private int LineStart(int index)
    {
        int br = index > 0 ? value.LastIndexOf('\n', index - 1) : -1;
        return br + 1;
    }

    private int LineEnd(int index)
    {
        int br = value.IndexOf('\n', index);
        return br < 0 ? value.Length : br;
    }

    private int ByLineBreak(int index, int direction)
    {
        int start = LineStart(index), column = index - start;
        if (direction < 0)
        {
            if (start == 0)
                return 0;
            int previousStart = LineStart(start - 1);
            return Math.Min(previousStart + column, start - 1);
        }
        int end = LineEnd(index);
        if (end >= value.Length)
            return value.Length;
        int nextStart = end + 1;
        return Math.Min(nextStart + column, LineEnd(nextStart));
    }
}
