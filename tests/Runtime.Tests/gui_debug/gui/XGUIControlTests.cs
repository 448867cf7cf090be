/*
 * Drives the kit's controls through simulated clicks and keys and checks what they return, how
 * often they notify and what they draw. Each test hands its draw code to Window, which runs it
 * inside a fresh kit pass with a counting listener around it. The draw code runs again for each
 * event, so a control's result is stored in a captured variable and goes back in as its next
 * input. Drawing is checked on the recorded last frame, where draws are told apart by their
 * texture.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The kit's controls in the engine GUI: notifications, the number editor, labelled and vector fields.</summary>
public sealed class XGUIControlTests : IDisposable
{
    private static readonly Rect Field = new(10, 10, 400, 24);

    private readonly GuiFixture gui = new();
    private int notified;

    public void Dispose()
    {
        gui.Dispose();
        // The editing text is static and would otherwise carry over into the next test.
        XGUI.currentEditingString = string.Empty;
    }

    // The GUI code of a window of the kit: a fresh pass, a listener counting notifications.
    private void Window(Action draw) => gui.Probe(() =>
    {
        XGUI.InitWindow(new Vector2(640, 480));
        // Opened and closed within the same event, so the listener stack is balanced however often
        // the code runs.
        XGUI.BeginDataWillChangeListerner(() => notified++, false);
        draw();
        XGUI.EndDataWillChangeListerner();
    });

    /// <summary>
    /// A glyph is one quad of two triangles, six indices, so dividing the indices drawn from the
    /// font atlas by six counts the visible characters.
    /// </summary>
    private int GlyphQuads() =>
        gui.Graphics.LastFrame.Where(d => d.Texture == gui.Graphics.Fonts.GetAtlas(null)).Sum(d => d.Triangles.Length) / 6;

    // The field's value area starts at x 160 (the label column is 150 wide); a press at its left edge puts the caret first.
    private void FocusAtStart() => gui.Click(166, 20);

    [Fact]
    public void LeadingZerosStayOnScreenWhileTheValueStaysAndGoWhenFocusMoves()
    {
        int value = 7;
        Window(() => value = XGUI.IntField(Field, "Count", value));
        FocusAtStart();
        gui.Type("00");
        Assert.Equal(7, value);
        Assert.Equal("007", XGUI.currentEditingString);
        // "007" still reads as 7, so there is no change to notify about.
        Assert.Equal(0, notified);
        // "Count" and "007".
        Assert.Equal(5 + 3, GlyphQuads());

        // Clicking an empty spot takes the focus away, and the field goes back to drawing the
        // value, one digit, instead of the typed text.
        gui.Click(600, 400);
        Assert.Equal(7, value);
        Assert.Equal(5 + 1, GlyphQuads());
    }

    [Fact]
    public void ALetterPutsTheValuesTextBack()
    {
        int value = 7;
        Window(() => value = XGUI.IntField(Field, "Count", value));
        FocusAtStart();
        // With the caret in front this would make "a7", which is no number, so the text is put
        // back to "7".
        gui.Type("a");
        Assert.Equal(7, value);
        Assert.Equal("7", XGUI.currentEditingString);
        gui.Frames();
        Assert.Equal(5 + 1, GlyphQuads());
        Assert.Equal(0, notified);
    }

    [Fact]
    public void ClearingAFieldGivesZeroKeepsItEmptyAndNotifiesOnce()
    {
        int value = 5;
        Window(() => value = XGUI.IntField(Field, "Count", value));
        // A press far right of the text, still inside the field that ends at x 410, puts the caret
        // behind the 5 for Backspace to delete.
        gui.Click(400, 20);
        gui.Key(KeyCode.Backspace);
        Assert.Equal(0, value);
        Assert.Equal("", XGUI.currentEditingString);
        Assert.Equal(1, notified);
        gui.Frames();
        // The five glyphs are the label "Count"; a field redrawn as "0" would add a sixth.
        Assert.Equal(5, GlyphQuads());
    }

    /// <summary>
    /// Values too large wrap around: 300 - 256 = 44, and 40000 - 65536 = -25536.
    /// </summary>
    [Theory]
    [InlineData("byte", 200, "300", 44)]
    [InlineData("short", 7, "40000", -25536)]
    public void SmallIntegersKeepTheirLowBits(string kind, int start, string typed, int expected)
    {
        byte b = (byte)start;
        short s = (short)start;
        Window(() =>
        {
            if (kind == "byte")
                b = XGUI.ByteField(Field, "Value", b);
            else
                s = XGUI.ShotField(Field, "Value", s);
        });
        gui.Click(400, 20);
        // Select all first, so that the typed digits replace the old ones instead of following
        // them.
        gui.Input.KeyDown(KeyCode.LeftControl);
        gui.Key(KeyCode.A);
        gui.Input.KeyUp(KeyCode.LeftControl);
        gui.Type(typed);
        Assert.Equal(expected, kind == "byte" ? b : s);
    }

    /// <summary>
    /// The dark skin's lines are 16 high, so two rows need at least 32: 40 has room, 30 has not,
    /// and the wide flag forces one row even at 40.
    /// </summary>
    [Theory]
    [InlineData(40f, false, 2)]
    [InlineData(30f, false, 1)]
    [InlineData(40f, true, 1)]
    public void FourComponentsTakeTwoRowsOnlyWhenTheyFit(float height, bool wide, int rows)
    {
        var value = new Vector4(1, 2, 3, 4);
        Window(() =>
        {
            XGUI.SkinType = SkinTarget.Dark;
            value = XGUI.Vector4Field(new Rect(0, 0, 400, height), "V", value, wide);
        });
        gui.Frames(2);
        var fields = gui.Graphics.LastFrame.Where(d => d.Texture == GUI.skin.textField.normal.background).ToList();
        Assert.Equal(4, fields.Count);
        // Fields in one row share their y, so the number of different y values is the number of
        // rows.
        Assert.Equal(rows, fields.Select(f => f.Bounds.y).Distinct().Count());
        Assert.Equal(new Vector4(1, 2, 3, 4), value);
    }

    [Fact]
    public void AnObjectFieldEditsByTheValuesTypeAndRefusesOthers()
    {
        // A starting value that is not null, so that null at the end proves the call returned it.
        object? result = "unset";
        Exception? failure = null;
        Window(() =>
        {
            result = XGUI.ObjectField(Field, "None", null);
            // Caught inside the draw code, so the pass runs on to its end and the frame can be
            // checked for having drawn nothing.
            try
            {
                XGUI.ObjectField(Field, "Long", 5L);
            }
            catch (NotImplementedException e)
            {
                failure = e;
            }
        });
        gui.Frames(2);
        Assert.Null(result);
        Assert.Equal("System.Int64", failure?.Message);
        Assert.Empty(gui.Graphics.LastFrame);

        object boxed = 3;
        Window(() => boxed = XGUI.ObjectField(new Rect(10, 50, 400, 24), "Int", boxed)!);
        gui.Frames(2);
        Assert.Equal(3, Assert.IsType<int>(boxed));
        Assert.NotEmpty(gui.Graphics.LastFrame);
    }

    [Fact]
    public void AToggleClickedFromOnGivesOffAndNotifiesOnce()
    {
        bool value = true;
        Window(() => value = XGUI.Toggle(new Rect(10, 10, 200, 24), "Flag", value, GUI.skin.toggle));
        gui.Click(20, 20);
        Assert.False(value);
        // The code ran for the press, the release and the repaints, yet one click counts once.
        Assert.Equal(1, notified);
    }

    [Fact]
    public void TextEditsNotifyAndButtonsNever()
    {
        string text = "a";
        int clicks = 0;
        Window(() =>
        {
            text = XGUI.Text(new Rect(10, 10, 200, 24), text);
            if (XGUI.Button(new Rect(10, 50, 100, 24), "Go"))
                clicks++;
        });
        gui.Click(200, 20);
        gui.Type("b");
        Assert.Equal(("ab", 1), (text, notified));
        gui.Click(20, 60);
        // The 1 for notifications is still that of the text edit; the button added none.
        Assert.Equal((1, 1), (clicks, notified));
    }

    [Fact]
    public void StyledButtonsAndBoxesDrawWithTheGivenStyle()
    {
        // A texture made for this test marks the draws that used the given style.
        var background = new Texture2D(4, 4);
        var style = new GUIStyle();
        style.normal.background = background;
        Window(() =>
        {
            XGUI.Button(new Rect(10, 10, 50, 20), background, style);
            XGUI.Box(new Rect(10, 40, 50, 20), "box", style);
            XGUI.Box(new Rect(10, 70, 50, 20), "label style");
        });
        gui.Frames(2);
        Assert.Equal(2, gui.Graphics.LastFrame.Count(d => d.Texture == background && d.Bounds.width == 50));
        Assert.DoesNotContain(gui.Graphics.LastFrame, d => d.Texture == GUI.skin.box.normal.background);
    }
}
