/*
 * Checks how UiDepth nodes compute sorting orders and write them to canvases and renderers. A
 * node's depth is its LocalDepth plus the depth of its parent node, by default the nearest
 * ancestor carrying one, and its mode decides which components receive it. Enabled nodes are
 * listed in their parent's Children, through which a changed LocalDepth travels down. Node and
 * Sprite build the trees, and the tests compare sortingOrder after changing depths, parents or the
 * enabled state.
 */
using Engine;
using TestPeers;
using XOrinCore;
using XOrinCore.Scripts.Utils;

namespace RuntimeTests.Widgets.Layout;

public class UiDepthTests
{
    /// <summary>
    /// Everything is set while the object is inactive, so the node first becomes active with its
    /// parent, canvas, mode and depth in place. Activating it earlier would let it register and
    /// write with default values.
    /// </summary>
    private static GameObject Node(string name, Transform? parent, int local, UiDepth.Mode mode, bool canvas = false, bool isRoot = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        if (parent != null)
            go.transform.SetParent(parent, false);
        if (canvas)
            go.AddComponent<Canvas>();
        var node = go.AddComponent<UiDepth>();
        node.ControllMode = mode;
        node.LocalDepth = local;
        node.IsRoot = isRoot;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The renderer is added before the object is attached, so a dynamic parent already finds it at
    /// the moment the child arrives.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Transform parent)
    {
        var go = new GameObject(name);
        var renderer = go.AddComponent<SpriteRenderer>();
        go.transform.SetParent(parent, false);
        return renderer;
    }

    [Fact]
    public void DepthsNestAndADepthChangeMovesTheRegisteredSubtree()
    {
        using var engine = new HeadlessEngine();
        var root = Node("Root", null, 100, UiDepth.Mode.Canvas, canvas: true);
        var child = Node("Child", root.transform, 5, UiDepth.Mode.Canvas | UiDepth.Mode.Renderer, canvas: true);
        var effect = Sprite("Effect", child.transform);
        // The sprite was added after the node became active, and plain Renderer mode does not
        // notice late children, so it has to be collected by hand.
        child.GetComponent<UiDepth>()!.ForceRefresh();
        Assert.Equal(105, child.GetComponent<UiDepth>()!.Depth);
        // The child gets 100 + 5 = 105 and passes the same value to its sprite.
        Assert.Equal((100, 105, 105), (root.GetComponent<Canvas>()!.sortingOrder, child.GetComponent<Canvas>()!.sortingOrder, effect.sortingOrder));
        Assert.True(child.GetComponent<Canvas>()!.overrideSorting);

        // No refresh is needed this time: the new value runs down to the child and its sprite, 200
        // + 5 = 205.
        root.GetComponent<UiDepth>()!.LocalDepth = 200;
        Assert.Equal((200, 205, 205), (root.GetComponent<Canvas>()!.sortingOrder, child.GetComponent<Canvas>()!.sortingOrder, effect.sortingOrder));

        // The same value writes nothing.
        effect.sortingOrder = -1;
        root.GetComponent<UiDepth>()!.LocalDepth = 200;
        Assert.Equal(-1, effect.sortingOrder);
    }

    [Fact]
    public void ARootNodeIgnoresItsParentAndACanvasNodeWithoutCanvasWritesNothing()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var outer = Node("Outer", null, 50, UiDepth.Mode.None);
        var inner = Node("Inner", outer.transform, 7, UiDepth.Mode.Canvas, isRoot: true);
        // Without IsRoot the depth would be 50 + 7 = 57. The node has Canvas mode but no Canvas,
        // and the empty log shows this passes without a message.
        Assert.Equal(7, inner.GetComponent<UiDepth>()!.Depth);
        Assert.Null(inner.GetComponent<UiDepth>()!.Parent);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RenderersBelowANestedNodeAreLeftToItAndTheNodesOwnRendererIsNotTaken()
    {
        using var engine = new HeadlessEngine();
        var window = Node("Window", null, 10, UiDepth.Mode.Renderer);
        var own = window.AddComponent<SpriteRenderer>();
        own.sortingOrder = -5;
        var group = new GameObject("Group");
        group.transform.SetParent(window.transform, false);
        var direct = Sprite("Direct", group.transform);
        var nested = Node("Nested", window.transform, 3, UiDepth.Mode.Renderer);
        var deep = Sprite("Deep", nested.transform);
        // The sprites were attached after their nodes became active, so it is this change of depth
        // that reaches them. Direct is found through the plain Group object and gets 20, Deep gets
        // 20 + 3 = 23 from its own node, and the renderer on Window itself keeps -5.
        window.GetComponent<UiDepth>()!.LocalDepth = 20;
        Assert.Equal((20, 23, -5), (direct.sortingOrder, deep.sortingOrder, own.sortingOrder));
        // A refresh of the outer node alone writes only its own renderers.
        window.GetComponent<UiDepth>()!.ForceRefresh();
        Assert.Equal((20, 23, -5), (direct.sortingOrder, deep.sortingOrder, own.sortingOrder));
    }

    [Fact]
    public void ParentNoneReattachesToTheNearestAncestorNode()
    {
        using var engine = new HeadlessEngine();
        var a = Node("A", null, 100, UiDepth.Mode.None);
        var b = Node("B", null, 300, UiDepth.Mode.None);
        var child = Node("Child", a.transform, 1, UiDepth.Mode.Canvas, canvas: true).GetComponent<UiDepth>()!;
        // Only the node link changes; in the transform tree Child stays under A. The assigned
        // parent wins over the ancestor, giving 300 + 1 = 301, and the node moves from one
        // Children list to the other.
        child.Parent = b.GetComponent<UiDepth>();
        Assert.Equal(301, child.gameObject.GetComponent<Canvas>()!.sortingOrder);
        Assert.Contains(child, b.GetComponent<UiDepth>()!.Children);
        Assert.DoesNotContain(child, a.GetComponent<UiDepth>()!.Children);
        // Null does not leave the node without a parent: it searches its ancestors again, finds A
        // and writes 100 + 1 = 101.
        child.Parent = null;
        Assert.Same(a.GetComponent<UiDepth>(), child.Parent);
        Assert.Equal(101, child.gameObject.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void AMovedNodeTakesTheNewDepthWhileItsChildrenKeepTheirOrdersUntilADepthChange()
    {
        using var engine = new HeadlessEngine();
        var first = Node("First", null, 100, UiDepth.Mode.None);
        var second = Node("Second", null, 500, UiDepth.Mode.None);
        var panel = Node("Panel", first.transform, 10, UiDepth.Mode.Canvas, canvas: true);
        var item = Node("Item", panel.transform, 1, UiDepth.Mode.Canvas, canvas: true);
        panel.transform.SetParent(second.transform, false);
        // Moving the transform rewrites only the moved node, 500 + 10 = 510. Item's canvas still
        // holds the old 100 + 10 + 1 = 111, while its Depth already gives 511.
        Assert.Equal(510, panel.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(111, item.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(511, item.GetComponent<UiDepth>()!.Depth);
        panel.GetComponent<UiDepth>()!.LocalDepth = 20;
        // The change of LocalDepth brings the canvas up to date: 500 + 20 + 1 = 521.
        Assert.Equal(521, item.GetComponent<Canvas>()!.sortingOrder);
        // A disabled node leaves its parent's registry and comes back when enabled.
        item.GetComponent<UiDepth>()!.enabled = false;
        Assert.Empty(panel.GetComponent<UiDepth>()!.Children);
        item.GetComponent<UiDepth>()!.enabled = true;
        Assert.Single(panel.GetComponent<UiDepth>()!.Children);
    }

    [Fact]
    public void ADynamicNodeGivesAChildAddedLaterItsDepthAtOnce()
    {
        using var engine = new HeadlessEngine();
        var node = Node("Node", null, 42, UiDepth.Mode.DynamicRenderer);
        var fixedNode = Node("Fixed", null, 7, UiDepth.Mode.Renderer);
        var late = Sprite("Late", node.transform);
        var lateFixed = Sprite("LateFixed", fixedNode.transform);
        // Dynamic mode writes 42 as soon as the sprite is attached, with no refresh; under the
        // plain Renderer node the sprite keeps its default of 0.
        Assert.Equal(42, late.sortingOrder);
        Assert.Equal(0, lateFixed.sortingOrder);
    }

    [Fact]
    public void SetDepthGoesThroughTheDepthNodeWhenThereIsOne()
    {
        using var ui = new UiFixture();
        var plain = ui.NewCanvas("Plain", 0, ui.Canvas.transform);
        // With no UiDepth on the canvas, the value is written directly as the sorting order, and
        // overrideSorting is turned on so that a nested canvas uses it.
        CanvasUtils.SetDepth(plain, 30);
        Assert.True(plain.overrideSorting);
        Assert.Equal(30, plain.sortingOrder);

        var root = Node("Root", ui.Canvas.transform, 100, UiDepth.Mode.None);
        var noded = Node("Noded", root.transform, 0, UiDepth.Mode.Canvas, canvas: true);
        // Here the 5 becomes the node's LocalDepth, so the canvas ends up at 100 + 5 = 105.
        // Callers therefore pass a depth relative to the parent node when there is one.
        CanvasUtils.SetDepth(noded.GetComponent<Canvas>()!, 5);
        Assert.Equal(5, noded.GetComponent<UiDepth>()!.LocalDepth);
        Assert.Equal(105, noded.GetComponent<Canvas>()!.sortingOrder);
    }
}
