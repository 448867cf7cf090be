using TestPeers;

namespace Architecture.Tests;

/// <summary>The engine's sources, compiled once for the tests that read them, and the page's order of its folders.</summary>
public sealed class EngineSourcesFixture
{
    public EngineSourcesFixture()
    {
        Sources = FolderSources.Load(Repository.Root, FolderSources.Engine);
        Folders = FolderSources.Parts(Repository.Root, FolderSources.Engine);
        References = Sources.CrossReferences();
        Page = File.ReadAllText(Path.Combine(Repository.Root, SubsystemRules.ArchitecturePage));
        Order = EngineFolderRules.Order(Page);
        Known = EngineFolderRules.KnownEdges(Page);
    }

    public FolderSources Sources { get; }

    public IReadOnlyList<string> Folders { get; }

    public IReadOnlyList<PartReference> References { get; }

    public string Page { get; }

    public IReadOnlyList<IReadOnlyList<string>> Order { get; }

    public IReadOnlySet<(string From, string To)> Known { get; }
}

/// <summary>
/// Inside the engine lower folders do not reach up: every name a file writes resolves to a folder on a line above
/// its own in the page's order, or the edge is one the page explains.
/// </summary>
public sealed class EngineLayeringTests(EngineSourcesFixture engine) : IClassFixture<EngineSourcesFixture>
{
    [Fact]
    public void The_engine_sources_compile_here_and_the_order_has_every_folder_once()
    {
        Assert.Empty(engine.Sources.Errors());
        var ordered = engine.Order.SelectMany(line => line).ToArray();
        Assert.Equal(ordered.Length, ordered.Distinct().Count());
        Assert.Equal(engine.Folders, ordered.Order(StringComparer.Ordinal));
        // A file outside every folder would stand outside the order.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(Repository.Root, FolderSources.Engine), "*.cs"));
        // The checker sees references at all: the host runs the UI's frame.
        Assert.Contains(engine.References, r => r.From == "Host" && r.To.Contains("UI"));
    }

    [Fact]
    public void No_engine_folder_names_one_on_its_line_or_above()
    {
        var violations = EngineFolderRules.Violations(engine.References, engine.Order, engine.Known);

        Assert.True(violations.Count == 0, "references against the order of the engine's folders:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void Every_known_edge_the_page_explains_is_one_the_code_has_against_the_order()
    {
        var against = EngineFolderRules.Violations(engine.References, engine.Order, new HashSet<(string, string)>())
            .SelectMany(r => r.To.Select(to => (r.From, to)))
            .ToHashSet();

        Assert.DoesNotContain(engine.Known, e => !against.Contains(e));
    }

    [Fact]
    public void The_window_library_and_every_native_call_are_named_in_the_raylib_back_end_alone()
    {
        var files = engine.Sources.FilesReaching(RaylibAssembly).Concat(engine.Sources.FilesReaching(null)).Distinct().ToArray();

        Assert.Contains("src/Engine/Backends/Raylib/RaylibBackend.cs", files);
        Assert.Contains("src/Engine/Backends/Raylib/X11PointerStream.cs", files);
        Assert.DoesNotContain(files, f => !f.StartsWith(RaylibFolder, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RaylibAssembly, "namespace Engine; internal static class Planted { internal static int Run() => Raylib_cs.Raylib.GetScreenWidth(); }")]
    [InlineData(null, "namespace Engine; internal static partial class Planted { [System.Runtime.InteropServices.DllImport(\"libc\")] internal static extern int getpid(); }")]
    [InlineData(null, "using System.Runtime.InteropServices; namespace Engine; internal static partial class Planted { [LibraryImport(\"libc\")] internal static partial int getpid(); }")]
    public void A_planted_call_of_the_window_library_or_native_code_outside_its_folder_is_found(string? assembly, string source)
    {
        var (sources, tree) = engine.Sources.With("src/Engine/Graphics/Planted.cs", source);
        Assert.Empty(sources.Errors(tree));

        Assert.Equal(["src/Engine/Graphics/Planted.cs"], sources.FilesReaching(assembly, [tree]));
    }

    private const string RaylibAssembly = "Raylib-cs";
    private const string RaylibFolder = "src/Engine/Backends/Raylib/";

    public static TheoryData<string, string, string?> Planted => new()
    {
        // The objects naming the retained UI's renderer, a static call.
        { "src/Engine/Core/Planted.cs", "namespace Engine; internal static class Planted { internal static void Run() => UIRenderer.ResetAll(); }", "Core -> UI" },
        // The services asking the objects' running state.
        { "src/Engine/Services/Planted.cs", "namespace Engine; internal static class Planted { internal static bool Run() => World.GuiList.Count > 0; }", "Services -> Core" },
        // Drawing naming the headless back end, a constructor.
        { "src/Engine/Graphics/Planted.cs", "namespace Engine; internal static class Planted { internal static object Make() => new HeadlessBackend(); }", "Graphics -> Backends" },
        // Two layers of one line: the retained UI asking the GUI's hit areas itself.
        { "src/Engine/UI/Planted.cs", "namespace Engine; internal static class Planted { internal static bool Run() => GUIHitAreas.Covers(default); }", "UI -> IMGUI" },
        // The frame's host naming anything; the retained UI naming the tree's notices and the pointer's covers.
        { "src/Engine/Host/Planted.cs", "namespace Engine; internal static class Planted { internal static void Run() => GUIRenderer.Reset(); }", null },
        { "src/Engine/UI/Planted.cs", "namespace Engine; internal static class Planted { internal static bool Run() => PointerCovers.ByGui(default); }", null },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_reference_is_found_exactly_when_it_goes_against_the_order(string path, string source, string? expected)
    {
        var (sources, tree) = engine.Sources.With(path, source);
        Assert.Empty(sources.Errors(tree));

        var violations = EngineFolderRules.Violations(sources.CrossReferences(tree), engine.Order, engine.Known)
            .Select(v => v.From + " -> " + string.Join(" | ", v.To))
            .Distinct()
            .ToArray();

        Assert.Equal(expected == null ? [] : [expected], violations);
    }

    [Fact]
    public void A_reference_against_the_order_passes_once_the_page_names_its_edge()
    {
        var (sources, tree) = engine.Sources.With("src/Engine/Core/Planted.cs",
            "namespace Engine; internal static class Planted { internal static void Run() => UIRenderer.ResetAll(); }");
        var planted = sources.CrossReferences(tree).ToArray();
        string page = engine.Page.Replace("### Known edges inside the engine\n", "### Known edges inside the engine\n\n- Core → UI: planted.\n", StringComparison.Ordinal);

        Assert.NotEmpty(EngineFolderRules.Violations(planted, engine.Order, engine.Known));
        Assert.Equal([("Core", "UI")], EngineFolderRules.KnownEdges(page).Except(engine.Known));
        Assert.Empty(EngineFolderRules.Violations(planted, EngineFolderRules.Order(page), EngineFolderRules.KnownEdges(page)));
    }
}
