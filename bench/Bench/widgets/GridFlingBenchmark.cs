using BenchmarkDotNet.Attributes;
using Engine;
using XOrinCore;

namespace Bench.Widgets;

/// <summary>
/// One frame of a recycling grid of 100-unit cells, four a row, in a 400 × 300 view, scrolled half a row a frame
/// across 10,000 cells, back and forth, next to the same grid holding only the 12 cells it shows (which cannot
/// move): the difference is what taking, freeing and laying out cells costs.
/// </summary>
[MemoryDiagnoser]
public class GridFlingBenchmark
{
    private const float Step = 0.5f;
    private FlingScene? scene;
    private LoopScrollerView? grid;
    private float line;
    private float direction = 1f;
    private float lastLine;

    [GlobalSetup(Target = nameof(VisibleCellsOnly))]
    public void SetupVisible() => Build(12);

    [GlobalSetup(Target = nameof(TenThousandCells))]
    public void SetupLarge()
    {
        Build(10_000);
        for (int i = 0; i < 2 * (int)(lastLine / Step) + 2; i++)
            TenThousandCells();
    }

    [GlobalCleanup]
    public void Cleanup() => scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void VisibleCellsOnly()
    {
        line = line >= Step ? 0f : line + Step;
        grid!.SetLineIndex(line, ItemCreateType.Wheel, true);
        scene!.Frame();
    }

    [Benchmark]
    public void TenThousandCells()
    {
        line += Step * direction;
        if (line > lastLine || line < 0f)
        {
            direction = -direction;
            line += 2f * Step * direction;
        }
        grid!.SetLineIndex(line, ItemCreateType.Wheel, true);
        scene!.Frame();
    }

    private void Build(int cells)
    {
        scene = new FlingScene();
        var view = FlingScene.Rect("Grid", scene.Canvas, 100, 100, 400, 300, image: true);
        view.gameObject.SetActive(false);
        var content = FlingScene.Rect("Content", view, 0, 0, 400, 300, image: false);
        var cell = FlingScene.Rect("Cell", view, 0, 0, 100, 100, image: true, active: false);
        grid = view.gameObject.AddComponent<LoopScrollerView>();
        grid.content = content;
        grid.templateSource.template = cell.gameObject;
        grid.scrollbarVertical.enable = true;
        grid.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Grid;
        grid.scrollLayoutInfo.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.scrollLayoutInfo.constraintCount = 4;
        view.gameObject.SetActive(true);
        grid.Count = cells;
        lastLine = cells / 4f - 3f;
        for (int i = 0; i < 5; i++)
            scene.Frame();
    }
}
