/*
 * Drives the toolkit's interactive controls with simulated mouse and keyboard input and checks
 * their state, their callbacks and where things end up. Each test builds its own ToolkitFixture,
 * places widgets by screen coordinates with y counted upwards, and attaches the control to one of
 * them. Input takes effect only when frames run, so moves, presses and key events are each
 * followed by Frames, while Click covers a whole click in one call. Properties set from code are
 * mostly checked at once, without a frame between.
 */
using TestPeers;

namespace Engine.Tests.Toolkit;

public sealed class ToolkitControlTests
{
    [Fact]
    public void AButtonRunsItsClickHandlersOnlyWhileEnabledAndTintsWhilePressed()
    {
        using var ui = new ToolkitFixture(400, 300);
        var background = ui.Box("Button", 100, 100, 100, 50, Color.white);
        var button = background.gameObject.AddComponent<TkButton>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        // Runs inside the click, the one time at which TkButton.current is expected to name this
        // button.
        button.onClick.Add(() => Assert.Same(button, TkButton.current));
        ui.Frames();
        // The test never sets raycastTarget itself; the button needs it on for the pointer to hit
        // its background.
        Assert.True(background.raycastTarget);

        // The box covers x 100 to 200 and y 100 to 150, so this point is inside it.
        ui.Input.MoveMouse(150, 120);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f), background.color);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so the tint is the hover shade
        // and not the plain white.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), background.color);

        button.isEnabled = false;
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), background.color);
    }

    [Fact]
    public void AToggleFlipsOnClickAndTellsEveryChangeAlsoFromCode()
    {
        using var ui = new ToolkitFixture(400, 300);
        var box = ui.Box("Toggle", 100, 100, 40, 40, Color.white);
        var check = ui.Box("Check", 110, 110, 20, 20, Color.black);
        var toggle = box.gameObject.AddComponent<TkToggle>();
        toggle.activeSprite = check;
        var changes = new List<bool>();
        toggle.onChange.Add(changes.Add);
        ui.Frames();
        // The toggle starts off, so it has hidden its check mark without any click.
        Assert.False(check.gameObject.activeSelf);

        ui.Click(120, 120);
        Assert.True(toggle.value);
        Assert.True(check.gameObject.activeSelf);
        // The click already made the value true, so this assignment is no change and tells nobody.
        // Only the next one does, which is why the list holds two entries.
        toggle.value = true;
        toggle.value = false;
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// A Filled foreground keeps its width and takes the value as fill amount. A Simple one is
    /// resized instead: 100 at 0.5 becomes 50. Values of 2 and -1 are clamped to 1 and 0, giving
    /// widths 100 and 0.
    /// </summary>
    [Theory]
    [InlineData(TkSpriteType.Filled, 0.5f, 100, 100)]
    [InlineData(TkSpriteType.Simple, 0.5f, 100, 50)]
    [InlineData(TkSpriteType.Simple, 2f, 100, 100)]
    [InlineData(TkSpriteType.Simple, -1f, 100, 0)]
    public void ASliderSetsItsForegroundsFill(TkSpriteType type, float value, int widthBefore, int widthAfter)
    {
        using var ui = new ToolkitFixture(400, 300);
        var bar = ui.Box("Bar", 0, 0, widthBefore, 20, Color.white);
        bar.type = type;
        var slider = bar.gameObject.AddComponent<TkSlider>();
        slider.foregroundWidget = bar;
        slider.value = value;
        Assert.Equal(widthAfter, bar.width);
        if (type == TkSpriteType.Filled)
            Assert.Equal(value, bar.fillAmount);
        Assert.Equal(Mathf.Clamp01(value), slider.value);
    }

    [Fact]
    public void ATextInputEditsWhileSelectedAndTellsEveryChange()
    {
        using var ui = new ToolkitFixture(400, 300);
        var background = ui.Box("Input", 50, 100, 300, 40, Color.gray);
        var label = ui.Widget<TkLabel>("Label", 55, 100, 290, 40);
        label.alignment = TextAnchor.MiddleLeft;
        label.color = Color.white;
        var input = background.gameObject.AddComponent<TkInput>();
        input.label = label;
        input.defaultText = "type here";
        var changes = new List<string>();
        var submits = new List<string>();
        input.onChange.Add(changes.Add);
        input.onSubmit.Add(submits.Add);
        ui.Frames();
        Assert.Equal("type here", label.text);

        // Nothing is selected yet, so the typed text must go nowhere.
        ui.Input.Type("abc");
        ui.Frames();
        Assert.Equal("", input.value);

        ui.Click(100, 120);
        Assert.True(input.isSelected);
        // Selecting the field removes the prompt, although the value is still empty.
        Assert.Equal("", label.text);
        // Nine characters arrive in one frame and count as one change. The backspace then removes
        // the final slash and counts as the second.
        ui.Input.Type("http://a/");
        ui.Frames();
        ui.Input.KeyDown(KeyCode.Backspace);
        ui.Frames();
        ui.Input.KeyUp(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal("http://a", input.value);
        Assert.Equal("http://a", label.text);
        Assert.Equal(new[] { "http://a/", "http://a" }, changes);
        // The caret is a child that the input adds to the label; nothing in this test creates it.
        var caret = label.transform.Find("Caret")!.GetComponent<TkSprite>()!;
        Assert.True(caret.transform.localPosition.x > 0f);

        input.value = "set by code";
        Assert.Equal("set by code", changes[^1]);
        // Return submits the current value and also ends the selection, so the camera has no
        // selected object left.
        ui.Input.KeyDown(KeyCode.Return);
        ui.Frames();
        ui.Input.KeyUp(KeyCode.Return);
        ui.Frames();
        Assert.Equal(new[] { "set by code" }, submits);
        Assert.False(input.isSelected);
        Assert.Null(TkCamera.selectedObject);
    }

    [Fact]
    public void AVerticalGridPlacesItsShownChildrenInCells()
    {
        using var ui = new ToolkitFixture(400, 300);
        var grid = ui.Add<TkGrid>("Grid");
        grid.arrangement = TkGrid.Arrangement.Vertical;
        grid.cellWidth = 200;
        grid.cellHeight = 40;
        // With a vertical arrangement the limit is cells per column: two go downwards, then the
        // next column starts 200 to the right.
        grid.maxPerLine = 2;
        var children = Enumerable.Range(0, 4).Select(i => ui.Add<TkSprite>("C" + i, grid.transform)).ToArray();
        // A hidden child takes no cell. The shown children 0, 2 and 3 get (0, 0), (0, -40) and
        // (200, 0).
        children[1].gameObject.SetActive(false);
        grid.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), children[0].transform.localPosition);
        Assert.Equal(new Vector3(0, -40, 0), children[2].transform.localPosition);
        Assert.Equal(new Vector3(200, 0, 0), children[3].transform.localPosition);

        children[1].gameObject.SetActive(true);
        // Asks for a layout on the next frame instead of at once; the flag clears itself when that
        // is done.
        grid.repositionNow = true;
        ui.Frames();
        Assert.Equal(new Vector3(0, -40, 0), children[1].transform.localPosition);
        Assert.False(grid.repositionNow);
    }

    [Fact]
    public void AScrollViewMovesItsContentByDragsAndBringsItBackInside()
    {
        using var ui = new ToolkitFixture(400, 300);
        var viewGo = new GameObject("View");
        viewGo.transform.SetParent(ui.ScaleRoot, false);
        var panel = viewGo.AddComponent<TkPanel>();
        panel.clipping = true;
        // Centre x and y, then width and height: the clip spans x -100 to 100 and y -50 to 50. The
        // rows therefore start at (-100, 50), its top left corner.
        panel.clipRegion = new Vector4(0, 0, 200, 100);
        var view = viewGo.AddComponent<TkScrollView>();
        var content = new GameObject("Content");
        content.transform.SetParent(viewGo.transform, false);
        for (int i = 0; i < 5; i++)
        {
            var row = ui.Add<TkSprite>("Row" + i, content.transform);
            row.pivot = TkPivot.TopLeft;
            row.width = 200;
            row.height = 40;
            row.transform.localPosition = new Vector3(-100, 50 - i * 40, 0);
            // The press lands on a row, not on the view, so each row needs this component to pass
            // the drag on.
            row.gameObject.AddComponent<TkDragScrollView>();
        }
        ui.Frames();

        // Drag up by 30 pixels inside the clip (screen centre 200, 150).
        ui.Input.MoveMouse(200, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // The pointer goes from y 150 to 180, and the content follows by the same 30.
        ui.Input.MoveMouse(200, 180);
        ui.Frames();
        Assert.Equal(30f, content.transform.localPosition.y, 3);
        // Past the end: five rows of 40 in a clip of 100 scroll at most 100.
        ui.Input.MoveMouse(200, 400);
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(100f, content.transform.localPosition.y, 3);
        Assert.Equal(0f, content.transform.localPosition.x);

        // Scrolling by 1 moves the content 40 back towards the start, from 100 to 60.
        view.Scroll(1f);
        Assert.Equal(60f, content.transform.localPosition.y, 3);
        view.ResetPosition();
        Assert.Equal(0f, content.transform.localPosition.y, 3);
    }

    [Fact]
    public void ADropDownListsItsItemsAndAClickChoosesOne()
    {
        using var ui = new ToolkitFixture(400, 300);
        var box = ui.Box("Popup", 100, 200, 200, 30, Color.gray);
        var label = ui.Widget<TkLabel>("Value", 100, 200, 200, 30);
        var popup = box.gameObject.AddComponent<TkPopupList>();
        popup.textLabel = label;
        popup.AddItem("error", 1);
        popup.AddItem("warning", 3);
        popup.AddItem("debug", 15);
        var changes = new List<string>();
        popup.onChange.Add(changes.Add);
        ui.Frames();

        // The box covers y 200 to 230, so this click opens the list.
        ui.Click(200, 215);
        Assert.True(popup.isOpen);
        // Rows of 32 below the drop-down: the second one.
        ui.Click(200, 200 - 32 - 16);
        Assert.False(popup.isOpen);
        Assert.Equal("warning", popup.value);
        Assert.Equal(3, popup.data);
        Assert.Equal("warning", label.text);
        Assert.Equal(new[] { "warning" }, changes);

        ui.Click(200, 215);
        Assert.True(popup.isOpen);
        // A click away from the list closes it and leaves the earlier choice alone.
        ui.Click(20, 20);
        Assert.False(popup.isOpen);
        Assert.Equal("warning", popup.value);
    }
}
