/*
 * Checks how a loop list takes templates from resource bundles and when it gives them back. The
 * nested scope writes one bundle with two templates and starts the resource system in bundle mode,
 * and the tests then call AddTemplate with a path. They watch the list's template entries, the
 * completion callback and the bundle's reference count, including a load that ends after the list
 * is gone. Destruction takes effect in an engine step, so the tests step the engine before they
 * look at its results.
 */
using BundleBuilder;
using Engine;
using RuntimeTests.Resources;

namespace RuntimeTests.Widgets.LoopList;

/// <summary>Templates loaded by path from bundles built at test time, through the real resource facade.</summary>
public class LoopListTemplateTests
{
    /// <summary>Bundle "ui/cards" with the templates "ui/cards/card" (100 × 40; a loaded template is named after its asset) and "ui/cards/wide" (100 × 60).</summary>
    private sealed class CardBundles : ResourceTestScope
    {
        public CardBundles() : base("loop-list-templates-")
        {
            WriteBundles(new List<BundleContent>
            {
                new BundleContent("ui/cards")
                    .AddTemplate(ResRoot + "/ui/cards/card.prefab", Template("Card", 40))
                    .AddTemplate(ResRoot + "/ui/cards/wide.prefab", Template("Wide", 60)),
            });
            Start(bundleMode: true, captureConsole: true);
            _ = Resources;
        }

        /// <summary>
        /// A bundle without an entry counts as 0, so the tests need not tell a released bundle from
        /// one that was not loaded.
        /// </summary>
        public int Refs(string bundle) => Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;


        private static string Template(string name, int height) =>
            "{\"name\":\"" + name + "\",\"active\":true,\"rect\":{\"sizeDelta\":{\"x\":100,\"y\":" + height + "}}}";
    }

    /// <summary>
    /// The list starts without templates of its own, so whatever it shows must come from
    /// AddTemplate.
    /// </summary>
    private static ListProbe List()
    {
        var go = new GameObject("List", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 300);
        var scroll = go.AddComponent<ScrollRect>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(go.transform, false);
        scroll.content = content;
        return go.AddComponent<ListProbe>();
    }

    [Fact]
    public void ATemplateAddedByPathTwiceHoldsOneReferenceUntilTheViewIsDestroyed()
    {
        using var scope = new CardBundles();
        var list = List();
        list.InitListView(0);
        int completed = 0;
        list.AddTemplate("ui/cards/card", 2, 1, 5, () => completed++);
        list.AddTemplate("ui/cards/card", 2, 1, 5, () => completed++);
        list.AddTemplate("ui/cards/wide", 0, 0, 0, () => completed++);
        // No engine step lies between the calls and this check: with loading not paused, the
        // callbacks run before AddTemplate returns. The repeated path completes as well, although
        // it adds no second entry.
        Assert.Equal(3, completed);
        Assert.Equal(1, scope.Refs("ui/cards"));
        Assert.Equal(2, list.mItemPrefabDataList.Count);

        // Items come from the first template, with its padding and offset.
        list.Count = 3;
        var first = list.GetShownItemByIndex(0)!;
        Assert.Equal(("card", 2f, 5f), (first.ItemPrefabName, first.Padding, first.CachedRectTransform.anchoredPosition.x));
        // The second item starts after the first one's height of 40 and its padding of 2.
        Assert.Equal(-42f, list.GetShownItemByIndex(1)!.CachedRectTransform.anchoredPosition.y);

        EngineObject.Destroy(list.gameObject);
        scope.Engine.Step();
        Assert.Equal(0, scope.Refs("ui/cards"));
    }

    [Fact]
    public void ATemplateWhoseLoadEndsAfterTheViewWasDestroyedIsNotAdded()
    {
        using var scope = new CardBundles();
        var list = List();
        int completed = 0;
        // While paused, the load waits in the queue. Running the queue after the list's
        // destruction makes the load end too late, and then neither the entry, the callback nor a
        // bundle reference may remain.
        scope.Resources.pausedAndWaiting = true;
        list.AddTemplate("ui/cards/card", 0, 0, 0, () => completed++);
        EngineObject.Destroy(list.gameObject);
        scope.Engine.Step();
        scope.Resources.pausedAndWaiting = false;
        scope.Resources.waitingQueue.ExecuteAll();
        Assert.Equal(0, completed);
        Assert.Empty(list.mItemPrefabDataList);
        Assert.Equal(0, scope.Refs("ui/cards"));
    }

    [Fact]
    public void APathWithoutATemplateAddsNothingButStillCompletes()
    {
        using var scope = new CardBundles();
        var list = List();
        int completed = 0;
        list.AddTemplate("ui/cards/missing", 0, 0, 0, () => completed++);
        // A caller waiting for its templates is told even when the asset is missing, unlike after
        // the view's destruction, where the callback stays silent.
        Assert.Equal(1, completed);
        Assert.Empty(list.mItemPrefabDataList);
        Assert.True(scope.Logged("Can't find asset:"));
    }
}
