using System.Globalization;
using System.Text;

namespace VAzir.Utils;

/// <summary>Comma-separated text forms of arrays, used among others by the connections' debug dumps.</summary>
public static class TextUtils
{
    public static readonly object LOCK = new();

    /// <summary>The shared builder behind the forms without a builder argument; only used under <see cref="LOCK"/>.</summary>
    public static readonly StringBuilder SB = new();

    public static string? ToString<T>(T[]? objs)
    {
        if (objs == null)
            return null;
        return ToString(objs, 0, objs.Length);
    }

    public static string? ToString<T>(T[]? objs, int index, int length)
    {
        if (objs == null)
            return null;
        lock (LOCK)
        {
            string? text = ToString(objs, index, length, SB);
            // A large dump would otherwise keep its memory in the shared builder for good.
            SB.Clear();
            return text;
        }
    }

    /// <summary>Empties <paramref name="sb"/>, then appends each element's text with "," between two elements;
    /// numbers in decimal, a null element as nothing.</summary>
    public static string? ToString<T>(T[]? objs, int index, int length, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (objs == null)
            return null;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, objs.Length - index);
        sb.Clear();
        if (objs is byte[] bytes)
        {
            // Byte dumps are the common case: append as numbers without boxing each byte.
            for (int i = 0; i < length; i++)
            {
                if (i > 0)
                    sb.Append(',');
                sb.Append(bytes[index + i]);
            }
            return sb.ToString();
        }
        for (int i = 0; i < length; i++)
        {
            if (i > 0)
                sb.Append(',');
            switch (objs[index + i])
            {
                case null:
                    break;
                case IFormattable formattable:
                    sb.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                    break;
                case var other:
                    sb.Append(other.ToString());
                    break;
            }
        }
        return sb.ToString();
    }
}
