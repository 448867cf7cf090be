/*
 * Pins down a keystream scheme with golden values. GetPkCode expands a seed into eight ints,
 * NextPk fills a 32-byte key from that state and advances it, and Code combines the key with a
 * byte range by XOR, so the same call encodes and decodes. Both ends must start from the same seed
 * and call NextPk once per message, or their keys drift apart.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

// Golden values computed in python3 straight from the definition, with no Schrage trick:
//   s32 = lambda v: ((v & 0xffffffff) ^ 0x80000000) - 0x80000000
//   rnd = lambda seed: (s32(seed ^ 123459876) * 16807) % 2147483647
//   state: v = seed; for a in [3, 7, 13, 19, 29, 37, 43, 53]: v = s32(rnd(v) + a)
//   key: b''.join((rnd(x) & 0xffffffff).to_bytes(4, 'big') for x in state)
public class PkCodeUtilsTests
{
    /// <summary>
    /// Each row holds a seed, the eight state values, and the first and second keys in hex. For
    /// seed 0 the random step gives 520932930, and adding the first constant, 3, makes the first
    /// state value 520932933.
    /// </summary>
    public static TheoryData<int, int[], string, string> Seeds() => new()
    {
        {
            0, [520932933, 2109730249, 474935984, 182456195, 654931225, 329902468, 676750153, 776626802],
            "7dbfedc21c4ef2a30ae00f70270974fc13a9e95f2856631e2e4a623d4b22202a",
            "1c4d27120adcb9f526f42bd71413507c284ce5fb2e3d4df84b127b5f5bce2d5b"
        },
        {
            1, [520949740, 1831792890, 839902329, 763936792, 152946744, 437079227, 528025840, 368951778],
            "6d2ef0f3320fe46c2d88c005091dc81b1a0d4c961f7908c515fdc1ad56a478ba",
            "320e18db2d835d520916db7e1a16466b1f7de82a160117285694d3ef65cbb620"
        },
        {
            -1, [1626533913, 315791613, 1715607719, 1643098453, 1312098177, 232474738, 2126883495, 296868875],
            "12d298f66642189a61efb1424e3507640ddb484d7ec5aa7c11b1dbd65dfa5c69",
            "66404d0961fed2bf4e3235370dc1616a7eca89e111a6d4c95d67699e2236b0b7"
        },
        {
            123456789, [86875386, 585429788, 694998513, 539724730, 1061164905, 696598055, 739282474, 1598058123],
            "22e4f315296cd5e4202b8ba73f40174c29853e022c108dff5f406e5603b86f5a",
            "296b0a53202628f43f392aaf298c2a9f2c1987d45eb00c1103a8ca8f01e20cb4"
        },
        {
            int.MinValue, [520916126, 230503129, 1049572527, 1245142633, 270989326, 403462295, 704913155, 1791640043],
            "0dbd32d23e8f34a24a375e561026f7f1180c58722a041ed86aca41b671c7763b",
            "3e8d69114a361613103075141b8dadff29ec452d6b4288a971b7d17028ad590f"
        },
        {
            int.MaxValue, [1626550720, 38929902, 1249793128, 1549770808, 44780560, 1976798236, 1418922609, 631938209],
            "025205e74a7e545b5c5fa02502ab4bf375d38bf754930a4625aa9c6c0e0b30af",
            "4a7c88ca5c6cb46a02a45f567538644c53f5d56325adf1e70dfb8be41f14a974"
        },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void StateAndKeyStreamFollowFromTheSeed(int seed, int[] state, string key1, string key2)
    {
        int[] pk = PkCodeUtils.GetPkCode(seed);
        Assert.Equal(state, pk);

        var keys = new byte[32];
        // Eight state values at four big-endian bytes each fill the 32 bytes. The array is also
        // updated in place, so the next call with the same arguments yields the second key.
        PkCodeUtils.NextPk(pk, keys);
        Assert.Equal(key1, Convert.ToHexStringLower(keys));
        PkCodeUtils.NextPk(pk, keys);
        Assert.Equal(key2, Convert.ToHexStringLower(keys));
    }

    /// <summary>
    /// The seed is first XORed with 123459876. That seed itself therefore gives 0, and the last row
    /// gives the modulus, which also reduces to 0. Negative seeds must still produce a non-negative
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0, 520932930)]
    [InlineData(1, 520949737)]
    [InlineData(-1, 1626533910)]
    [InlineData(int.MinValue, 520916123)]
    [InlineData(int.MaxValue, 1626550717)]
    [InlineData(123459876, 0)] // x = 0
    [InlineData(123459876 ^ 2147483647, 0)] // x = the modulus
    public void GetRandomIsTheMultiplicativeStep(int seed, int expected) =>
        Assert.Equal(expected, PkCodeUtils.GetRandom(seed));

    [Fact]
    public void GetRandomStaysInRangeForExtremeInputs()
    {
        // The fixed seed makes a failure repeatable. Next excludes its upper bound, so
        // int.MaxValue isn't drawn here; the table above covers it.
        var rng = new Random(7);
        for (int i = 0; i < 100_000; i++)
        {
            int r = PkCodeUtils.GetRandom(rng.Next(int.MinValue, int.MaxValue));
            Assert.InRange(r, 0, PkCodeUtils.rM - 1);
        }
    }

    [Fact]
    public void CodeRepeatsTheKeyAndIsItsOwnInverse()
    {
        // Key bytes run from 1 to 32, none of them zero, so each covered byte has to change and an
        // untouched one would show.
        var key = new byte[32];
        for (int i = 0; i < key.Length; i++)
            key[i] = (byte)(i + 1);
        var bytes = new byte[44]; // 2 guard bytes either side of 40 covered bytes
        PkCodeUtils.Code(bytes, 2, 40, key);
        Assert.Equal(0, bytes[0]);
        Assert.Equal(0, bytes[1]);
        // Over zeros, XOR leaves the key itself. The key index counts from the start of the range,
        // not of the array, and wraps: covered byte 32 uses key[0] again.
        for (int j = 0; j < 40; j++)
            Assert.Equal(key[j % 32], bytes[2 + j]);
        Assert.Equal(0, bytes[42]);
        PkCodeUtils.Code(bytes, 2, 40, key);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void CodeWithNoLengthChangesNothing(int length)
    {
        byte[] bytes = [1, 2, 3];
        PkCodeUtils.Code(bytes, 0, length, [0xFF]);
        Assert.Equal([1, 2, 3], bytes);
        // An empty key has no byte to repeat, so the data is left alone.
        PkCodeUtils.Code(bytes, 0, 3, []);
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public void MissingArgumentsAreRefusedOrIgnored()
    {
        // Code and ToPk reject null by parameter name, whereas NextPk does nothing when either
        // argument is null; those two calls pass by not throwing.
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => PkCodeUtils.Code(null!, 0, 1, [1])).ParamName);
        Assert.Equal("keys", Assert.Throws<ArgumentNullException>(() => PkCodeUtils.Code([1], 0, 1, null!)).ParamName);
        Assert.Equal("pks", Assert.Throws<ArgumentNullException>(() => PkCodeUtils.ToPk(null!, new byte[32])).ParamName);
        PkCodeUtils.NextPk(null, new byte[32]);
        PkCodeUtils.NextPk(new int[8], null);
    }

    [Fact]
    public void ReceiverThatSkipsAMessageLosesStep()
    {
        byte[] message = "the same message every time, 40 bytes.."u8.ToArray();
        // Three separate arrays from one seed, because NextPk changes the array it is given.
        int[] send = PkCodeUtils.GetPkCode(42), inOrder = PkCodeUtils.GetPkCode(42), skipping = PkCodeUtils.GetPkCode(42);
        var sendKey = new byte[32];
        var recvKey = new byte[32];
        var skipKey = new byte[32];
        // Puts this receiver one key ahead, so it meets message i with the key for message i + 1.
        PkCodeUtils.NextPk(skipping, skipKey); // this receiver lost the first message
        for (int i = 0; i < 3; i++)
        {
            // Code works in place, so the plain message is copied to stay usable for the
            // comparisons and the next round.
            byte[] wire = [.. message];
            PkCodeUtils.NextPk(send, sendKey);
            PkCodeUtils.Code(wire, 0, wire.Length, sendKey);

            byte[] a = [.. wire];
            PkCodeUtils.NextPk(inOrder, recvKey);
            PkCodeUtils.Code(a, 0, a.Length, recvKey);
            Assert.Equal(message, a);

            byte[] b = [.. wire];
            PkCodeUtils.NextPk(skipping, skipKey);
            PkCodeUtils.Code(b, 0, b.Length, skipKey);
            // The gap stays at one key in each round: nothing in the data tells the receiver its
            // position, so it never recovers by itself.
            Assert.NotEqual(message, b);
        }
    }
}
