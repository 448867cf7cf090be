/*
 * Tests a toggle on its own and then toggles run by a group. `Lone` wires one toggle to a shared
 * log, which shows the order of button events and value changes. `CloneGroup` builds a group that
 * copies its items from a template, and `States` reduces their on/off values to a string such as
 * "010". Tests that compare whole logs, or click group items, first clear the static
 * `OnGlobalClick` so that no hook runs.
 */
using Engine;
using TestPeers;
using XOrinCore;
using XOrinCore.Scripts.UI;

namespace RuntimeTests.Widgets.Controls;

public class VAzirToggleTests
{
    /// <summary>
    /// The colours of the default colour block, which the toggles here keep; the look of a toggle
    /// is recognised by comparing its renderer's colour with them.
    /// </summary>
    private static readonly Color Pressed = ColorBlock.defaultColorBlock.pressedColor;
    private static readonly Color Disabled = ColorBlock.defaultColorBlock.disabledColor;

    private static (VAzirToggle Toggle, Image Check, List<string> Log) Lone(ButtonScope s)
    {
        var toggle = s.Button<VAzirToggle>("Toggle");
        var check = s.Ui.Image("Check", 0, 0, 20, 20, Color.black, toggle.transform);
        toggle.Graphic = check;
        toggle.ShowSelectedGraphic(true);
        toggle.onValueChanged.AddListener(on => s.Log.Add("value " + on));
        toggle.OnToggleClick.AddListener(() => s.Log.Add("toggle-click"));
        return (toggle, check, s.Log);
    }

    [Fact]
    public void ALoneToggleFlipsOnEveryClick()
    {
        using var s = new ButtonScope();
        // The hook is static and would add its own line to the log, so it is removed before the
        // clicks.
        VAzirButton.OnGlobalClick = null;
        var (toggle, _, log) = Lone(s);
        s.Ui.Frames();
        s.Ui.Click(150, 125);
        s.Ui.Click(150, 125);
        var sound = "load Audio/Sound/SimpleButton";
        // Within a click the sound comes first, then the button's listeners, then the toggle's
        // click event, and the value change comes last.
        Assert.Equal(new[] { sound, "click Toggle", "toggle-click", "value True", sound, "click Toggle", "toggle-click", "value False" }, log);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void ASubmitFlipsOnceAndRunsTheHandlersOnce()
    {
        using var s = new ButtonScope();
        VAzirButton.OnGlobalClick = null;
        var (toggle, _, log) = Lone(s);
        toggle.OnSubmit(new BaseEventData(s.Ui.Events));
        Assert.Equal(1, log.Count(l => l == "click Toggle"));
        Assert.Equal(1, log.Count(l => l == "toggle-click"));
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void SetIsOnWithoutCallbackFadesTheCheckInAndLooksPressed()
    {
        using var s = new ButtonScope();
        var (toggle, check, log) = Lone(s);
        // The check mark of a toggle that is off is hidden by zero renderer alpha.
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        toggle.SetIsOn(true, false);
        // Three frames land in the middle of the fade, which proves that it is gradual; twenty
        // more complete it.
        s.Ui.Frames(3);
        Assert.InRange(check.canvasRenderer.GetAlpha(), 0.01f, 0.99f);
        s.Ui.Frames(20);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
        // Being on is shown with the pressed colour, although no pointer ever pressed the toggle.
        Assert.Equal(Pressed, toggle.targetGraphic!.canvasRenderer.GetColor());
        Assert.Empty(log);
        // Callbacks are not turned off here, but the value is already true, so there is no change
        // to report.
        toggle.SetIsOn(true);
        Assert.Empty(log);

        // On but disabled: the disabled look.
        toggle.interactable = false;
        s.Ui.Frames(20);
        Assert.Equal(Disabled, toggle.targetGraphic!.canvasRenderer.GetColor());
    }

    private sealed class Group
    {
        public VAzirToggleGroup Component = null!;
        public GameObject Template = null!;
        public List<string> Log = new();
    }

    private static Group CloneGroup(ButtonScope s, int count)
    {
        var g = new Group();
        var host = s.Ui.Add<RectTransform>("Group", null, 0, 0, 600, 400).gameObject;
        // The host stays inactive until type, template, name and count are set, so that the group
        // starts with its settings complete.
        host.SetActive(false);
        var templateImage = s.Ui.Image("Item", 0, 0, 100, 40, Color.white, host.transform);
        g.Template = templateImage.gameObject;
        var toggle = g.Template.AddComponent<VAzirToggle>();
        toggle.TextComponent = s.Ui.Add<VAzirText>("Label", g.Template.transform, 0, 0, 100, 40);
        g.Component = host.AddComponent<VAzirToggleGroup>();
        g.Component.type = VAzirToggleGroup.ListType.Clone;
        g.Component.Duplicator.Initialize(host.transform, g.Template);
        g.Component.Duplicator.TemplateName = "Tab";
        g.Component.Duplicator.Count = count;
        g.Component.onValueChanged.AddListener(i => g.Log.Add("group " + i));
        host.SetActive(true);
        return g;
    }

    private static VAzirToggle Item(Group g, int i) => g.Component.ToggleList[i].GetComponent<VAzirToggle>()!;

    /// <summary>
    /// One digit for each item in list order, so "010" means that only the second toggle is on.
    /// </summary>
    private static string States(Group g) => string.Concat(g.Component.ToggleList.Select(o => o.GetComponent<VAzirToggle>()!.IsOn ? "1" : "0"));

    [Fact]
    public void AGroupSwitchesItsTogglesWithoutTheirOwnEvents()
    {
        using var s = new ButtonScope();
        VAzirButton.OnGlobalClick = null;
        var g = CloneGroup(s, 3);
        // The template is switched off and is not part of the list; the copies are named from
        // `TemplateName` plus their index.
        Assert.False(g.Template.activeSelf);
        Assert.Equal(new[] { "Tab_0", "Tab_1", "Tab_2" }, g.Component.ToggleList.Select(o => o.name));
        Assert.Equal("100", States(g));
        var own = new List<bool>();
        for (int i = 0; i < 3; i++)
            Item(g, i).onValueChanged.AddListener(own.Add);

        Item(g, 1).OnClickHandle();
        // The log holds only "group 1": the initial selection of index 0 raised no event, and
        // neither do the individual toggles when the group switches them.
        Assert.Equal("010", States(g));
        Assert.Equal(new[] { "group 1" }, g.Log);
        Assert.Empty(own);
        // Clicking the item that is already on does not turn it off, so a group keeps its
        // selection, and no event follows. Assigning the same index is equally silent.
        Item(g, 1).OnClickHandle();
        Assert.Equal("010", States(g));
        g.Component.CurSelectedIndex = 1;
        Assert.Single(g.Log);
        g.Component.SetIndex(2, false);
        Assert.Equal("001", States(g));
        Assert.Single(g.Log);
    }

    [Fact]
    public void ACloneGroupGrowingFromThreeToFiveStartsAgainAtIndexZeroWithEveryItemWired()
    {
        using var s = new ButtonScope();
        VAzirButton.OnGlobalClick = null;
        var g = CloneGroup(s, 3);
        g.Component.CurSelectedIndex = 2;
        g.Log.Clear();
        // Growing drops the selection at index 2 and reports index 0 once.
        g.Component.Count = 5;
        Assert.Equal(new[] { "group 0" }, g.Log);
        Assert.Equal(5, g.Component.Count);
        Assert.Equal("10000", States(g));
        // Item 0 is already selected, so its click adds no event. The final log is therefore the
        // one from growing plus one each for items 1 to 4, which shows that the added items are
        // wired too.
        for (int i = 0; i < 5; i++)
        {
            Item(g, i).OnClickHandle();
            Assert.Equal(i, g.Component.CurSelectedIndex);
            Assert.False(Item(g, i).ClickChange);
        }
        Assert.Equal(new[] { "group 0", "group 1", "group 2", "group 3", "group 4" }, g.Log);
    }

    [Fact]
    public void LabelsGoToTheFirstItemsAndAListGroupIgnoresACount()
    {
        using var s = new ButtonScope();
        var g = CloneGroup(s, 4);
        g.Component.SetLabelList(new[] { "One", "Two" });
        // Two labels for four items: the items beyond the end of the labels keep their empty text.
        Assert.Equal(new[] { "One", "Two", "", "" }, g.Component.ToggleList.Select(o => Item(g, g.Component.ToggleList.IndexOf(o)).Text!.text));

        var host = s.Ui.Add<RectTransform>("ListGroup", null, 0, 0, 100, 100).gameObject;
        var list = host.AddComponent<VAzirToggleGroup>();
        // No clone type is set on this group, so the count is not taken over and stays at zero.
        list.Count = 3;
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void AnItemWithoutAToggleIsReported()
    {
        using var s = new ButtonScope();
        using var log = new LogCapture();
        var host = s.Ui.Add<RectTransform>("ListGroup", null, 0, 0, 100, 100).gameObject;
        host.SetActive(false);
        var group = host.AddComponent<VAzirToggleGroup>();
        group.ToggleList.Add(s.Ui.Add<RectTransform>("Lost", host.transform, 0, 0, 10, 10).gameObject);
        // The list holds one item, so index 1 lies past its end; even so, the item is examined and
        // its missing toggle is logged as an error.
        group.CurSelectedIndex = 1;
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == "未找到组件:XOrinCore.Scripts.UI.VAzirToggle");
    }
}
