namespace VAzir.Utils;

/// <summary>The stream scrambler of the game protocol: a key state of eight integers per direction, advanced once per
/// message, whose 32-byte key is XORed over the message bytes.</summary>
/// <remarks>The constants are shared with the game server: both ends must derive the same key stream from the
/// certification seeds. The generator is the Park–Miller minimal standard one, computed with Schrage's method so
/// that nothing overflows 32 bits.</remarks>
public static class PkCodeUtils
{
    /// <summary>Generator modulus, the prime 2^31 − 1.</summary>
    public const int rM = 2147483647;

    /// <summary>Generator multiplier.</summary>
    public const int rA = 16807;

    /// <summary>rM / rA, the divisor of Schrage's decomposition.</summary>
    public const int rQ = rM / rA;

    /// <summary>Mixed into every generator input, so that a zero seed still yields a live state.</summary>
    public const int rMask = 123459876;

    /// <summary>Added to each state value as it is derived from the seed.</summary>
    public static ReadOnlySpan<int> SeedAddends => [3, 7, 13, 19, 29, 37, 43, 53];

    public const int StateLength = 8;
    public const int KeyLength = StateLength * 4;

    /// <summary>One generator step: (seed XOR rMask) × rA mod rM, in [0, rM).</summary>
    public static int GetRandom(int seed)
    {
        unchecked
        {
            int x = seed ^ rMask;
            int k = x / rQ;
            // x·rA − k·rM lies strictly inside (−rM, rM), so the wrapped 32-bit result is exact.
            int r = x * rA - k * rM;
            if (r < 0)
                r += rM;
            return r;
        }
    }

    /// <summary>A new key state derived from a certification seed.</summary>
    public static int[] GetPkCode(int seed)
    {
        var addends = SeedAddends;
        var pk = new int[StateLength];
        int value = seed;
        for (int i = 0; i < StateLength; i++)
        {
            value = unchecked(GetRandom(value) + addends[i]);
            pk[i] = value;
        }
        return pk;
    }

    /// <summary>Advances the state in place and writes its new 32-byte key into <paramref name="bytes"/>.</summary>
    public static void NextPk(int[]? pk, byte[]? bytes)
    {
        if (pk == null || bytes == null)
            return;
        for (int i = 0; i < pk.Length; i++)
            pk[i] = GetRandom(pk[i]);
        ToPk(pk, bytes);
    }

    /// <summary>Writes the eight state integers big-endian into bytes 0 to 31.</summary>
    public static void ToPk(int[] pks, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(pks);
        ArgumentNullException.ThrowIfNull(bytes);
        for (int i = 0; i < StateLength; i++)
            BytesUtils.WriteInt(pks[i], bytes, i * 4, false);
    }

    /// <summary>XORs <paramref name="length"/> bytes from <paramref name="index"/> with the key, repeating the key.
    /// Applying it twice with the same key restores the bytes.</summary>
    public static void Code(byte[] bytes, int index, int length, byte[] keys)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(keys);
        if (bytes.Length == 0 || keys.Length == 0 || length <= 0)
            return;
        var data = bytes.AsSpan(index, length);
        ReadOnlySpan<byte> key = keys;
        while (data.Length >= key.Length)
        {
            XorInPlace(data[..key.Length], key);
            data = data[key.Length..];
        }
        XorInPlace(data, key[..data.Length]);
    }

    private static void XorInPlace(Span<byte> data, ReadOnlySpan<byte> key)
    {
        for (int j = 0; j < data.Length; j++)
            data[j] ^= key[j];
    }
}
