/*
 * Feeds the same random inputs to XQuaternion and to System.Numerics and demands matching results.
 * Each test seeds its own Random, so a failing sample repeats, but adding or reordering a draw
 * changes the inputs that follow it. Inputs come from Next through RandomUnit, RandomVector and
 * Nudge, and ToPlatform narrows them to float. Comparisons with the platform end in an AssertClose
 * overload, while AssertSameRotation ignores the sign of a quaternion. The matrix test also uses
 * ToMatrix and BranchOf to collect matrices for one conversion case at a time.
 */
using System.Numerics;
using VAzir.Math;

namespace RuntimeTests.Foundation;

/// <summary>The double-precision rotations against the platform's single-precision ones.</summary>
public class QuaternionOracleTests
{
    /// <summary>
    /// Float spacing near 1 is about 1.2e-7, so 1e-5 leaves room for the rounding of several
    /// chained single-precision steps.
    /// </summary>
    private const double Tolerance = 1e-5;
    private const int Samples = 500;

    [Fact]
    public void ProductAndRotationAgreeWithThePlatform()
    {
        var random = new Random(1234);
        for (int i = 0; i < Samples; i++)
        {
            XQuaternion a = RandomUnit(random), b = RandomUnit(random);
            XVector3D v = RandomVector(random);
            // The sign is compared too: both products use the same formula, so -q in place of q
            // would fail.
            AssertClose(ToPlatform(a) * ToPlatform(b), a * b);
            AssertClose(Vector3.Transform(ToPlatform(v), ToPlatform(a)), a * v);

            // Rotating by a product is rotating by the right operand, then the left.
            AssertClose(ToPlatform(a * (b * v)), (a * b) * v);
            // Concatenate takes the rotation applied first as its first argument, so b stands
            // before a although the product is written a * b.
            AssertClose(Vector3.Transform(ToPlatform(v), Quaternion.Concatenate(ToPlatform(b), ToPlatform(a))), (a * b) * v);

            Assert.True(a * a.Inversed == XQuaternion.Identity, $"{i}: q * q^-1");
            Assert.True(a.Inversed * a == XQuaternion.Identity, $"{i}: q^-1 * q");
            // The squared length is now 9, so the inverse has to divide by it: the conjugate alone
            // would give 9 times the identity.
            XQuaternion scaled = a * 3;
            Assert.True(scaled * scaled.Inversed == XQuaternion.Identity, $"{i}: scaled q * q^-1");
            XQuaternion product = a;
            product.Mul(b);
            // Equals is exact, so Mul must not read a component it has already overwritten.
            Assert.True(product.Equals(a * b));
        }
    }

    [Fact]
    public void RotatedAxesAreTheRotatedUnitVectors()
    {
        var random = new Random(99);
        for (int i = 0; i < Samples; i++)
        {
            XQuaternion q = RandomUnit(random);
            Quaternion p = ToPlatform(q);
            AssertClose(Vector3.Transform(Vector3.UnitX, p), q.AxisX);
            AssertClose(Vector3.Transform(Vector3.UnitY, p), q.AxisY);
            AssertClose(Vector3.Transform(Vector3.UnitZ, p), q.AxisZ);
        }
    }

    public static TheoryData<int> Branches => new() { -1, 0, 1, 2 };

    /// <summary>-1: the positive-trace branch; 0, 1, 2: the branch led by that diagonal element.</summary>
    [Theory]
    [MemberData(nameof(Branches))]
    public void MatrixRoundTripThroughEachBranch(int branch)
    {
        var random = new Random(7 + branch);
        int tried = 0;
        // tried also advances on a rejected draw, because continue still runs the loop's
        // increment. The limit below therefore ends the search when a branch never turns up.
        for (int found = 0; found < 100; tried++)
        {
            Assert.True(tried < 100_000, "no rotation for this branch");
            XQuaternion q = RandomUnit(random);
            // The platform builds the matrix, so an error in the conversion under test cannot
            // cancel itself out in the input.
            XMatrix4X4 m = ToMatrix(Matrix4x4.CreateFromQuaternion(ToPlatform(q)));
            if (BranchOf(m) != branch)
                continue;
            found++;

            XQuaternion fromMatrix = XQuaternion.FromRotationMatrix(m);
            // A matrix is the same for q and -q, so the sign cannot be recovered and must not be
            // compared.
            AssertSameRotation(q, fromMatrix);
            AssertClose(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateFromQuaternion(ToPlatform(q))), fromMatrix, signFree: true);

            XQuaternion fromAxes = XQuaternion.FromAxes(q.AxisX, q.AxisY, q.AxisZ);
            AssertSameRotation(q, fromAxes);
        }
    }

    [Fact]
    public void SlerpAgreesWithThePlatformAlongTheShorterArc()
    {
        var random = new Random(42);
        for (int i = 0; i < Samples; i++)
        {
            XQuaternion a = RandomUnit(random), b = RandomUnit(random);
            // One pair in five is almost equal, which brings in tiny angles where the sine that
            // slerp divides by is close to zero.
            if (i % 5 == 0)
                b = Nudge(a, random, 1e-4);
            foreach (double t in new[] { 0, 0.25, 0.5, 0.9, 1 })
                AssertClose(Quaternion.Slerp(ToPlatform(a), ToPlatform(b), (float)t), XQuaternion.Slerp(a, b, t, true));

            Assert.True(XQuaternion.Slerp(a, b, 0, false) == a);
            Assert.True(XQuaternion.Slerp(a, b, 1, false) == b);
            // With the shorter arc asked for, a target on the far side is negated first, so the
            // blend ends at -b, the same rotation with other components.
            Assert.True(XQuaternion.Slerp(a, b, 1, true) == (a.Dot(b) < 0 ? -b : b));
        }
    }

    [Fact]
    public void SlerpOfOppositeInputsTheLongWayStaysOnTheUnitSphere()
    {
        var random = new Random(5);
        for (int i = 0; i < Samples; i++)
        {
            XQuaternion a = RandomUnit(random);
            XQuaternion opposite = i % 2 == 0 ? -a : Nudge(-a, random, 1e-3);
            // A nudge of at most 1e-3 in three components tilts by about 1.7e-3 at most, which
            // costs the dot product about 1.5e-6.
            Assert.True(a.Dot(opposite) <= -0.99999);

            XQuaternion previous = a;
            for (int step = 0; step <= 20; step++)
            {
                double t = step / 20.0;
                XQuaternion s = XQuaternion.Slerp(a, opposite, t, false);
                // Halfway between a and -a a straight blend would be the zero quaternion, so the
                // length is checked at every step.
                Assert.Equal(1, s.Magnitude, 9);
                // Exact opposites lie pi apart, so step t is pi * t away from a whichever half
                // circle is taken; t = 0.5 gives a dot product of 0.
                if (i % 2 == 0)
                    Assert.Equal(System.Math.Cos(System.Math.PI * t), s.Dot(a), 9);
                // Even steps along a half circle: each is the same short arc from the last.
                if (step > 0)
                    Assert.Equal(System.Math.Cos(System.Math.PI / 20), s.Dot(previous), 3);
                previous = s;
            }
            Assert.True(XQuaternion.Slerp(a, opposite, 0, false) == a);
            Assert.True(XQuaternion.Slerp(a, opposite, 1, false) == opposite);

            // Along the shorter arc the two are one rotation: the blend stays where it is.
            AssertClose(Quaternion.Slerp(ToPlatform(a), ToPlatform(-a), 0.5f), XQuaternion.Slerp(a, -a, 0.5, true));
        }
    }

    [Fact]
    public void FromToRotationTakesOneDirectionOntoTheOther()
    {
        var random = new Random(11);
        for (int i = 0; i < Samples; i++)
        {
            XVector3D from = RandomVector(random), to = RandomVector(random);
            XQuaternion q = XQuaternion.FromToRotation(from, to);
            Assert.Equal(1, q.Magnitude, 9);
            // The inputs are 0.5 to 4.5 long, so both are normalised here: the rotation carries
            // directions, not lengths.
            AssertClose(ToPlatform(to.Normalized), Vector3.Transform(ToPlatform(from.Normalized), ToPlatform(q)));
            // The shortest such rotation turns by the angle between the two directions.
            double turned = 2 * System.Math.Acos(System.Math.Min(1, System.Math.Abs(q.w)));
            // w is the cosine of half the turn, taken absolute because q and -q turn alike, and
            // capped at 1 because Acos of anything larger is NaN. Angle returns degrees, hence the
            // conversion.
            Assert.Equal(XVector3D.Angle(from, to) * System.Math.PI / 180, turned, 4);

            // Opposite directions of unequal length leave the axis open, but the turn is 180
            // degrees, so w is cos 90 = 0.
            XQuaternion half = XQuaternion.FromToRotation(from, from * -2);
            Assert.Equal(0, half.w, 9);
            AssertClose(-ToPlatform(from), Vector3.Transform(ToPlatform(from), ToPlatform(half)));
        }
    }

    [Fact]
    public void FromToRotationOfOppositeAxesAndZeroVectors()
    {
        XQuaternion half = XQuaternion.FromToRotation(XVector3D.UnitX, -XVector3D.UnitX);
        // The cross product of opposite vectors is zero and gives no axis, so this pins the one
        // chosen for X.
        Assert.True(half == new XQuaternion(0, 0, -1, 0));
        AssertClose(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, ToPlatform(half)));
        XQuaternion aroundX = XQuaternion.FromToRotation(XVector3D.UnitY, -XVector3D.UnitY);
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, ToPlatform(aroundX)));

        Assert.True(XQuaternion.FromToRotation(XVector3D.UnitX, XVector3D.UnitX).Equals(XQuaternion.Identity));
        // A zero vector has no direction to turn from or to; the answer is the identity, not NaN.
        Assert.True(XQuaternion.FromToRotation(XVector3D.Zero, XVector3D.UnitZ) == XQuaternion.Identity);
        Assert.True(XQuaternion.FromToRotation(new XVector3D(1, 2, 3), XVector3D.Zero) == XQuaternion.Identity);
    }

    /// <summary>
    /// Sorts a matrix by its diagonal. For (-0.8, 0.5, -0.4) the sum is -0.7, so the largest
    /// element decides: 0.5 beats -0.8, -0.4 does not beat 0.5, and the result is 1.
    /// </summary>
    private static int BranchOf(XMatrix4X4 m)
    {
        if ((double)m.m00 + m.m11 + m.m22 > 0)
            return -1;
        int i = 0;
        if (m.m11 > m.m00)
            i = 1;
        // m[i, i] is the larger of the first two by now. The strict comparison leaves a tie with
        // the lower index.
        if (m.m22 > m[i, i])
            i = 2;
        return i;
    }

    // The platform's matrices act on row vectors: its row r is our column r.
    private static XMatrix4X4 ToMatrix(Matrix4x4 platform)
    {
        var m = new XMatrix4X4();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                m[r, c] = platform[c, r];
        }
        return m;
    }

    private static void AssertSameRotation(XQuaternion expected, XQuaternion actual)
    {
        // The dot product below measures an angle only between unit quaternions; a longer one
        // could pass while pointing elsewhere.
        Assert.Equal(1, actual.Magnitude, 5);
        Assert.True(System.Math.Abs(expected.Dot(actual)) > 1 - Tolerance, $"{actual} is not {expected}");
    }

    /// <summary>
    /// Shifts x, y and z by at most the given amount and leaves w, then restores unit length.
    /// </summary>
    private static XQuaternion Nudge(XQuaternion q, Random random, double by)
    {
        var nudged = new XQuaternion(q.x + Next(random) * by, q.y + Next(random) * by, q.z + Next(random) * by, q.w);
        nudged.Normalise();
        return nudged;
    }

    /// <summary>
    /// Draws from a cube and keeps only points inside the unit ball, so that directions towards the
    /// corners are not favoured. Lengths of 0.1 and below are dropped before normalising. About
    /// three in ten draws pass.
    /// </summary>
    private static XQuaternion RandomUnit(Random random)
    {
        while (true)
        {
            var q = new XQuaternion(Next(random), Next(random), Next(random), Next(random));
            double sqr = q.SqrMagnitude;
            if (sqr > 0.01 && sqr <= 1)
                return q.Normalised;
        }
    }

    private static XVector3D RandomVector(Random random) =>
        new XVector3D(Next(random), Next(random), Next(random)).Normalized * (0.5 + random.NextDouble() * 4);

    /// <summary>
    /// Maps [0, 1) onto [-1, 1).
    /// </summary>
    private static double Next(Random random) => random.NextDouble() * 2 - 1;

    private static Quaternion ToPlatform(XQuaternion q) => new((float)q.x, (float)q.y, (float)q.z, (float)q.w);

    private static Vector3 ToPlatform(XVector3D v) => new((float)v.x, (float)v.y, (float)v.z);

    private static void AssertClose(Quaternion expected, XQuaternion actual, bool signFree = false)
    {
        // With signFree, a negative dot product means the two lie on opposite sides, so actual is
        // flipped: (0, 0, 0, 1) then matches (0, 0, 0, -1).
        double sign = signFree && expected.X * actual.x + expected.Y * actual.y + expected.Z * actual.z + expected.W * actual.w < 0 ? -1 : 1;
        Assert.True(System.Math.Abs(expected.X - sign * actual.x) < Tolerance && System.Math.Abs(expected.Y - sign * actual.y) < Tolerance
            && System.Math.Abs(expected.Z - sign * actual.z) < Tolerance && System.Math.Abs(expected.W - sign * actual.w) < Tolerance,
            $"expected {expected}, got {actual.x}, {actual.y}, {actual.z}, {actual.w}");
    }

    private static void AssertClose(Vector3 expected, XVector3D actual) => AssertClose(expected, ToPlatform(actual));

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Scaled: the vectors are up to a few units long and the platform computes in single precision.
        double scale = System.Math.Max(1, expected.Length());
        // A vector of length 4 may be off by 4e-5, one of length 1 or less by 1e-5.
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * scale, $"expected {expected}, got {actual}");
    }
}
