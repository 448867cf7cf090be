using BenchmarkDotNet.Attributes;
using Engine;
using XOrinCore;

namespace Bench.Widgets;

/// <summary>
/// One frame of a loop list of 20-unit rows in a 300-unit viewport flung at 3000 units a second (50 a frame) across
/// 10,000 rows, back and forth, next to the same list holding only the 15 rows it shows, whose content moves within
/// a row so that nothing enters or leaves: the difference is what recycling, the position records and drawing the
/// rows made ready beyond the viewport cost. <see cref="LiveRowsOnly"/> holds as many rows as the long list keeps
/// alive, which leaves recycling and the position records.
/// </summary>
[MemoryDiagnoser]
public class LoopListFlingBenchmark
{
    private const float Step = 50f;
    private FlingScene? scene;
    private RectTransform? content;
    private float position;
    private float direction = 1f;
    private float end;

    [GlobalSetup(Target = nameof(VisibleRowsOnly))]
    public void SetupVisible() => Build(15);

    [GlobalSetup(Target = nameof(LiveRowsOnly))]
    public void SetupLive() => Build(40);

    /// <summary>As many rows as the long list keeps alive (the viewport and its look-ahead), moving within a row.</summary>
    [Benchmark]
    public void LiveRowsOnly() => VisibleRowsOnly();

    [GlobalSetup(Target = nameof(TenThousandRows))]
    public void SetupLarge()
    {
        Build(10_000);
        // One pass there and back fills the pools.
        for (int i = 0; i < 2 * (int)(end / Step) + 2; i++)
            TenThousandRows();
    }

    [GlobalCleanup]
    public void Cleanup() => scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void VisibleRowsOnly()
    {
        position = position >= 15f ? 0f : position + 5f;
        content!.anchoredPosition = new Vector2(0f, position);
        scene!.Frame();
    }

    [Benchmark]
    public void TenThousandRows()
    {
        position += Step * direction;
        if (position > end || position < 0f)
        {
            direction = -direction;
            position += 2f * Step * direction;
        }
        content!.anchoredPosition = new Vector2(0f, position);
        scene!.Frame();
    }

    private void Build(int rows)
    {
        scene = new FlingScene();
        var view = FlingScene.Rect("List", scene.Canvas, 100, 100, 300, 300, image: true);
        view.gameObject.SetActive(false);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = FlingScene.Rect("Viewport", view, 0, 0, 300, 300, image: false);
        content = FlingScene.Rect("Content", viewport, 0, 0, 300, 0, image: false);
        content.anchorMax = new Vector2(1, 0);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;
        var row = FlingScene.Rect("Row", view, 0, 0, 300, 20, image: true, active: false);
        var list = view.gameObject.AddComponent<LoopListView>();
        list.mItemPrefabDataList.Add(new ItemPrefabConfData { itemPrefab = row.gameObject });
        view.gameObject.SetActive(true);
        list.InitListView(rows);
        end = rows * 20f - 300f;
        for (int i = 0; i < 5; i++)
            scene.Frame();
    }
}
