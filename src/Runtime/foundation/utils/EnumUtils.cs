namespace VAzir.Utils;

/// <summary>Enumeration values to and from masks, numbers and names (enumerations over 32-bit integers).</summary>
public static class EnumUtils
{
    /// <summary>The bitwise OR of all values; a negative value is an <see cref="OverflowException"/>.</summary>
    public static uint CombineMask<T>(T[] enums) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(enums);
        uint mask = 0;
        foreach (var e in enums)
            mask |= checked((uint)Convert.ToInt32(e));
        return mask;
    }

    /// <summary>Every value whose bits all lie inside <paramref name="mask"/>, ascending by unsigned value;
    /// a member with value 0 is always included.</summary>
    public static List<T> MaskToEnums<T>(uint mask) where T : struct, Enum
    {
        var result = new List<T>();
        foreach (var e in Enum.GetValues<T>())
        {
            uint value = unchecked((uint)Convert.ToInt32(e));
            if ((value & ~mask) == 0)
                result.Add(e);
        }
        return result;
    }

    /// <summary>The value with that number, whether or not a member has it.</summary>
    public static T EnumParse<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    /// <summary>The member with exactly that name (case-sensitive).</summary>
    /// <exception cref="ArgumentException">No member has the name.</exception>
    public static T EnumParse<T>(string name) where T : struct, Enum
    {
        // Enum.Parse alone would also take numbers, lists "A, B" and padded names.
        if (string.IsNullOrEmpty(name) || !Enum.IsDefined(typeof(T), name))
            throw new ArgumentException("no member of " + typeof(T).Name + " is named '" + name + "'", nameof(name));
        return Enum.Parse<T>(name);
    }

    /// <summary>The name of the member equal to <paramref name="value"/>, or null when no member has it.</summary>
    public static string? StringEnumParse<T>(object value) where T : struct, Enum => Enum.GetName(typeof(T), value);
}
