/*
 * Checks how glyphs are put on an atlas texture and how a texture keeps track of the part that
 * changed. The font tests request characters from a service built on an installed CJK font, then
 * read back metrics, coordinates and texels. The region tests compare a texture's ContentVersion
 * with its GpuVersion: setting the two equal stands for an upload, and later changes are reported
 * as one rectangle or as none. None of them opens a window.
 */
namespace Engine.Tests.Graphics;

/// <summary>The window's glyph service on the system's CJK font; rasterising needs no window.</summary>
public sealed class FontAtlasTests
{
    /// <summary>
    /// Returns null when the system has no CJK font, which the callers turn into a skipped test.
    /// </summary>
    private static RaylibFontService? Service()
    {
        var path = SystemFonts.FindCjkFont();
        return path == null ? null : new RaylibFontService(FontCollection.ExtractFirstFace(File.ReadAllBytes(path)));
    }

    [SkippableFact]
    public void AGrowingAtlasTellsItsTextsAndKeepsEveryGlyphWhereItsCoordinatesPoint()
    {
        using var fonts = Service();
        Skip.If(fonts == null, "No CJK font installed (scripts/deps.sh installs fonts-wqy-microhei).");
        int rebuilt = 0;
        fonts.atlasRebuilt += _ => rebuilt++;
        var atlas = (Texture2D)fonts.GetAtlas(null);
        int size = atlas.width;
        fonts.RequestCharacters(null, "中", 64, FontStyle.Normal);
        Assert.True(fonts.GetCharacterInfo(null, '中', out var before, 64, FontStyle.Normal));
        var inkBefore = Ink(atlas, before);
        Assert.Equal(0, rebuilt);

        // Enough large characters to overflow the first atlas.
        var many = string.Concat(Enumerable.Range(0x4E01, 120).Select(c => (char)c));
        // The range starts at 0x4E01 and also holds 中 (0x4E2D), which is already on the atlas from
        // the first request.
        fonts.RequestCharacters(null, many, 64, FontStyle.Normal);
        Assert.True(atlas.width > size);
        // Growth happens inside the same texture object, so holders of the atlas keep a valid
        // reference and only need new coordinates. One request raises the event once.
        Assert.Same(atlas, fonts.GetAtlas(null));
        Assert.Equal(1, rebuilt);
        Assert.True(fonts.GetCharacterInfo(null, '中', out var after, 64, FontStyle.Normal));
        // Coordinates are fractions of the atlas size, so they change when it grows; the same ink
        // count shows that they still point at the glyph.
        Assert.NotEqual(before.uvTopRight, after.uvTopRight);
        Assert.Equal(inkBefore, Ink(atlas, after));
        // Without this, two empty rectangles would pass the comparison above.
        Assert.True(inkBefore > 200);

        // Characters already there are not rasterised again, and nothing is rebuilt.
        fonts.RequestCharacters(null, "中" + many, 64, FontStyle.Normal);
        Assert.Equal(1, rebuilt);
    }

    [SkippableFact]
    public void GlyphsSitOnTheBaselineAndBoldIsOnePixelWider()
    {
        using var fonts = Service();
        Skip.If(fonts == null, "No CJK font installed.");
        fonts.RequestCharacters(null, "Agy中", 40, FontStyle.Normal);
        fonts.RequestCharacters(null, "A", 40, FontStyle.Bold);
        var m = fonts.GetMetrics(null, 40);
        // The requested size is the full line from ascent to descent, not the height of a capital.
        Assert.Equal(40f, m.ascent + m.descent, 3);
        Assert.True(fonts.GetCharacterInfo(null, 'A', out var a, 40, FontStyle.Normal));
        Assert.True(fonts.GetCharacterInfo(null, 'g', out var g, 40, FontStyle.Normal));
        Assert.True(fonts.GetCharacterInfo(null, 'A', out var bold, 40, FontStyle.Bold));
        // Heights count upwards from the baseline: A stands on it, give or take a pixel, and g
        // reaches below it.
        Assert.InRange(a.minY, -1, 1);
        Assert.True(a.maxY > 20 && a.maxY <= m.ascent);
        Assert.True(g.minY < -3, "descender below the baseline");
        Assert.Equal(a.advance + 1, bold.advance);
        Assert.Equal(a.glyphWidth + 1, bold.glyphWidth);
        // Looking a character up does not rasterise it; only a request does.
        Assert.False(fonts.GetCharacterInfo(null, 'Q', out _, 40, FontStyle.Normal), "not asked for");
        fonts.RequestCharacters(null, "\uE000", 40, FontStyle.Normal);
        Assert.False(fonts.GetCharacterInfo(null, 0xE000, out _, 40, FontStyle.Normal), "a private-use character the face lacks");
    }

    // Texels with coverage inside a glyph's rectangle on the atlas.
    private static int Ink(Texture2D atlas, CharacterInfo info)
    {
        // Turns the fractions back into whole texels; rounding keeps a float error from moving an
        // edge by one. The right and top edges are exclusive in the loops.
        int x0 = (int)MathF.Round(info.uvBottomLeft.x * atlas.width), y0 = (int)MathF.Round(info.uvBottomLeft.y * atlas.height);
        int x1 = (int)MathF.Round(info.uvTopRight.x * atlas.width), y1 = (int)MathF.Round(info.uvTopRight.y * atlas.height);
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (atlas.GetPixel(x, y).a > 0.5f)
                    n++;
            }
        }
        return n;
    }
}

/// <summary>Which part of a texture changed since its GPU copy, as a back end that uploads parts sees it.</summary>
public sealed class TextureRegionTests
{
    // Steps: "gpu" (the copy is brought up to date), "r x y w h" (a change inside that rectangle), "apply" (a whole
    // change), "load" (new content from an image).
    [Theory]
    [InlineData("gpu;r 2 3 4 5", "2 3 4 5")]
    [InlineData("gpu;r 2 3 4 5;r 10 1 2 2", "2 1 10 7")]
    [InlineData("gpu;r 2 3 4 5;gpu;r 10 1 2 2", "10 1 2 2")]
    [InlineData("gpu;r 2 3 4 5;apply", "none")]
    [InlineData("gpu;apply;r 2 3 4 5", "none")]
    [InlineData("gpu;r 2 3 4 5;load", "none")]
    [InlineData("r 2 3 4 5", "none")]
    [InlineData("gpu", "none")]
    public void OnlyChangesThatAllLieInOneRectangleSinceTheCopyGiveThatRectangle(string steps, string expected)
    {
        var texture = new Texture2D(16, 16);
        var png = new Texture2D(16, 16).EncodeToPNG();
        foreach (var step in steps.Split(';'))
        {
            var p = step.Split(' ');
            switch (p[0])
            {
                // Stands for an upload: from here on, changes are measured against this version.
                case "gpu": texture.GpuVersion = texture.ContentVersion; break;
                case "apply": texture.Apply(); break;
                case "load": texture.LoadImage(png); break;
                // Regions add up to their common bounds. 2 3 4 5 spans x 2 to 6 and y 3 to 8, and
                // 10 1 2 2 spans x 10 to 12 and y 1 to 3, so together they give 2 1 10 7. A whole
                // change before or after a region leaves no rectangle to report.
                default: texture.ApplyRegion(int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4])); break;
            }
        }
        string found = texture.TryGetChangedRegion(out var r) ? $"{r.X} {r.Y} {r.Width} {r.Height}" : "none";
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// One case starts left of the texture; the others run past its 16 texels, at x 15 + 2 = 17 and
    /// y 10 + 7 = 17.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(15, 0, 2, 2)]
    [InlineData(0, 10, 2, 7)]
    public void ARegionOutsideTheTextureIsRefused(int x, int y, int w, int h)
    {
        var texture = new Texture2D(16, 16);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.ApplyRegion(x, y, w, h));
    }

    [Fact]
    public void TheGlyphAtlasCommitsTheBoundsOfItsNewGlyphsAndAllOfItselfAfterGrowing()
    {
        var atlas = new GlyphAtlas(32, 128);
        atlas.Texture.GpuVersion = atlas.Texture.ContentVersion;
        Assert.True(atlas.TryAllocate(4, 6, out int x1, out int y1));
        // The bytes are all zero, so the reported region must come from the rectangle written and
        // not from its content. The array holds one byte per texel, 4 x 6 = 24.
        atlas.Write(x1, y1, new byte[24], 4, 6);
        Assert.True(atlas.TryAllocate(5, 6, out int x2, out int y2));
        atlas.Write(x2, y2, new byte[30], 5, 6);
        Assert.True(atlas.Texture.TryGetChangedRegion(out var r));
        // Runs from the first glyph's left edge to the second's right edge, including any gap.
        // Using y1 and height 6 for both requires them to share a row.
        Assert.Equal((x1, y1, x2 + 5 - x1, 6), r);

        atlas.Texture.GpuVersion = atlas.Texture.ContentVersion;
        Assert.True(atlas.Grow());
        // False although the copy was just brought up to date: growing changes the whole texture,
        // so no part is enough.
        Assert.False(atlas.Texture.TryGetChangedRegion(out _));
    }
}
