using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using XOrinCore;

namespace Bench.Widgets;

/// <summary>
/// The kit's rich text over 1,000 UTF-16 units holding 20 links: building the output text from a dirty widget, next
/// to a plain StringBuilder copy of the same text (the baseline), and a whole mesh fill of it. Targets: the build at
/// most 3 µs (about 6 × the copy), and the fill allocating nothing.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private HeadlessBench? headless;
    private FillableText text = null!;
    private string source = string.Empty;
    private readonly StringBuilder copy = new();
    private readonly VertexHelper mesh = new();

    /// <summary>The kit's text with its mesh fill open to the benchmark.</summary>
    public sealed class FillableText : VAzirText
    {
        public int Fill(VertexHelper vh)
        {
            vh.Clear();
            OnPopulateMesh(vh);
            return vh.currentVertCount;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessBench("richtext");
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Text", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(1200, 800);
        text = go.AddComponent<FillableText>();
        var sb = new StringBuilder();
        for (int i = 0; sb.Length < 1000; i++)
            sb.Append(i < 20 ? $"Words before a link [u=item_{i:00}]link {i:00}[/u] then more. " : "Plain filler. ");
        source = sb.ToString(0, 1000);
        text.text = source;
        text.fontSize = 14;
        text.TextSpacing = 1;
        text.BGradient = true;
        for (int i = 0; i < 3; i++)
        {
            Build();
            text.Fill(mesh);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int StringBuilderCopy()
    {
        copy.Clear();
        copy.Append(source);
        return copy.ToString().Length;
    }

    /// <summary>Marks the output dirty and lets a layout query rebuild it (its measure is cached for an unchanged output).</summary>
    [Benchmark]
    public float Build()
    {
        text.SetOutputTextDirty();
        return text.preferredWidth;
    }

    [Benchmark]
    public int MeshFill() => text.Fill(mesh);
}
