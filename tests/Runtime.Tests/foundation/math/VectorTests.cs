/*
 * Pins the arithmetic, equality, hashing and text of the 2D and 3D vector types in their double
 * (D) and float (F) forms. Rules common to several types are run through each with the same
 * numbers, with fewer decimals where float needs it. Other tests hold the 2D and 3D types to
 * different behaviour: Equals on NaN, clamping in Lerp, and what Angle measures. Case tables reach
 * their theories through MemberData. Only the text test touches state outside itself, the current
 * culture, and it puts that back.
 */
using System.Globalization;
using VAzir.Math;

// Not "...Foundation.Math": that namespace would hide System.Math from every other foundation test.
namespace RuntimeTests.Foundation;

public class VectorTests
{
    /// <summary>
    /// Length 1e-6 is treated as zero and 2e-5 is normalised, so the cut-off lies between. The zero
    /// vector must give 0, not NaN. (3, 4) has length 5, so x becomes 0.6.
    /// </summary>
    [Theory]
    [InlineData(1e-6, 0, 0)]
    [InlineData(2e-5, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 4, 0.6)]
    public void NormalisingAShortVectorGivesZero(double x, double y, double expectedX)
    {
        Assert.Equal(expectedX, new XVector2D(x, y).Normalized.x, 6);
        Assert.Equal(expectedX, new XVector2F((float)x, (float)y).Normalized.x, 6);
        Assert.Equal(expectedX, new XVector3D(x, y, 0).Normalized.x, 6);
        Assert.Equal(expectedX, new XVector3F((float)x, (float)y, 0).Normalized.x, 6);

        // The in-place method and the property must apply the same cut-off and agree exactly.
        var inPlace = new XVector3D(x, y, 0);
        inPlace.Normalize();
        Assert.Equal(new XVector3D(x, y, 0).Normalized, inPlace);
    }

    /// <summary>
    /// The tolerance lies between 3e-6 and 1e-5. The offset goes into x, y or z depending on the
    /// type.
    /// </summary>
    [Theory]
    [InlineData(3e-6, true)]
    [InlineData(1e-5, false)]
    [InlineData(0, true)]
    public void EqualityOperatorIsAToleranceTest(double dx, bool equal)
    {
        Assert.Equal(equal, XVector2D.Zero == new XVector2D(dx, 0));
        Assert.Equal(equal, XVector2F.Zero == new XVector2F((float)dx, 0));
        Assert.Equal(equal, XVector3D.Zero == new XVector3D(0, dx, 0));
        Assert.Equal(equal, XVector3F.Zero == new XVector3F(0, 0, (float)dx));
        Assert.Equal(!equal, XVector3D.Zero != new XVector3D(0, dx, 0));
        // Equals has no tolerance, so even 3e-6 makes the vectors differ.
        Assert.Equal(dx == 0, XVector3D.Zero.Equals(new XVector3D(0, dx, 0)));
    }

    /// <summary>
    /// The values are typed as object, so the test reaches Equals(object) and can mix types and
    /// null.
    /// </summary>
    public static TheoryData<object, object?, bool> EqualsCases => new()
    {
        // The 3D vectors compare by value equality, under which NaN equals NaN; the 2D ones never equal a NaN.
        { new XVector3D(double.NaN, 0, 0), new XVector3D(double.NaN, 0, 0), true },
        { new XVector3F(float.NaN, 0, 0), new XVector3F(float.NaN, 0, 0), true },
        { new XVector2D(double.NaN, 0), new XVector2D(double.NaN, 0), false },
        { new XVector2F(float.NaN, 0), new XVector2F(float.NaN, 0), false },
        { new XVector2D(0, 1), new XVector2D(-0.0, 1), true },
        { new XVector3D(0, 1, 2), new XVector3D(-0.0, 1, 2), true },
        { new XVector3D(1, 2, 3), new XVector3D(1, 2, 3.0000000001), false },
        // Another type, or nothing, is never equal and never throws.
        { new XVector2D(1, 2), new XVector3D(1, 2, 0), false },
        { new XVector2F(1, 2), new XVector2D(1, 2), false },
        { new XVector2D(1, 2), "SimpleVector2(1.0000, 2.0000)", false },
        { new XVector3D(1, 2, 0), new XVector2D(1, 2), false },
        { new XVector3F(1, 2, 0), null, false },
        { new XVector2F(1, 2), null, false },
    };

    [Theory]
    [MemberData(nameof(EqualsCases))]
    public void EqualsIsExact(object a, object? b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        // Equal values must share a hash or dictionaries lose them; the rows with -0.0 and NaN are
        // where hashing raw bits would break this.
        if (equal)
            Assert.Equal(a.GetHashCode(), b!.GetHashCode());
    }

    [Fact]
    public void NaNVectorEqualsItselfButIsNotCloseToItself()
    {
        var v = new XVector3D(double.NaN, 1, 2);
        XVector3D same = v;
        Assert.True(v.Equals(same));
        // A comparison with NaN is false, so a tolerance test cannot accept it even against its
        // own copy.
        Assert.False(v == same);
        var f = new XVector2F(float.NaN, 1);
        XVector2F sameF = f;
        Assert.False(f == sameF);
    }

    [Fact]
    public void HashesFollowTheThreeComponentFormulaAndSpreadOverEveryComponent()
    {
        var v = new XVector3D(1.5, -2, 7);
        // The whole formula is pinned: x, y shifted left by 2 and z shifted right by 2, joined by
        // XOR. The shifts make the order of components matter.
        Assert.Equal(1.5.GetHashCode() ^ ((-2.0).GetHashCode() << 2) ^ (7.0.GetHashCode() >> 2), v.GetHashCode());
        // All 64 bits set is also a NaN, with other bits than double.NaN. The two are Equals, so
        // they must hash alike.
        Assert.Equal(new XVector3D(BitConverter.Int64BitsToDouble(-1), 0, 0).GetHashCode(),
            new XVector3D(double.NaN, 0, 0).GetHashCode());

        // x stays 0 while y runs from 0 to 999, and not one collision is allowed.
        Assert.Equal(1000, Enumerable.Range(0, 1000).Select(i => new XVector2D(0, i).GetHashCode()).Distinct().Count());
        Assert.Equal(1000, Enumerable.Range(0, 1000).Select(i => new XVector2F(0, i).GetHashCode()).Distinct().Count());
    }

    /// <summary>
    /// Functions rather than finished strings: the formatting has to run inside the test, after the
    /// culture has been switched. 1.25 is exact in binary, so "1.3" also pins that halves round
    /// away from zero.
    /// </summary>
    private static readonly (Func<string> Format, string Expected)[] Texts =
    [
        (() => new XVector2D(1, -2.5).ToString(), "SimpleVector2(1.0000, -2.5000)"),
        (() => new XVector2F(1.23456f, 1e6f).ToString(), "SimpleVector2(1.2346, 1000000.0000)"),
        (() => new XVector3D(1, 2, 3).ToString(), "(1.00, 2.00, 3.00)"),
        (() => new XVector3F(-0.5f, 1234.5f, 0).ToString(), "(-0.50, 1234.50, 0.00)"),
        (() => new XVector3D(1.25, 2, -3).ToString("0.0"), "(1.3, 2.0, -3.0)"),
        (() => new XVector3F(0.5f, 2, 3).ToString("F3"), "(0.500, 2.000, 3.000)"),
    ];

    /// <summary>
    /// Rows carry an index because a test runner can serialise an int but not a delegate.
    /// </summary>
    public static TheoryData<int> TextIndexes => new(Enumerable.Range(0, Texts.Length));

    [Theory]
    [MemberData(nameof(TextIndexes))]
    public void TextFormsUseTheInvariantCulture(int index)
    {
        var saved = CultureInfo.CurrentCulture;
        // A culture with a decimal comma and a group separator must not change the text.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The finally block restores the culture even when the assertion throws; otherwise later
        // code on this thread would format with a decimal comma.
        try
        {
            Assert.Equal(Texts[index].Expected, Texts[index].Format());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TwoDimensionalLerpExtrapolatesWhileThreeDimensionalClamps()
    {
        // The fraction 2 doubles (2, 1) to (4, 2), and -1 below mirrors it.
        Assert.Equal(new XVector2D(4, 2), XVector2D.Lerp(XVector2D.Zero, new XVector2D(2, 1), 2));
        Assert.Equal(new XVector2F(-2, -1), XVector2F.Lerp(XVector2F.Zero, new XVector2F(2, 1), -1));
        // The same fraction is cut to 1 here and -1 to 0 in the next line, so the results are the
        // end points.
        Assert.Equal(new XVector3D(2, 1, 0), XVector3D.Lerp(XVector3D.Zero, new XVector3D(2, 1, 0), 2));
        Assert.Equal(XVector3F.Zero, XVector3F.Lerp(XVector3F.Zero, new XVector3F(2, 1, 0), -1));
        Assert.Equal(new XVector3D(1, 0.5, 0), XVector3D.Lerp(XVector3D.Zero, new XVector3D(2, 1, 0), 0.5));
    }

    [Theory]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, -90)]
    [InlineData(1, 1, 45)]
    public void TwoDimensionalAngleIsTheDirectionInDegrees(double x, double y, double degrees)
    {
        // Measured from the first point to the second, counter-clockwise from the x axis and
        // signed: straight down is -90, not 270.
        Assert.Equal(degrees, XVector2D.Angle(XVector2D.Zero, new XVector2D(x, y)), 12);
        // Both points are shifted by (1, 1), which must not matter because only their difference
        // counts.
        Assert.Equal(degrees, new XVector2D(1, 1).Angle(new XVector2D(1 + x, 1 + y)), 12);
        Assert.Equal(degrees, XVector2F.Angle(XVector2F.Zero, new XVector2F((float)x, (float)y)), 4);
    }

    [Fact]
    public void ThreeDimensionalAngleIsBetweenDirections()
    {
        // The zero vector has a dot product of 0 with everything, which reads as 90 degrees rather
        // than NaN.
        Assert.Equal(90, XVector3D.Angle(XVector3D.UnitX, XVector3D.Zero), 4);
        Assert.Equal(180, XVector3D.Angle(XVector3D.UnitX, new XVector3D(-5, 0, 0)), 4);
        Assert.Equal(45, XVector3F.Angle(XVector3F.UnitX, new XVector3F(3, 3, 0)), 3);
        // Near a cosine of 1 Acos magnifies rounding, so parallel vectors are compared to four
        // decimals only.
        Assert.Equal(0, XVector3D.Angle(new XVector3D(1, 2, 3), new XVector3D(2, 4, 6)), 4);
    }

    [Fact]
    public void CrossOfTheXAndYAxesIsTheZAxis()
    {
        Assert.True(XVector3D.Cross(XVector3D.UnitX, XVector3D.UnitY).Equals(XVector3D.UnitZ));
        Assert.True(XVector3F.Cross(XVector3F.UnitX, XVector3F.UnitY).Equals(XVector3F.UnitZ));
        // (2 * 6 - 3 * 5, 3 * 4 - 1 * 6, 1 * 5 - 2 * 4) = (-3, 6, -3).
        Assert.Equal(new XVector3D(-3, 6, -3), XVector3D.Cross(new XVector3D(1, 2, 3), new XVector3D(4, 5, 6)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void IndexerOutsideTheThreeComponentsThrows(int index)
    {
        var v = new XVector3D(1, 2, 3);
        // Reading and writing are separate accessors, so each needs its own range check with the
        // same message.
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => v[index]).Message);
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => v[index] = 0).Message);
        var f = new XVector3F(1, 2, 3);
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => f[index]).Message);
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => f[index] = 0).Message);
    }

    [Fact]
    public void EachIndexReachesItsOwnComponent()
    {
        // Six different values, so two swapped components cannot go unnoticed.
        var v = new XVector3D(1, 2, 3);
        var f = new XVector3F(4, 5, 6);
        Assert.Equal((1.0, 2.0, 3.0, 4f, 5f, 6f), (v[0], v[1], v[2], f[0], f[1], f[2]));

        v[1] = 8;
        v[2] = 9;
        f[0] = 7;

        Assert.Equal((1.0, 8.0, 9.0), (v.x, v.y, v.z));
        Assert.Equal((7f, 5f, 6f), (f.x, f.y, f.z));
    }

    [Fact]
    public void InPlaceOperationsChangeTheVector()
    {
        var f = new XVector2F(1, 2);
        f.Add(2, 3);
        Assert.Equal(new XVector2F(3, 5), f);
        f.Sub(1, 1);
        Assert.Equal(new XVector2F(2, 4), f);
        f.Mul(3, 0.5f);
        Assert.Equal(new XVector2F(6, 2), f);
        f.Add(new XVector2F(1, 1));
        // Inverse negates and does not take reciprocals: (7, 3) becomes (-7, -3).
        f.Inverse();
        Assert.Equal(new XVector2F(-7, -3), f);

        var d = new XVector2D(1, 2);
        // (1, 2) times (2, 3) is (2, 6) component by component; taking 1 from each leaves (1, 5).
        d.Mul(new XVector2D(2, 3));
        d.Sub(1, 1);
        Assert.Equal(new XVector2D(1, 5), d);

        var v = new XVector3D(1, 2, 3);
        v.Scale(2);
        // (2, 4, 6) becomes (2, 0, -6), and adding one to each gives (3, 1, -5).
        v.Mul(new XVector3D(1, 0, -1));
        v.Add(XVector3D.One);
        Assert.Equal(new XVector3D(3, 1, -5), v);
    }

    [Fact]
    public void MoveForwardStepsAlongTheAngleInRadians()
    {
        var d = new XVector2D(1, 1);
        // The angle comes first, then the distance: x gains 2 * cos 90° = 0 and y gains 2 * sin
        // 90° = 2.
        d.MoveForward(System.Math.PI / 2, 2);
        Assert.Equal(1, d.x, 12);
        Assert.Equal(3, d.y, 12);
        var f = new XVector2F(0, 0);
        f.MoveForward(MathF.PI, 1);
        Assert.Equal(-1f, f.x, 6);
        Assert.Equal(0f, f.y, 6);
    }

    [Fact]
    public void ArrayOperandsMustHoldTwoComponents()
    {
        Assert.Equal(new XVector2D(3, 5), new XVector2D(1, 2) + new[] { 2.0, 3.0 });
        Assert.Equal(new XVector2F(-1, -1), new XVector2F(1, 2) - new[] { 2f, 3f });
        // The exceptions are those of plain array access, not of an argument check.
        Assert.Throws<IndexOutOfRangeException>(() => new XVector2D(1, 2) + new[] { 2.0 });
        // The cast selects the array overload of the operator.
        Assert.Throws<NullReferenceException>(() => new XVector2F(1, 2) - (float[])null!);
    }

    [Fact]
    public void ProjectExcludeAndClampMagnitude()
    {
        var v = new XVector3D(1, 2, 3);
        // The dot product 6 over the squared length 4 is 1.5, and 1.5 * (0, 0, 2) is (0, 0, 3).
        // The target need not be a unit vector.
        Assert.True(XVector3D.Project(v, new XVector3D(0, 0, 2)).Equals(new XVector3D(0, 0, 3)));
        // The argument order is the reverse of Project: the direction to remove comes first, then
        // the vector.
        Assert.True(XVector3D.Exclude(new XVector3D(0, 0, 2), v).Equals(new XVector3D(1, 2, 0)));
        Assert.True(XVector3D.Project(v, XVector3D.Zero).Equals(XVector3D.Zero));
        // The squared length, 1e-46, is below the smallest positive float, so this direction has
        // to count as zero.
        Assert.True(XVector3F.Project(new XVector3F(1, 2, 3), new XVector3F(0, 1e-23f, 0)).Equals(XVector3F.Zero));

        // Length 5 is within the limit, so the vector comes back exactly, without a rescaling that
        // could round it.
        Assert.True(XVector3D.ClampMagnitude(new XVector3D(0, 3, 4), 10).Equals(new XVector3D(0, 3, 4)));
        Assert.True(XVector3D.ClampMagnitude(new XVector3D(0, 3, 4), 1) == new XVector3D(0, 0.6, 0.8));
        Assert.True(XVector3F.ClampMagnitude(new XVector3F(0, 3, 4), 2.5f) == new XVector3F(0, 1.5f, 2));
    }

    [Fact]
    public void MinAndMaxAreComponentWiseAndCarryNaN()
    {
        var a = new XVector3D(1, 5, double.NaN);
        var b = new XVector3D(2, 3, 0);
        Assert.Equal((1.0, 3.0), (XVector3D.Min(a, b).x, XVector3D.Min(a, b).y));
        Assert.Equal((2.0, 5.0), (XVector3D.Max(a, b).x, XVector3D.Max(a, b).y));
        // A choice such as a < b ? a : b would return 0 here, because comparing with NaN is false.
        Assert.True(double.IsNaN(XVector3D.Min(a, b).z));
        Assert.True(float.IsNaN(XVector3F.Max(new XVector3F(0, 0, float.NaN), XVector3F.Zero).z));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        var target = new XVector3D(3, 4, 0);
        // The distance is 5, so a step of 1 covers a fifth of (3, 4).
        Assert.True(XVector3D.MoveTowards(XVector3D.Zero, target, 1).Equals(new XVector3D(0.6, 0.8, 0)));
        Assert.True(XVector3D.MoveTowards(XVector3D.Zero, target, 5).Equals(target));
        // Distance and step are both 0, which must not turn into 0 / 0.
        Assert.True(XVector3D.MoveTowards(target, target, 0).Equals(target));
        Assert.True(XVector3F.MoveTowards(XVector3F.Zero, new XVector3F(0, 0, 2), 0.5f).Equals(new XVector3F(0, 0, 0.5f)));
    }

    [Fact]
    public void SmoothDampArrivesWithoutOvershooting()
    {
        var target = new XVector3D(10, 0, -5);
        XVector3D current = XVector3D.Zero;
        XVector3D velocity = XVector3D.Zero;
        double last = current.Distance(target);
        // Fixed at the start: once the remaining way has a negative dot product with it, the
        // target has been passed.
        XVector3D direction = (target - current).Normalized;
        for (int i = 0; i < 300; i++)
        {
            // velocity carries the motion from one step to the next, so the same variable has to
            // be passed back in each time.
            current = XVector3D.SmoothDamp(current, target, ref velocity, 0.3, double.PositiveInfinity, 0.02);
            double distance = current.Distance(target);
            Assert.True(distance <= last, $"step {i} moved away");
            Assert.True(XVector3D.Dot(target - current, direction) >= 0, $"step {i} overshot");
            last = distance;
        }
        Assert.True(last < 1e-3);

        // A step long enough to pass the goal lands on it and stops.
        XVector3F velocityF = new(100, 0, 0);
        // The step is ten times the smoothing time and the velocity already points at the goal,
        // which would carry the result far past it.
        XVector3F landed = XVector3F.SmoothDamp(XVector3F.Zero, XVector3F.UnitX, ref velocityF, 0.1f, 1000f, 1f);
        Assert.True(landed.Equals(XVector3F.UnitX));
        // A velocity left over would push the next call beyond the goal again.
        Assert.True(velocityF.Equals(XVector3F.Zero));
    }

    [Fact]
    public void MaxIsTheLargestFiniteValue()
    {
        Assert.Equal(double.MaxValue, XVector2D.Max.y);
        // The float type needs its own limit: double.MaxValue narrowed to float is infinity.
        Assert.Equal(float.MaxValue, XVector2F.Max.x);
    }
}
