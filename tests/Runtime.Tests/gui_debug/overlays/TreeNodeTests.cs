/*
 * Checks how TreeNode keeps its children by name and tag, how nodes move between parents, and when
 * the open and close callbacks run. The nested Node names itself, joins a parent and writes each
 * callback into a list it shares with the test. xUnit makes a new class instance for each test, so
 * that list starts empty. Expected lists are compared in order, which pins both the order of
 * children and the order of closing.
 */
using Assets.Scripts.ProfileStats;
using TestPeers;

namespace RuntimeTests.GuiDebug.Overlays;

public class TreeNodeTests
{
    private sealed class Node : TreeNode
    {
        private readonly List<string> log;

        /// <summary>
        /// The name is set before the parent takes the node, so AddChild already sees it. With a
        /// null parent the node stays a root.
        /// </summary>
        public Node(string name, List<string> log, TreeNode? parent = null)
        {
            this.log = log;
            SetName(name);
            parent?.AddChild(this);
        }

        public override void OnOpen() => log.Add("open " + GetName());

        public override void OnClose() => log.Add("close " + GetName());
    }

    private readonly List<string> log = new();

    [Fact]
    public void ChildrenAreFoundByNameAndTagAndFollowRenamesAndNewTags()
    {
        var root = new TreeNode();
        var a = new Node("a", log, root);
        var b = new Node("b", log, root);
        // Neither node was given a tag, yet the two must differ, or lookup by tag could not tell
        // siblings apart.
        Assert.NotEqual(a.GetTag(), b.GetTag());

        a.SetName("c");
        b.SetTag(1000);

        Assert.Null(root.GetChildByName("a"));
        Assert.Same(a, root.GetChildByName("c"));
        Assert.Same(b, root.GetChildByTag(1000));
        Assert.Equal([a, b], root.GetChildren());
        // Renaming onto a sibling's current name throws, although adding a second child of the
        // same name is accepted, as the same-named siblings test does.
        Assert.Throws<ArgumentException>(() => b.SetName("c"));
    }

    [Fact]
    public void AChildWithoutANameIsFoundByTagOnlyAndANodeWithoutChildrenFindsNothing()
    {
        var root = new TreeNode();
        var child = new TreeNode(root);

        Assert.Same(child, root.GetChildByTag(child.GetTag()));
        Assert.Null(root.GetChildByName(""));
        // A lookup covers a node's children and not the node itself, so its own tag finds nothing
        // here.
        Assert.Null(child.GetChildByTag(child.GetTag()));
        Assert.Null(child.GetChildByName(null));
    }

    [Fact]
    public void RemovingAChildDropsItsEntriesAndAStrangerIsReportedNotRemoved()
    {
        using var console = new LogCapture();
        var root = new TreeNode();
        var a = new Node("a", log, root);
        var stranger = new Node("s", log);

        a.RemoveFromParent();
        root.RemoveChild(stranger);
        root.RemoveChild(null);

        Assert.Equal(0, root.GetChildrenCount());
        Assert.Null(root.GetChildByName("a"));
        Assert.Null(root.GetChildByTag(a.GetTag()));
        // Two calls were made without a matching child, the stranger and null, but exactly one
        // line may appear.
        Assert.Single(console.Lines, l => l.Message == "未找到child");
    }

    [Fact]
    public void RemovingTheOlderOfTwoSameNamedSiblingsLeavesTheNameWithTheOneThatStays()
    {
        var root = new TreeNode();
        var older = new Node("x", log, root);
        var newer = new Node("x", log, root);

        // The name must not be dropped blindly here: it has to lead to the newer node once the
        // older one has gone.
        root.RemoveChild(older);

        Assert.Same(newer, root.GetChildByName("x"));
        Assert.Equal([newer], root.GetChildren());
    }

    [Fact]
    public void SetParentMovesANodeAndRemoveAllChildOrphansEveryChild()
    {
        var first = new TreeNode();
        var second = new TreeNode();
        var a = new Node("a", log, first);
        var b = new Node("b", log, first);

        a.SetParent(second);
        // Setting the same parent again must change nothing; a second entry would make the list
        // [a, a].
        a.SetParent(second);
        Assert.Equal([b], first.GetChildren());
        Assert.Equal([a], second.GetChildren());

        second.RemoveAllChild();
        // RemoveAllChild left this node without a parent, so it can join the first one again. It
        // goes to the end, after b.
        a.SetParent(first);
        Assert.Equal([b, a], first.GetChildren());
        Assert.Null(second.GetChildByName("a"));
    }

    [Fact]
    public void OpeningRunsOnlyOnAChangeAndCloseAllClosesTheOpenNodesDepthFirst()
    {
        var root = new Node("root", log);
        var a = new Node("a", log, root);
        var a1 = new Node("a1", log, a);
        var b = new Node("b", log, root);
        root.SetOpenStatus(true);
        root.SetOpenStatus(true);
        a1.SetOpenStatus(true);
        b.SetOpenStatus(true);
        // This node was never opened, so closing it logs nothing. CloseAll must still pass through
        // it to reach the open a1 below.
        a.SetOpenStatus(false);

        root.CloseAll();

        Assert.Equal(["open root", "open a1", "open b", "close root", "close a1", "close b"], log);
        Assert.False(a1.IsOpen());
    }
}
