/*
 * Pins XQuaternion on small hand-worked inputs and edge cases, and the element order and indexer
 * of XMatrix4X4. Two equalities are used on purpose: == allows a small tolerance and suits results
 * that went through sines or roots, while Equals is exact and demands the very same numbers.
 * Methods that change a quaternion in place are mostly run on a copy, which works because
 * assignment copies the value. The tests share no state and can run in any order.
 */
using VAzir.Math;

namespace RuntimeTests.Foundation;

public class QuaternionTests
{
    [Fact]
    public void IdentityLeavesProductsAndVectorsAlone()
    {
        var q = new XQuaternion(0.1, -0.7, 0.2, 0.5).Normalised;
        Assert.True(XQuaternion.Identity * q == q);
        Assert.True(q * XQuaternion.Identity == q);
        Assert.True((XQuaternion.Identity * new XVector3D(1, 2, 3)).Equals(new XVector3D(1, 2, 3)));

        XQuaternion quarter = XQuaternion.FromAngleAxis(XVector3D.UnitZ, System.Math.PI / 2);
        // Fixes the convention: angles are in radians and a positive turn about z takes x to y.
        // The cosine of pi / 2 is not exactly 0 in double, hence ==.
        Assert.True(quarter * XVector3D.UnitX == XVector3D.UnitY);
    }

    /// <summary>
    /// The last number indexes the array { Roll, Pitch, Yaw } built in the test, so z pairs with 0,
    /// x with 1 and y with 2.
    /// </summary>
    public static TheoryData<double, double, double, int> EulerCases => new()
    {
        { 0, 0, 1, 0 },
        { 1, 0, 0, 1 },
        { 0, 1, 0, 2 },
    };

    /// <summary>which: 0 roll about z, 1 pitch about x, 2 yaw about y.</summary>
    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesReadBackTheAxisRotation(double ax, double ay, double az, int which)
    {
        XQuaternion q = XQuaternion.FromAngleAxis(new XVector3D(ax, ay, az), 0.3);
        double[] angles = [q.Roll, q.Pitch, q.Yaw];
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == which ? 0.3 : 0, angles[i], 12);
    }

    [Fact]
    public void InverseConjugateAndNormaliseOfTheZeroQuaternion()
    {
        // The squared length is 0, and dividing by it would give NaN; zero has to stay zero in the
        // property and in both in-place calls.
        Assert.True(XQuaternion.Zero.Inversed.Equals(XQuaternion.Zero));
        XQuaternion zero = XQuaternion.Zero;
        zero.Inverse();
        zero.Normalise();
        Assert.True(zero.Equals(XQuaternion.Zero));

        var q = new XQuaternion(1, 2, 3, 4);
        XQuaternion inverse = q;
        inverse.Inverse();
        // The squared length is 1 + 4 + 9 + 16 = 30, and the inverse is the conjugate over that.
        // Equals is exact, so even the last bit of the division counts.
        Assert.True(inverse.Equals(new XQuaternion(-1 / 30.0, -2 / 30.0, -3 / 30.0, 4 / 30.0)));
        XQuaternion conjugate = q;
        conjugate.Conjugate();
        Assert.True(conjugate.Equals(q.Conjugated) && conjugate.Equals(new XQuaternion(-1, -2, -3, 4)));
        q.Scale(2);
        Assert.True(q.Equals(new XQuaternion(2, 4, 6, 8)));
        q.Normalise();
        Assert.Equal(1, q.Magnitude, 15);
        Assert.Equal(30, new XQuaternion(1, 2, 3, 4).SqrMagnitude);
    }

    [Fact]
    public void EqualityOperatorIsAToleranceTestAndEqualsIsExact()
    {
        var q = new XQuaternion(0, 0, 0, 1);
        var near = new XQuaternion(3e-6, 0, 0, 1);
        // Differences of 3e-6 pass and 1e-5 fail, so the tolerance lies between them.
        Assert.True(q == near);
        Assert.False(q.Equals(near));
        Assert.True(q != new XQuaternion(0, 1e-5, 0, 1));
        var nan = new XQuaternion(double.NaN, 0, 0, 1);
        XQuaternion same = nan;
        // Unlike the 3D vectors, a quaternion holding NaN is not even Equals to its own copy.
        Assert.False(nan.Equals(same));
        Assert.False(nan == same);
        Assert.False(q.Equals(XVector3D.Zero));
        Assert.False(q.Equals(null));
        Assert.True(new XQuaternion(-0.0, 0, 0, 1).Equals(q));
        // 0.0 and -0.0 differ in their bits but are Equals, so their hashes have to agree.
        Assert.Equal(new XQuaternion(-0.0, 0, 0, 1).GetHashCode(), q.GetHashCode());
    }

    [Fact]
    public void HashesSpreadOverEveryComponent()
    {
        // The digits of i become y, z and w: 123 gives 3, 2 and 1. A hash that ignored one of them
        // could reach only 100 distinct values.
        int distinct = Enumerable.Range(0, 1000)
            .Select(i => new XQuaternion(0, i % 10, i / 10 % 10, i / 100).GetHashCode())
            .Distinct().Count();
        Assert.True(distinct > 990, $"{distinct} distinct hashes");
    }

    [Fact]
    public void LerpIsANormalisedBlend()
    {
        XQuaternion a = XQuaternion.Identity;
        XQuaternion b = XQuaternion.FromAngleAxis(XVector3D.UnitY, 2);
        XQuaternion half = XQuaternion.Lerp(a, b, 0.5, false);
        Assert.Equal(1, half.Magnitude, 12);
        // At the midpoint a normalised straight blend also halves the angle; at other fractions it
        // would only come near.
        Assert.True(half == XQuaternion.FromAngleAxis(XVector3D.UnitY, 1));

        // The shorter way, the negated target is the same rotation.
        XQuaternion shortest = XQuaternion.Lerp(a, -b, 0.5, true);
        Assert.True(shortest == half);
        // Heading for -b the long way ends at pi - 1 radians about -y, not at 1 about y.
        XQuaternion longest = XQuaternion.Lerp(a, -b, 0.5, false);
        Assert.False(longest == half);
        // The fraction is not clamped: 2 goes past b before normalising.
        Assert.True(XQuaternion.Lerp(a, b, 2, false) == (a + (b - a) * 2).Normalised);
    }

    [Fact]
    public void NearlyEqualInputsSlerpLinearly()
    {
        XQuaternion a = XQuaternion.FromAngleAxis(XVector3D.UnitX, 0.1);
        XQuaternion b = XQuaternion.FromAngleAxis(XVector3D.UnitX, 0.1 + 1e-4);
        // The inputs are 5e-5 apart as quaternions. Exact equality shows that Slerp does the same
        // arithmetic as Lerp here, not just something close.
        Assert.True(XQuaternion.Slerp(a, b, 0.3, false).Equals(XQuaternion.Lerp(a, b, 0.3, false)));
        Assert.True(XQuaternion.Slerp(a, -b, 0.3, true).Equals(XQuaternion.Lerp(a, b, 0.3, false)));
    }

    [Fact]
    public void SetQuatIndexSetsOnlyTheVectorPart()
    {
        var q = new XQuaternion(1, 2, 3, 4);
        XQuaternion._setQuatIndex(ref q, 1, 9);
        // Index 3 would be w. It and -1 are ignored without an exception, so w is still 4 below.
        XQuaternion._setQuatIndex(ref q, 3, 9);
        XQuaternion._setQuatIndex(ref q, -1, 9);
        Assert.True(q.Equals(new XQuaternion(1, 9, 3, 4)));
        q.Set(0, 0, 0, 2);
        Assert.True(q.Equals(new XQuaternion(0, 0, 0, 2)));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void MatrixIndexOutsideTheSixteenElementsThrows(int index)
    {
        var m = new XMatrix4X4();
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[index]).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[index] = 1).Message);
        // Row 4, column 3 is element 4 + 3 * 4 = 16, one past the end.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 3]);
    }

    [Fact]
    public void MatrixIsStoredColumnByColumn()
    {
        var m = new XMatrix4X4();
        for (int i = 0; i < 16; i++)
            m[i] = i;
        // The expected order runs down each column before moving right, so element 1 is m10, not
        // m01.
        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f],
            new[] { m.m00, m.m10, m.m20, m.m30, m.m01, m.m11, m.m21, m.m31, m.m02, m.m12, m.m22, m.m32, m.m03, m.m13, m.m23, m.m33 });
        Assert.Equal(1f, m[1, 0]);
        m[2, 3] = 99;
        Assert.Equal(99f, m[14]);

        XMatrix4X4 copy = m;
        Assert.True(copy.Equals(m));
        // The matrix is a value type, so this changes the copy only, from 11 to -1.
        copy.m32 = -1;
        Assert.False(copy.Equals(m));
        Assert.NotEqual(copy.GetHashCode(), m.GetHashCode());
    }
}
