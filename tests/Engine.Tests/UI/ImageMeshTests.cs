/*
 * Checks the geometry that Image and RawImage produce, partly as raw vertices and partly as
 * finished draw calls. The mesh tests set an image up, call its mesh builder directly through
 * Mesh, and compare vertex positions, texture coordinates or the covered Area without running a
 * frame. The tests on override sprites, hit testing and RawImage run frames first and then look at
 * what was drawn or hit. Each test owns a fixture that is disposed at its end.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// Makes a square sprite covering its whole texture with the same border on all four sides; a
    /// border of 0 gives a plain sprite. The border is in sprite pixels, so at the default 100
    /// pixels per unit a border of 10 comes out 10 wide in these tests.
    /// </summary>
    private static Sprite Bordered(int size, float border, float ppu = 100f) =>
        Sprite.Create(new Texture2D(size, size), new Rect(0, 0, size, size), Vector2.zero, ppu, 0, SpriteMeshType.FullRect, new Vector4(border, border, border, border));

    private static List<UIVertex> Mesh(Image image)
    {
        var vh = new VertexHelper();
        // The builder is non-public, so it is found by name through reflection; renaming it
        // compiles but makes this line throw. Errors raised inside it arrive wrapped in a
        // TargetInvocationException.
        typeof(Image).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(image, new object[] { vh });
        var stream = new List<UIVertex>();
        // The stream has indices resolved: three vertices per triangle, hence six per quad, which
        // is what the counts below rely on.
        vh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>The area the triangles cover (from their positions).</summary>
    private static float Area(List<UIVertex> tris)
    {
        float area = 0f;
        // Adds half the absolute cross product of two edges for each triangle. Winding does not
        // matter, but overlapping triangles count twice, so an equal area also speaks against
        // overlap.
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i].position;
            var b = tris[i + 1].position;
            var c = tris[i + 2].position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        }
        return area;
    }

    [Fact]
    public void SlicedKeepsItsBordersAndStretchesTheMiddle()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 200, 100, Color.white);
        image.sprite = Bordered(30, 10);
        image.type = Image.Type.Sliced;
        var tris = Mesh(image);
        // Three columns by three rows of quads, six vertices each.
        Assert.Equal(9 * 6, tris.Count);
        var xs = tris.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // The borders keep their 10 at both ends, and the middle column takes the remaining 180.
        Assert.Equal(new[] { 0f, 10f, 190f, 200f }, xs);
        var us = tris.Select(v => MathF.Round(v.uv0.x, 4)).Distinct().OrderBy(u => u).ToArray();
        // The border is 10 of the sprite's 30 pixels, so the cuts lie at one third and two thirds
        // however wide the image is.
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us);
        image.fillCenter = false;
        Assert.Equal(8 * 6, Mesh(image).Count);
    }

    [Fact]
    public void SlicedBordersShrinkWhenTheRectangleIsSmallerThanThey()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 10, 100, Color.white);
        image.sprite = Bordered(30, 10);
        image.type = Image.Type.Sliced;
        var xs = Mesh(image).Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 10 need 20 but the width is 10, so both are halved to 5. They meet at 5
        // and leave no middle column.
        Assert.Equal(new[] { 0f, 5f, 10f }, xs);
    }

    [Fact]
    public void TiledRepeatsTheSpriteAndCutsTheLastTile()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 250, 100, Color.white);
        image.sprite = Bordered(100, 0);
        image.type = Image.Type.Tiled;
        var tris = Mesh(image);
        // Tiles of 100 fill a width of 250 as 100 + 100 + 50, in a single row because the height
        // is 100.
        Assert.Equal(3 * 6, tris.Count);
        Assert.Equal(250f * 100f, Area(tris), 1);
        // The last tile is 50 of 100 wide, so its right edge must stop at u = 0.5 instead of
        // squeezing the whole sprite in.
        Assert.Equal(0.5f, tris.Where(v => v.position.x == 250f).Select(v => v.uv0.x).First(), 3);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 2, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f)]
    public void FilledCoversItsFillAmountOfASquare(Image.FillMethod method, int origin, float amount)
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 100, 100, Color.white);
        image.sprite = Bordered(10, 0);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        // Radial fills of a square by a fraction of the sweep through its centre or corner cover that fraction
        // only where the sweep's segments are symmetric; these amounts are chosen so they are.
        Assert.Equal(100f * 100f * amount, Area(Mesh(image)), 0);
    }

    [Fact]
    public void RadialFillGoesTheChosenWay()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 100, 100, Color.white);
        image.sprite = Bordered(10, 0);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Top;
        image.fillAmount = 0.25f;
        // Clockwise from the top: the upper-right quarter.
        Assert.All(Mesh(image), v => Assert.True(v.position.x >= 50f - 1e-3f && v.position.y >= 50f - 1e-3f));
        image.fillClockwise = false;
        Assert.All(Mesh(image), v => Assert.True(v.position.x <= 50f + 1e-3f && v.position.y >= 50f - 1e-3f));
    }

    [Fact]
    public void NativeSizeAndPreferredSizeFollowTheSprite()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 10, 10, Color.white);
        image.sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), Vector2.zero, 100f);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.rectTransform.sizeDelta);
        // The sprite's 100 pixels per unit match the canvas's reference here, so one sprite pixel
        // is one canvas unit.
        Assert.Equal(64f, image.preferredWidth);
        image.type = Image.Type.Sliced;
        // A sliced image prefers just the room its borders need, and this sprite has none.
        Assert.Equal(0f, image.preferredWidth);
        ui.Canvas.referencePixelsPerUnit = 50f;
        image.type = Image.Type.Simple;
        // With a reference of 50 against the sprite's 100, the size halves: 64 × 50 / 100 = 32.
        Assert.Equal(32f, image.preferredWidth);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 200, 100, Color.white);
        image.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), Vector2.zero);
        image.preserveAspect = true;
        var xs = Mesh(image).Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // A square sprite in 200 × 100 is limited by the height, so it becomes 100 wide; here it
        // stays at the left edge.
        Assert.Equal(new[] { 0f, 100f }, xs);
    }

    [Fact]
    public void AnOverrideSpriteIsShownUntilCleared()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 0, 0, 10, 10, Color.white);
        var a = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        var b = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        image.sprite = a;
        image.overrideSprite = b;
        ui.Frames();
        // Single also demands that the frame holds exactly one draw call.
        Assert.Same(b.texture, ui.Graphics.LastFrame.Single().Texture);
        image.overrideSprite = null;
        ui.Frames();
        Assert.Same(a.texture, ui.Graphics.LastFrame.Single().Texture);
    }

    [Fact]
    public void AnAlphaThresholdLetsOnlyOpaquePixelsHit()
    {
        using var ui = new UiFixture();
        // Two pixels side by side, clear on the left and opaque on the right. Point filtering
        // keeps the edge between them sharp.
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        texture.SetPixels(new[] { new Color(1, 1, 1, 0), new Color(1, 1, 1, 1) });
        texture.Apply();
        var image = ui.Image("A", 0, 0, 200, 100, Color.white);
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), Vector2.zero);
        image.alphaHitTestMinimumThreshold = 0.5f;
        ui.Frames();
        // Stretched over 200, each pixel covers 100: x = 20 falls on the clear one, x = 180 on the
        // opaque one.
        Assert.Empty(ui.HitsAt(20, 50));
        Assert.Equal(new[] { "A" }, ui.HitsAt(180, 50));
    }

    [Fact]
    public void ARawImageShowsItsTexturesPart()
    {
        using var ui = new UiFixture();
        var raw = ui.Add<RawImage>("R", null, 0, 0, 10, 10);
        var texture = new Texture2D(40, 20);
        raw.texture = texture;
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        raw.SetNativeSize();
        ui.Frames();
        // The native size counts just the shown part: 40 × 0.5 by 20 × 1.
        Assert.Equal(new Vector2(20, 20), raw.rectTransform.sizeDelta);
        var call = ui.Graphics.LastFrame.Single();
        Assert.Same(texture, call.Texture);
        Assert.Equal(0.5f, call.Triangles.Min(v => v.uv.x));
    }
}
