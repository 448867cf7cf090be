/*
 * Checks the scene-tree overlay: which root objects it lists, how its boxes and open buttons act,
 * and when the list is taken anew. The constructor builds its scene, with A holding B and B
 * holding B1, before it adds the overlay and runs a frame. Tests expand the overlay through its
 * header button and match drawn controls to mRootList by position, so drawing order and list order
 * have to agree.
 */
using Assets.Scripts.ProfileStats;
using Engine;

namespace RuntimeTests.GuiDebug.Overlays;

public sealed class NodeDebugerTests : IDisposable
{
    private readonly OverlayFixture ui = new();
    private readonly NodeDebuger tree;
    private readonly GameObject a;
    private readonly GameObject b;

    public NodeDebugerTests()
    {
        a = new GameObject("A");
        b = new GameObject("B");
        b.transform.SetParent(a.transform, false);
        new GameObject("B1").transform.SetParent(b.transform, false);
        // An object made without a name is called "New Game Object", which the snapshot is
        // expected to leave out.
        _ = new GameObject();
        new GameObject("C").SetActive(false);
        tree = ui.Add<NodeDebuger>("NodeDebuger");
        ui.Frames();
    }

    public void Dispose() => ui.Dispose();

    private string[] Roots() => tree.mRootList.Select(n => n.GetName()!).ToArray();

    /// <summary>
    /// Gives -1 for a name that is not listed, so using the result as an index then fails the test.
    /// </summary>
    private int RowOf(string name) => Array.IndexOf(Roots(), name);

    private void Expand()
    {
        ui.Click(ui.Buttons[0]);
        Assert.True(tree.mIsShow);
        // Buttons and Toggles read the last drawn frame, so the rows need a frame after the click
        // before they can be found.
        ui.Frames();
    }

    [Fact]
    public void TheSnapshotHoldsTheActiveRootObjectsWithoutUnnamedNewOnes()
    {
        var roots = NodeDebuger.RootSnapshot().Select(t => t.gameObject.name).ToArray();
        Assert.Contains("A", roots);
        Assert.Contains("NodeDebuger", roots);
        Assert.DoesNotContain("B", roots);
        Assert.DoesNotContain("C", roots);
        Assert.DoesNotContain("New Game Object", roots);
    }

    [Fact]
    public void ClearingABoxDeactivatesItsObjectAtOnceAndTheRowStaysWithItsBoxCleared()
    {
        Expand();
        var toggles = ui.Toggles;
        Assert.Equal(tree.mRootList.Count, toggles.Length);

        ui.Click(toggles[RowOf("A")]);
        Assert.False(a.activeSelf);
        ui.Frames();
        Assert.Equal(toggles.Length, ui.Toggles.Length);
        Assert.False(tree.mRootList[RowOf("A")].Active);

        // The rectangle found before the first click still fits, because the cleared row keeps its
        // place.
        ui.Click(toggles[RowOf("A")]);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void OpeningARowListsItsChildrenAndADestroyedObjectVanishesWithItsSubtree()
    {
        Expand();
        int rows = ui.Toggles.Length;
        // The header, then one open button per row whose object has children: "UIRoot" and "A" here.
        var buttons = ui.Buttons;
        var withChildren = tree.mRootList.Where(n => n.IsHasChild()).Select(n => n.GetName()).ToArray();
        Assert.Equal(withChildren.Length + 1, buttons.Length);

        // Button 0 is the header, so the open button of the n-th row with children is at 1 + n.
        ui.Click(buttons[1 + Array.IndexOf(withChildren, "A")]);
        var node = tree.mRootList[RowOf("A")];
        Assert.True(node.IsOpen());
        Assert.Equal(["B"], node.GetChildren().Select(c => c.GetName()));
        ui.Frames();
        Assert.Equal(rows + 1, ui.Toggles.Length);

        ((TreeNodeForNodeDebuger)node.GetChildren()[0]).SetOpenStatus(true);
        ui.Frames();
        Assert.Equal(rows + 2, ui.Toggles.Length);

        EngineObject.DestroyImmediate(b);
        ui.Frames();
        // Destroying B takes away its own row and the row of B1, which brings the count from rows
        // + 2 back to rows.
        Assert.Equal(rows, ui.Toggles.Length);
        EngineObject.DestroyImmediate(a);
        ui.Frames();
        Assert.Equal(rows - 1, ui.Toggles.Length);
        Assert.Empty(ui.GuiErrors);
    }

    [Fact]
    public void ARootMadeAfterExpandingAppearsOnlyOnceTheOverlayIsCollapsedAndExpandedAgain()
    {
        Expand();
        _ = new GameObject("Late");
        ui.Frames();
        // The root list is taken when the overlay expands, so a later root is missing until the
        // next expansion.
        Assert.DoesNotContain("Late", Roots());

        ui.Click(ui.Buttons[0]);
        Assert.Empty(tree.mRootList);
        ui.Frames();
        Assert.Single(ui.Buttons);
        Assert.Empty(ui.Toggles);
        Expand();
        Assert.Contains("Late", Roots());
        Assert.All(tree.mRootList, n => Assert.False(n.IsOpen()));
    }

    [Fact]
    public void TouchMovesScrollOnlyWhileExpanded()
    {
        tree.OnTouchMove(Vector2.zero, new Vector2(5, 30));
        Assert.Equal(Vector2.zero, tree.mScrollPos);
        tree.mIsShow = true;
        tree.OnTouchMove(Vector2.zero, new Vector2(5, 30));
        tree.OnTouchMove(Vector2.zero, new Vector2(-20, 3));
        // The larger axis of each move wins: (5, 30) adds 30 to y, and (-20, 3) subtracts -20 from
        // x, giving (20, 30).
        Assert.Equal(new Vector2(20, 30), tree.mScrollPos);
    }

    [Fact]
    public void AnOverlayDestroyedAfterTheTouchListenerMakesNoNewListener()
    {
        // The listener goes first so that the overlay is torn down without one and must cope with
        // its absence.
        EngineObject.DestroyImmediate(GameObject.Find("UITouchEventListener")!);
        EngineObject.DestroyImmediate(tree.gameObject);
        Assert.Null(GameObject.Find("UITouchEventListener"));
    }
}
