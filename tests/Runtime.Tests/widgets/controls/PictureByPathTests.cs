/*
 * Drives VAzirImage and VAzirRawImage through asynchronous loads and checks three things together:
 * which callbacks run, what the widget shows and how many references its bundle holds. A test
 * usually creates a widget, sets one or more paths and pumps the scope until the expected answers
 * are in. Where an answer must not come, Settle waits long enough for it to have shown up. Refs
 * then reads the loader's count, which accumulates over all widgets created in the same scope.
 */
using Engine;
using RuntimeTests.Resources.ResourceManager;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

/// <summary>Images and raw images loading by path through the real facade and bundle loader over built test bundles.</summary>
public class PictureByPathTests
{
    /// <summary>
    /// Coin and Icons both answer with the bundle "common", so references taken through either of
    /// them add up in one count.
    /// </summary>
    private const string Coin = "common/icons/coin";
    private const string Gem = "common/icons/gem";
    private const string Icons = "common/icons";

    /// <summary>
    /// A bundle missing from the dictionary reads as 0, the same as one that is loaded but no
    /// longer referenced.
    /// </summary>
    private static int Refs(LoaderScope scope, string bundle) =>
        scope.Loader.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;

    private static T Widget<T>(bool active = true) where T : Component
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Picture", typeof(RectTransform));
        // Has to come before AddComponent: on an inactive object the component's Awake and Start
        // wait until the test activates it.
        go.SetActive(active);
        go.transform.SetParent(canvas.transform, false);
        return go.AddComponent<T>();
    }

    // Waits for an asynchronous load of the same asset asked after the widget's: its answer comes after the widget's.
    private static void Settle(LoaderScope scope, string path)
    {
        bool done = false;
        // This load leaves no reference behind: the first test still counts 2 after two answers of
        // the image and one Settle.
        scope.Resources.LoadObject(path, (_, _) => done = true, false);
        scope.Until(() => done);
    }

    [Fact]
    public void PathAThenBThenAAgainAppliesBothAnswersOfAAndIgnoresB()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>();
        var answers = new List<string?>();
        image.SetSprite(Coin, false, (_, ab) => answers.Add("coin " + ab));
        image.SetSprite(Gem, false, (_, ab) => answers.Add("gem " + ab));
        image.SetSprite(Coin, false, (_, ab) => answers.Add("coin again " + ab));
        // Still in flight: nothing is held yet.
        Assert.Null(image.LastAbPath);
        scope.Until(() => answers.Count == 2);
        // The wait above ends at the second answer; settling gives a wrongly accepted answer for
        // Gem the time to appear in the list.
        Settle(scope, Coin);
        Assert.Equal(new[] { "coin common", "coin again common" }, answers);
        Assert.Equal("coin", image.sprite!.name.ToLowerInvariant());
        // Both answers of the image take a reference; the widget remembers one of them.
        Assert.Equal(2, Refs(scope, "common"));

        var raw = Widget<VAzirRawImage>();
        int rawAnswers = 0;
        raw.SetTexture(Icons, false, (_, _) => rawAnswers++);
        raw.SetTexture("names/unique", false, (_, _) => rawAnswers++);
        raw.SetTexture(Icons, true, (_, _) => rawAnswers++);
        scope.Until(() => rawAnswers == 2);
        Settle(scope, "names/unique");
        // Two from the image above and one from the raw image, which ends up with a single
        // reference although its callback ran twice.
        Assert.Equal(3, Refs(scope, "common"));
        Assert.Equal(0, Refs(scope, "names"));
        Assert.IsAssignableFrom<Texture>(raw.texture);
        // Native size from the 8 x 4 texture.
        Assert.Equal(new Vector2(8, 4), raw.rectTransform.sizeDelta);
    }

    [Fact]
    public void TheSamePathAgainAnswersAtOnceWithTheBundleHeldSoFar()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>();
        var answers = new List<string?>();
        image.SetSprite(Coin, false, (_, ab) => answers.Add(ab));
        // The path is already set, so the callback runs inside this call. The first load is still
        // in flight and no bundle is held, so ab is null and "none" lands ahead of the first
        // call's "common".
        image.SetSprite(Coin, true, (_, ab) => answers.Add(ab ?? "none"));
        Assert.Equal(new[] { "none" }, answers);
        scope.Until(() => answers.Count == 2);
        image.SetSprite(Coin, false, (_, ab) => answers.Add(ab));
        Assert.Equal(new[] { "none", "common", "common" }, answers);
        // Three calls but one load: the answers given at once take no reference of their own.
        Assert.Equal(1, Refs(scope, "common"));
    }

    [Fact]
    public void AnEmptyPathGivesTheReferenceBackAndClearsThePictureWithoutAnswering()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>();
        int answers = 0;
        image.SetSprite(Coin, false, (_, _) => answers++);
        scope.Until(() => answers == 1);
        Assert.Equal(1, Refs(scope, "common"));
        // Clearing is silent: the callback passed here is not run, so the answer count stays at 1.
        image.SetSprite("", false, (_, _) => answers++);
        Assert.Null(image.sprite);
        Assert.Null(image.LastAbPath);
        Assert.Equal(0, Refs(scope, "common"));
        Assert.Equal(1, answers);
    }

    [Fact]
    public void OnlyTheLastPathSetBeforeStartLoadsWithItsCallback()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>(active: false);
        var answers = new List<string>();
        image.SetSprite(Gem, false, (_, _) => answers.Add("gem"));
        // Replaces path, native size flag and callback together. Loading starts only on
        // activation, and then for Coin alone; a load of Gem would show as an extra answer after
        // Settle.
        image.SetSprite(Coin, true, (_, _) => answers.Add("coin"));
        Assert.Equal(Coin, image.SpritePath);
        image.gameObject.SetActive(true);
        scope.Until(() => answers.Count == 1);
        Settle(scope, Gem);
        Assert.Equal(new[] { "coin" }, answers);
        Assert.Equal(1, Refs(scope, "common"));
        // Native size: the 4 x 4 sprite.
        Assert.Equal(new Vector2(4, 4), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void DestructionGivesTheReferenceBackAndALoadAnsweringAfterwardsTakesNone()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>();
        int answers = 0;
        image.SetSprite(Coin, false, (_, _) => answers++);
        scope.Until(() => answers == 1);
        Assert.Equal(1, Refs(scope, "common"));
        EngineObject.DestroyImmediate(image.gameObject);
        Assert.Equal(0, Refs(scope, "common"));

        // Destroyed while its bundle is still loading: the late answer is dropped.
        var late = Widget<VAzirRawImage>();
        late.SetTexture("names/unique", false, (_, _) => answers++);
        // No frame is pumped between the request and the destruction, so the answer can only
        // arrive once the widget is gone.
        EngineObject.DestroyImmediate(late.gameObject);
        Settle(scope, "names/unique");
        Assert.Equal(1, answers);
        Assert.Equal(0, Refs(scope, "names"));

        var raw = Widget<VAzirRawImage>();
        raw.SetTexture(Icons, false, (_, _) => answers++);
        scope.Until(() => answers == 2);
        Assert.Equal(1, Refs(scope, "common"));
        EngineObject.DestroyImmediate(raw.gameObject);
        Assert.Equal(0, Refs(scope, "common"));
    }

    [Fact]
    public void APathThatCannotLoadShowsNothingAndStillAnswers()
    {
        using var scope = new LoaderScope();
        var image = Widget<VAzirImage>();
        // A start value that no answer would produce, so the wait also ends if the callback
        // reports null. What it does report for a failed load is the requested path itself.
        string? reported = "unset";
        using var log = new TestPeers.LogCapture();
        image.SetSprite("nowhere/x", false, (_, ab) => reported = ab);
        scope.Until(() => reported != "unset");
        Assert.Null(image.sprite);
        Assert.Equal("nowhere/x", reported);
        // Which widget asked, at the warning level.
        Assert.True(log.Contains("VAzirImage on 'Canvas/Picture': no sprite at 'nowhere/x'", LogType.Warning));
        // Nothing is drawn, but the rectangle keeps a quad of zero area for hits.
        var vh = new VertexHelper();
        // OnPopulateMesh is not public, so it is called through reflection to look at the mesh
        // directly. Four vertices and six indices are the two triangles of one quad.
        typeof(VAzirImage).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(image, new object[] { vh });
        Assert.Equal((4, 6), (vh.currentVertCount, vh.currentIndexCount));
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.All(stream, v => Assert.Equal(Vector3.zero, v.position));
        Assert.Null(image.mainTexture);
    }

    [Fact]
    public void ReloadTextureLoadsTheCurrentPathAgainAndDoesNothingBeforeStartOrWithoutAPath()
    {
        using var scope = new LoaderScope();
        var pending = Widget<VAzirRawImage>(active: false);
        pending.SetTexture(Icons, false, null);
        // This widget has not started, so nothing may load. It uses the same path as raw, so a
        // load by mistake would raise the final count to 2.
        pending.ReloadTexture();
        var raw = Widget<VAzirRawImage>();
        raw.ReloadTexture();
        Assert.Null(raw.texture);
        int answers = 0;
        raw.SetTexture(Icons, false, (_, _) => answers++);
        scope.Until(() => answers == 1);
        var first = raw.texture;
        raw.ReloadTexture();
        Settle(scope, Icons);
        // The old texture showed until the new answer; the one reference was given back and taken again.
        Assert.Same(first, raw.texture);
        Assert.Equal("common", raw.LastAbPath);
        Assert.Equal(1, Refs(scope, "common"));
        // The reload does not run the callback of the original SetTexture again.
        Assert.Equal(1, answers);
    }
}
