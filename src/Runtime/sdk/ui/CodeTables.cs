namespace ZarnSpace;

/// <summary>Looking a code up in one of the SDK's code tables.</summary>
internal static class CodeTables
{
    internal static string? Find(IEnumerable<string> codes, string code, bool strict)
    {
        var comparison = strict ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        foreach (var c in codes)
        {
            if (string.Equals(c, code, comparison))
                return c;
        }
        return null;
    }
}
