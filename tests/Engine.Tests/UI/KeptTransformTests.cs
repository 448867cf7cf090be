/*
 * Guards against stale cached geometry in RectTransform by comparing two equal trees. One tree's
 * leaf is read before a change is made higher up, the other's is first read afterwards; both must
 * then report the same rectangle, corners and position. Build makes a root, a middle and a leaf,
 * and Apply makes the change named by the test data to one tree.
 */
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>Rectangles and world corners read once, then any change above them: they follow at the next query.</summary>
public class KeptTransformTests
{
    /// <summary>
    /// Each string must match a case in Apply word for word; one that matches none changes nothing
    /// and fails the final check.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the root", "resize the root", "turn the middle", "scale the middle", "move the pivot of the middle",
        "stretch the middle's anchors", "offset the middle", "inset the middle", "set the middle's local position",
        "move the leaf under the root", "resize the screen",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALeafReadBeforeAChangeAboveItMatchesOneNeverRead(string change)
    {
        using var engine = new HeadlessEngine();
        var read = Build("Read");
        var fresh = Build("Fresh");
        var before = new Vector3[4];
        // Both reads come before the change so that the corners and the rectangle have been worked
        // out once and could go stale.
        read.Leaf.GetWorldCorners(before);
        _ = read.Leaf.rect;

        Apply(read, change, engine);
        // No engine is passed here, so the shared screen is resized once, not twice.
        Apply(fresh, change, null);

        var a = new Vector3[4];
        var b = new Vector3[4];
        read.Leaf.GetWorldCorners(a);
        fresh.Leaf.GetWorldCorners(b);
        Assert.Equal(fresh.Leaf.rect, read.Leaf.rect);
        Assert.Equal(b, a);
        Assert.Equal(fresh.Leaf.position, read.Leaf.position);
        // Ensures the change really moved the leaf; without this, two equally unaffected trees
        // would pass.
        Assert.NotEqual(before, a);
    }

    private static void Apply(Tree t, string change, HeadlessEngine? engine)
    {
        switch (change)
        {
            case "move the root": t.Root.anchoredPosition += new Vector2(30, -20); break;
            case "resize the root": t.Root.sizeDelta = new Vector2(500, 260); break;
            case "turn the middle": t.Middle.localRotation = Quaternion.Euler(0, 0, 30); break;
            case "scale the middle": t.Middle.localScale = new Vector3(2, 0.5f, 1); break;
            case "move the pivot of the middle": t.Middle.pivot = new Vector2(1, 1); break;
            case "stretch the middle's anchors": t.Middle.anchorMax = new Vector2(1, 1); break;
            case "offset the middle": t.Middle.offsetMax = new Vector2(-15, 5); break;
            case "inset the middle": t.Middle.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 12, 80); break;
            case "set the middle's local position": t.Middle.localPosition = new Vector3(7, 9, 0); break;
            // The leaf keeps its local values, so its new parent alone moves it.
            case "move the leaf under the root": t.Leaf.SetParent(t.Root, false); break;
            case "resize the screen":
                // Both trees hang from the screen; only the one read before sees the change as news.
                engine?.Backend.Resize(1000, 500);
                break;
        }
    }

    private static Tree Build(string name)
    {
        var root = Rect(name, null);
        root.sizeDelta = new Vector2(400, 300);
        root.pivot = Vector2.zero;
        root.anchorMin = new Vector2(0, 0);
        // Sizes hang on the parent all the way up: on a screen 1000 wide the root is 500 + 400 =
        // 900 wide and the middle half of that, 450. The leaf is anchored to the middle's top
        // right corner, so a resize above also shifts it.
        root.anchorMax = new Vector2(0.5f, 1);
        var middle = Rect(name + "/Middle", root);
        middle.anchorMin = new Vector2(0, 0.5f);
        middle.anchorMax = new Vector2(0.5f, 0.5f);
        middle.sizeDelta = new Vector2(0, 120);
        middle.anchoredPosition = new Vector2(20, 10);
        var leaf = Rect(name + "/Leaf", middle);
        leaf.anchorMin = leaf.anchorMax = new Vector2(1, 1);
        leaf.pivot = new Vector2(0, 1);
        leaf.sizeDelta = new Vector2(40, 20);
        leaf.anchoredPosition = new Vector2(-5, -6);
        return new Tree(root, middle, leaf);
    }

    private static RectTransform Rect(string name, RectTransform? parent)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        if (parent != null)
            rt.SetParent(parent, false);
        return rt;
    }

    private sealed record Tree(RectTransform Root, RectTransform Middle, RectTransform Leaf);
}
