namespace VAzir.Utils;

public static class StringExtensions
{
    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

    /// <summary>False for an empty text, otherwise whether its first character is <paramref name="value"/>.</summary>
    public static bool StartsWith(this string? path, char value) => !string.IsNullOrEmpty(path) && path[0] == value;

    /// <summary>False for an empty text, otherwise whether its last character is <paramref name="value"/>.</summary>
    public static bool EndsWith(this string? path, char value) => !string.IsNullOrEmpty(path) && path[^1] == value;

    /// <summary>Splits at every occurrence of the separator text.</summary>
    public static string[] Split(this string str, string separator, StringSplitOptions options) =>
        str.Split(separator, options);
}
