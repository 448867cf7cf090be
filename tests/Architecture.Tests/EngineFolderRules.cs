using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>
/// The engine's folders in their order, lowest first, and the edges that go against it with their reasons: both read
/// from docs/architecture.md ("The engine's folders, lowest first" and "Known edges inside the engine"), so that the
/// page and this test cannot drift apart. A folder names only folders of the lines above its own.
/// </summary>
public static partial class EngineFolderRules
{
    /// <summary>The page's lines of folders, lowest first; the folders of one line name none of each other.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Order(string pageText) =>
        OrderLine().Matches(Section(pageText, "### The engine's folders"))
            .Select(m => (IReadOnlyList<string>)Name().Matches(m.Groups[1].Value).Select(n => n.Groups[1].Value).ToArray())
            .ToArray();

    /// <summary>The edges against the order that the page explains, as (from, to).</summary>
    public static IReadOnlySet<(string From, string To)> KnownEdges(string pageText) =>
        EdgeLine().Matches(Section(pageText, "### Known edges inside the engine"))
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToHashSet();

    /// <summary>
    /// The references that go against the order: to a folder of the same line or a line above, and not a known
    /// edge. A reference to a partial type breaks the order only where every folder that declares it does.
    /// </summary>
    public static IReadOnlyList<PartReference> Violations(IEnumerable<PartReference> references,
        IReadOnlyList<IReadOnlyList<string>> order, IReadOnlySet<(string From, string To)> known)
    {
        var line = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++)
        {
            foreach (string folder in order[i])
                line[folder] = i;
        }
        bool Allowed(string from, string to) =>
            known.Contains((from, to)) || (line.TryGetValue(from, out int a) && line.TryGetValue(to, out int b) && b < a);
        return references.Where(r => !r.To.Any(to => Allowed(r.From, to))).ToArray();
    }

    // The text from a heading to the next heading.
    private static string Section(string pageText, string heading)
    {
        int start = pageText.IndexOf(heading, StringComparison.Ordinal);
        if (start < 0)
            throw new InvalidOperationException($"{SubsystemRules.ArchitecturePage} has no \"{heading}\" section");
        int end = pageText.IndexOf("\n#", start + 1, StringComparison.Ordinal);
        return end < 0 ? pageText[start..] : pageText[start..end];
    }

    // "3. `Core`, `Input`, `Java`: ..." at the start of a line.
    [GeneratedRegex(@"^\d+\. ((?:`[A-Za-z0-9]+`(?:, )?)+):", RegexOptions.Multiline)]
    private static partial Regex OrderLine();

    [GeneratedRegex("`([A-Za-z0-9]+)`")]
    private static partial Regex Name();

    // "- Core → UI: ..." at the start of a line.
    [GeneratedRegex(@"^- ([A-Za-z0-9]+) → ([A-Za-z0-9]+):", RegexOptions.Multiline)]
    private static partial Regex EdgeLine();
}
