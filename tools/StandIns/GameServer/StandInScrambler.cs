namespace StandIns;

/// <summary>
/// The game protocol's key stream as the server computes it: per direction eight integers, each advanced per
/// scrambled message by the minimal-standard generator over the masked value, whose big-endian bytes form the
/// 32-byte key XORed over the covered bytes. The constants are the deployment's, shared with the client.
/// </summary>
public sealed class StandInScrambler
{
    private const long Modulus = 2147483647;
    private const long Multiplier = 16807;
    private const int Mask = 123459876;
    private static readonly int[] Addends = [3, 7, 13, 19, 29, 37, 43, 53];

    private readonly int[] state = new int[8];

    /// <summary>The state derived from a certification seed.</summary>
    public StandInScrambler(int seed)
    {
        int value = seed;
        for (int i = 0; i < state.Length; i++)
        {
            value = unchecked(Step(value) + Addends[i]);
            state[i] = value;
        }
    }

    /// <summary>One generator step, computed in 64 bits (the client uses Schrage's method; the results agree).</summary>
    public static int Step(int seed)
    {
        long x = seed ^ Mask;
        long r = x * Multiplier % Modulus;
        if (r < 0)
            r += Modulus;
        return (int)r;
    }

    /// <summary>Advances the state and returns the message's 32-byte key.</summary>
    public byte[] NextKey()
    {
        var key = new byte[32];
        for (int i = 0; i < state.Length; i++)
        {
            state[i] = Step(state[i]);
            key[4 * i] = (byte)(state[i] >> 24);
            key[4 * i + 1] = (byte)(state[i] >> 16);
            key[4 * i + 2] = (byte)(state[i] >> 8);
            key[4 * i + 3] = (byte)state[i];
        }
        return key;
    }

    /// <summary>Advances the state and XORs the range with the new key.</summary>
    public void Apply(byte[] bytes, int index, int length)
    {
        var key = NextKey();
        for (int j = 0; j < length; j++)
            bytes[index + j] ^= key[j % key.Length];
    }
}
