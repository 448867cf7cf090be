/*
 * Checks that a Gray component recolours the graphics of its panel and switches its buttons off,
 * and that destroying it undoes both. Make builds a fresh panel with an icon and a button, each in
 * a different colour, so a restored colour can be told from the marker and from its neighbours.
 * The tests remove Gray with DestroyImmediate, so the restored state can be asserted on the very
 * next line.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

public class GrayTests
{
    /// <summary>
    /// 254/255 in each colour channel is one 8-bit step below Color.white, at full alpha. A graphic
    /// that carries this colour counts as greyed in these tests.
    /// </summary>
    private static readonly Color Marker = new(254f / 255f, 254f / 255f, 254f / 255f, 1f);

    private sealed class Panel
    {
        public Image Back = null!;
        public Image Icon = null!;
        public Image ButtonImage = null!;
        public Button Button = null!;
    }

    private static Panel Make(UiFixture ui)
    {
        var p = new Panel { Back = ui.Image("Panel", 0, 0, 400, 400, Color.blue) };
        p.Icon = ui.Image("Icon", 10, 10, 50, 50, Color.red, p.Back.transform);
        p.ButtonImage = ui.Image("Button", 100, 100, 100, 50, Color.green, p.Back.transform);
        p.Button = p.ButtonImage.gameObject.AddComponent<Button>();
        return p;
    }

    [Fact]
    public void GreyOutMarksTheGraphicsAndStopsControlsUntilItIsDestroyed()
    {
        using var ui = new UiFixture();
        var p = Make(ui);
        // Switched off first, so that finding it on again below proves that Gray sets it and that
        // it was not just left at its default.
        p.ButtonImage.raycastTarget = false;
        var gray = p.Back.gameObject.AddComponent<Gray>();
        Assert.Equal(Marker, p.Back.color);
        Assert.Equal(Marker, p.Icon.color);
        // The tinted button's own graphic keeps its colour; its disabled tint shows instead.
        Assert.Equal(Color.green, p.ButtonImage.color);
        Assert.False(p.Button.interactable);
        Assert.True(p.ButtonImage.raycastTarget);

        EngineObject.DestroyImmediate(gray);
        Assert.True(p.Button.interactable);
        Assert.Equal((Color.blue, Color.red, Color.green), (p.Back.color, p.Icon.color, p.ButtonImage.color));
    }

    [Fact]
    public void AControlThatWasNotInteractableBeforeIsInteractableAfterwards()
    {
        using var ui = new UiFixture();
        var p = Make(ui);
        // Gray does not bring back this earlier state: its removal sets interactable to true even
        // here.
        p.Button.interactable = false;
        var gray = p.Back.gameObject.AddComponent<Gray>();
        EngineObject.DestroyImmediate(gray);
        Assert.True(p.Button.interactable);
    }

    [Fact]
    public void ChildrenAddedAreGreyedAtOnceAndChildrenMovedOutGetTheirColourBack()
    {
        using var ui = new UiFixture();
        var p = Make(ui);
        p.Back.gameObject.AddComponent<Gray>();
        // The template stays outside the panel, so only the clone made under the panel may turn
        // grey.
        var template = ui.Image("Template", 0, 0, 20, 20, Color.yellow);
        var templateButton = template.gameObject.AddComponent<Button>();
        var added = EngineObject.Instantiate(template.gameObject, p.Back.transform);
        var addedImage = added.GetComponent<Image>()!;
        Assert.Equal(Marker, addedImage.color);
        Assert.False(added.GetComponent<Button>()!.interactable);
        Assert.True(templateButton.interactable);
        Assert.Equal(Color.yellow, template.color);

        // Leaving the panel is enough to restore the clone, while Gray itself stays alive on the
        // panel.
        added.transform.SetParent(ui.Canvas.transform, false);
        Assert.Equal(Color.yellow, addedImage.color);
        Assert.True(added.GetComponent<Button>()!.interactable);

        // Taken in again, and a destroyed child is simply skipped.
        added.transform.SetParent(p.Back.transform, false);
        Assert.Equal(Marker, addedImage.color);
        EngineObject.DestroyImmediate(p.Icon.gameObject);
        EngineObject.DestroyImmediate(p.Back.GetComponent<Gray>()!);
        Assert.Equal(Color.yellow, addedImage.color);
        Assert.Equal(Color.blue, p.Back.color);
    }
}
