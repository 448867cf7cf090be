/*
 * Exercises render textures without a window: pooling, creation state, blits, the blur shader,
 * pixel reads and camera clears. Edge paints a known black and white picture straight into the
 * pixel memory and Blur builds a material with optional weights, so expected results can be worked
 * out by hand. Tests that need engine state hold a HeadlessEngine for their whole length. Pixels
 * are indexed as y * width + x.
 */
using TestPeers;

namespace Engine.Tests.Graphics;

/// <summary>Render textures and their pool, blits through the built-in blur, pixel reads and camera renders, headless.</summary>
public sealed class RenderTextureTests
{
    private static Color32 Black => new(0, 0, 0, 255);
    private static Color32 White => new(255, 255, 255, 255);

    // Left half black, right half white.
    private static RenderTexture Edge(int width, int height)
    {
        var rt = new RenderTexture(width, height, 0);
        var p = rt.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                p[y * width + x] = x < width / 2 ? Black : White;
        }
        // Pixels were written directly through the span, so the texture is told afterwards that
        // its content changed.
        rt.MarkWritten();
        return rt;
    }

    /// <summary>
    /// Null leaves the array unset on the material, which is a case of its own for the blur pass.
    /// </summary>
    private static Material Blur(float[]? weights)
    {
        var shader = Shader.Find("VAzir/UI/Blur");
        Assert.NotNull(shader);
        var m = new Material(shader);
        if (weights != null)
            m.SetFloatArray("GaussWeight", weights);
        return m;
    }

    [Fact]
    public void TheTemporaryPoolHandsBackWhatWasReleasedAndDropsWhatStaysUnused()
    {
        using var engine = new HeadlessEngine();
        var a = RenderTexture.GetTemporary(64, 32, 1);
        var b = RenderTexture.GetTemporary(64, 32, 1);
        Assert.NotSame(a, b);
        Assert.False(a.IsCreated());
        Assert.Equal(2, RenderTexturePool.InUseCount);
        RenderTexture.ReleaseTemporary(a);
        // The second release must change nothing. If it put the texture on the free list twice,
        // two later callers could be given the same one.
        RenderTexture.ReleaseTemporary(a);
        // Never taken from the pool: left alone.
        RenderTexture.ReleaseTemporary(new RenderTexture(64, 32, 1));
        Assert.Equal((1, 1), (RenderTexturePool.InUseCount, RenderTexturePool.FreeCount));
        // Another kind is a new texture; the same kind is the released one.
        var other = RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, other);
        // Size and depth match the released texture, so the pool returns that very object instead
        // of making one.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 1));
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        Assert.Equal((0, 3), (RenderTexturePool.InUseCount, RenderTexturePool.FreeCount));
        // Running past KeepFrames lets the unused textures expire.
        engine.Frames(RenderTexturePool.KeepFrames + 2);
        Assert.Equal(0, RenderTexturePool.FreeCount);
        // The locals still hold references, so equality with null here means the engine objects
        // were destroyed, not merely forgotten by the pool.
        Assert.True(a == null && b == null && other == null);
    }

    [Fact]
    public void AMipChainCanOnlyBeChosenBeforeTheTextureIsCreated()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var rt = new RenderTexture(8, 8, 0) { useMipMap = true };
        // An 8 by 8 texture has levels of 8, 4, 2 and 1 pixels, hence four.
        Assert.Equal(4, rt.mipmapCount);
        Assert.True(rt.Create());
        // Once created, the setter keeps the old value and logs an error instead of throwing.
        // Release makes the choice open again.
        rt.useMipMap = false;
        Assert.True(rt.useMipMap);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
        rt.Release();
        Assert.False(rt.IsCreated());
        rt.useMipMap = false;
        Assert.False(rt.useMipMap);
    }

    [Fact]
    public void APlainBlitCopiesOrResamplesBilinearlyToTheTarget()
    {
        using var engine = new HeadlessEngine();
        var source = Edge(4, 2);
        var same = new RenderTexture(4, 2, 0);
        Engine.Graphics.Blit(source, same);
        Assert.Equal(source.Pixels.ToArray(), same.Pixels.ToArray());

        var half = new RenderTexture(2, 1, 0);
        // Each target pixel's centre falls between source pixels of one colour, so halving gives
        // pure black and white with no grey.
        Engine.Graphics.Blit(source, half);
        Assert.Equal(new[] { Black, White }, half.Pixels.ToArray());

        // Doubled: the pixels either side of the edge take a quarter and three quarters of white.
        var twice = new RenderTexture(8, 4, 0);
        Engine.Graphics.Blit(source, twice, null);
        // Takes the second row. Target pixel x samples the source at (x + 0.5) / 2 - 0.5: x = 3
        // gives 1.25, a quarter of the way from black pixel 1 to white pixel 2, so 64; x = 4 gives
        // 1.75, so 191.
        var row = twice.Pixels.Slice(8, 8).ToArray().Select(p => (int)p.r);
        Assert.Equal(new[] { 0, 0, 0, 64, 191, 255, 255, 255 }, row);
    }

    [Fact]
    public void TheBlurPassGreysAnEdgeAndLeavesFlatAreas()
    {
        using var engine = new HeadlessEngine();
        var source = Edge(64, 8);
        var target = new RenderTexture(64, 8, 0);
        // Seven weights reach three pixels each way. Pixel 31 gets 0.1909 + 0.1310 + 0.0699 = 0.39
        // of white, about 100; pixel 29 gets only the last 0.0699, about 18; pixel 28 reaches no
        // further than 31 and stays black.
        float[] weights = { 0.0699f, 0.1310f, 0.1909f, 0.2165f, 0.1909f, 0.1310f, 0.0699f };
        Engine.Graphics.Blit(source, target, Blur(weights), 0);
        var p = target.Pixels;
        for (int y = 0; y < 8; y++)
        {
            Assert.Equal(Black, p[y * 64 + 10]);
            Assert.Equal(White, p[y * 64 + 50]);
            // Three pixels on each side of the edge take part of the other side.
            Assert.InRange(p[y * 64 + 31].r, 60, 127);
            Assert.InRange(p[y * 64 + 32].r, 128, 195);
            Assert.InRange(p[y * 64 + 29].r, 1, 40);
            Assert.Equal(0, p[y * 64 + 28].r);
            Assert.Equal(255, p[y * 64 + 32].a);
        }
        // Symmetric weights on a symmetric edge: the two sides mirror.
        Assert.Equal(255, p[31].r + p[32].r);
    }

    [Fact]
    public void TheBlurRunsVerticallyTooAndDownSamplesToTheTarget()
    {
        using var engine = new HeadlessEngine();
        // Bottom half black, top half white.
        var source = new RenderTexture(1024, 512, 0);
        var s = source.Pixels;
        for (int i = 0; i < s.Length; i++)
            s[i] = i / 1024 < 256 ? Black : White;
        // Half the source size in both directions, so the edge at source row 256 lands between
        // target rows 127 and 128.
        var target = RenderTexture.GetTemporary(512, 256, 1);
        Engine.Graphics.Blit(source, target, Blur(new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0.2f, 0.1f, 0.1f }), 0);
        var p = target.Pixels;
        Assert.Equal(512 * 256, p.Length);
        Assert.Equal(Black, p[10 * 512 + 100]);
        Assert.Equal(White, p[240 * 512 + 100]);
        // The bounds are loose on purpose of the check: both rows beside the edge must be mixed,
        // whatever the exact grey.
        Assert.InRange(p[127 * 512 + 100].r, 40, 215);
        Assert.InRange(p[128 * 512 + 100].r, 40, 215);
    }

    /// <summary>
    /// The cases are no array, a kernel with only its centre weight, too few weights, and weights
    /// that sum to zero. Each must give the source unchanged, not a black or dimmed picture.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new[] { 0f, 0f, 0f, 1f, 0f, 0f, 0f })]
    [InlineData(new[] { 1f, 1f, 1f })]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void WithoutSevenUsableWeightsTheBlurPassCopies(float[]? weights)
    {
        using var engine = new HeadlessEngine();
        var source = Edge(16, 4);
        var target = new RenderTexture(16, 4, 0);
        Engine.Graphics.Blit(source, target, Blur(weights), 0);
        Assert.Equal(source.Pixels.ToArray(), target.Pixels.ToArray());
    }

    /// <summary>
    /// Equal weights are the awkward case: 256 / 7 is 36.57, and rounding each share to 37 gives
    /// 259, so the surplus has to come off without making mirrored weights differ. In the last case
    /// only 2, 3 and 2 count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0699f, 0.1310f, 0.1909f, 0.2165f, 0.1909f, 0.1310f, 0.0699f })]
    [InlineData(new[] { 0f, 0f, 0.0398f, 0.9204f, 0.0398f, 0f, 0f })]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f })]
    [InlineData(new[] { -1f, 2f, float.NaN, 3f, 2f, 0f, 0f })]
    public void WeightsAreScaledToExactly256(float[] weights)
    {
        Span<ushort> q = stackalloc ushort[7];
        Assert.True(GaussBlurEffect.Quantise(weights, q));
        int sum = 0;
        for (int k = 0; k < 7; k++)
        {
            sum += q[k];
            // Weights that cannot count (negative, not a number) take nothing; mirrored weights stay mirrored.
            if (!(weights[k] > 0f))
                Assert.Equal(0, q[k]);
            if (weights[k] == weights[6 - k])
                Assert.Equal(q[k], q[6 - k]);
        }
        // The total has to be exact: a sum below or above 256 would darken or brighten flat areas.
        Assert.Equal(256, sum);
    }

    [Fact]
    public void ThePlainBlurMaterialDeclaresItsWeightsAndKeepsCopiesOfArrays()
    {
        var shader = Shader.Find("VAzir/UI/Blur")!;
        Assert.Same(shader, Shader.Find("VAzir/UI/Blur"));
        var m = new Material(shader);
        Assert.True(m.HasProperty("GaussWeight"));
        // A declared property without a value reads as null, so HasProperty alone does not promise
        // an array.
        Assert.Null(m.GetFloatArray("GaussWeight"));
        var values = new[] { 1f, 2f };
        m.SetFloatArray("GaussWeight", values);
        // Changing the caller's array after the set, and the returned array after the get, must
        // not reach the material. Both directions need a copy.
        values[0] = 9f;
        var read = m.GetFloatArray("GaussWeight")!;
        Assert.Equal(new[] { 1f, 2f }, read);
        read[1] = 9f;
        Assert.Equal(new[] { 1f, 2f }, new Material(m).GetFloatArray("GaussWeight"));
        // A new array replaces the old one together with its length, and the name and its property
        // ID reach the same value.
        m.SetFloatArray("GaussWeight", new List<float> { 3f });
        Assert.Equal(new[] { 3f }, m.GetFloatArray(Shader.PropertyToID("GaussWeight")));
    }

    [Fact]
    public void ReadPixelsCopiesFromTheActiveTargetInsideBothTextures()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var texture = new Texture2D(4, 4, TextureFormat.ARGB32, false);
        // No target is active yet, so the read logs an error and returns without throwing.
        texture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("active render texture", StringComparison.Ordinal));

        var rt = Edge(4, 2);
        RenderTexture.active = rt;
        // Two rows from the target at row 1, one column cut at the right.
        texture.ReadPixels(new Rect(2, 0, 2, 2), 3, 1);
        texture.Apply();
        // Still clear rather than black, so pixels outside the copied area were not touched.
        Assert.Equal(Color.clear, texture.GetPixel(0, 1));
        Assert.Equal(Color.white, texture.GetPixel(3, 1));
        Assert.Equal(Color.white, texture.GetPixel(3, 2));
        Assert.Equal(Color.clear, texture.GetPixel(3, 3));
        // Destroying the active target must also clear RenderTexture.active, or later reads would
        // use a dead texture.
        EngineObject.DestroyImmediate(rt);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void ACameraRendersItsClearColourHeadlessUnlessItKeepsTheTarget()
    {
        using var engine = new HeadlessEngine(options: new EngineOptions { Width = 1280, Height = 720 });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        var target = RenderTexture.GetTemporary(640, 360, 24);
        camera.Render();
        // Without a target the camera leaves the pooled texture alone; it is not even created.
        Assert.False(target.IsCreated());
        camera.targetTexture = target;
        // The camera's pixel rectangle follows its target and returns to the 1280 by 720 screen
        // once the target is removed.
        Assert.Equal(new Rect(0, 0, 640, 360), camera.pixelRect);
        camera.Render();
        camera.targetTexture = null;
        Assert.Equal(new Rect(0, 0, 1280, 720), camera.pixelRect);
        Assert.All(target.Pixels.ToArray(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));

        camera.clearFlags = CameraClearFlags.Depth;
        // Blue differs from the red already held, so a colour clear under the Depth flag would
        // show in the pixel checked below.
        camera.backgroundColor = Color.blue;
        camera.targetTexture = target;
        camera.Render();
        Assert.Equal(new Color32(255, 0, 0, 255), target.Pixels[0]);
    }
}
