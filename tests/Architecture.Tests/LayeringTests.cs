using System.Text.Json;

namespace Architecture.Tests;

/// <summary>The runtime's sources, compiled once for the tests that read them (a few seconds).</summary>
public sealed class RuntimeSourcesFixture
{
    public RuntimeSourcesFixture()
    {
        Sources = RuntimeSources.Load(Repository.Root);
        Subsystems = RuntimeSources.Subsystems(Repository.Root);
        References = Sources.CrossReferences();
    }

    public RuntimeSources Sources { get; }

    public IReadOnlyList<string> Subsystems { get; }

    public IReadOnlyList<SubsystemReference> References { get; }
}

/// <summary>
/// The layering, pinned: the engine knows nothing above it and src/ nothing of tools, samples or tests (project
/// files); inside the runtime, one assembly with a folder per subsystem, each subsystem names only what it may
/// (sources resolved by the compiler); the programs users run restore no test package.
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
    public void The_projects_of_src_point_only_down_the_layers_and_those_of_tools_never_into_tests()
    {
        var projects = ProjectFiles.Under(Repository.Root, "src").Concat(ProjectFiles.Under(Repository.Root, "tools")).ToArray();
        Assert.Contains("src/Engine/Engine.csproj", projects);
        Assert.Contains("tools/DevServer/DevServer.csproj", projects);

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
    [InlineData("src/Player/Player.csproj", """<ProjectReference Include="../Runtime/Runtime.csproj" /><None Include="scenes/**" />""", null)]
    [InlineData("tools/DevServer/DevServer.csproj", """<Compile Include="../../src/Player/DevSettingsKeys.cs" Link="DevSettingsKeys.cs" />""", null)]
    public void A_planted_project_reference_is_found_exactly_when_it_points_the_wrong_way(string project, string items, string? expected)
    {
        string xml = $"""<Project Sdk="Microsoft.NET.Sdk"><ItemGroup>{items}</ItemGroup></Project>""";

        Assert.Equal(expected == null ? [] : [expected], ProjectFiles.Violations(project, xml));
    }

    [Fact]
    public void The_programs_and_tools_restore_no_test_package()
    {
        var projects = ProjectFiles.Under(Repository.Root, "src").Concat(ProjectFiles.Under(Repository.Root, "tools")).ToArray();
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
                if (TestPackagePrefixes.Any(p => id.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
                    found.Add($"{project}: {library.Name}");
            }
        }

        Assert.True(found.Count == 0, "test packages restored for programs and tools:\n" + string.Join("\n", found));
    }
}
