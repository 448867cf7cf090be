using TestPeers;

namespace Engine.Tests.Core;

/// <summary>
/// Parent and children changes reach every enabled behaviour, not only the retained UI's; the size, parent-to-be and
/// canvas notices reach the retained UI's components alone.
/// </summary>
public class TreeNoticeTests
{
    private sealed class UIWatcher : UIBehaviour
    {
        public readonly List<string> Heard = new();

        protected internal override void OnRectTransformDimensionsChange() => Heard.Add("dimensions");

        protected internal override void OnBeforeTransformParentChanged() => Heard.Add("before parent");

        protected internal override void OnTransformParentChanged() => Heard.Add("parent");

        protected internal override void OnCanvasHierarchyChanged() => Heard.Add("canvas");
    }

    private sealed class Watcher : MonoBehaviour
    {
        public readonly List<string> Heard = new();

        protected internal override void OnTransformParentChanged() => Heard.Add("parent");

        protected internal override void OnTransformChildrenChanged() => Heard.Add("children");
    }

    [Fact]
    public void ParentAndChildrenChangesReachPlainBehaviours()
    {
        using var engine = new HeadlessEngine();
        var a = new GameObject("A").AddComponent<Watcher>();
        var b = new GameObject("B").AddComponent<Watcher>();
        var child = new GameObject("Child");
        var grandchild = new GameObject("Grandchild").AddComponent<Watcher>();
        grandchild.transform.SetParent(child.transform);
        a.Heard.Clear();
        grandchild.Heard.Clear();

        child.transform.SetParent(a.transform);
        Assert.Equal(new[] { "children" }, a.Heard);
        // The whole moved subtree hears that its parent chain changed.
        Assert.Equal(new[] { "parent" }, grandchild.Heard);

        child.transform.SetParent(b.transform);
        child.SetActive(false);
        var second = new GameObject("Second");
        second.transform.SetParent(b.transform);
        second.transform.SetAsFirstSibling();
        EngineObject.DestroyImmediate(second);
        Assert.Equal(new[] { "children", "children" }, a.Heard);
        Assert.Equal(5, b.Heard.Count(h => h == "children"));

        // A disabled behaviour hears nothing.
        b.enabled = false;
        var third = new GameObject("Third");
        third.transform.SetParent(b.transform);
        Assert.Equal(5, b.Heard.Count);
    }

    public static TheoryData<string, Action<GameObject, GameObject>, string[]> UINotices => new()
    {
        { "resized", (ui, _) => ((RectTransform)ui.transform).sizeDelta = new Vector2(30, 40), ["dimensions"] },
        // Moved under another parent: told before, then after, then of the rectangle the new parent gives it. Each kind
        // counts once, where it is first heard.
        { "moved", (ui, other) => ui.transform.SetParent(other.transform, false), ["before parent", "parent", "dimensions"] },
        // A root canvas also takes the screen's size.
        { "a canvas added", (ui, _) => ui.AddComponent<Canvas>(), ["dimensions", "canvas"] },
    };

    [Theory]
    [MemberData(nameof(UINotices))]
    public void TheRetainedUIsNoticesReachItsComponentsAndNoPlainBehaviour(string change, Action<GameObject, GameObject> act, string[] heard)
    {
        using var engine = new HeadlessEngine();
        var ui = new GameObject("UI", typeof(RectTransform));
        var watcher = ui.AddComponent<UIWatcher>();
        var plain = ui.AddComponent<Watcher>();
        var other = new GameObject("Other", typeof(RectTransform));
        watcher.Heard.Clear();
        plain.Heard.Clear();

        act(ui, other);

        Assert.True(heard.SequenceEqual(watcher.Heard.Distinct()), change + ": " + string.Join(", ", watcher.Heard));
        Assert.DoesNotContain(plain.Heard, h => h != "parent");
    }
}
