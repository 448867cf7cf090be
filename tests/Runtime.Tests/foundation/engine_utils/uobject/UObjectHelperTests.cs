/*
 * Checks UObjectHelper's tools for object trees: making and finding nodes, saving and restoring
 * placement, walking, layers, cloning, destroying and naming. Most tests build a small tree with
 * Node, call the helper and read the result back from the transforms. Marker is an empty component
 * that gives the component searches something to find. Each test has its own HeadlessEngine, which
 * is stepped by hand where destruction has to wait for the end of a frame.
 */
using BundleBuilder;
using Engine;
using Engine.Orin.Helpers;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils.UObject;

public sealed class UObjectHelperTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    private sealed class Marker : MonoBehaviour
    {
    }

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // Passing false keeps the child's local values, so a new node sits exactly at its parent's
        // origin.
        if (parent != null)
            t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void MakeChildCreatesEachLevelOnce()
    {
        var root = Node("root");

        var first = UObjectHelper.MakeChild(root, "a/b/c");
        var second = UObjectHelper.MakeChild(root, "a/b/c");
        // Only the last part is new, so a and b are reused: root keeps one child, and b ends with
        // two, c and d.
        var sibling = UObjectHelper.MakeChild(root, "a/b/d");

        Assert.Same(first, second);
        Assert.Equal("c", first.name);
        Assert.Same(root, first.parent!.parent!.parent);
        Assert.Equal(1, root.childCount);
        Assert.Equal(2, root.Find("a/b")!.childCount);
        Assert.Same(first.parent, sibling.parent);
    }

    [Fact]
    public void MakeChildWithoutATransformStartsAtTheTopLevel()
    {
        var made = UObjectHelper.MakeChild("top/inner");
        Assert.Equal("top", made.parent!.name);
        Assert.Null(made.parent.parent);
        // With no transform to start from, existing top-level objects are searched first;
        // otherwise a second top would appear in the scene.
        Assert.Same(made, UObjectHelper.MakeChild("top/inner"));
        Assert.Same(made.parent, UObjectHelper.MakeChild("top"));
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "top");
    }

    [Fact]
    public void KeepLocalRefusesASecondSaveAndRestoresTheFirst()
    {
        var t = Node("t");
        t.localPosition = new Vector3(1f, 2f, 3f);
        Assert.True(UObjectHelper.BeginKeepLocal(t));
        t.localPosition = new Vector3(5f, 5f, 5f);
        // A save is already open for t, so this call returns false and must not replace the saved
        // (1, 2, 3) with (5, 5, 5).
        Assert.False(UObjectHelper.BeginKeepLocal(t));
        t.localScale = new Vector3(2f, 2f, 2f);

        UObjectHelper.EndKeepLocal(t);

        Assert.Equal(new Vector3(1f, 2f, 3f), t.localPosition);
        // The scale was changed after the refused call and still returns to one, so the first save
        // covers scale as well as position.
        Assert.Equal(Vector3.one, t.localScale);
        // Ending a save releases it, which lets the same transform be saved again.
        Assert.True(UObjectHelper.BeginKeepLocal(t));
        UObjectHelper.EndKeepLocal(t);
        Assert.False(UObjectHelper.BeginKeepLocal(null));
    }

    [Fact]
    public void KeepWorldRestoresThePlacementAfterReparenting()
    {
        var parent = Node("parent");
        parent.position = new Vector3(10f, 0f, 0f);
        var t = Node("t");
        t.position = new Vector3(1f, 1f, 1f);

        Assert.True(UObjectHelper.BeginKeepWorld(t));
        UObjectHelper.AttachChild(parent, t);
        // Attaching keeps the local position, so the parent's 10 is added to the child's 1 and the
        // object moves to 11.
        Assert.Equal(new Vector3(11f, 1f, 1f), t.position);
        // Ending the save writes the world position back under the new parent, so the local x
        // becomes 1 - 10 = -9.
        UObjectHelper.EndKeepWorld(t);

        Assert.Same(parent, t.parent);
        Assert.Equal(new Vector3(1f, 1f, 1f), t.position);
        UObjectHelper.AttachChild(parent, null);
    }

    [Fact]
    public void ForeachVisitsDepthFirstAndStopsWhenAsked()
    {
        var root = Node("root");
        var a = Node("a", root);
        Node("a1", a);
        Node("b", root);
        var seen = new List<string>();

        // The callback returns true to stop the walk, and Foreach returns whether it was stopped.
        // The root itself is not visited.
        Assert.False(UObjectHelper.Foreach(root, t => { seen.Add(t.name); return false; }));
        Assert.Equal(new[] { "a", "a1", "b" }, seen);

        seen.Clear();
        // This overload also passes the starting transform. The walk stops at the second node, so
        // b is not reached.
        Assert.True(UObjectHelper.Foreach(root, (r, t) => { seen.Add(r.name + ">" + t.name); return seen.Count == 2; }));
        Assert.Equal(new[] { "root>a", "root>a1" }, seen);
    }

    [Fact]
    public void SearchesFindDirectChildrenFirstAndComponentsBreadthFirst()
    {
        // The tree holds root > a > x, root > b > x and root > hidden, with a Marker on both x
        // nodes and on the inactive hidden.
        var root = Node("root");
        var a = Node("a", root);
        var deepX = Node("x", a);
        var b = Node("b", root);
        var nearX = Node("x", b);
        deepX.gameObject.AddComponent<Marker>();
        var near = nearX.gameObject.AddComponent<Marker>();
        var hidden = Node("hidden", root);
        hidden.gameObject.SetActive(false);
        var inactive = hidden.gameObject.AddComponent<Marker>();

        // Root has no direct child named x, so the search goes down into its children in order and
        // meets the one under a first.
        Assert.Same(deepX, UObjectHelper.FindInChildren(root, "x"));
        Assert.Same(nearX, UObjectHelper.FindInChildren(b, "x"));
        Assert.Null(UObjectHelper.FindInChildren(root, "none"));
        // Hidden is one level below root and the marked x nodes are two, so breadth first finds
        // hidden's Marker even though it comes last and is inactive.
        Assert.Same(inactive, UObjectHelper.GetComponentInChildren<Marker>(root));
        Assert.Same(near, UObjectHelper.GetComponentInChildren<Marker>(b));
        Assert.Same(deepX, UObjectHelper.FindByPath(root, "a/x"));
        // Without a starting transform the path begins at the top level of the scene.
        Assert.Same(root, UObjectHelper.FindByPath(null, "root"));
        Assert.Same(root, UObjectHelper.GetRoot(nearX));

        var child = Node("child", hidden);
        // Child has no Marker, so the search climbs to hidden. Inactive objects count by default;
        // excluding them leaves nothing to find.
        Assert.Same(inactive, UObjectHelper.GetComponentInParent<Marker>(child));
        Assert.Same(inactive, UObjectHelper.GetComponentInParent(child, typeof(Marker)));
        Assert.Null(UObjectHelper.GetComponentInParent<Marker>(child, includeInactive: false));
    }

    [Fact]
    public void SetActiveChangesOnlyWhatDiffers()
    {
        var go = new GameObject("g");
        var marker = go.AddComponent<Marker>();
        UObjectHelper.SetActive(go, false);
        Assert.False(go.activeSelf);
        // Given a component, the call switches the object that component sits on.
        UObjectHelper.SetActive(marker, true);
        Assert.True(go.activeSelf);
        // The cast only picks the overload; a null object is accepted and nothing happens.
        UObjectHelper.SetActive((GameObject?)null, true);
    }

    [Fact]
    public void LayersFollowTheSource()
    {
        var root = Node("root");
        var child = Node("child", root);
        var grandchild = Node("grandchild", child);
        root.gameObject.layer = 5;
        // With one argument, the root's own layer is pushed down through the whole tree,
        // grandchildren included.
        UObjectHelper.SyncLayer(root);
        Assert.Equal(5, grandchild.gameObject.layer);

        var other = Node("other");
        other.gameObject.layer = 9;
        // With two, the first object's layer goes to the second and everything below it. Root lies
        // above child and keeps 5.
        UObjectHelper.SyncLayer(other.gameObject, child.gameObject);
        Assert.Equal((5, 9, 9), (root.gameObject.layer, child.gameObject.layer, grandchild.gameObject.layer));
    }

    [Fact]
    public void NormalizeResetsTransformsAndRectangles()
    {
        // Creating the object with a RectTransform makes that its transform, so the cast holds.
        var rect = (RectTransform)new GameObject("r", typeof(RectTransform)).transform;
        rect.localPosition = new Vector3(3f, 3f, 3f);
        rect.localScale = new Vector3(2f, 2f, 2f);
        rect.anchorMin = new Vector2(0.2f, 0.2f);
        rect.pivot = Vector2.zero;
        rect.sizeDelta = new Vector2(100f, 50f);

        UObjectHelper.Normalize(rect.gameObject);

        Assert.Equal(Vector3.zero, rect.localPosition);
        Assert.Equal(Vector3.one, rect.localScale);
        // Anchors from zero to one with zero offsets make the rectangle fill its parent, and
        // sizeDelta, the difference of the offsets, is zero too.
        Assert.Equal((Vector2.zero, Vector2.one), (rect.anchorMin, rect.anchorMax));
        Assert.Equal((Vector2.zero, Vector2.zero, Vector2.zero), (rect.offsetMin, rect.offsetMax, rect.sizeDelta));
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.pivot);
    }

    [Fact]
    public void TemporaryObjectIsKeptAndMadeAgainOnceDestroyed()
    {
        var temp = UObjectHelper.TempTransform!;
        Assert.Equal("Temporary", temp.name);
        Assert.Same(temp, UObjectHelper.TempTransform);
        // Living in this scene keeps the object alive when other scenes are loaded.
        Assert.Equal("DontDestroyOnLoad", temp.gameObject.scene!.name);

        // The old reference is still a C# object after this, so the helper has to compare with the
        // engine's own null check to notice that a new one is needed.
        EngineObject.DestroyImmediate(temp.gameObject);
        var again = UObjectHelper.TempTransform!;
        Assert.NotSame(temp, again);
        Assert.True(again != null);
    }

    [Fact]
    public void ClonesDestroysAndNames()
    {
        var original = new GameObject("Item");
        var parent = Node("parent");

        var clones = UObjectHelper.Clone(original, 3);
        var placed = UObjectHelper.Clone(original, new Vector3(1f, 0f, 0f), Quaternion.identity, parent);

        Assert.Equal(3, clones.Distinct().Count());
        Assert.Same(parent, placed.transform.parent);
        Assert.Equal(new Vector3(1f, 0f, 0f), placed.transform.position);
        Assert.Equal("Item 1", UObjectHelper.UniqueName(new[] { original }, "Item"));
        // The three clones share the name Item(Clone), so the wanted name is taken and the first
        // free number is added after a space.
        Assert.Equal("Item(Clone) 1", UObjectHelper.UniqueName(clones.ToList(), "Item(Clone)"));

        UObjectHelper.Destroy(placed.transform);
        // Destroy only marks the object. It still compares unequal to null until the engine steps.
        Assert.True(placed != null);
        engine.Step();
        Assert.True(placed == null);
        // Here the whole object goes at once, not just the transform that was passed, so no step
        // is needed.
        UObjectHelper.DestroyImmediate(clones[0].transform);
        Assert.True(clones[0] == null);
        Assert.Same(original, UObjectHelper.GetGameObject(original.transform));
        Assert.Null(UObjectHelper.GetTransform(null));
    }

    [Fact]
    public void TemplatesAreAssetsAndSceneObjectsAreNot()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("templates").AddTemplate("Assets/Res/Box.prefab", "{\"name\":\"Box\"}").ToBytes())!;
        var template = bundle.LoadAsset<GameObject>("Box")!;

        Assert.True(UObjectHelper.IsAsset(template));
        // Cloning a template gives an ordinary scene object, which no longer counts as an asset.
        Assert.False(UObjectHelper.IsAsset(UObjectHelper.Clone(template).transform));
        Assert.False(UObjectHelper.IsAsset((GameObject?)null));
    }
}
