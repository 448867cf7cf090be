/*
 * Exercises the widget that fills a container with copies of a template, first through
 * VAzirDuplicator alone and then through VAzirDuplicatorElement, which drives one. Setting a count
 * on the duplicator only stores it, and the following Clone call creates or removes copies and
 * fires the callbacks. The tests log those callbacks as strings, so one comparison checks index,
 * name and order together. Destroyed objects leave the container only after a frame has run, so
 * child counts are checked after Frames.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

public class VAzirDuplicatorTests
{
    private sealed class Setup
    {
        public GameObject Template = null!;
        public Transform Container = null!;
        public VAzirDuplicator Duplicator = new();
        public List<string> Events = new();
    }

    /// <summary>
    /// The callbacks are attached after Initialize, so the log starts with the first Clone. The
    /// template is inactive, so a logged True shows that the copy was active when reported. No
    /// update callback is set here.
    /// </summary>
    private static Setup Make(string stem)
    {
        var s = new Setup { Container = new GameObject("Container").transform };
        s.Template = new GameObject("Template");
        s.Template.transform.SetParent(s.Container, false);
        s.Template.SetActive(false);
        s.Duplicator.TemplateName = stem;
        s.Duplicator.Initialize(s.Container, s.Template);
        s.Duplicator.onDuplicatorCloneItem = (i, go) => s.Events.Add($"clone {i} {go.name} {go.activeSelf}");
        s.Duplicator.onDuplicatorRemoveItem = (i, go) => s.Events.Add($"remove {i} {go.name}");
        s.Duplicator.onDuplicatorClearItem = () => s.Events.Add("clear");
        return s;
    }

    /// <summary>
    /// The stem comes from TemplateName, and an empty one falls back to Element, giving Element_0
    /// to Element_2.
    /// </summary>
    [Theory]
    [InlineData("Cell", "Cell")]
    [InlineData("", "Element")]
    public void CloneMakesTheMissingCopiesNamedByStemAndIndex(string stem, string expected)
    {
        using var engine = new HeadlessEngine();
        var s = Make(stem);
        s.Duplicator.Count = 3;
        s.Duplicator.Clone();
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => $"clone {i} {expected}_{i} True"), s.Events);
        Assert.Equal(new[] { $"{expected}_0", $"{expected}_1", $"{expected}_2" }, s.Duplicator.CloneObjects.Select(o => o.name));
        Assert.All(s.Duplicator.CloneObjects, o => Assert.Same(s.Container, o.transform.parent));
        Assert.All(s.Duplicator.CloneObjects, o => Assert.Equal(HideFlags.DontSave, o.hideFlags));
    }

    [Fact]
    public void ALowerCountRemovesTheSurplusInOrderAndANegativeOneRemovesAll()
    {
        using var engine = new HeadlessEngine();
        var s = Make("Cell");
        s.Duplicator.Count = 3;
        s.Duplicator.Clone();
        var first = s.Duplicator.CloneObjects[0];
        s.Events.Clear();
        s.Duplicator.Count = 1;
        // Lowering Count from 3 to 1 leaves the three copies alone until Clone runs.
        Assert.Equal(3, s.Duplicator.CloneObjects.Count);
        s.Duplicator.Clone();
        Assert.Equal(new[] { "remove 1 Cell_1", "remove 2 Cell_2" }, s.Events);
        Assert.Same(first, Assert.Single(s.Duplicator.CloneObjects));
        engine.Frames(1);
        // The two children left are the inactive template and Cell_0.
        Assert.Equal(2, s.Container.childCount);

        // A negative count reads back as 0, so Clone removes the last copy too.
        s.Duplicator.Count = -5;
        Assert.Equal(0, s.Duplicator.Count);
        s.Duplicator.Clone();
        Assert.Empty(s.Duplicator.CloneObjects);
    }

    [Fact]
    public void AFullClearDestroysEveryChildButTheTemplateReportingEach()
    {
        using var engine = new HeadlessEngine();
        var s = Make("Cell");
        s.Duplicator.Count = 2;
        s.Duplicator.Clone();
        var stranger = new GameObject("Stranger");
        stranger.transform.SetParent(s.Container, false);
        s.Events.Clear();
        s.Duplicator.Destroy();
        // The index counts the children other than the template: the template is skipped without
        // using up a number, and the stranger gets 2 although it was never cloned. The clear event
        // comes last, once.
        Assert.Equal(new[] { "remove 0 Cell_0", "remove 1 Cell_1", "remove 2 Stranger", "clear" }, s.Events);
        Assert.Empty(s.Duplicator.CloneObjects);
        engine.Frames(1);
        Assert.Same(s.Template.transform, Assert.Single(s.Container.Cast<Transform>()));
    }

    [Fact]
    public void UpdateItemsCallsTheUpdateCallbackForEveryCopyAndCloneNeedsAContainer()
    {
        using var engine = new HeadlessEngine();
        var s = Make("Cell");
        s.Duplicator.Count = 2;
        // With no copies and no update callback yet, this call has to pass quietly.
        s.Duplicator.UpdateItems();
        s.Duplicator.Clone();
        var updates = new List<string>();
        s.Duplicator.onDuplicatorUpdateItem = (i, go) => updates.Add($"{i} {go.name}");
        s.Duplicator.UpdateItems();
        Assert.Equal(new[] { "0 Cell_0", "1 Cell_1" }, updates);

        // Without a container Clone makes nothing despite the count of 3, yet the template is
        // still kept.
        var lonely = new VAzirDuplicator { Count = 3 };
        lonely.Initialize(null, s.Template);
        lonely.Clone();
        Assert.Empty(lonely.CloneObjects);
        Assert.Same(s.Template, lonely.Template);
    }

    [Fact]
    public void TheElementHidesTheTemplateAndClonesWhenItsCountChanges()
    {
        using var engine = new HeadlessEngine();
        var host = new GameObject("Host", typeof(RectTransform));
        // The host stays inactive while the component is added and configured, so that its
        // activation below finds the template, the count and AutoClone already set.
        host.SetActive(false);
        var template = new GameObject("Row");
        template.transform.SetParent(host.transform, false);
        var element = host.AddComponent<VAzirDuplicatorElement>();
        element.Duplicator.Initialize(host.transform, template);
        element.Duplicator.Count = 2;
        element.AutoClone = true;
        host.SetActive(true);
        Assert.False(template.activeSelf);
        Assert.Equal(2, element.ItemList.Count);
        int clones = 0;
        element.Duplicator.onDuplicatorCloneItem = (_, _) => clones++;
        // Assigning the current count again clones nothing. Going from 2 to 4 creates only the two
        // missing copies, so the counter reads 2, not 4.
        element.Count = 2;
        Assert.Equal(0, clones);
        element.Count = 4;
        Assert.Equal((2, 4), (clones, element.ItemList.Count));
        element.Count = -1;
        Assert.Empty(element.ItemList);
        element.Count = -3;
        // The raw field still reads -1 after -3 was assigned, so the second negative value is not
        // stored as given.
        Assert.Equal(-1, element.Duplicator.m_Count);

        // Destroying the element takes the copies with it; the one child left a frame later is the
        // template.
        EngineObject.DestroyImmediate(element);
        engine.Frames(1);
        Assert.Equal(1, host.transform.childCount);
    }
}
