/*
 * Covers textures, sprites, shaders and materials on the processor side: image encoding and
 * decoding, raw layouts, sampling and value copies. Most tests build a tiny texture, pass it
 * through one operation and read pixels back. Only the last needs a running headless engine, where
 * the nested Painter draws a texture and the backend's counter is read after one frame.
 */
using TestPeers;

namespace Engine.Tests.Graphics;

public sealed class TextureTests
{
    [Fact]
    public void PNG_encoding_keeps_pixels_and_the_bottom_left_origin()
    {
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, Color.red);
        // The two marked pixels sit in opposite corners, so a flip in either direction would move
        // them. The partial alpha shows that colours come back without being multiplied by it.
        t.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        var png = t.EncodeToPNG();

        // Starts at 1 by 1, so the size checked below must come from the loaded image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (back.width, back.height, back.format));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)back.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)back.GetPixel(1, 1));
    }

    [Fact]
    public void JPEG_decodes_into_an_opaque_texture()
    {
        var src = new Texture2D(16, 16, TextureFormat.RGBA32, false);
        src.SetPixels(Enumerable.Repeat(new Color(0, 0.5f, 1f), 256).ToArray());
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(src.EncodeToJPG(95)));
        Assert.Equal((16, 16, TextureFormat.RGB24), (back.width, back.height, back.format));
        var p = (Color32)back.GetPixel(8, 8);
        // JPEG is lossy, so channels are compared by range: green 0.5 is about 128, give or take
        // ten.
        Assert.InRange(p.b, 240, 255);
        Assert.InRange(p.g, 118, 138);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Data_that_is_not_an_image_leaves_the_texture_as_it_was(byte[] data)
    {
        // A failed load must return false without throwing, and must neither resize the texture
        // nor clear the marked pixel.
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.green);
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.green, t.GetPixel(1, 1));
    }

    /// <summary>
    /// The second pixel is checked, which proves the stride as well as the channel order. In ARGB32
    /// its bytes 4, 1, 2, 3 read as alpha 4 and colour 1, 2, 3; channels a format lacks read as 0,
    /// and missing alpha as 255.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, new byte[] { 1, 2, 3, 4, 5, 6 }, 4, 5, 6, 255)]
    [InlineData(TextureFormat.Alpha8, new byte[] { 7, 9 }, 0, 0, 0, 9)]
    [InlineData(TextureFormat.R8, new byte[] { 7, 9 }, 9, 0, 0, 255)]
    [InlineData(TextureFormat.ARGB32, new byte[] { 0, 0, 0, 0, 4, 1, 2, 3 }, 1, 2, 3, 4)]
    public void Raw_data_is_read_and_written_in_the_texture_format(TextureFormat format, byte[] raw, byte r, byte g, byte b, byte a)
    {
        var t = new Texture2D(2, 1, format, false) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        t.LoadRawTextureData(raw);
        t.Apply(false);
        Assert.Equal(new Color32(r, g, b, a), (Color32)t.GetPixel(1, 0));
        Assert.Equal(raw, t.GetRawTextureData());
        // One byte is too short for two pixels in each of these formats, so it is refused.
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[1]));
    }

    [Fact]
    public void Bilinear_samples_blend_neighbours_and_follow_the_wrap_mode()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        t.SetPixels(new[] { Color.black, Color.white });
        // Pixel centres lie at 0.25 and 0.75, so 0.5 is halfway between black and white.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).r, 3);
        t.wrapMode = TextureWrapMode.Clamp;
        Assert.Equal(0f, t.GetPixelBilinear(0f, 0.5f).r, 3);
        t.wrapMode = TextureWrapMode.Repeat;
        // At 0 Repeat blends the first pixel with the last one wrapped round to its left, giving
        // 0.5, where Clamp gave pure black. GetPixel wraps in the same way: -1 becomes column 1.
        Assert.Equal(0.5f, t.GetPixelBilinear(0f, 0.5f).r, 3);
        Assert.Equal(Color.white, t.GetPixel(-1, 0));
    }

    [Fact]
    public void A_texture_made_unreadable_refuses_pixel_access()
    {
        var t = new Texture2D(1, 1);
        // Giving up readability is one-way here: the flag turns false and pixel reads throw.
        t.Apply(true, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Sprites_keep_rectangle_pivot_and_border_and_reject_rectangles_off_the_texture()
    {
        var t = new Texture2D(10, 10);
        var s = Sprite.Create(t, new Rect(2, 2, 6, 4), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(1, 1, 1, 1));
        // The pivot is given as a fraction and kept in pixels of the sprite's own rectangle: half
        // of 6 by 4 is (3, 2). The texture rectangle is divided by the texture's size, so 2 / 10
        // gives 0.2.
        Assert.Equal(new Vector2(3, 2), s.pivot);
        Assert.Equal(new Rect(0.2f, 0.2f, 0.6f, 0.4f), s.uvRect);
        // The rectangle ends at 5 + 6 = 11 on a texture 10 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(5, 5, 6, 1), Vector2.zero));
    }

    [Fact]
    public void Shaders_declare_properties_and_materials_copy_their_values()
    {
        var shader = Shader.FromSource("x", "Shader \"Test/Glow\" { Properties { _MainTex (\"Tex\", 2D) = \"white\" {} \n [Toggle] _Glow (\"Glow\", Float) = 0 } }");
        Assert.Equal("Test/Glow", shader.name);
        // Building a shader from source also registers it under the name in its text, not under
        // the "x" passed in.
        Assert.Same(shader, Shader.Find("Test/Glow"));
        Assert.NotNull(Shader.Find("UI/Default"));
        Assert.Null(Shader.Find("No/Such"));

        var m = new Material(shader);
        Assert.True(m.HasProperty("_Glow"));
        Assert.False(m.HasProperty("_Other"));
        int id = Shader.PropertyToID("_Glow");
        m.SetFloat(id, 2f);
        var copy = new Material(m);
        // Changing the copy must leave the first material at 2, and instantiating the copy must
        // carry its 3.
        copy.SetFloat("_Glow", 3f);
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(3f, EngineObject.Instantiate(copy).GetFloat(id));
        // The shader declares no colour property, yet the material's colour reads as white.
        Assert.Equal(Color.white, m.color);
    }

    [Fact]
    public void Drawing_a_texture_counts_a_draw_call_headless()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("Painter");
        var painter = go.AddComponent<Painter>();
        painter.texture = new Texture2D(4, 4);
        engine.Step();
        // Nothing else in the scene draws, so the count is Painter's single call.
        Assert.Equal(1, engine.Backend.Graphics.DrawCalls);
    }

    private sealed class Painter : MonoBehaviour, IDrawable
    {
        /// <summary>
        /// Has to be set before the first frame, since Draw uses it without a null check.
        /// </summary>
        public Texture2D? texture;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics) => graphics.DrawTexture(texture!, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.white);
    }
}
