/*
 * Covers the profiler pages: how sizes and values become text, how object samples are sorted and
 * marked as duplicates, and how the summary, memory and quality pages behave inside a host. The
 * text and sorting tests use the classes alone. Page tests get their page from a host by its path,
 * either on the headless engine that Host starts or in a GUI window where drawing or clicks
 * matter. Dispose ends whichever of the two was started.
 */
using Engine;
using Engine.Orin.DebugGUI;
using TestPeers;
using Profiler = Engine.Orin.DebugGUI.Profiler;

namespace RuntimeTests.GuiDebug.Debugger;

public sealed class ProfilerPagesTests : IDisposable
{
    private GuiFixture? gui;
    private HeadlessEngine? engine;

    public void Dispose()
    {
        TestHost.Pages = null;
        engine?.Dispose();
        gui?.Dispose();
    }

    /// <summary>
    /// Starts the headless engine on first use, since a game object needs one. Tests with a GUI
    /// window create their host themselves and so never start both.
    /// </summary>
    private RuntimeDebuger Host()
    {
        engine ??= new HeadlessEngine();
        return new GameObject("debugger").AddComponent<RuntimeDebuger>();
    }

    /// <summary>
    /// The unit is chosen from the exact size and only then rounded. One byte under 1 &lt;&lt; 30
    /// is therefore still in M and rounds up to 1024.00 M, while 1 &lt;&lt; 30 itself becomes 1.00
    /// G.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 K")]
    [InlineData(1536L, "1.50 K")]
    [InlineData(3L * (1 << 20) + (1 << 19), "3.50 M")]
    [InlineData((1L << 30) - 1, "1024.00 M")]
    [InlineData(1L << 30, "1.00 G")]
    [InlineData(1L << 40, "1.00 T")]
    public void SummarySizeTexts(long size, string text) => Assert.Equal(text, Profiler.Summary.Size2String(size));

    /// <summary>
    /// The thresholds are those of the summary, but the memory lists write the units out, from
    /// Bytes to TB.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(5L << 20, "5.00 MB")]
    [InlineData(3L << 30, "3.00 GB")]
    [InlineData(2L << 40, "2.00 TB")]
    public void MemoryListSizeTexts(long size, string text) => Assert.Equal(text, Profiler.Texture_All.GetSizeString(size));

    [Fact]
    public void AValueReadsCurrentLowestAndHighest()
    {
        var plain = new Profiler.Summary.ProfValue(false);
        foreach (long v in new long[] { 5, 3, 8 })
            plain.SetData(v);
        // The order is current, lowest, highest: after 5, 3 and 8 that is 8, 3, 8.
        Assert.Equal("[8, 3, 8]", plain.GetString());
        var zero = new Profiler.Summary.ProfValue(true);
        // A first value of 0 must count as the lowest; taking 0 for "not set yet" would give 2.00
        // K there.
        zero.SetData(0);
        zero.SetData(2048);
        Assert.Equal("[2.00 K, 0 B, 2.00 K]", zero.GetString());
        // With no new data the same string object comes back, so drawing it again does not build a
        // new one.
        Assert.Same(zero.GetString(), zero.GetString());
    }

    [Fact]
    public void ASummaryLineKeepsTheKindOfItsFirstUse()
    {
        var summary = new Profiler.Summary();
        summary.UpdateValue("x", 2048, true, "\t");
        // The false asks for a plain number but is ignored, because the line was made as a size:
        // 4096 shows as 4.00 K.
        var value = summary.UpdateValue("x", 4096, false, "\t");
        Assert.True(value.IsSize);
        Assert.Equal("[4.00 K, 2.00 K, 4.00 K]", value.GetString());
    }

    [Fact]
    public void ThreeEqualObjectsInASampleHighlightTwoAndTheHeadingSaysSo()
    {
        var host = Host();
        var meshes = Enumerable.Range(0, 3).Select(_ => new Mesh { name = "dup", vertices = new Vector3[10] }).ToList();
        var big = new Mesh { name = "big", vertices = new Vector3[100] };
        var page = (Profiler.Mesh_All)host.GetPanelByPath("Profiler/Memory/Mesh")!;
        page.TakeSample();
        // The sample may hold other meshes too, so only the ones made here are compared.
        var ours = page.Samples.Where(s => s.Name is "dup" or "big").ToList();
        Assert.Equal(new[] { "big", "dup", "dup", "dup" }, ours.Select(s => s.Name));
        // In the sorted list equal objects are neighbours. The first "dup" passes as the original
        // and the two after it are marked, which makes the duplicate count 2.
        Assert.Equal(new[] { false, false, true, true }, ours.Select(s => s.Highlight));
        Assert.Equal(2, page.DuplicateSimpleCount);
        // Ten vertices of three 4-byte floats take 120 bytes, to which 64 is added per mesh; two
        // duplicates make 2 * 184 = 368.
        Assert.Equal(2 * (64 + 120L), page.DuplicateSampleSize);
        Assert.Equal(page.Samples.Sum(s => s.Size), page.SampleSize);
        Assert.Contains("Meshs", page.Heading);
        Assert.Contains("might be duplicated.</b>", page.Heading);
        Assert.Equal("<color=yellow>dup</color>", ours[3].NameText);
        // Keeps the meshes reachable to this point, so that a garbage collection cannot remove
        // them before the sample is taken.
        GC.KeepAlive(meshes);
        GC.KeepAlive(big);
    }

    [Fact]
    public void TheSampleOrderIsLargestFirstThenByTypeThenByName()
    {
        var items = new[]
        {
            new Profiler.SampleItem { Name = "b", Type = "T", Size = 10 },
            new Profiler.SampleItem { Name = "a", Type = "U", Size = 10 },
            new Profiler.SampleItem { Name = "a", Type = "T", Size = 10 },
            new Profiler.SampleItem { Name = "z", Type = "Z", Size = 99 },
        }.ToList();
        items.Sort(Profiler.Memory_All.SampleComparer);
        // Name and type are joined to tell equal names apart. "bT" before "aU" shows that type is
        // compared before name.
        Assert.Equal(new[] { "zZ", "aT", "bT", "aU" }, items.Select(i => i.Name + i.Type));
    }

    [Fact]
    public void BeforeItsFirstSampleAMemoryListAsksForOneAndShowsNoList()
    {
        gui = new GuiFixture(800, 480);
        var host = new GameObject("debugger").AddComponent<RuntimeDebuger>();
        host.DesignWindowSize = new Vector2(800, 480);
        host.OpenPanel("Profiler/Memory/Texture");
        gui.Frames(3);
        var page = (Profiler.Texture_All)host.GetPanelByPath("Profiler/Memory/Texture")!;
        // MinValue stands for "never sampled". The list view does not exist until a sample has
        // been taken and the page drawn again.
        Assert.Equal(DateTime.MinValue, page.SampleTime);
        Assert.Null(page.ListView);
        Assert.Empty(page.Samples);
        page.TakeSample();
        gui.Frames(2);
        Assert.NotNull(page.ListView);
        Assert.Equal(page.Samples.Count, page.ListView!.Rows);
    }

    [Fact]
    public void TheSummaryRecordsWhileEnteredRefreshesEveryHalfSecondAndStopsAtTimeScaleZero()
    {
        var host = Host();
        var summary = (Profiler.Summary)host.GetPanelByPath("Profiler/Summary")!;
        host.SelectByPath("Profiler/Summary");
        Assert.True(summary.IsRecording);
        Assert.Equal(string.Empty, summary.StatText);
        // 24 frames of 0.02 s make 0.48 s, just under the half second; three more reach 0.54 s and
        // the first text appears.
        engine!.Frames(24, 0.02);
        Assert.Equal(string.Empty, summary.StatText);
        engine.Frames(3, 0.02);
        string first = summary.StatText;
        Assert.StartsWith("是否支持Profiler:True\n是否启用Profiler:False\n是否启用二进制日志:False\n\n-------------内存------------\n总内存:       \t\t [", first);
        Assert.Contains("\nDraw Calls:\t\t [", first);
        Assert.Contains("\nVertices:        \t\t [", first);
        Assert.Contains("\nGameObject Count:\t\t [", first);
        Assert.DoesNotContain("Total Used Memory", first);

        Time.timeScale = 0f;
        try
        {
            // 60 frames are 1.2 s, enough for two refreshes if time were running. Same compares
            // the object, so even a rebuilt text with equal contents would fail.
            engine.Frames(60, 0.02);
            Assert.Same(first, summary.StatText);
        }
        finally
        {
            // The time scale is static, so it is put back even when the assertion fails.
            Time.timeScale = 1f;
        }

        host.SelectByPath("Profiler/Quality");
        Assert.False(summary.IsRecording);
    }

    [Fact]
    public void ChoosingAnotherQualityLevelSetsItOnceAndTheCurrentOneNothing()
    {
        gui = new GuiFixture(800, 480);
        var host = new GameObject("debugger").AddComponent<RuntimeDebuger>();
        host.DesignWindowSize = new Vector2(800, 480);
        var changes = new List<(int, int)>();
        QualitySettings.activeQualityLevelChanged += (a, b) => changes.Add((a, b));
        host.OpenPanel("Profiler/Quality");
        gui.Frames(2);
        var grid = FindGrid();
        Assert.NotEqual(default, grid);
        float row = grid.height / QualitySettings.names.Length;
        // 5.5 rows down is the middle of the sixth row, which is level 5. The second click hits
        // the level now in force and must add no change.
        gui.Click(grid.center.x, grid.y + row * 5.5f);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        gui.Click(grid.center.x, grid.y + row * 5.5f);
        Assert.Equal(new[] { (QualitySettings.DefaultLevel, 5) }, changes);
    }

    // The grid's rows are the last wide, one-line draws of the frame: one per level name.
    private Rect FindGrid()
    {
        var names = QualitySettings.names;
        var boxes = gui!.Graphics.LastFrame.Select(d => d.Bounds).Where(b => b.width > 200 && b.height > 8 && b.height < 40).ToList();
        // Counting back from the end, the last names.Length boxes are the rows, joined from the
        // first one's top left to the last one's bottom right. With too few boxes the empty
        // rectangle makes the caller's check fail.
        return boxes.Count >= names.Length
            ? Rect.MinMaxRect(boxes[^names.Length].xMin, boxes[^names.Length].yMin, boxes[^1].xMax, boxes[^1].yMax)
            : default;
    }
}
