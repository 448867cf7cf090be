namespace StandIns;

/// <summary>
/// The order of parameter keys in the backend signature, written out rule by rule rather than taken from a culture:
/// "_" sorts before the digits and the digits before the letters (other characters between "_" and the digits, by
/// code); letters compare without regard to case, and only keys equal but for case put the lower-case letter first;
/// a key that is the beginning of another comes first.
/// </summary>
public sealed class SignKeyOrder : IComparer<string>
{
    public static readonly SignKeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x == null)
            return -1;
        if (y == null)
            return 1;
        int n = Math.Min(x.Length, y.Length);
        for (int i = 0; i < n; i++)
        {
            int d = Primary(x[i]).CompareTo(Primary(y[i]));
            if (d != 0)
                return d;
        }
        if (x.Length != y.Length)
            return x.Length.CompareTo(y.Length);
        // Equal but for case: the first letter that differs decides, lower case first.
        for (int i = 0; i < n; i++)
        {
            if (x[i] != y[i])
                return char.IsLower(x[i]) ? -1 : 1;
        }
        return 0;
    }

    private static (int Class, int Weight) Primary(char c)
    {
        if (c == '_')
            return (0, 0);
        if (char.IsAsciiDigit(c))
            return (2, c);
        if (char.IsLetter(c))
            return (3, char.ToLowerInvariant(c));
        return (1, c);
    }
}
