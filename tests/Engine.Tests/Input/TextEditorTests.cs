/*
 * Drives a TextEditor through key strokes, inserted text, the clipboard and per-frame input, and
 * checks its text, its caret (cursorIndex) and its anchor (selectIndex). Key editing is table
 * driven: Edits supplies the rows and KeysEditTheBuffer plays the strokes of one row on a fresh
 * editor. The other tests set up an editor by hand for a single rule. Where ProcessInput is
 * tested, the order matters: script the input, step the engine, then hand over the snapshot.
 */
using TestPeers;

namespace Engine.Tests.Input;

public class TextEditorTests
{
    /// <summary>
    /// Keys are written as their names, with "+" joining Shift or Control: "Backspace", "Shift+LeftArrow", "Control+A".
    /// Typed text is written between quotes: "'xy'".
    /// </summary>
    public static TheoryData<string, int, int, string, string, int, int> Edits() => new()
    {
        // text, caret, anchor, keys, text after, caret after, anchor after
        { "abc", 3, 3, "Backspace", "ab", 2, 2 },
        { "abc", 0, 0, "Delete", "bc", 0, 0 },
        { "abc", 0, 0, "Backspace", "abc", 0, 0 },
        { "a😀b", 3, 3, "Backspace", "ab", 1, 1 },
        { "a😀b", 1, 1, "RightArrow", "a😀b", 3, 3 },
        { "a😀b", 1, 1, "Delete", "ab", 1, 1 },
        { "abc def", 7, 7, "Control+LeftArrow", "abc def", 4, 4 },
        { "abc def", 0, 0, "Control+RightArrow", "abc def", 4, 4 },
        { "abc def", 7, 7, "Control+Backspace", "abc ", 4, 4 },
        { "abc", 3, 3, "Shift+LeftArrow Shift+LeftArrow Delete", "a", 1, 1 },
        { "abc", 1, 3, "LeftArrow", "abc", 1, 1 },
        { "abc", 1, 3, "RightArrow", "abc", 3, 3 },
        { "abc", 1, 3, "'X'", "aX", 2, 2 },
        { "ab\ncd", 4, 4, "UpArrow", "ab\ncd", 1, 1 },
        { "ab\ncd", 1, 1, "DownArrow", "ab\ncd", 4, 4 },
        { "ab\ncdef", 7, 7, "UpArrow", "ab\ncdef", 2, 2 },
        { "ab\ncd", 4, 4, "Home", "ab\ncd", 3, 3 },
        { "ab\ncd", 0, 0, "End", "ab\ncd", 2, 2 },
        { "ab\ncd", 4, 4, "Control+Home", "ab\ncd", 0, 0 },
        { "ab\ncd", 0, 0, "Shift+Control+End", "ab\ncd", 5, 0 },
        { "abc", 0, 0, "Control+A 'z'", "z", 1, 1 },
        { "abc", 3, 3, "Control+A Control+X", "", 0, 0 },
        { "abc", 3, 3, "Control+A Control+C RightArrow Control+V", "abcabc", 6, 6 },
        { "abc", 1, 1, "'\t'", "abc", 1, 1 },
    };

    /// <summary>
    /// Positions count UTF-16 units, so the emoji in "a😀b" spans 1 to 3 and Backspace at 3 must
    /// remove both halves, leaving the caret at 1. A vertical move keeps the column but stops at
    /// the end of a shorter line: 7 in "ab\ncdef" is column 4, and UpArrow lands on 2. An arrow
    /// without Shift collapses a selection to its end on that side, so 1 to 3 becomes 1 or 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void KeysEditTheBuffer(string text, int caret, int anchor, string keys, string after, int caretAfter, int anchorAfter)
    {
        var editor = new TextEditor { text = text, cursorIndex = caret, selectIndex = anchor };
        foreach (var stroke in keys.Split(' '))
        {
            // Strokes are cut at spaces, so quoted text in a row can't hold one.
            if (stroke.StartsWith('\''))
            {
                editor.Insert(stroke.Trim('\''));
                continue;
            }
            // The key is the last part and the modifiers may come in any order:
            // "Shift+Control+End" gives End with both flags true.
            var parts = stroke.Split('+');
            var key = Enum.Parse<KeyCode>(parts[^1]);
            editor.HandleKey(key, parts.Contains("Shift"), parts.Contains("Control"));
        }
        Assert.Equal(after, editor.text);
        Assert.Equal(caretAfter, editor.cursorIndex);
        Assert.Equal(anchorAfter, editor.selectIndex);
    }

    [Fact]
    public void EnterSubmitsASingleLineAndBreaksAMultiLine()
    {
        var single = new TextEditor { text = "ab", cursorIndex = 2 };
        // In a single line Return only reports Submit; the text must stay as it was.
        Assert.Equal(TextEditResult.Submit, single.HandleKey(KeyCode.Return, false, false));
        Assert.Equal("ab", single.text);
        var multi = new TextEditor { text = "ab", cursorIndex = 1, selectIndex = 1, multiline = true };
        Assert.Equal(TextEditResult.Changed | TextEditResult.CaretMoved, multi.HandleKey(KeyCode.Return, false, false));
        Assert.Equal("a\nb", multi.text);
        Assert.Equal(TextEditResult.Cancel, multi.HandleKey(KeyCode.Escape, false, false));
    }

    [Fact]
    public void TheValidationStepAndTheLimitDecideWhatGoesIn()
    {
        var editor = new TextEditor
        {
            characterLimit = 4,
            validator = (text, pos, c) => char.IsDigit(c) ? c : c == 'o' ? '0' : '\0',
        };
        // '1' and '2' pass, 'a' maps to '\0' and is dropped, 'o' becomes '0', and '3' fills the
        // fourth place, so '4' and '5' find no room.
        editor.Insert("1a2o345");
        Assert.Equal("1203", editor.text);
        // A selection is replaced, so a full text still takes a character in its place.
        editor.selectIndex = 0;
        editor.cursorIndex = 1;
        Assert.True(editor.Insert('9'));
        Assert.Equal("9203", editor.text);
    }

    [Fact]
    public void PasteTakesTheClipboardUpToTheFirstLineBreakOfASingleLine()
    {
        using var engine = new HeadlessEngine();
        GUIUtility.systemCopyBuffer = "one\r\ntwo";
        var single = new TextEditor();
        // The single line keeps what precedes the break, while the multi-line editor below takes
        // it all with "\r\n" turned into "\n".
        single.HandleKey(KeyCode.V, false, true);
        Assert.Equal("one", single.text);
        var multi = new TextEditor { multiline = true };
        multi.Paste();
        Assert.Equal("one\ntwo", multi.text);
        // Pasting normalises only the inserted text; the clipboard keeps its own line break.
        Assert.Equal("one\r\ntwo", engine.Backend.ClipboardText);
    }

    [Fact]
    public void APasswordIsNeverCopied()
    {
        using var engine = new HeadlessEngine();
        GUIUtility.systemCopyBuffer = "before";
        var editor = new TextEditor { text = "secret", isPasswordField = true };
        editor.SelectAll();
        editor.HandleKey(KeyCode.C, false, true);
        // Cut must also leave the text alone, or the password would be lost without a copy.
        editor.HandleKey(KeyCode.X, false, true);
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        Assert.Equal("secret", editor.text);
    }

    [Fact]
    public void AHeldKeyRepeatsAfterADelayOncePerFrameAtMost()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        var editor = new TextEditor { text = "abcdefghijkl", cursorIndex = 12, selectIndex = 12 };
        // Fetched once and reused: the test relies on this same object showing the new state after
        // each step.
        var snapshot = Engine.Input.snapshot;
        input.KeyDown(KeyCode.Backspace);
        // Frames an eighth of a second apart: the delay ends on the fourth after the press.
        for (int frame = 0; frame <= 8; frame++)
        {
            engine.Step(0.125);
            editor.ProcessInput(snapshot);
            // The press itself deletes one of the 12 characters. Frames 1 to 3 fall within the
            // half-second delay and stay at 11; from frame 4 each frame deletes one more, so frame
            // 8 leaves 11 - 5 = 6.
            int expected = frame < 4 ? 11 : 11 - (frame - 3);
            Assert.Equal(expected, editor.text.Length);
        }
        input.KeyUp(KeyCode.Backspace);
        engine.Step(0.125);
        editor.ProcessInput(snapshot);
        Assert.Equal(6, editor.text.Length);
    }

    [Fact]
    public void TypedCharactersComeFromTheSnapshotUnlessControlIsHeld()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        var editor = new TextEditor();
        input.Type("hé中");
        engine.Step();
        Assert.Equal(TextEditResult.Changed | TextEditResult.CaretMoved, editor.ProcessInput(Engine.Input.snapshot));
        // Control goes down in the same frame as the typed "x", which must then not be inserted.
        input.KeyDown(KeyCode.LeftControl).Type("x");
        engine.Step();
        editor.ProcessInput(Engine.Input.snapshot);
        Assert.Equal("hé中", editor.text);
    }
}
