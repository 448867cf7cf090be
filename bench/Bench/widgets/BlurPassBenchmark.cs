using BenchmarkDotNet.Attributes;
using Engine;
using EngineGraphics = Engine.Graphics;

namespace Bench.Widgets;

/// <summary>
/// One pass of the screenshots' blur over a 1024 × 512 capture, next to a plain blit of the same texture without a
/// material (the baseline: the copy every pass makes anyway). Target: at most 8 ms a pass, one pass a frame.
/// </summary>
[MemoryDiagnoser]
public class BlurPassBenchmark
{
    private HeadlessBench? headless;
    private RenderTexture? source;
    private RenderTexture? target;
    private Material? blur;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessBench("blur");
        // A sharp pattern, so the pass has edges to soften: stripes of 16 pixels.
        var pattern = new Texture2D(1024, 512, TextureFormat.RGBA32, false);
        var pixels = new Color32[1024 * 512];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 1024 / 16 + i / 1024 / 16) % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        pattern.SetPixels32(pixels);
        pattern.Apply();
        source = RenderTexture.GetTemporary(1024, 512, 1);
        target = RenderTexture.GetTemporary(1024, 512, 1);
        EngineGraphics.Blit(pattern, source);
        blur = new Material(Shader.Find("VAzir/UI/Blur")!);
        blur.SetFloatArray("GaussWeight", XOrinCore.ScreenshotsItem.GaussWeights(0.2f));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainBlit() => EngineGraphics.Blit(source!, target!);

    [Benchmark]
    public void BlurPass() => EngineGraphics.Blit(source!, target!, blur, 0);
}
