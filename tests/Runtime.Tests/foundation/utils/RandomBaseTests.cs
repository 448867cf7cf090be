/*
 * Checks the seeded integer generator and the range helpers built on it. XRandom supplies real
 * sequences from fixed seeds, so a failure repeats exactly, while Scripted overrides RandomInt,
 * which feeds chosen draws through the same RandomValue, RandomFloat and RandomDouble code.
 * Integer ranges include both bounds, float draws stay below one, and the bounds may come in
 * either order.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class RandomBaseTests
{
    // A generator that replays given draws, to reach the extremes of RandomInt on purpose.
    private sealed class Scripted(params int[] draws) : RandomBase(0)
    {
        private int next;
        public int Drawn => next;
        /// <summary>
        /// Draws repeat from the start once used up, so a test may need more draws than it
        /// scripted; the array must hold at least one, or the modulo divides by zero.
        /// </summary>
        public override int RandomInt() => draws[next++ % draws.Length];
    }

    [Fact]
    public void SameSeedSameSequence()
    {
        // python3: s = 1; repeat s = ((s ^ 123459876) * 16807) % 2147483647
        int[] expected = [520949737, 1831876918, 1346630739, 1951468620, 1279318489];
        var a = new XRandom(1);
        var b = new XRandom(1);
        foreach (int value in expected)
        {
            Assert.Equal(value, a.RandomInt());
            Assert.Equal(value, b.RandomInt());
        }
        // The state is the last value drawn, so storing GetSeed and passing it to SetSeed resumes
        // the sequence at that point.
        Assert.Equal(1279318489, a.GetSeed());
        a.SetSeed(1);
        Assert.Equal(520949737, a.RandomInt());
    }

    [Fact]
    public void EqualBoundsDoNotDraw()
    {
        var r = new XRandom(1);
        Assert.Equal(3, r.RandomValue(3, 3));
        Assert.Equal(2.5f, r.RandomValue(2.5f, 2.5f));
        Assert.Equal(-1.0, r.RandomValue(-1.0, -1.0));
        // This is still the first value for seed 1, which proves that the three calls above used
        // no draw.
        Assert.Equal(520949737, r.RandomInt());
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 5)]
    [InlineData(-3, 3)]
    public void IntegerRangeIncludesBothBounds(int first, int second)
    {
        var r = new XRandom(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
            seen.Add(r.RandomValue(first, second));
        int lo = Math.Min(first, second), hi = Math.Max(first, second);
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1), seen.Order());
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue, true)]
    [InlineData(int.MaxValue, int.MinValue, true)]
    [InlineData(-2, int.MaxValue, false)]
    [InlineData(int.MinValue, 1, false)]
    public void WideIntegerRangesStayInBounds(int first, int second, bool spansBothSides)
    {
        int lo = Math.Min(first, second), hi = Math.Max(first, second);
        foreach (int draw in new[] { 0, 1, PkCodeUtils.rM - 1, PkCodeUtils.rM / 2 })
        {
            // A fresh replay per case puts the chosen draw first; the largest draw follows in case
            // a wide span needs a second one.
            var r = new Scripted(draw, PkCodeUtils.rM - 1);
            Assert.InRange(r.RandomValue(first, second), lo, hi);
        }
        var x = new XRandom(5);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            int v = x.RandomValue(first, second);
            Assert.InRange(v, lo, hi);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }
        // For -2 to int.MaxValue only two values are negative, so 1000 draws can't be expected to
        // hit one.
        if (spansBothSides)
            Assert.True(sawNegative && sawPositive, "the whole range is covered, not only one draw's worth");
    }

    [Fact]
    public void FloatDrawsStayBelowOne()
    {
        var top = new Scripted(PkCodeUtils.rM - 1);
        Assert.True(top.RandomFloat() < 1f);
        Assert.True(top.RandomDouble() < 1.0);
        Assert.Equal(0f, new Scripted(0).RandomFloat());

        var r = new XRandom(3);
        // InRange includes its upper bound, so the limit is the largest float below 1; a double
        // just under 1 could round up to 1f when narrowed.
        for (int i = 0; i < 10000; i++)
            Assert.InRange(r.RandomFloat(), 0f, 0.99999994f);
    }

    [Fact]
    public void FloatRangesInEitherOrder()
    {
        var r = new Scripted(PkCodeUtils.rM / 2);
        Assert.Equal(2f, r.RandomValue(1f, 3f), 3);
        Assert.Equal(2f, r.RandomValue(3f, 1f), 3);
        Assert.Equal(15.0, r.RandomValue(10.0, 20.0), 6);
        Assert.Equal(15.0, r.RandomValue(20.0, 10.0), 6);
    }
}
