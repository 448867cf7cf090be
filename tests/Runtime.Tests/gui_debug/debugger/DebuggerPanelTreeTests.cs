/*
 * Checks how the debugger window builds its tree of pages and moves through it. A host gathers its
 * pages when the component is added, sorts siblings by descending priority and hangs each page
 * under its parent path, making placeholder pages for missing levels. Selection then runs down the
 * tree by index or by path, and updates and shutdown follow the same tree. RuntimeDebuger shows
 * the system's own pages, while TestHost takes RecordingPage objects that note the calls they
 * receive.
 */
using Engine;
using Engine.Orin.DebugGUI;
using TestPeers;
using DebugConsole = Engine.Orin.DebugGUI.Console;
using Profiler = Engine.Orin.DebugGUI.Profiler;

namespace RuntimeTests.GuiDebug.Debugger;

public sealed class DebuggerPanelTreeTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose()
    {
        // Pages is static and would otherwise hand this test's pages to a later host.
        TestHost.Pages = null;
        engine.Dispose();
    }

    private static RuntimeDebuger NewHost() => new GameObject("debugger").AddComponent<RuntimeDebuger>();

    private static TestHost NewTestHost(params DebuggerPanel[] pages)
    {
        // The pages must be set before AddComponent, since the host has already built its tree
        // when that call returns. Each request gets a new list, so changes to it don't reach the
        // caller's array.
        TestHost.Pages = () => pages.ToList();
        return new GameObject("debugger").AddComponent<TestHost>();
    }

    private static string[] Names(IEnumerable<DebuggerPanel> pages) => pages.Select(p => p.Name).ToArray();

    [Fact]
    public void TheSystemsPagesFormTheConsoleAndTheProfilerWithItsQualitySummaryAndMemoryLists()
    {
        var host = NewHost();
        Assert.Equal(new[] { "Console", "Profiler" }, Names(host.Panels));
        Assert.IsType<DebugConsole>(host.Panels[0]);
        var profiler = host.Panels[1];
        Assert.Equal(new[] { "Quality", "Summary", "Memory" }, Names(profiler.Children));
        // No page is registered for Memory itself, so the host made a placeholder, whose own
        // Debuger stays null although its children point to the host.
        var memory = Assert.IsType<RuntimeDebuger.TemPathPanel>(profiler.Children[2]);
        Assert.Equal(("Profiler", "Profiler/Memory", null), (memory.ParentPath, memory.FullPath, memory.Debuger));
        Assert.Equal("All", memory.Children[0].Name);
        Assert.Equal(99, memory.Children[0].Priority);
        Assert.Equal(new[] { "Texture", "Mesh", "Material", "AnimationClip", "AudioClip", "Font", "Particle", "SceneObject" },
            Names(memory.Children.Skip(1)));
        Assert.All(memory.Children, p => Assert.Same(host, p.Debuger));
        // Building the tree selects nothing and leaves the window closed.
        Assert.Equal(-1, host.SelectIndex);
        Assert.False(host.ShowPanels);
    }

    [Fact]
    public void OpeningAPathSelectsEachLevelOpensTheWindowAndTellsTheListenerOnce()
    {
        var host = NewHost();
        var told = new List<bool>();
        host.OnShowStateChanged = told.Add;
        var top = host.OpenPanel("Profiler/Memory/All");
        // OpenPanel returns the top-level page even for a deep path; the deeper pages are reached
        // through SelectedTab.
        Assert.Same(host.Panels[1], top);
        var memory = top!.SelectedTab!;
        Assert.Equal("Memory", memory.Name);
        Assert.Equal("All", memory.SelectedTab!.Name);
        Assert.True(host.ShowPanels);
        host.OpenPanel("Console");
        // The second call finds the window already open, so it changes the page without telling
        // the listener again.
        Assert.Equal(new[] { true }, told);
        Assert.Equal("Console", host.CurrentPanel!.Name);
    }

    /// <summary>
    /// In "ab/cd" the slash is the third character, so the path is taken as one name; "Profiler/"
    /// does split, but no child has an empty name.
    /// </summary>
    [Theory]
    [InlineData("Profiler/Memory/All", "All")]
    [InlineData("Profiler/Summary", "Summary")]
    [InlineData("Console", "Console")]
    [InlineData("Profiler/", null)]
    [InlineData("Profiler/Nothing", null)]
    [InlineData("ab/cd", null)]
    [InlineData("", null)]
    public void PathsSplitAtAFirstSlashFromTheFourthCharacterOn(string path, string? found) =>
        Assert.Equal(found, NewHost().GetPanelByPath(path)?.Name);

    [Fact]
    public void APathWithAnEarlySlashIsOneName()
    {
        var odd = new RecordingPage("ab/cd");
        // The page "ab" is a decoy: splitting the path would search below it and miss the page
        // whose name contains the slash.
        var host = NewTestHost(odd, new RecordingPage("ab"));
        Assert.Same(odd, host.GetPanelByPath("ab/cd"));
        Assert.Same(odd, host.SelectByPath("ab/cd"));
    }

    [Fact]
    public void TypedLookUpFindsTopLevelPagesOnly()
    {
        var host = NewHost();
        Assert.IsType<DebugConsole>(host.GetPanel<DebugConsole>());
        // Summary does exist below Profiler, so these nulls show that neither lookup goes into
        // children.
        Assert.Null(host.GetPanel<Profiler.Summary>());
        Assert.Null(host.GetPanel("Summary"));
    }

    [Fact]
    public void EnteringAPageTheFirstTimeEntersItsHighestPriorityChildOnce()
    {
        var low = new RecordingPage("low", 10, "top");
        var high = new RecordingPage("high", 70, "top");
        var top = new RecordingPage("top");
        // The children are listed around their parent on purpose, as their place in the list must
        // not matter for finding it.
        var host = NewTestHost(low, top, high);
        host.SelectIndex = 0;
        Assert.Equal(new[] { "high", "low" }, Names(top.Children));
        // Selecting top also entered its child at index 0, the one with priority 70, so writing
        // index 0 next is no change and calls nothing.
        Assert.Equal(new[] { "enter" }, high.Calls);
        Assert.Empty(low.Calls);
        top.SelectIndex = 0;
        Assert.Equal(new[] { "enter" }, high.Calls);
        top.SelectIndex = 1;
        Assert.Equal(new[] { "enter", "leave" }, high.Calls);
        Assert.Equal(new[] { "enter" }, low.Calls);
    }

    [Fact]
    public void PagesOfEqualPriorityKeepTheOrderInWhichTheyWereFound()
    {
        // Equal priorities need a stable sort, which List.Sort does not promise; b comes first
        // only because of its 5.
        var host = NewTestHost(new RecordingPage("a"), new RecordingPage("b", 5), new RecordingPage("c"),
            new RecordingPage("x", 0, "c"), new RecordingPage("y", 0, "c"));
        Assert.Equal(new[] { "b", "a", "c" }, Names(host.Panels));
        Assert.Equal(new[] { "x", "y" }, Names(host.Panels[2].Children));
    }

    [Fact]
    public void WritingTheCurrentOrAnOutOfRangeIndexChangesNothing()
    {
        var a = new RecordingPage("a", 2);
        var b = new RecordingPage("b", 1);
        var host = NewTestHost(a, b);
        host.SelectIndex = 0;
        host.SelectIndex = 0;
        // With two pages, index 2 is just past the end; neither it nor -1 makes the current page
        // leave.
        host.SelectIndex = 2;
        host.SelectIndex = -1;
        Assert.Equal(new[] { "enter" }, a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void APlaceholderIsMadeForEachMissingSegmentAndAPendingPageServesAsParent()
    {
        var deep = new RecordingPage("deep", 0, "top/middle");
        var top = new RecordingPage("top");
        var host = NewTestHost(top, deep);
        // The path "top/middle" names no registered page below top, so a placeholder takes that
        // place and carries deep.
        var middle = Assert.IsType<RuntimeDebuger.TemPathPanel>(Assert.Single(top.Children));
        Assert.Equal(("middle", "top/middle"), (middle.Name, middle.FullPath));
        Assert.Same(top, middle.Parrent);
        Assert.Same(deep, Assert.Single(middle.Children));
        Assert.Equal(new[] { "top" }, Names(host.Panels));
        Assert.Same(host, deep.Debuger);
        // Selecting a page works upwards through its parents: top selects middle, middle selects
        // deep, and the top-level page is returned.
        Assert.Same(top, deep.SelectTab(deep));
        Assert.Same(middle, top.SelectedTab);
        Assert.Same(deep, middle.SelectedTab);
    }

    [Fact]
    public void DestroyingTheHostShutsEveryPageDown()
    {
        var child = new RecordingPage("child", 0, "top");
        var top = new RecordingPage("top");
        var host = NewTestHost(child, top);
        EngineObject.DestroyImmediate(host.gameObject);
        // The pages were never selected, so shutdown doesn't depend on having been entered, and
        // each page hears it once.
        Assert.Equal(new[] { "shutdown" }, top.Calls);
        Assert.Equal(new[] { "shutdown" }, child.Calls);
    }

    [Fact]
    public void ThePageAndItsSelectedChildrenUpdateEveryFrameWithTheWindowClosed()
    {
        var host = NewHost();
        var frames = new List<(float, float)>();
        host.OnUpdate = (dt, real) => frames.Add((dt, real));
        // SelectByPath chooses the page without opening the window, which OpenPanel would do.
        host.SelectByPath("Profiler/Summary");
        var summary = (Profiler.Summary)host.GetPanelByPath("Profiler/Summary")!;
        // 40 frames of 0.02 s make 0.8 s, enough for the summary to have filled in its text.
        engine.Frames(40, 0.02);
        Assert.False(host.ShowPanels);
        Assert.Equal(40, frames.Count);
        Assert.Contains("是否支持Profiler:True", summary.StatText);
    }
}
