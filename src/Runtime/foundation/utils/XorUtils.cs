namespace VAzir.Utils;

/// <summary>Bit-set arithmetic on 32-bit integers.</summary>
public static class XorUtils
{
    /// <summary>Sets bit (<paramref name="layer"/> mod 32).</summary>
    public static int AddLayer(int number, int layer) => number | (1 << (layer & 31));

    /// <summary>Clears bit (<paramref name="layer"/> mod 32).</summary>
    public static int DeleteLayer(int number, int layer) => number & ~(1 << (layer & 31));

    public static int AddValue(int number, int value) => number | value;

    public static int DeleteValue(int number, int value) => number & ~value;
}
