/*
 * Checks the object tree of the engine: lookup by name and path, the order of component searches,
 * reparenting, cloning, and swapping a plain transform for a RectTransform. Each test starts a
 * headless engine and builds a small tree by hand. Marker is the component used for searches and
 * cloning; its mix of public, serialized and private fields shows which state a clone takes over.
 */
using TestPeers;

namespace Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : MonoBehaviour
    {
        public Marker? Friend;
        public int Value;
        /// <summary>
        /// Private but marked for saving, so Instantiate copies it; the unmarked scratch list below
        /// is left out.
        /// </summary>
        [SerializeField] private List<GameObject> links = new();
        private readonly List<int> scratch = new();

        public List<GameObject> Links => links;
        public List<int> Scratch => scratch;
    }

    [Fact]
    public void FindWorksByNameAndPathAndSkipsInactiveObjects()
    {
        using var engine = new HeadlessEngine();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        b.transform.SetParent(a.transform, false);
        c.transform.SetParent(b.transform, false);

        Assert.Same(c, GameObject.Find("a/b/c"));
        Assert.Same(c, GameObject.Find("/a/b/c"));
        Assert.Same(c, GameObject.Find("b/c"));
        // A leading slash ties the path to a root object, and b is not one. Without the slash, b/c
        // matches further down the tree.
        Assert.Null(GameObject.Find("/b/c"));
        Assert.Same(c.transform, a.transform.Find("b/c"));
        b.SetActive(false);
        // c itself is still switched on, but its parent is not, which is enough to hide it from
        // GameObject.Find. Transform.Find ignores the active state.
        Assert.Null(GameObject.Find("c"));
        Assert.Same(c.transform, a.transform.Find("b/c"));
    }

    [Fact]
    public void ComponentsInChildrenComeInHierarchyOrder()
    {
        using var engine = new HeadlessEngine();
        var root = new GameObject("root");
        var first = new GameObject("first");
        var deep = new GameObject("deep");
        var second = new GameObject("second");
        first.transform.SetParent(root.transform);
        deep.transform.SetParent(first.transform);
        second.transform.SetParent(root.transform);
        foreach (var go in new[] { root, first, deep, second })
            go.AddComponent<Marker>().name = go.name;
        second.SetActive(false);

        // Depth first: deep, a child of first, comes before second. The inactive second is left
        // out unless true is passed.
        Assert.Equal(new[] { "root", "first", "deep" }, root.GetComponentsInChildren<Marker>().Select(m => m.name));
        Assert.Equal(new[] { "root", "first", "deep", "second" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.name));
        // The upward search starts with the object itself and ends at the root.
        Assert.Equal(new[] { "deep", "first", "root" }, deep.GetComponentsInParent<Marker>().Select(m => m.name));
    }

    [Fact]
    public void WorldPositionIsKeptOrNotWhenReparenting()
    {
        using var engine = new HeadlessEngine();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.position = new Vector3(4, 0, 0);

        child.transform.SetParent(parent.transform, true);
        Assert.True(child.transform.position == new Vector3(4, 0, 0));
        // To stay at world x = 4 under a parent at 10 with scale 2, the local x becomes (4 - 10) /
        // 2 = -3.
        Assert.True(child.transform.localPosition == new Vector3(-3, 0, 0));

        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, false);
        // With false the local position is kept and the world position follows from it: 10 + 2 * 1
        // = 12.
        Assert.True(other.transform.position == new Vector3(12, 0, 0));
        Assert.True(other.transform.lossyScale == new Vector3(2, 2, 2));
    }

    [Fact]
    public void InstantiateCopiesSavedFieldsAndRemapsReferencesInsideTheCopy()
    {
        using var engine = new HeadlessEngine();
        var template = new GameObject("tpl");
        var child = new GameObject("child");
        child.transform.SetParent(template.transform);
        var a = template.AddComponent<Marker>();
        var b = child.AddComponent<Marker>();
        // Friend of a points inside the tree being cloned and Friend of b, set below, points
        // outside it, so the two cases can be told apart.
        a.Friend = b;
        a.Value = 7;
        a.Links.Add(child);
        a.Scratch.Add(1);
        var outside = new GameObject("outside").AddComponent<Marker>();
        b.Friend = outside;

        var copy = EngineObject.Instantiate(template);
        var ca = copy.GetComponent<Marker>()!;
        var cb = copy.transform.Find("child")!.GetComponent<Marker>()!;
        Assert.Equal("tpl(Clone)", copy.name);
        Assert.Equal(7, ca.Value);
        // References into the cloned tree move to the matching copy, while the one to outside
        // still leads to the same object.
        Assert.Same(cb, ca.Friend);
        Assert.Same(outside, cb.Friend);
        Assert.Same(cb.gameObject, ca.Links.Single());
        // The list is a new one, so changing the copy's links leaves the template's alone.
        Assert.NotSame(a.Links, ca.Links);
        Assert.Empty(ca.Scratch);
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainOneAndKeepsChildren()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("ui");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var rt = go.AddComponent<RectTransform>();
        // The object has a single transform, so the new one takes its place and the child's parent
        // link must follow.
        Assert.Same(rt, go.transform);
        Assert.Same(rt, child.transform.parent);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = new Vector2(-20, -20);
        // The anchors span the whole area and sizeDelta takes 20 off each side length: 1280 - 20 =
        // 1260 and 720 - 20 = 700. The rect is measured from the centred pivot, so it starts at
        // minus half the size, (-630, -350).
        Assert.Equal(new Rect(-630, -350, 1260, 700), rt.rect);
    }
}
