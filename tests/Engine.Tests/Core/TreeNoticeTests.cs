using TestPeers;

namespace Engine.Tests.Core;

/// <summary>Parent and children changes reach every enabled behaviour, not only the retained UI's.</summary>
public class TreeNoticeTests
{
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
}
