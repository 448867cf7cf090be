using System.Globalization;

namespace ZarnSpace;

/// <summary>Reading values of backend replies, whose integers may come as JSON numbers or as digit texts.</summary>
internal static class BackendValue
{
    /// <summary>The integer in <paramref name="value"/>; a <see cref="FormatException"/> for anything else.</summary>
    public static int Int(object? value) => value switch
    {
        long l => checked((int)l),
        double d when d == Math.Floor(d) => checked((int)d),
        string s => int.Parse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        _ => throw new FormatException($"\"{value}\" is not an integer."),
    };

    /// <summary>Whether <paramref name="value"/> is the integer <paramref name="expected"/>; false for what is no integer.</summary>
    public static bool Is(object? value, int expected)
    {
        try
        {
            return Int(value) == expected;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return false;
        }
    }
}
