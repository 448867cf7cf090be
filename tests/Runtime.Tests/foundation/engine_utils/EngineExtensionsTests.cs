using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Foundation.EngineUtils;

public sealed class EngineExtensionsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    private sealed class Marker : MonoBehaviour
    {
    }

    private sealed class Swatch : Graphic
    {
    }

    [Fact]
    public void GetOrAddComponentAddsOnce()
    {
        var go = new GameObject("holder");
        var first = go.transform.GetOrAddComponent<Marker>();
        Assert.Same(first, GameObjectExtensions.GetOrAddComponent<Marker>(go));
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void HierarchyPathStopsBelowTheRoot()
    {
        var x = new GameObject("X");
        var y = new GameObject("Y");
        var z = new GameObject("Z");
        y.transform.SetParent(x.transform);
        z.transform.SetParent(y.transform);
        var stranger = new GameObject("W");

        Assert.Equal("Y/Z", z.GetHierarchyPath(x.transform));
        Assert.Equal("X/Y/Z", z.GetHierarchyPath());
        Assert.Equal("X/Y/Z", z.transform.GetHierarchyPath(stranger.transform));
        Assert.Equal("Z", z.AddComponent<Marker>().GetHierarchyPath(y.transform));
        Assert.Equal("X", x.GetHierarchyPath());
    }

    [Fact]
    public void ColourChannelsAreTakenModulo256()
    {
        var graphic = new GameObject("g").AddComponent<Swatch>();
        graphic.SetColor(256, 0, 255);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), graphic.color);
        graphic.SetColor(51, 102, 0, 510);
        Assert.Equal(new Color(0.2f, 0.4f, 0f, 254f / 255f), graphic.color);
    }

    [Fact]
    public void RectSizeUsesTheSizeDeltaOnlyWhereAnchorsMeet()
    {
        var parent = new GameObject("p", typeof(RectTransform));
        var child = new GameObject("c", typeof(RectTransform));
        var p = (RectTransform)parent.transform;
        var c = (RectTransform)child.transform;
        c.SetParent(p, false);
        p.sizeDelta = new Vector2(400f, 300f);
        c.anchorMin = new Vector2(0f, 0.5f);
        c.anchorMax = new Vector2(1f, 0.5f); // stretched horizontally only
        c.sizeDelta = new Vector2(-20f, 50f);
        Assert.Equal(new Vector2(380f, 50f), c.GetRectSize());
    }

    [Theory]
    [InlineData(100f, 50f, 80f, 70f, false, 0f, 20f)]
    [InlineData(100f, 50f, 80f, 70f, true, 20f, 0f)]
    [InlineData(10f, 10f, 10f, 10f, false, 0f, 0f)]
    public void ChildMoveRange(float pw, float ph, float cw, float ch, bool inner, float x, float y) =>
        Assert.Equal(new Vector2(x, y), RectUtils.CalculateChildMoveRange(new(pw, ph), new(cw, ch), inner));

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 50f, -10f, -100f, 20f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, -50f, -10f, 100f, 20f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, 50f, 10f, -100f, -20f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, -50f, 10f, 100f, -20f)]
    public void ChildCenterMoveAreaMirrorsToTheStartCorner(GridLayoutGroup.Corner start, float x, float y, float w, float h)
    {
        // Child 300 x 120 inside a parent 200 x 100: dx = 100, dy = 20.
        var area = RectUtils.CalculateChildCenterMoveArea(new(200f, 100f), new(300f, 120f), start);
        Assert.Equal(new Rect(x, y, w, h), area);
    }

    [Fact]
    public void ChildSmallerThanParentCannotMoveSideways()
    {
        var area = RectUtils.CalculateChildCenterMoveArea(new(200f, 100f), new(100f, 40f), GridLayoutGroup.Corner.UpperLeft);
        Assert.Equal(new Rect(-50f, 30f, 0f, 0f), area);
    }

    [Fact]
    public void SettersReportOnlyRealChanges()
    {
        var color = Color.red;
        Assert.False(SetPropertyUtility.SetColor(ref color, new Color(1f, 0f, 0f, 1f)));
        Assert.True(SetPropertyUtility.SetColor(ref color, Color.blue));
        Assert.Equal(Color.blue, color);

        var c32 = new Color32(1, 2, 3, 4);
        Assert.False(SetPropertyUtility.SetColor32(ref c32, new Color32(1, 2, 3, 4)));
        Assert.True(SetPropertyUtility.SetColor32(ref c32, new Color32(1, 2, 3, 5)));
        Assert.Equal(5, c32.a);

        int value = 3;
        Assert.False(SetPropertyUtility.SetStruct(ref value, 3));
        Assert.Equal(3, value);
        Assert.True(SetPropertyUtility.SetStruct(ref value, 4));
        Assert.Equal(4, value);

        string? text = null;
        Assert.False(SetPropertyUtility.SetClass(ref text, null));
        Assert.True(SetPropertyUtility.SetClass(ref text, "a"));
        Assert.False(SetPropertyUtility.SetClass(ref text, new string('a', 1)));
        Assert.True(SetPropertyUtility.SetClass(ref text, null));
        Assert.Null(text);
    }
}
