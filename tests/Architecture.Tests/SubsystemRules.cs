using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>
/// Which subsystems of the runtime may not name which, and which pairs may name each other: the cycles that
/// docs/architecture.md lists under "Known cycles, and why", read from that page so that the page and this test
/// cannot drift apart.
/// </summary>
public static partial class SubsystemRules
{
    public const string ArchitecturePage = "docs/architecture.md";

    /// <summary>The subsystems <paramref name="from"/> may not name, of <paramref name="subsystems"/>.</summary>
    public static IReadOnlyList<string> Forbidden(string from, IReadOnlyList<string> subsystems) => from switch
    {
        // The base: it names no other subsystem.
        "foundation" => subsystems.Where(s => s != from).ToArray(),
        // The package manager stands on the foundation alone; the launcher joins it to the rest.
        "packages" => subsystems.Where(s => s is not ("packages" or "foundation")).ToArray(),
        // The widget kit sits below the debug tools and knows nothing of the SDK.
        "widgets" => ["gui_debug", "sdk"],
        // The launcher reaches the SDK through its own hooks (LaunchSdkHooks), which the SDK sets.
        "launcher" => ["sdk", "sdk_backend"],
        _ => [],
    };

    /// <summary>The references that break a rule: every declaration they may mean lies in a forbidden subsystem.</summary>
    public static IReadOnlyList<PartReference> Violations(IEnumerable<PartReference> references, IReadOnlyList<string> subsystems) =>
        references.Where(r => r.To.All(Forbidden(r.From, subsystems).Contains)).ToArray();

    /// <summary>The pairs of subsystems that name each other, each as "a ↔ b" with a before b.</summary>
    public static IReadOnlyList<string> Cycles(IEnumerable<PartReference> references)
    {
        var edges = references.SelectMany(r => r.To.Select(to => (r.From, To: to))).ToHashSet();
        return edges.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && edges.Contains((e.To, e.From)))
            .Select(e => Pair(e.From, e.To))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The cycles the architecture page lists, as "a ↔ b" with a before b.</summary>
    public static IReadOnlyList<string> KnownCycles(string pageText)
    {
        int start = pageText.IndexOf("### Known cycles", StringComparison.Ordinal);
        if (start < 0)
            throw new InvalidOperationException($"{ArchitecturePage} has no \"### Known cycles\" section");
        int end = pageText.IndexOf("\n#", start + 1, StringComparison.Ordinal);
        string section = end < 0 ? pageText[start..] : pageText[start..end];
        return CycleLine().Matches(section)
            .Select(m => string.CompareOrdinal(m.Groups[1].Value, m.Groups[2].Value) < 0
                ? Pair(m.Groups[1].Value, m.Groups[2].Value)
                : Pair(m.Groups[2].Value, m.Groups[1].Value))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static string Pair(string a, string b) => a + " ↔ " + b;

    // "- launcher ↔ sdk: ..." at the start of a line.
    [GeneratedRegex(@"^- ([a-z_]+) ↔ ([a-z_]+):", RegexOptions.Multiline)]
    private static partial Regex CycleLine();
}
