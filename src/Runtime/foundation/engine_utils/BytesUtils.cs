/// <summary>Unsigned 16-bit little-endian values at a position in a byte array (the widget kit's map data).</summary>
/// <remarks>Declared in the global namespace, so it hides <c>VAzir.Utils.BytesUtils</c> in files that import that
/// namespace from outside it: name the other one in full there.</remarks>
public static class BytesUtils
{
    /// <summary>The value of the two bytes at <paramref name="position"/>, low byte first (0 to 65535); the position
    /// advances by 2.</summary>
    public static int ReadShort(byte[] data, ref int position)
    {
        int value = data[position] | (data[position + 1] << 8);
        position += 2;
        return value;
    }

    /// <summary>Stores the low 16 bits of <paramref name="value"/>, low byte first; the position advances by 2.</summary>
    public static void WriteShort(byte[] data, ref int position, int value)
    {
        WriteShort(data, position, value);
        position += 2;
    }

    /// <summary>Stores the low 16 bits of <paramref name="value"/> at <paramref name="position"/>, low byte first.</summary>
    public static void WriteShort(byte[] data, int position, int value)
    {
        data[position] = (byte)value;
        data[position + 1] = (byte)(value >> 8);
    }
}
