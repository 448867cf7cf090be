/*
 * Drives InputField as a user would, through simulated mouse, keys and typed text, and checks its
 * text, events, caret and drawing. Field builds the control, Focus clicks into it, and Press and
 * Type queue input and run frames, since the field handles input during a frame. Most checks read
 * the field or its label; those on the caret look for a red quad in the last drawn frame, so these
 * tests colour the caret red. The two nested components stand for code built on the field: an
 * overridden validation step and a form that moves focus on Tab.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>A field at (100, 100), 300 × 40, with a label and a placeholder; headless glyphs at size 20 are 10 wide.</summary>
    private static InputField Field(UiFixture ui, string name = "Field", float y = 100)
    {
        var field = ui.Add<Image>(name, null, 100, y, 300, 40).gameObject.AddComponent<InputField>();
        var label = ui.Add<Text>("Text", field.transform, 0, 0, 300, 40);
        label.fontSize = 20;
        var hint = ui.Add<Text>("Placeholder", field.transform, 0, 0, 300, 40);
        hint.fontSize = 20;
        hint.text = "Enter text";
        // The field is told which texts to drive only after both are set up; the tests then read
        // what is displayed back from this label.
        field.textComponent = label;
        field.placeholder = hint;
        return field;
    }

    private static void Focus(UiFixture ui, InputField field, float y = 120)
    {
        // The click lands inside a field whose lower edge is at 100 and whose height is 40. For a
        // field placed elsewhere, pass a matching y.
        ui.Click(150, y);
        Assert.True(field.isFocused);
    }

    private static void Press(UiFixture ui, KeyCode key, params KeyCode[] held)
    {
        // Held keys go down before the main key and come up after it, so the field sees the
        // modifier in the frame in which the key goes down.
        foreach (var k in held)
            ui.Input.KeyDown(k);
        ui.Input.KeyDown(key);
        // A frame must pass between down and up for the press to be noticed, and another after the
        // release so that the next press is a new one.
        ui.Frames();
        ui.Input.KeyUp(key);
        foreach (var k in held)
            ui.Input.KeyUp(k);
        ui.Frames();
    }

    private static void Type(UiFixture ui, string text)
    {
        ui.Input.Type(text);
        ui.Frames();
    }

    [Fact]
    public void TypingEditsAndEnterEndsTheEdit()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.Frames();
        Assert.False(field.isFocused);

        Focus(ui, field);
        Type(ui, "hello");
        // Step by step: Home and Delete turn "hello" into "ello", End and Backspace make "ell",
        // two Shift+Left select "ll", and typing X replaces them to give "eX".
        Press(ui, KeyCode.Home);
        Press(ui, KeyCode.Delete);
        Press(ui, KeyCode.End);
        Press(ui, KeyCode.Backspace);
        Press(ui, KeyCode.LeftArrow, KeyCode.LeftShift);
        Press(ui, KeyCode.LeftArrow, KeyCode.LeftShift);
        Type(ui, "X");
        Assert.Equal("eX", field.text);
        // Text typed in one go reports one change, not one per character, and moving the caret or
        // selecting reports none.
        Assert.Equal(new[] { "hello", "ello", "ell", "eX" }, changes);
        Assert.Equal("eX", field.textComponent!.text);
        Assert.Empty(ends);

        Press(ui, KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "eX" }, ends);
        // Typing after the edit has ended must not reach the field.
        Type(ui, "more");
        Assert.Equal("eX", field.text);
    }

    [Fact]
    public void EscapeRestoresTheTextItHadWhenTheEditBegan()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.text = "keep";
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        ui.Frames();
        Focus(ui, field);
        // Focus selects everything: typing replaces it.
        Type(ui, "gone");
        Assert.Equal("gone", field.text);
        Press(ui, KeyCode.Escape);
        Assert.True(field.wasCanceled);
        Assert.Equal("keep", field.text);
        // Cancelling still ends the edit, and the event carries the restored text, not the
        // discarded "gone".
        Assert.Equal(new[] { "keep" }, ends);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a_b c1中", "abc1")]
    [InlineData(InputField.ContentType.Name, "john o'neil", "John O'neil")]
    [InlineData(InputField.ContentType.Name, " ann  lee", "Ann Lee")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Standard, "任意 text!", "任意 text!")]
    public void ContentTypesValidateTypedCharacters(InputField.ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.contentType = type;
        ui.Frames();
        Focus(ui, field);
        // The whole string is typed at once, yet rules look at what was accepted so far: a second
        // '-', '.' or '@' is dropped, and a name gets a capital after a space but not after an
        // apostrophe.
        Type(ui, typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void SetTextPassesTheSameRulesAndTheLimit()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 3;
        field.text = "1a2b3c4";
        // Letters are dropped before the limit counts: 1, 2 and 3 fill the three places and 4 no
        // longer fits. Cutting to three characters first would leave "12".
        Assert.Equal("123", field.text);
    }

    [Fact]
    public void PasswordsShowAsterisksAndAreNeverCopied()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.contentType = InputField.ContentType.Password;
        GUIUtility.systemCopyBuffer = "clip";
        ui.Frames();
        Focus(ui, field);
        Type(ui, "s3cr😀t");
        Assert.Equal("s3cr😀t", field.text);
        // Asterisks follow UTF-16 units, not visible characters: the emoji takes two, which makes
        // seven for six symbols.
        Assert.Equal("*******", field.textComponent!.text);
        Press(ui, KeyCode.A, KeyCode.LeftControl);
        Press(ui, KeyCode.C, KeyCode.LeftControl);
        // The clipboard still holds the text put there before, so the copy did nothing.
        Assert.Equal("clip", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void TheCharacterLimitHoldsForTypingAndPasting()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.characterLimit = 5;
        ui.Frames();
        Focus(ui, field);
        Type(ui, "abcdefg");
        Assert.Equal("abcde", field.text);
        GUIUtility.systemCopyBuffer = "XYZ";
        // Selecting "e" frees one of the five places, so just the X of the pasted "XYZ" fits.
        Press(ui, KeyCode.LeftArrow, KeyCode.LeftShift);
        Press(ui, KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcdX", field.text);
    }

    [Fact]
    public void TheValidationStepCanBeReplacedOrOverridden()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.contentType = InputField.ContentType.IntegerNumber;
        // The delegate stands in for the content type's own rule, which is why a letter gets into
        // an integer field. Returning '\0' drops the character.
        field.onValidateInput = (text, index, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        ui.Frames();
        Focus(ui, field);
        Type(ui, "ax1");
        Assert.Equal("A1", field.text);

        var shouting = ui.Add<Image>("Shouting", null, 100, 300, 300, 40).gameObject.AddComponent<ShoutingField>();
        var label = ui.Add<Text>("Text", shouting.transform, 0, 0, 300, 40);
        label.fontSize = 20;
        shouting.textComponent = label;
        ui.Frames();
        // The second field spans 300 to 340 in height, so this click moves the focus there from
        // the first.
        ui.Click(150, 320);
        GUIUtility.systemCopyBuffer = "pasted";
        Type(ui, "ab");
        Press(ui, KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("ABPASTED", shouting.text);
    }

    [Fact]
    public void ThePlaceholderShowsWhileTheTextIsEmpty()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Frames();
        Assert.True(field.placeholder!.enabled);
        field.text = "x";
        // The placeholder follows the text setter at once; no frame is run between these checks.
        Assert.False(field.placeholder.enabled);
        field.text = "";
        Assert.True(field.placeholder.enabled);
    }

    [Fact]
    public void TheCaretAndTheSelectionAreDrawnUnderTheText()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.text = "abcd";
        // A blink rate of 0 keeps the caret lit, so the checks do not depend on the moment they
        // run.
        field.caretBlinkRate = 0f;
        field.customCaretColor = true;
        field.caretColor = Color.red;
        field.selectionColor = Color.blue;
        ui.Frames();
        Assert.Null(TryCaret(ui));
        Focus(ui, field);
        ui.Frames();
        // Focus selects all: a blue band over the first line of the four characters (100..140 across), under the
        // glyphs; it shows below them, where the line (24 high) reaches further than their boxes (20).
        Assert.Equal(new Color32(0, 0, 255, 255), ui.Graphics.ColorAt(110, 720 - 118));
        Assert.NotEqual(new Color32(0, 0, 255, 255), ui.Graphics.ColorAt(110, 720 - 130));
        Assert.NotEqual(new Color32(0, 0, 255, 255), ui.Graphics.ColorAt(145, 720 - 118));
        // End drops the selection and puts the caret behind the fourth character, at 100 + 4 × 10
        // = 140.
        Press(ui, KeyCode.End);
        ui.Frames();
        var caret = Caret(ui);
        Assert.Equal(140f, caret.xMin, 1);
        Assert.Equal(1f, caret.width, 1);
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Graphics.ColorAt(140.5f, 720 - 130));
    }

    [Fact]
    public void TheCaretBlinksInUnscaledTime()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.customCaretColor = true;
        field.caretColor = Color.red;
        field.caretBlinkRate = 1f;
        // With scaled time stopped, a caret timed by it would stay lit and fail the check for
        // darkness.
        Time.timeScale = 0f;
        try
        {
            ui.Frames();
            Focus(ui, field);
            Press(ui, KeyCode.End);
            Assert.NotNull(TryCaret(ui));
            // One blink a second means half a second lit and half dark: 35 frames reach the dark
            // half, and 30 more the next lit one.
            ui.Frames(35);
            Assert.Null(TryCaret(ui));
            ui.Frames(30);
            Assert.NotNull(TryCaret(ui));
        }
        finally
        {
            // The time scale is static, so it is put back even when a check fails; otherwise later
            // tests would run with time stopped.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void AClickOnTheActiveFieldPutsTheCaretThereAndADragSelects()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.text = "abcdefgh";
        ui.Frames();
        Focus(ui, field);
        // Characters are 10 wide from x = 100: a click at 134 is nearest the caret place before 'd'.
        ui.Click(134, 120);
        Assert.Equal(3, field.caretPosition);
        // The press at 122 is 2.2 characters in and rounds to place 2; the drag to 168 is 6.8 in
        // and rounds to 7. The anchor stays where the press was while the focus end follows the
        // pointer.
        ui.Input.MoveMouse(122, 120);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.MoveMouse(168, 120);
        ui.Frames(2);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(2, field.selectionAnchorPosition);
        Assert.Equal(7, field.selectionFocusPosition);
    }

    [Fact]
    public void ALongLineScrollsToKeepTheCaretInView()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Frames();
        Focus(ui, field);
        // 40 characters of 10 pixels in a 300-pixel field: the last 30 show.
        Type(ui, "0123456789012345678901234567890123456789");
        // The label holds just the visible slice while the field keeps all 40 characters, so the
        // label's text is not the field's value.
        Assert.Equal("0123456789012345678901234567890123456789"[10..], field.textComponent!.text);
        Press(ui, KeyCode.Home);
        Assert.Equal("0123456789012345678901234567890123456789"[..30], field.textComponent.text);
    }

    [Fact]
    public void FocusMovesFromFieldToFieldAsAFormAsksOnTab()
    {
        using var ui = new UiFixture();
        var first = Field(ui, "First", 100);
        var second = Field(ui, "Second", 200);
        var ends = new List<string>();
        first.onEndEdit.AddListener(ends.Add);
        var form = new GameObject("Form").AddComponent<TabForm>();
        form.Fields = new[] { first, second };
        ui.Frames();
        // The click goes to height 120, inside the first field; the second starts at 200.
        Focus(ui, first);
        Type(ui, "one");
        Press(ui, KeyCode.Tab);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        // Selecting the second field takes the focus from the first, which ends its edit and
        // reports "one".
        Assert.Equal(new[] { "one" }, ends);
        Type(ui, "two");
        Press(ui, KeyCode.Tab);
        // Tab on the last field wraps round to the first.
        Assert.True(first.isFocused);
        Assert.Equal("one", first.text);
        Assert.Equal("two", second.text);
    }

    [Fact]
    public void ARightClickDoesNotActivateAndADisabledFieldIgnoresClicks()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Frames();
        // Button 1 is the right button.
        ui.Click(150, 120, button: 1);
        ui.Frames();
        Assert.False(field.isFocused);
        field.interactable = false;
        ui.Click(150, 120);
        ui.Frames();
        Assert.False(field.isFocused);
    }

    [Fact]
    public void MultiLineFieldsTakeLineBreaksOrEndOnEnter()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.lineType = InputField.LineType.MultiLineNewline;
        ui.Frames();
        Focus(ui, field);
        Type(ui, "a");
        Press(ui, KeyCode.Return);
        Type(ui, "b");
        Assert.Equal("a\nb", field.text);
        Assert.True(field.isFocused);
        // The line type is changed during the edit, so the same key that just added a line break
        // now ends the edit.
        field.lineType = InputField.LineType.MultiLineSubmit;
        Press(ui, KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(HorizontalWrapMode.Wrap, field.textComponent!.horizontalOverflow);
    }

    [Fact]
    public void WrappedLinesScrollToTheCaretsLineAndTheArrowsMoveAcrossThem()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.lineType = InputField.LineType.MultiLineNewline;
        ui.Frames();
        Focus(ui, field);
        // 300 wide: 30 characters a line; 40 high: one 24-pixel line shows.
        Type(ui, new string('a', 30) + new string('b', 30) + "\ncc");
        Assert.Equal("cc", field.textComponent!.text);
        Press(ui, KeyCode.UpArrow);
        // Up keeps the column: 30 + 2 = 32, then 0 + 2 = 2. Two Downs return through 32 to 61 + 2
        // = 63.
        Assert.Equal(32, field.caretPosition);
        Assert.Equal(new string('b', 30) + "\n", field.textComponent.text);
        Press(ui, KeyCode.UpArrow);
        Assert.Equal(2, field.caretPosition);
        Assert.Equal(new string('a', 30), field.textComponent.text);
        Press(ui, KeyCode.DownArrow);
        Press(ui, KeyCode.DownArrow);
        Assert.Equal(63, field.caretPosition);
    }

    [Fact]
    public void ACopiedFieldDrawsItsOwnCaretWithTheCopiedOne()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Frames();
        var copy = EngineObject.Instantiate(field.gameObject, ui.Canvas.transform).GetComponent<InputField>()!;
        ui.Frames();
        // Inactive children are searched too. A copy that kept the duplicated caret and also made
        // its own would show two here.
        Assert.Single(copy.GetComponentsInChildren<InputFieldCaret>(true));
        Assert.Single(field.GetComponentsInChildren<InputFieldCaret>(true));
        // The duplicated caret must point to the copy, not to the field it was copied from.
        Assert.Same(copy, copy.GetComponentInChildren<InputFieldCaret>(true)!.Owner);
    }

    /// <summary>
    /// For tests in which the caret must be there: fails with a clear message instead of handing
    /// back null.
    /// </summary>
    private static Rect Caret(UiFixture ui) => TryCaret(ui) ?? throw new InvalidOperationException("No caret drawn.");

    // The caret is the one thin red quad of the frame.
    private static Rect? TryCaret(UiFixture ui)
    {
        foreach (var call in ui.Graphics.LastFrame)
        {
            // Walks each draw call one quad, six vertices, at a time and returns the bounds of the
            // first whose leading vertex is pure red. Anything else drawn in that red would be
            // taken for the caret.
            for (int t = 0; t + 5 < call.Triangles.Length; t += 6)
            {
                if (call.Triangles[t].color.Equals(new Color32(255, 0, 0, 255)))
                {
                    var quad = new DrawRecord(call.Texture, call.Triangles[t..(t + 6)], call.Clip);
                    return quad.Bounds;
                }
            }
        }
        return null;
    }

    /// <summary>Makes every typed or pasted character a capital: the field's validation step, overridden.</summary>
    public sealed class ShoutingField : InputField
    {
        /// <summary>
        /// Typed and pasted characters both come through here one at a time, so one override covers
        /// both.
        /// </summary>
        protected override void Append(char input) => base.Append(char.ToUpperInvariant(input));
    }

    /// <summary>What a form does on Tab: focus the field after the focused one.</summary>
    public sealed class TabForm : MonoBehaviour
    {
        public InputField[] Fields = Array.Empty<InputField>();

        protected override void Update()
        {
            if (!Engine.Input.GetKeyDown(KeyCode.Tab))
                return;
            // Gives -1 when no field has the focus, which the next line turns into index 0, the
            // first field.
            int focused = Array.FindIndex(Fields, f => f.isFocused);
            // With two fields, index 1 leads to 2 % 2 = 0. The array must have at least one field
            // when Tab is pressed, as a remainder by zero throws.
            Fields[(focused + 1) % Fields.Length].Select();
        }
    }
}
