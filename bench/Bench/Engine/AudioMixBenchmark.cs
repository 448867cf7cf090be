using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One headless frame (1/60 s, 800 frames at 48 kHz) mixing 32 looping sources; the target is no allocation.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmark
{
    private const int Sources = 32;
    private const int FramesPerStep = 800;
    private HeadlessBench? headless;
    private float[][] tracks = Array.Empty<float[]>();
    private readonly float[] mix = new float[FramesPerStep * 2];

    /// <summary>Whether the sources are 3D with differing pitch (resampled, attenuated, panned) or flat at the clip's rate.</summary>
    [Params(false, true)]
    public bool Spatial;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessBench("audio");
        const int rate = 48000, length = rate * 2;
        var samples = new float[length * 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(i * 0.01f) * 0.02f;
        var clip = AudioClip.Create("tone", length, 2, rate, false);
        clip.SetData(samples, 0);
        new GameObject("ears").AddComponent<AudioListener>();
        tracks = new float[Sources][];
        for (int i = 0; i < Sources; i++)
        {
            var source = new GameObject("s" + i).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            if (Spatial)
            {
                source.spatialBlend = 1f;
                source.pitch = 0.8f + i * 0.01f;
                source.transform.position = new Vector3(i - 16, 0f, 3f);
            }
            source.Play();
            tracks[i] = samples;
        }
        for (int i = 0; i < 3; i++)
            headless.Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
    }

    /// <summary>The least the job needs: summing 32 stereo tracks with a gain, no resampling, no bookkeeping.</summary>
    [Benchmark(Baseline = true)]
    public void BareSum()
    {
        Array.Clear(mix);
        for (int t = 0; t < tracks.Length; t++)
        {
            var src = tracks[t];
            for (int i = 0; i < mix.Length; i++)
                mix[i] += src[i] * 0.5f;
        }
    }

    [Benchmark]
    public void EngineFrame() => headless!.Engine.Step();
}
