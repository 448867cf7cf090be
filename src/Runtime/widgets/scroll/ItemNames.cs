using System.Globalization;
using Engine;

namespace XOrinCore;

/// <summary>
/// Names item objects after their index ("Item_12", "12") with one string allocation, and none when the object
/// already carries that name (an object that shows the same index again, scrolling back and forth).
/// </summary>
internal static class ItemNames
{
    public static void Assign(GameObject go, string prefix, int index)
    {
        Span<char> digits = stackalloc char[11];
        index.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        digits = digits[..length];
        var current = go.name.AsSpan();
        if (current.Length == prefix.Length + length && current.StartsWith(prefix, StringComparison.Ordinal) && current[prefix.Length..].SequenceEqual(digits))
            return;
        go.name = string.Create(prefix.Length + length, (prefix, index), static (span, state) =>
        {
            state.prefix.CopyTo(span);
            state.index.TryFormat(span[state.prefix.Length..], out _, default, CultureInfo.InvariantCulture);
        });
    }
}
