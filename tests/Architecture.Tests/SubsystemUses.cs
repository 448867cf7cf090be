using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>
/// The "Uses" column of the subsystems' table in docs/architecture.md, read as the exact list of what each subsystem
/// names: the subsystems it names and, for an entry with names in parentheses ("launcher (`Launch`)"), every type
/// it names of that subsystem. "the engine" stands for what lies outside the runtime.
/// </summary>
public static partial class SubsystemUses
{
    /// <summary>A row's uses: each subsystem it names, with the types it names of it where the page lists them.</summary>
    public sealed record Row(string Subsystem, IReadOnlyDictionary<string, IReadOnlySet<string>?> Uses);

    /// <summary>The table's rows, or a line saying what in it cannot be read.</summary>
    public static (IReadOnlyList<Row> Rows, IReadOnlyList<string> Unreadable) Table(string pageText)
    {
        var rows = new List<Row>();
        var unreadable = new List<string>();
        foreach (Match row in TableRow().Matches(pageText))
        {
            string subsystem = row.Groups[1].Value;
            var uses = new Dictionary<string, IReadOnlySet<string>?>(StringComparer.Ordinal);
            foreach (string item in Items(row.Groups[2].Value.Trim()))
            {
                var entry = Entry().Match(item);
                if (!entry.Success)
                {
                    unreadable.Add($"{subsystem}: \"{item}\" is neither \"name\" nor \"name (`Type`, ...)\"");
                    continue;
                }
                string used = entry.Groups[1].Value;
                if (used == "the engine")
                    continue;
                IReadOnlySet<string>? types = null;
                if (entry.Groups[2].Success)
                {
                    var listed = TypeName().Matches(entry.Groups[2].Value).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
                    if (listed.Count == 0)
                        unreadable.Add($"{subsystem}: the parentheses of \"{used}\" name no type");
                    else
                        types = listed;
                }
                uses[used] = types;
            }
            rows.Add(new Row(subsystem, uses));
        }
        return (rows, unreadable);
    }

    /// <summary>Where the code and the table disagree, one line each.</summary>
    public static IReadOnlyList<string> Differences(IEnumerable<PartReference> references, IReadOnlyList<Row> rows, IReadOnlyList<string> subsystems)
    {
        // For each edge, each type it names and where first.
        var named = references
            .SelectMany(r => r.To.Select(to => (r.From, To: to, Reference: r)))
            .GroupBy(e => (e.From, e.To))
            .ToDictionary(g => g.Key, g => g.GroupBy(e => e.Reference.Type, StringComparer.Ordinal)
                .ToDictionary(t => t.Key, t => $"{t.First().Reference.File}:{t.First().Reference.Line}", StringComparer.Ordinal));
        var found = new List<string>();
        var byName = rows.ToDictionary(r => r.Subsystem, StringComparer.Ordinal);
        found.AddRange(subsystems.Where(s => !byName.ContainsKey(s)).Select(s => $"{s}: no row in the table"));
        found.AddRange(byName.Keys.Where(s => !subsystems.Contains(s)).Select(s => $"{s}: a row for no subsystem"));
        foreach (var row in rows)
        {
            foreach (var (used, types) in row.Uses)
            {
                if (!named.TryGetValue((row.Subsystem, used), out var actual))
                {
                    found.Add($"{row.Subsystem} → {used}: in the table, but nothing of it is named");
                    continue;
                }
                if (types == null)
                    continue;
                found.AddRange(actual.Keys.Except(types).Order(StringComparer.Ordinal)
                    .Select(t => $"{row.Subsystem} → {used}: names `{t}` ({actual[t]}), which the table does not list"));
                found.AddRange(types.Except(actual.Keys).Order(StringComparer.Ordinal).Select(t => $"{row.Subsystem} → {used}: the table lists `{t}`, which is not named"));
            }
        }
        foreach (var ((from, to), types) in named.OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal))
        {
            if (byName.TryGetValue(from, out var row) && !row.Uses.ContainsKey(to))
                found.Add($"{from} → {to}: named ({string.Join(", ", types.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => $"{t.Key} at {t.Value}"))}), but not in the table");
        }
        return found;
    }

    // The items of a cell: split at the commas outside parentheses.
    private static IEnumerable<string> Items(string cell)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < cell.Length; i++)
        {
            if (cell[i] == '(')
                depth++;
            else if (cell[i] == ')')
                depth--;
            else if (cell[i] == ',' && depth == 0)
            {
                yield return cell[start..i].Trim();
                start = i + 1;
            }
        }
        if (start < cell.Length)
            yield return cell[start..].Trim();
    }

    // "| `sdk/` | what it is | uses |"
    [GeneratedRegex(@"^\| `([a-z_]+)/` \|[^|]*\|([^|]*)\|\s*$", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    // "launcher" or "launcher (... `Launch` ...)"
    [GeneratedRegex(@"^([a-z_]+|the engine)(?: \((.*)\))?$")]
    private static partial Regex Entry();

    [GeneratedRegex("`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex TypeName();
}
