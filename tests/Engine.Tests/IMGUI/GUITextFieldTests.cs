/*
 * Drives text fields through scripted clicks and keys and checks the text that comes back. Each
 * test registers a GUI callback that passes its own string in and, in most cases, stores the
 * returned one, so the caller owns the text and the field only edits it. A click has to come first
 * to give the field the keyboard; typing and key presses then act at the caret. Password and
 * secure-text tests count the triangle indices drawn from the font atlas to see which glyphs
 * reached the screen.
 */
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>Text fields: editing through the one text-edit buffer, limits, masks and the changed flag.</summary>
public class GUITextFieldTests
{
    /// <summary>
    /// Spans x 10 to 310 and y 10 to 34, so a click at (300, 20) lands inside it near the right
    /// edge.
    /// </summary>
    private static readonly Rect Field = new(10, 10, 300, 24);

    [Fact]
    public void TypingEditsTheFocusedFieldAndRaisesTheChangedFlagOnlyWhenTheTextChanges()
    {
        using var gui = new GuiFixture();
        string text = "abc";
        var changes = new List<string>();
        gui.Probe(() =>
        {
            var next = GUI.TextField(Field, text);
            if (GUI.changed)
                changes.Add(next);
            text = next;
        });
        // A press at the far right puts the caret after the text.
        gui.Click(300, 20);
        // Drops whatever the focusing click recorded, so the list below holds only changes made by
        // keys.
        changes.Clear();
        gui.Type("d");
        gui.Key(KeyCode.Backspace);
        gui.Key(KeyCode.Backspace);
        gui.Key(KeyCode.LeftArrow);
        Assert.Equal("ab", text);
        // Four keys give three entries, because the left arrow moves the caret without changing
        // the text.
        Assert.Equal(new[] { "abcd", "abc", "ab" }, changes);
        gui.Key(KeyCode.Home);
        gui.Type("x");
        Assert.Equal("xab", text);
    }

    [Fact]
    public void TheCallersTextWinsOverWhatTheFieldWasEditing()
    {
        using var gui = new GuiFixture();
        string text = "12";
        gui.Probe(() =>
        {
            // Typing makes "12x", which the callback replaces with "reset"; the next key must edit
            // that string and not the field's earlier "12x".
            text = GUI.TextField(Field, text);
            if (text.Contains('x'))
                text = "reset";
        });
        gui.Click(300, 20);
        gui.Type("x");
        Assert.Equal("reset", text);
        gui.Type("!");
        Assert.Equal("reset!", text);
    }

    [Fact]
    public void AMaximumLengthStopsTypingAndCutsALongerText()
    {
        using var gui = new GuiFixture();
        string text = "toolong";
        gui.Probe(() => text = GUI.TextField(Field, text, 4));
        gui.Frames();
        // The cut needs neither focus nor typing: drawing the field once already returns the first
        // four characters.
        Assert.Equal("tool", text);
        gui.Click(300, 20);
        gui.Type("xyz");
        Assert.Equal("tool", text);
    }

    [Fact]
    public void APasswordFieldShowsOnlyItsMaskAndNeverCopies()
    {
        using var gui = new GuiFixture();
        string password = "secret";
        // A known value on the clipboard makes any copy visible, since select-all and copy would
        // overwrite it.
        GUIUtility.systemCopyBuffer = "before";
        gui.Probe(() => password = GUI.PasswordField(Field, password, '*'));
        gui.Click(300, 20);
        // Control is held down across both keys and released afterwards, so that A and C arrive as
        // shortcuts.
        gui.Input.KeyDown(KeyCode.LeftControl);
        gui.Key(KeyCode.A);
        gui.Key(KeyCode.C);
        gui.Input.KeyUp(KeyCode.LeftControl);
        gui.Frames();
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        // Six mask characters and the caret are drawn; the letters of the password never are.
        var text = gui.Graphics.LastFrame.Where(d => d.Texture == gui.Graphics.Fonts.GetAtlas(null)).ToList();
        // A glyph is a quad of two triangles, or six indices, so six masks give 36; the caret does
        // not count towards the atlas draws.
        Assert.Equal(6 * 6, text.Sum(d => d.Triangles.Length));
    }

    [Fact]
    public void DoTextFieldEditsTheContentOfAnExplicitIdAndShowsTheSecureTextInstead()
    {
        using var gui = new GuiFixture();
        var content = new GUIContent("a");
        int id = 0;
        gui.Probe(() =>
        {
            // The id is requested again on every GUI pass, and the captured value is later
            // compared with the keyboard owner.
            id = GUIUtility.GetControlID(FocusType.Keyboard);
            GUI.DoTextField(Field, id, content, false, -1, GUI.skin.textField, "••", '\0');
        });
        gui.Click(300, 20);
        Assert.Equal(id, GUIUtility.keyboardControl);
        gui.Type("b");
        // The edit is written into the content object itself; the callback takes no returned
        // string.
        Assert.Equal("ab", content.text);
        var glyphs = gui.Graphics.LastFrame.Where(d => d.Texture == gui.Graphics.Fonts.GetAtlas(null)).Sum(d => d.Triangles.Length);
        Assert.Equal(2 * 6, glyphs);
    }

    [Fact]
    public void EscapeGivesTheKeyboardBackAndEnterTypesALineBreakOnlyInATextArea()
    {
        using var gui = new GuiFixture();
        string line = "", area = "";
        gui.Probe(() =>
        {
            line = GUI.TextField(Field, line);
            area = GUI.TextArea(new Rect(10, 50, 300, 100), area);
        });
        gui.Click(20, 20);
        gui.Key(KeyCode.Return);
        Assert.Equal("", line);
        gui.Key(KeyCode.Escape);
        // Zero means that no control holds the keyboard.
        Assert.Equal(0, GUIUtility.keyboardControl);
        // (20, 60) lies in the area, which starts at y 50, and below the single-line field, which
        // ends at 34.
        gui.Click(20, 60);
        gui.Type("a");
        gui.Key(KeyCode.Return);
        gui.Type("b");
        Assert.Equal("a\nb", area);
    }

    [Fact]
    public void AHeldKeyRepeats()
    {
        using var gui = new GuiFixture();
        string text = "abcdefghij";
        gui.Probe(() => text = GUI.TextField(Field, text));
        gui.Click(300, 20);
        gui.Input.KeyDown(KeyCode.Backspace);
        gui.Frames();
        Assert.Equal("abcdefghi", text);
        // Thirty frames of 1/30 second hold the key for about one second, long enough for repeats
        // to start.
        gui.Frames(30, 1d / 30d);
        gui.Input.KeyUp(KeyCode.Backspace);
        gui.Frames();
        // Only "fewer than nine" is required, so the test does not depend on the exact repeat
        // delay or rate.
        Assert.True(text.Length < 9, $"'{text}' did not repeat");
    }
}
