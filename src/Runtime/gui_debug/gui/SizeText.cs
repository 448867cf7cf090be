using System.Globalization;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// Byte counts as text for the debug tools: the whole number below 1024, otherwise the count divided by the largest
/// power of 1024 it reaches (up to 2^40) with two decimals.
/// </summary>
internal static class SizeText
{
    private static readonly string[] ShortUnits = ["B", "K", "M", "G", "T"];
    private static readonly string[] LongUnits = ["Bytes", "KB", "MB", "GB", "TB"];

    /// <summary>"1023 B", "1.50 K", ... computed in double precision.</summary>
    internal static string Short(long size) => Format(size, ShortUnits, singlePrecision: false);

    /// <summary>"1023 Bytes", "1.50 KB", ... computed in single precision.</summary>
    internal static string Long(long size) => Format(size, LongUnits, singlePrecision: true);

    private static string Format(long size, string[] units, bool singlePrecision)
    {
        if (size < 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}", size, units[0]);
        int step = size < 1L << 20 ? 1 : size < 1L << 30 ? 2 : size < 1L << 40 ? 3 : 4;
        long divisor = 1L << (10 * step);
        // Dividing by a power of two is exact in either precision, so this is the value the formats promise.
        object value = singlePrecision ? (float)size / divisor : size / (double)divisor;
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", value, units[step]);
    }
}
