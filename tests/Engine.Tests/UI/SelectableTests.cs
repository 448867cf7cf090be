/*
 * Checks how Button, Toggle and ToggleGroup answer the pointer, the keys and the selection, and
 * how each state shows as a tint, a sprite or an animator state. Every test builds its widgets in
 * its own UiFixture, aims the pointer at a widget's middle and runs frames between input and
 * assertion. Where a tint or a check mark fades over 0.1 s, ten frames of 1/60 s let it finish. A
 * press also selects the widget, which decides the state it shows after release.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class SelectableTests
{
    /// <summary>
    /// Makes a 100 × 50 button that logs its name on each click. The lambda captures a local list
    /// because C# does not let a lambda capture an out parameter.
    /// </summary>
    private static Button MakeButton(UiFixture ui, string name, float x, float y, out List<string> clicks)
    {
        var image = ui.Image(name, x, y, 100, 50, Color.white);
        var button = image.gameObject.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add(name));
        clicks = log;
        return button;
    }

    [Fact]
    public void AHeldClickClicksOnceAndShowsThePressedTintMeanwhile()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out var clicks);
        var pressed = button.colors.pressedColor;
        ui.Input.MoveMouse(150, 125);
        ui.Frames();
        ui.Input.Press();
        // The tint fades over 0.1 s of unscaled time.
        ui.Frames(10);
        Assert.Equal(pressed, button.targetGraphic!.canvasRenderer.GetColor());
        // The image is white, so the tint is drawn unchanged. The surface counts y down from the
        // top of a 720-high screen, hence 720 - 125.
        Assert.Equal((Color32)pressed, ui.Graphics.ColorAt(150, 720 - 125));
        Assert.Empty(clicks);
        ui.Input.Release();
        ui.Frames(10);
        Assert.Equal(new[] { "B" }, clicks);
        // The pointer is still over the button, yet it shows the selected colour and not the
        // highlighted one: selection by the press outranks hovering.
        Assert.Equal(button.colors.selectedColor, button.targetGraphic.canvasRenderer.GetColor());
    }

    [Fact]
    public void TheTintFadesInUnscaledTimeAlsoWhenTheGameIsPaused()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out _);
        Time.timeScale = 0f;
        ui.Input.MoveMouse(150, 125);
        ui.Frames();
        var highlighted = button.colors.highlightedColor;
        // 0.05 s is about half of the fade, so red must lie strictly between white's 1 and the
        // highlight's value. The 0.06 s that follow take the total past 0.1 s, after which the
        // colour must match exactly.
        ui.Frames(1, 0.05);
        var halfway = button.targetGraphic!.canvasRenderer.GetColor();
        Assert.InRange(halfway.r, highlighted.r + 0.001f, 0.999f);
        ui.Frames(1, 0.06);
        Assert.Equal(highlighted, button.targetGraphic.canvasRenderer.GetColor());
    }

    /// <summary>
    /// Ten frames let the fade to the disabled tint end. The click then lands on the button's
    /// middle, so an empty log means that the button refused it, not that the pointer missed.
    /// </summary>
    [Fact]
    public void ANonInteractableButtonShowsDisabledAndDoesNotClick()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out var clicks);
        button.interactable = false;
        ui.Frames(10);
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.canvasRenderer.GetColor());
        ui.Click(150, 125);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// No pointer is involved: the Return key reaches the button only because it is selected. One
    /// full key stroke must give one click and leave the selection where it was.
    /// </summary>
    [Fact]
    public void SubmitClicksTheSelectedButton()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out var clicks);
        ui.Frames();
        button.Select();
        ui.Input.KeyDown(KeyCode.Return);
        ui.Frames();
        ui.Input.KeyUp(KeyCode.Return);
        ui.Frames();
        Assert.Equal(new[] { "B" }, clicks);
        Assert.Same(button.gameObject, ui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void ArrowsMoveTheSelectionToTheNearestSelectableThatWay()
    {
        using var ui = new UiFixture();
        var left = MakeButton(ui, "Left", 100, 100, out _);
        var right = MakeButton(ui, "Right", 400, 100, out _);
        // Lies in the same direction as Right but 700 away instead of 300, so the search has to
        // choose by distance.
        var far = MakeButton(ui, "Far", 800, 100, out _);
        var up = MakeButton(ui, "Up", 100, 400, out _);
        ui.Frames();
        left.Select();
        Assert.Same(right, left.FindSelectableOnRight());
        Assert.Same(up, left.FindSelectableOnUp());
        Assert.Null(left.FindSelectableOnLeft());
        ui.Input.KeyDown(KeyCode.RightArrow);
        ui.Frames();
        ui.Input.KeyUp(KeyCode.RightArrow);
        ui.Frames();
        Assert.Same(right.gameObject, ui.Events.currentSelectedGameObject);
        // Far is needed only as a rival on the screen; the discard uses the variable once.
        _ = far;
    }

    [Fact]
    public void ASpriteSwapShowsThePressedSprite()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out _);
        // Each sprite has its own texture, so the texture of the draw call tells which one was
        // drawn.
        var normal = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        var pressedSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        button.image!.sprite = normal;
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressedSprite };
        ui.Input.MoveMouse(150, 125);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // One frame is enough here, since a sprite swap has no fade to wait for.
        Assert.Same(pressedSprite, button.image.overrideSprite);
        Assert.Same(pressedSprite.texture, ui.Graphics.LastFrame.Single().Texture);
        ui.Input.Release();
        // The pointer leaves and the selection is cleared, so that neither hovering nor selection
        // holds the button in another state. With no swap in force, overrideSprite reads as the
        // image's own sprite.
        ui.Input.MoveMouse(1000, 600);
        ui.Frames();
        ui.Events.SetSelectedGameObject(null);
        ui.Frames();
        Assert.Same(normal, button.image.overrideSprite);
    }

    [Fact]
    public void AnAnimationTransitionSetsTheStatesTrigger()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "B", 100, 100, out _);
        var animator = button.gameObject.AddComponent<Animator>();
        // Only two states are added and no transitions between them, so the trigger the button
        // sets must by itself bring the animator to the state of that name.
        animator.AddState("Normal", 0.1f);
        animator.AddState("Pressed", 0.1f);
        button.transition = Selectable.Transition.Animation;
        ui.Input.MoveMouse(150, 125);
        ui.Frames();
        ui.Input.Press();
        ui.Frames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pressed"));
    }

    /// <summary>
    /// A toggle that starts off must hide its check graphic without a click. The second click is
    /// checked through the logged events, and SetIsOnWithoutNotify must change the toggle without
    /// adding a third.
    /// </summary>
    [Fact]
    public void AToggleFlipsAndFadesItsCheckGraphic()
    {
        using var ui = new UiFixture();
        var toggle = ui.Image("T", 100, 100, 50, 50, Color.white).gameObject.AddComponent<Toggle>();
        var check = ui.Image("Check", 0, 0, 50, 50, Color.green, toggle.transform);
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        ui.Frames();
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        ui.Click(125, 125);
        ui.Frames(10);
        Assert.True(toggle.isOn);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
        ui.Click(125, 125);
        Assert.Equal(new[] { true, false }, changes);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void AToggleGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = ui.Image("T" + i, 100 + i * 100, 100, 50, 50, Color.white).gameObject.AddComponent<Toggle>();
            t.group = group;
            toggles.Add(t);
        }
        ui.Frames();
        // No toggle was switched on, yet after the first frame exactly one is on: the group picks
        // one itself. Which one is left open.
        Assert.Single(toggles, t => t.isOn);
        ui.Click(325, 125);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // Clicking the one that is on keeps it on: the group may not be all off.
        ui.Click(325, 125);
        Assert.True(toggles[2].isOn);
        // With this set, the same click that was refused before turns the last toggle off.
        group.allowSwitchOff = true;
        ui.Click(325, 125);
        Assert.False(group.AnyTogglesOn());
    }
}
