using System.Text.Json;
using TestPeers;

namespace Architecture.Tests;

/// <summary>The runtime's sources, compiled once for the tests that read them (a few seconds).</summary>
public sealed class RuntimeSourcesFixture
{
    public RuntimeSourcesFixture()
    {
        Sources = FolderSources.Load(Repository.Root, FolderSources.Runtime);
        Subsystems = FolderSources.Parts(Repository.Root, FolderSources.Runtime);
        References = Sources.CrossReferences();
    }

    public FolderSources Sources { get; }

    public IReadOnlyList<string> Subsystems { get; }

    public IReadOnlyList<PartReference> References { get; }
}

/// <summary>
/// The layering, pinned: the engine knows nothing above it and src/ nothing of tools, samples or tests (project
/// files); inside the runtime, one assembly with a folder per subsystem, each subsystem names only what it may and
/// exactly what the architecture page's table lists (sources resolved by the compiler); the programs users run
/// restore no test package.
/// </summary>
public sealed class LayeringTests(RuntimeSourcesFixture runtime) : IClassFixture<RuntimeSourcesFixture>
{
    // Packages only tests use: the test frameworks and the compiler as a library.
    private static readonly string[] TestPackagePrefixes =
        ["xunit", "Xunit.", "Microsoft.NET.Test.Sdk", "Microsoft.TestPlatform.", "Microsoft.CodeCoverage", "Microsoft.CodeAnalysis.CSharp", "Microsoft.CodeAnalysis.Common"];

    [Fact]
    public void The_runtime_sources_compile_here_so_that_every_name_resolves()
    {
        Assert.Empty(runtime.Sources.Errors());
        Assert.Equal(["foundation", "gui_debug", "launcher", "packages", "resources", "sdk", "sdk_backend", "widgets"], runtime.Subsystems);
        // The checker sees references at all: the launcher stands on resources and packages.
        Assert.Contains(runtime.References, r => r.From == "launcher" && r.To.Contains("packages"));
    }

    [Fact]
    public void No_subsystem_names_one_it_may_not()
    {
        var violations = SubsystemRules.Violations(runtime.References, runtime.Subsystems);

        Assert.True(violations.Count == 0, "forbidden references:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void The_subsystems_that_name_each_other_are_known_cycles_the_architecture_page_explains()
    {
        var known = SubsystemRules.KnownCycles(File.ReadAllText(Path.Combine(Repository.Root, SubsystemRules.ArchitecturePage)));
        var cycles = SubsystemRules.Cycles(runtime.References);

        // Some known cycles run through hooks and name nothing (the launcher and the SDK); none is left unexplained.
        Assert.Contains("sdk ↔ sdk_backend", cycles);
        Assert.Empty(cycles.Except(known));
    }

    public static TheoryData<string, string, string?> Planted => new()
    {
        // A widget naming the debugger: a type, in a field's initialiser.
        { "src/Runtime/widgets/Planted.cs", "internal static class Planted { internal static readonly System.Type T = typeof(Engine.Orin.DebugGUI.RuntimeDebuger); }", "widgets -> gui_debug" },
        // A widget switching the SDK's logger: a member.
        { "src/Runtime/widgets/Planted.cs", "internal static class Planted { internal static void Run() => ZarnSpace.Log.enable = false; }", "widgets -> sdk" },
        // The launcher making the SDK's bus itself, through an alias, instead of being handed it.
        { "src/Runtime/launcher/Planted.cs", "using Bus = VoVi.Orin.SDK.MiniGameLaunchBus; internal static class Planted { internal static ILaunchSdkBus Make() => new Bus(); }", "launcher -> sdk" },
        // The launcher naming an SDK type in nameof only.
        { "src/Runtime/launcher/tasks/Planted.cs", "internal static class Planted { internal const string Name = nameof(ZarnSpace.Log); }", "launcher -> sdk" },
        // The foundation naming the package manager.
        { "src/Runtime/foundation/utils/Planted.cs", "internal static class Planted { internal static RemotePackage.PackageManager? Manager; }", "foundation -> packages" },
        // The packages naming the audio helpers (a static call).
        { "src/Runtime/packages/Planted.cs", "internal static class Planted { internal static void Run() => XOrinCore.AudioUtils.ClickAudio(null, \"\"); }", "packages -> resources" },
        // What may be named: the launcher's own hooks, the foundation's events, the SDK naming the launcher.
        { "src/Runtime/launcher/Planted.cs", "internal static class Planted { internal static void Run() => LaunchSdkHooks.Exit(); }", null },
        { "src/Runtime/widgets/Planted.cs", "internal static class Planted { internal static int Id => VAzir.Event.GlobalEvent.EVENT_ID_START; }", null },
        { "src/Runtime/sdk/Planted.cs", "internal static class Planted { internal static void Run() => LaunchSdkHooks.Exit(); }", null },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_reference_is_found_exactly_when_a_rule_forbids_it(string path, string source, string? expected)
    {
        var (sources, tree) = runtime.Sources.With(path, source);
        Assert.Empty(sources.Errors(tree));

        var violations = SubsystemRules.Violations(sources.CrossReferences(tree), runtime.Subsystems)
            .Select(v => v.From + " -> " + string.Join(" | ", v.To))
            .Distinct()
            .ToArray();

        Assert.Equal(expected == null ? [] : [expected], violations);
    }

    [Fact]
    public void The_uses_column_of_the_page_is_exactly_what_each_subsystem_names()
    {
        var (rows, unreadable) = SubsystemUses.Table(Page());
        Assert.Empty(unreadable);
        Assert.Equal(runtime.Subsystems.Count, rows.Count);

        var differences = SubsystemUses.Differences(runtime.References, rows, runtime.Subsystems);

        Assert.True(differences.Count == 0, "the page's table and the code differ:\n" + string.Join("\n", differences));
    }

    public static TheoryData<string, string, string> PlantedUses => new()
    {
        // A new edge: the resources naming the boot component.
        { "src/Runtime/resources/Planted.cs", "internal static class Planted { internal static bool Run() => Launch.Instance; }", "resources → launcher: named (Launch at src/Runtime/resources/Planted.cs:1), but not in the table" },
        // A known edge naming one more type than the page lists.
        { "src/Runtime/gui_debug/Planted.cs", "internal static class Planted { internal static void Run() => LaunchSdkHooks.Exit(); }", "gui_debug → launcher: names `LaunchSdkHooks` (src/Runtime/gui_debug/Planted.cs:1), which the table does not list" },
        { "src/Runtime/widgets/Planted.cs", "internal static class Planted { internal static object Run() => RemotePackage.PackageManager.Instance; }", "widgets → packages: named (PackageManager at src/Runtime/widgets/Planted.cs:1), but not in the table" },
    };

    [Theory]
    [MemberData(nameof(PlantedUses))]
    public void A_planted_reference_the_uses_column_does_not_list_is_found(string path, string source, string expected)
    {
        var (sources, tree) = runtime.Sources.With(path, source);
        Assert.Empty(sources.Errors(tree));
        var (rows, _) = SubsystemUses.Table(Page());

        var differences = SubsystemUses.Differences(runtime.References.Concat(sources.CrossReferences(tree)), rows, runtime.Subsystems);

        Assert.Equal([expected], differences);
    }

    [Theory]
    // A type listed that is not named, an edge listed that is not there, a row short of a subsystem, a cell not read.
    [InlineData("packages (`PackageManager`), launcher", "packages (`PackageManager`, `PackageGroup`), launcher", "sdk → packages: the table lists `PackageGroup`, which is not named")]
    [InlineData("| foundation |\n| `sdk/`", "| foundation, launcher |\n| `sdk/`", "packages → launcher: in the table, but nothing of it is named")]
    [InlineData("| `packages/` |", "| packages |", "packages: no row in the table")]
    [InlineData("widgets (`VAzirButton`)", "widgets (the button)", "resources: the parentheses of \"widgets\" name no type")]
    public void A_claim_of_the_uses_column_the_code_does_not_hold_is_found(string claim, string planted, string expected)
    {
        string page = Page();
        Assert.Contains(claim, page);
        var (rows, unreadable) = SubsystemUses.Table(page.Replace(claim, planted, StringComparison.Ordinal));

        var found = unreadable.Concat(SubsystemUses.Differences(runtime.References, rows, runtime.Subsystems)).ToArray();

        Assert.Equal([expected], found);
    }

    [Fact]
    public void A_planted_cycle_is_one_the_architecture_page_does_not_explain()
    {
        // The foundation naming the widgets closes a cycle (the widgets stand on the foundation).
        var (sources, tree) = runtime.Sources.With("src/Runtime/foundation/Planted.cs",
            "internal static class Planted { internal static System.Type T = typeof(XOrinCore.VAzirButton); }");
        var known = SubsystemRules.KnownCycles(File.ReadAllText(Path.Combine(Repository.Root, SubsystemRules.ArchitecturePage)));

        var cycles = SubsystemRules.Cycles(runtime.References.Concat(sources.CrossReferences(tree)));

        Assert.Equal(["foundation ↔ widgets"], cycles.Except(known));
    }

    [Fact]
    public void The_projects_of_src_point_only_down_the_layers_and_those_of_tools_and_bench_never_into_tests()
    {
        var projects = Programs();
        Assert.Contains("src/Engine/Engine.csproj", projects);
        Assert.Contains("tools/DevServer/DevServer.csproj", projects);
        Assert.Contains("bench/Bench/Bench.csproj", projects);

        var violations = projects.SelectMany(p => ProjectFiles.Violations(p, File.ReadAllText(Path.Combine(Repository.Root, p)))).ToArray();

        Assert.True(violations.Length == 0, string.Join("\n", violations));
        // The checker reads references at all: the player stands on the runtime.
        Assert.Contains(("ProjectReference", "src/Runtime/Runtime.csproj"),
            ProjectFiles.Targets("src/Player/Player.csproj", File.ReadAllText(Path.Combine(Repository.Root, "src/Player/Player.csproj"))));
    }

    [Theory]
    [InlineData("src/Engine/Engine.csproj", """<ProjectReference Include="../Runtime/Runtime.csproj" />""", "src/Engine/Engine.csproj: ProjectReference src/Runtime/Runtime.csproj")]
    [InlineData("src/Runtime/Runtime.csproj", """<ProjectReference Include="../Player/Player.csproj" />""", "src/Runtime/Runtime.csproj: ProjectReference src/Player/Player.csproj")]
    [InlineData("src/Runtime/Runtime.csproj", """<ProjectReference Include="../../tools/StandIns/StandIns.csproj" />""", "src/Runtime/Runtime.csproj: ProjectReference tools/StandIns/StandIns.csproj")]
    [InlineData("src/Player/Player.csproj", """<Compile Include="$(MSBuildThisFileDirectory)../../samples/SampleGame/**/*.cs" />""", "src/Player/Player.csproj: Compile samples/SampleGame")]
    [InlineData("src/Player/Player.csproj", """<Reference Include="Fake"><HintPath>../../tests/TestPeers/bin/TestPeers.dll</HintPath></Reference>""", "src/Player/Player.csproj: HintPath tests/TestPeers/bin/TestPeers.dll")]
    [InlineData("src/Runtime/Runtime.csproj", """<Import Project="../../samples/SampleOutput.targets" />""", "src/Runtime/Runtime.csproj: Import samples/SampleOutput.targets")]
    [InlineData("tools/DevServer/DevServer.csproj", """<ProjectReference Include="../../tests/TestPeers/TestPeers.csproj" />""", "tools/DevServer/DevServer.csproj: ProjectReference tests/TestPeers/TestPeers.csproj")]
    [InlineData("bench/Bench/Bench.csproj", """<ProjectReference Include="../../tests/TestPeers/TestPeers.csproj" />""", "bench/Bench/Bench.csproj: ProjectReference tests/TestPeers/TestPeers.csproj")]
    [InlineData("src/Player/Player.csproj", """<ProjectReference Include="../Runtime/Runtime.csproj" /><None Include="scenes/**" />""", null)]
    [InlineData("bench/Bench/Bench.csproj", """<ProjectReference Include="../../tools/StandIns/StandIns.csproj" /><ProjectReference Include="../../src/Player/Player.csproj" />""", null)]
    [InlineData("tools/DevServer/DevServer.csproj", """<Compile Include="../../src/Player/DevSettingsKeys.cs" Link="DevSettingsKeys.cs" />""", null)]
    public void A_planted_project_reference_is_found_exactly_when_it_points_the_wrong_way(string project, string items, string? expected)
    {
        string xml = $"""<Project Sdk="Microsoft.NET.Sdk"><ItemGroup>{items}</ItemGroup></Project>""";

        Assert.Equal(expected == null ? [] : [expected], ProjectFiles.Violations(project, xml));
    }

    [Fact]
    public void Internals_are_shown_to_the_projects_of_tests_alone()
    {
        var tests = ProjectFiles.TestAssemblies(Repository.Root);
        Assert.Contains("Runtime.Tests", tests);

        var shown = Programs().SelectMany(p => ProjectFiles.InternalsShownOutsideTests(p, File.ReadAllText(Path.Combine(Repository.Root, p)), tests)).ToList();
        // Nor through an attribute in a source file.
        foreach (string folder in new[] { "src", "tools", "bench" })
        {
            shown.AddRange(Directory.EnumerateFiles(Path.Combine(Repository.Root, folder), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && File.ReadAllText(f).Contains("InternalsVisibleTo(", StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(Repository.Root, f) + ": InternalsVisibleTo attribute"));
        }

        Assert.True(shown.Count == 0, string.Join("\n", shown));
    }

    [Theory]
    [InlineData("""<InternalsVisibleTo Include="Runtime.Tests" /><InternalsVisibleTo Include="TestPeers" />""", null)]
    [InlineData("""<InternalsVisibleTo Include="Runtime.Tests" /><InternalsVisibleTo Include="Bench" />""", "src/Runtime/Runtime.csproj: InternalsVisibleTo Bench")]
    [InlineData("""<InternalsVisibleTo Include="BundleBuilder" />""", "src/Runtime/Runtime.csproj: InternalsVisibleTo BundleBuilder")]
    public void A_planted_grant_of_internals_is_found_exactly_when_it_is_not_to_a_test_project(string items, string? expected)
    {
        string xml = $"""<Project Sdk="Microsoft.NET.Sdk"><ItemGroup>{items}</ItemGroup></Project>""";

        var shown = ProjectFiles.InternalsShownOutsideTests("src/Runtime/Runtime.csproj", xml, ProjectFiles.TestAssemblies(Repository.Root));

        Assert.Equal(expected == null ? [] : [expected], shown);
    }

    [Fact]
    public void The_benchmarks_restore_no_test_framework()
    {
        // BenchmarkDotNet itself brings the compiler as a library; the test frameworks come only with a test project.
        string[] frameworks = ["xunit", "Xunit.", "Microsoft.NET.Test.Sdk", "Microsoft.TestPlatform."];
        var found = RestoredPackages(ProjectFiles.Under(Repository.Root, "bench"), frameworks);

        Assert.True(found.Count == 0, "test frameworks restored for the benchmarks:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_programs_and_tools_restore_no_test_package()
    {
        var projects = ProjectFiles.Under(Repository.Root, "src").Concat(ProjectFiles.Under(Repository.Root, "tools"));
        var found = RestoredPackages(projects, TestPackagePrefixes);

        Assert.True(found.Count == 0, "test packages restored for programs and tools:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("src/Player/Player.csproj")]
    [InlineData("tools/BundleBuilder/BundleBuilder.csproj")]
    [InlineData("tools/SampleContent/SampleContent.csproj")]
    [InlineData("tools/DevServer/DevServer.csproj")]
    public void Every_program_parses_its_command_line_with_the_library(string project)
    {
        var found = RestoredPackages([project], ["System.CommandLine"]);

        Assert.True(found.Any(f => f.StartsWith(project + ": System.CommandLine/", StringComparison.Ordinal)), project + " restores no System.CommandLine");
    }

    private static string Page() => File.ReadAllText(Path.Combine(Repository.Root, SubsystemRules.ArchitecturePage));

    // The programs, tools and benchmarks: every project outside tests/ and samples/.
    private static string[] Programs() =>
        [.. ProjectFiles.Under(Repository.Root, "src"), .. ProjectFiles.Under(Repository.Root, "tools"), .. ProjectFiles.Under(Repository.Root, "bench")];

    // The packages of "prefixes" the restore of "projects" brought, directly or through others.
    private static List<string> RestoredPackages(IEnumerable<string> projects, string[] prefixes)
    {
        var found = new List<string>();
        foreach (string project in projects)
        {
            // Written by the restore that precedes every build of the solution.
            string assets = Path.Combine(Repository.Root, Path.GetDirectoryName(project)!, "obj", "project.assets.json");
            Assert.True(File.Exists(assets), $"{project} is not restored ({assets} is missing)");
            using var document = JsonDocument.Parse(File.ReadAllBytes(assets));
            foreach (var library in document.RootElement.GetProperty("libraries").EnumerateObject())
            {
                string id = library.Name[..library.Name.IndexOf('/')];
                if (prefixes.Any(p => id.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
                    found.Add($"{project}: {library.Name}");
            }
        }
        return found;
    }
}
