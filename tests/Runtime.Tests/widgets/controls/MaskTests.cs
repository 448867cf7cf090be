/*
 * Covers two mask widgets. VAzirMask fits whichever collider sits beside it to its rectangle and
 * lets that shape decide hits; VAzirMaskRange hands soft-clip materials to the graphics below it.
 * Most tests run on a UiFixture, but the last one uses ShaderBundleScope, where the shaders arrive
 * asynchronously and bundle references can be counted. Graphics added under a range are picked up
 * when it is enabled, which is why the tests switch it off and on before checking materials.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

public class MaskTests
{
    /// <summary>
    /// Collider type, width, height and expected shape. The box takes the full size; the circle
    /// takes half the shorter side, so 200 x 100 gives 50 and 80 x 100 gives 40. The polygon is
    /// centred on the origin and reaches 0.1 beyond each edge: 200 / 2 + 0.1 = 100.10.
    /// </summary>
    public static TheoryData<Type, float, float, string> Fits => new()
    {
        { typeof(BoxCollider2D), 200, 100, "box (200.00, 100.00)" },
        { typeof(CapsuleCollider2D), 200, 100, "capsule (100.00, 100.00)" },
        { typeof(CircleCollider2D), 200, 100, "circle 50" },
        { typeof(CircleCollider2D), 80, 100, "circle 40" },
        { typeof(PolygonCollider2D), 200, 100, "polygon (-100.10, -50.10) (100.10, -50.10) (100.10, 50.10) (-100.10, 50.10)" },
    };

    private static string Describe(Collider2D c) => c switch
    {
        BoxCollider2D b => $"box {b.size}",
        CapsuleCollider2D k => $"capsule {k.size}",
        CircleCollider2D r => $"circle {r.radius}",
        PolygonCollider2D p => "polygon " + string.Join(" ", p.points.Select(v => v.ToString())),
        _ => "?",
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void InitFitsTheColliderToTheRectangle(Type kind, float w, float h, string expected)
    {
        using var ui = new UiFixture();
        var mask = ui.Add<VAzirMask>("Mask", null, 30, 40, w, h);
        var collider = (Collider2D)mask.gameObject.AddComponent(kind);
        // Passing false resizes the collider but leaves the mask where it was placed; the call
        // without an argument further down also moves it to local zero.
        mask.Init(false);
        Assert.Equal(expected, Describe(collider));
        Assert.NotEqual(Vector3.zero, mask.transform.localPosition);
        mask.Init();
        Assert.Equal(Vector3.zero, mask.transform.localPosition);
    }

    [Fact]
    public void TheColliderShapesTheHitAreaAndWithoutOneTheRectangleHits()
    {
        using var ui = new UiFixture();
        var withCircle = ui.Add<VAzirMask>("Circle", null, 100, 100, 200, 200);
        // With the pivot in the middle, the 200 x 200 rectangle spans 100 to 300 on both axes and
        // the circle of radius 100 sits at its centre. The point (290, 200) is 90 from the centre
        // and hits; (290, 290) is about 127 away and misses.
        withCircle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        withCircle.rectTransform.anchoredPosition = new Vector2(200, 200);
        withCircle.gameObject.AddComponent<CircleCollider2D>();
        withCircle.Init(false);
        var plain = ui.Add<VAzirMask>("Plain", null, 600, 100, 100, 100);
        ui.Frames();
        Assert.Contains("Circle", ui.HitsAt(200, 200));
        Assert.Contains("Circle", ui.HitsAt(290, 200));
        // Inside the rectangle's corner but outside the circle.
        Assert.DoesNotContain("Circle", ui.HitsAt(290, 290));
        // One unit inside the corner of a mask that has no collider. It takes the hit although it
        // draws no vertices.
        Assert.Contains("Plain", ui.HitsAt(601, 199));
        Assert.Equal(0, plain.canvasRenderer.vertexCount);
    }

    /// <summary>
    /// Values set, values read back, values sent to the shader. A negative such as -3 is stored as
    /// 0 and reaches the shader as 1; 0.0000001 is stored unchanged but still counts as zero and is
    /// sent as 1; 4 and 0.5 pass through untouched.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(4f, 0.5f, 4f, 0.5f, 4f, 0.5f)]
    [InlineData(0.0000001f, 2f, 0.0000001f, 2f, 1f, 2f)]
    public void SoftnessIsClampedAndAZeroComponentBecomesOne(float x, float y, float storedX, float storedY, float softX, float softY)
    {
        using var ui = new UiFixture();
        var range = ui.Add<VAzirMaskRange>("Range", null, 0, 0, 300, 300);
        range.SoftX = x;
        range.SoftY = y;
        range.RefreshMat();
        Assert.Equal((storedX, storedY), (range.SoftX, range.SoftY));
        var expected = new Vector4(softX, softY, 0, 0);
        Assert.Equal(expected, range.ClipImageMaterial!.GetVector("_SoftClip"));
        Assert.Equal(expected, range.ClipTextMaterial!.GetVector("_SoftClip"));
    }

    [Fact]
    public void TextsBelowGetTheTextMaterialAndOtherGraphicsTheImageMaterial()
    {
        using var ui = new UiFixture();
        var range = ui.Add<VAzirMaskRange>("Range", null, 0, 0, 300, 300);
        var own = range.gameObject.AddComponent<Image>();
        var text = ui.Add<VAzirText>("Text", range.transform, 0, 0, 100, 30);
        var plain = ui.Add<Text>("Plain", range.transform, 0, 40, 100, 30);
        // Placed under the text and not directly under the range, so the materials have to reach
        // deeper levels, and a text's child must still get the image material.
        var image = ui.Add<Image>("Image", text.transform, 0, 0, 10, 10);
        range.enabled = false;
        range.enabled = true;
        Assert.Equal("UI/VAzir/OutLineTextClip", text.material.shader.name);
        Assert.Same(range.ClipTextMaterial, plain.material);
        Assert.Same(range.ClipImageMaterial, image.material);
        Assert.Equal("UI/VAzir/DefaultClip", image.material.shader.name);
        Assert.Equal("Default_UI", image.material.name);
        Assert.Same(Graphic.defaultGraphicMaterial, own.material);
        // Rect clipping is applied during the canvas update, so a frame has to run before the
        // renderer reports it.
        ui.Frames();
        // The clip is the mask's hard rectangle.
        Assert.True(image.canvasRenderer.hasRectClipping);
    }

    [Fact]
    public void InBundleModeEachShaderHoldsOneReferenceOnTheBundleItsLoadReportedUntilTheMaskGoes()
    {
        using var scope = new ShaderBundleScope();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Range", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var range = go.AddComponent<VAzirMaskRange>();
        var child = new GameObject("Image", typeof(RectTransform));
        child.transform.SetParent(go.transform, false);
        var image = child.AddComponent<Image>();
        // A second enable before the answers asks for nothing more.
        range.enabled = false;
        range.enabled = true;
        scope.Until(() => range.ClipImageMaterial != null && range.ClipTextMaterial != null);
        // Both shaders live in the same bundle, so one reference per shader makes 2. Another
        // request from the second enable would push the count higher.
        Assert.Equal(2, scope.Refs("vazir/shader"));
        Assert.Equal("UI/VAzir/DefaultClip", range.ClipImageMaterial!.shader.name);
        // The materials reach the graphics, named, at the next refresh.
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        range.enabled = false;
        range.enabled = true;
        Assert.Same(range.ClipImageMaterial, image.material);
        Assert.Equal(2, scope.Refs("vazir/shader"));

        // Destroying the range has to return both references. The log check after it makes sure
        // that zero was not reached with a reference count error.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, scope.Refs("vazir/shader"));
        Assert.DoesNotContain(scope.Lines, l => l.Contains("RefCount error", StringComparison.Ordinal));
    }
}
