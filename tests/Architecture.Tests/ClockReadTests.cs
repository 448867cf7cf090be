using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TestPeers;

namespace Architecture.Tests;

/// <summary>The projects of src/, compiled once for the tests of their clock reads.</summary>
public sealed class SourceCompilationsFixture
{
    public SourceCompilationsFixture()
    {
        Sources = ClockReads.Projects.ToDictionary(folder => folder, folder => FolderSources.Load(Repository.Root, folder));
        Compilations = Sources.ToDictionary(p => p.Key, p => p.Value.Compilation);
    }

    public IReadOnlyDictionary<string, FolderSources> Sources { get; }

    public IReadOnlyDictionary<string, CSharpCompilation> Compilations { get; }
}

/// <summary>
/// Time comes through one seam, the engine's process clock: no file of src/ reads a clock of the platform itself,
/// but for the few reads that must stay on real time, each listed with its reason.
/// </summary>
public sealed class ClockReadTests(SourceCompilationsFixture sources) : IClassFixture<SourceCompilationsFixture>
{
    // The reads that stay, by file and clock. Time-outs, ages, expiries, speeds and dates go through the seam.
    private static readonly Dictionary<(string File, string Clock), string> Kept = new()
    {
        [("src/Engine/Core/ProcessClock.cs", "TimeProvider.System")] = "the seam itself: the system's clock is what it holds unless a test sets a fake",
        [("src/Engine/Host/EngineHost.cs", "Stopwatch")] = "paces the frames of a run with real sleeps, which no fake clock shortens",
        [("src/Engine/Analytics/AnalyticsQueue.cs", "DateTime.UtcNow")] = "bounds a blocking wait (Monitor.Wait), which waits in real time whatever a clock says",
        [("src/Runtime/packages/download/CacheWrites.cs", "Environment.TickCount64")] = "the same, of the wait for the cache's writes to end",
        [("src/Runtime/sdk_backend/downloader/DownloadManager.cs", "DateTime.UtcNow")] = "bounds joining the worker threads (Thread.Join), which waits in real time",
        [("src/Runtime/packages/download/FileSync.cs", "Stopwatch")] = "paces the flushes to disk between real delays (Task.Delay)",
        [("src/Runtime/packages/download/DownloadHandler.Task.cs", "Stopwatch")] = "measures how long a download's work took: a performance figure, no time-out",
        [("src/Runtime/foundation/utils/VAzirStopwatch.cs", "Stopwatch")] = "the profiler's stopwatch: it measures work",
        [("src/Runtime/foundation/utils/VAzirProfiler.cs", "Stopwatch")] = "the profiler, timing work with that stopwatch",
    };

    private static IEnumerable<string> Unlisted(IEnumerable<ClockRead> reads) =>
        reads.Where(r => !Kept.ContainsKey((r.File, r.Clock))).Select(r => r.ToString());

    [Fact]
    public void No_file_of_src_reads_a_clock_of_the_platform_but_the_listed_ones()
    {
        // The reads are found in sources whose names resolve: every project of src/ compiles here.
        Assert.All(ClockReads.Projects, project => Assert.Empty(sources.Sources[project].Errors()));
        var reads = sources.Compilations.Values.SelectMany(ClockReads.In).ToArray();

        var unlisted = Unlisted(reads).Order(StringComparer.Ordinal).ToArray();
        Assert.True(unlisted.Length == 0, "clock reads outside the process clock:\n" + string.Join("\n", unlisted));
        // A listed read that went away takes its entry with it, so the list never excuses a later one.
        var stale = Kept.Keys.Where(k => !reads.Any(r => (r.File, r.Clock) == k)).Select(k => k.File + ": " + k.Clock).ToArray();
        Assert.True(stale.Length == 0, "listed reads no longer there:\n" + string.Join("\n", stale));
    }

    public static TheoryData<string, string, string?> Planted => new()
    {
        { "src/Runtime/foundation/Planted.cs", "internal static class Planted { internal static long T => System.DateTime.UtcNow.Ticks; }", "DateTime.UtcNow" },
        { "src/Runtime/foundation/Planted.cs", "internal static class Planted { internal static System.DateTime T => System.DateTime.Now; }", "DateTime.Now" },
        { "src/Runtime/sdk/Planted.cs", "internal static class Planted { internal static long T => System.DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(); }", "DateTimeOffset.UtcNow" },
        { "src/Runtime/packages/Planted.cs", "internal static class Planted { internal static long T => Environment.TickCount64; }", "Environment.TickCount64" },
        { "src/Runtime/packages/Planted.cs", "using System.Diagnostics; internal static class Planted { internal static long T => Stopwatch.GetTimestamp(); }", "Stopwatch" },
        { "src/Runtime/launcher/Planted.cs", "internal static class Planted { internal static object T => new System.Diagnostics.Stopwatch(); }", "Stopwatch" },
        { "src/Runtime/launcher/Planted.cs", "internal static class Planted { internal static System.DateTimeOffset T => TimeProvider.System.GetUtcNow(); }", "TimeProvider.System" },
        // Through a static import, an alias and a type derived from the stopwatch.
        { "src/Runtime/widgets/Planted.cs", "using static System.DateTime; internal static class Planted { internal static System.DateTime T => UtcNow; }", "DateTime.UtcNow" },
        { "src/Runtime/widgets/Planted.cs", "using Clock = System.DateTimeOffset; internal static class Planted { internal static Clock T => Clock.Now; }", "DateTimeOffset.Now" },
        { "src/Runtime/gui_debug/Planted.cs", "internal static class Planted { internal static object T => VAzir.StopWatch.VAzirStopwatch.StartNew(); }", "Stopwatch" },
        // A listed file keeps only the read it is listed for.
        { "src/Runtime/packages/download/FileSync.cs", "internal static class Planted { internal static System.DateTime T => System.DateTime.UtcNow; }", "DateTime.UtcNow" },
        { "src/Runtime/packages/download/FileSync.cs", "internal static class Planted { internal static long T => System.Diagnostics.Stopwatch.GetTimestamp(); }", null },
        // What is no clock read of its own: the process clock, the frame clock, fixed dates and conversions.
        { "src/Runtime/foundation/Planted.cs", "internal static class Planted { internal static System.DateTimeOffset T => Engine.ProcessClock.Provider.GetUtcNow(); }", null },
        { "src/Runtime/foundation/Planted.cs", "internal static class Planted { internal static float T => Engine.Time.realtimeSinceStartup; }", null },
        { "src/Runtime/foundation/Planted.cs", "internal static class Planted { internal static long T => System.DateTime.UnixEpoch.Ticks + System.DateTimeOffset.FromUnixTimeSeconds(1).Ticks; }", null },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_clock_read_is_found_exactly_when_it_is_not_listed(string path, string source, string? expected)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path);
        var compilation = sources.Compilations["src/Runtime"].AddSyntaxTrees(tree);
        Assert.Empty(compilation.GetSemanticModel(tree).GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var found = Unlisted(ClockReads.In(compilation, tree)).Select(r => r[(r.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]).Distinct().ToArray();

        Assert.Equal(expected == null ? [] : [expected], found);
    }
}
