/*
 * Checks the geometry helpers: scalar functions, projection onto the x and z plane, rectangle,
 * circle, box and segment tests, capsules, Bezier curves and small shape values. The tests share
 * no state, and the theories read rows of numbers with results that can be worked out by hand.
 * Many cases sit exactly on an edge or a tolerance, because that is where the functions differ
 * over what counts as a hit.
 */
using VAzir.Math;
using Vector3 = Engine.Vector3;

namespace RuntimeTests.Foundation;

public class GeometryTests
{
    [Fact]
    public void ScalarHelpers()
    {
        Assert.Equal(1, XMath.Clamp02(1.5));
        Assert.Equal(0, XMath.Clamp02(-0.5));
        Assert.Equal(7, XMath.Clamp(9, 2, 7));
        Assert.Equal(2f, XMath.Clamp(-1f, 2f, 7f));
        // The factor 2 is held at 1, so the result stops at the end value.
        Assert.Equal(10f, XMath.Lerp(0f, 10f, 2f));
        Assert.Equal(2.5, XMath.Lerp(0.0, 10.0, 0.25));
        // The angle takes the short way round, +20 degrees from 350 to 10, and the result is not
        // wrapped: halfway is 360, not 0. From 10 to 350 the way is -20, and the factor 3 is cut
        // to 1, giving -10.
        Assert.Equal(360f, XMath.LerpAngle(350, 10, 0.5f));
        Assert.Equal(-10f, XMath.LerpAngle(10, 350, 3f));
        Assert.Equal(359f, XMath.Repeat(-1, 360));
        Assert.Equal(3f, XMath.Distance(-1, 2));
        Assert.True(XMath.IsRange(1, 1, 2) && XMath.IsRange(2, 1, 2) && !XMath.IsRange(2.001f, 1, 2));
        Assert.Equal(1, XMath.Ln(System.Math.E), 12);
        Assert.Equal(2f, XMath.Ln(MathF.E * MathF.E), 5);
    }

    [Fact]
    public void PlaneProjectionsKeepXAndZ()
    {
        var a = new XVector3D(1, 50, 2);
        // Height is ignored and the result stays squared: 3 * 3 + 4 * 4 = 25. Compare it with a
        // squared distance.
        Assert.Equal(25, XMath.DistanceP2PSqZarn(a, new XVector3D(4, -9, 6)));
        Assert.Equal(new XVector2D(1, 2), XMath.ToVector2(a));
        Assert.Equal(new XVector2F(1, 2), XMath.ToVector2(new XVector3F(1, 50, 2)));
        // The second argument becomes the height, and the y of the flat vector moves to z.
        Assert.True(XMath.ToVector3(new XVector2D(1, 2), 7).Equals(new XVector3D(1, 7, 2)));
        Assert.True(XMath.ToVector3(new XVector2F(1, 2), 7).Equals(new XVector3F(1, 7, 2)));
        Xaabb2D footprint = XMath.ToAabb2D(new Xaabb3D(new XVector3D(1, 2, 3), new XVector3D(4, 5, 6)));
        Assert.Equal((new XVector2D(1, 3), new XVector2D(4, 6)), (footprint.min, footprint.max));
    }

    [Fact]
    public void RectangleAndCircleTests()
    {
        Assert.True(XMath.PointIntersectRect(new XVector2F(0, 0), 0, 1, 0, 1));
        Assert.True(XMath.PointIntersectRect(new XVector2F(1, 1), 0, 1, 0, 1));
        Assert.False(XMath.PointIntersectRect(new XVector2F(1, 1.5f), 0, 1, 0, 1));

        // The bounds come as left, right, top, bottom, with top the larger y. Touching counts: a
        // radius of 1 reaches a left edge at 1 but not one at 1.01.
        Assert.True(XMath.CircleIntersectRect(new XVector2F(0, 0), 1, 1, 2, 1, -1));
        Assert.False(XMath.CircleIntersectRect(new XVector2F(0, 0), 1, 1.01f, 2, 1, -1));
        Assert.False(XMath.CircleIntersectRect(new XVector2F(0, 3), 1, -1, 1, 1, -1));
        // The bounding square: a corner the circle itself misses still counts.
        Assert.True(XMath.CircleIntersectRect(new XVector2F(0, 0), 1, 0.9f, 2, 2, 0.9f));

        var box = new Xaabb3D(XVector3D.Zero, XVector3D.One);
        Assert.True(XMath.CircleIntersectRect(new XVector3D(0.5, 0.2, 0.7), 0, box, out XVector3D inside));
        Assert.True(inside.Equals(new XVector3D(0.5, 0.2, 0.7)));
        // This form measures the true distance to the nearest point of the box. From (5, 0.5, -3)
        // that point is (1, 0.5, 0), at distance 5, so 4.9 misses and 5 hits. The nearest point is
        // filled in even on a miss.
        Assert.False(XMath.CircleIntersectRect(new XVector3D(5, 0.5, -3), 4.9, box, out XVector3D near));
        Assert.True(near.Equals(new XVector3D(1, 0.5, 0)));
        Assert.True(XMath.CircleIntersectRect(new XVector3D(5, 0.5, -3), 5, box, out _));
    }

    public static TheoryData<double, double, double, double, bool> InsideCases => new()
    {
        // Target box (0, 0) to (10, 10): min edges inclusive, max edges strict.
        { 0, 0, 9, 9, true },
        { 0, 0, 10, 9, false },
        { -1, 0, 5, 5, false },
        { 2, 2, 3, 3, true },
        { 2, 2, 3, 10, false },
    };

    [Theory]
    [MemberData(nameof(InsideCases))]
    public void BoxInsideTestsAgreeInEveryForm(double minX, double minY, double maxX, double maxY, bool inside)
    {
        var target = new Xaabb2D(XVector2D.Zero, new XVector2D(10, 10));
        var src = new Xaabb2D(new XVector2D(minX, minY), new XVector2D(maxX, maxY));
        Assert.Equal(inside, XMath.CheckAabbInside(target, src));
        // The forms that take plain numbers expect max before min, the reverse of the box
        // constructor, and swapping them compiles without complaint.
        Assert.Equal(inside, XMath.CheckAabbInside(10, 10, 0, 0, maxX, maxY, minX, minY));
        Assert.Equal(inside, XMath.CheckAabbInside(target, maxX, maxY, minX, minY));
    }

    [Fact]
    public void PointInsideIsHalfOpenAndTouchingBoxesAreNeitherInsideNorOutside()
    {
        var target = new Xaabb2D(XVector2D.Zero, new XVector2D(10, 10));
        Assert.True(XMath.CheckAabbInside(target, 0, 5));
        Assert.False(XMath.CheckAabbInside(target, 10, 5));
        Assert.False(XMath.CheckAabbInside(target, 5, 10));

        // The boxes share the edge x = 10. Outside needs a real gap and inside needs containment,
        // so both answers are false, and neither can be used as the opposite of the other.
        var touching = new Xaabb2D(new XVector2D(10, 0), new XVector2D(20, 10));
        Assert.False(XMath.CheckAabbOutside(target, touching));
        Assert.False(XMath.CheckAabbInside(target, touching));
        Assert.True(XMath.CheckAabbOutside(target, new Xaabb2D(new XVector2D(10.5, 0), new XVector2D(20, 10))));
        Assert.True(XMath.CheckAabbOutside(target, new Xaabb2D(new XVector2D(0, -5), new XVector2D(1, -0.1))));
    }

    /// <summary>
    /// Each row holds the two ends of the first segment, then those of the second, as x, y pairs. A
    /// shared end point counts as a hit, and a miss reports (0, 0). In the fifth row the lines
    /// would cross at x = 0.5, but the second segment starts at y = 0.1 and never reaches the
    /// first.
    /// </summary>
    public static TheoryData<double[], bool, double, double> SegmentCases => new()
    {
        { [0, 0, 2, 2, 0, 2, 2, 0], true, 1, 1 },
        { [0, 0, 1, 1, 1, 1, 2, 0], true, 1, 1 },
        { [0, 0, 1, 0, 0, 1, 1, 1], false, 0, 0 },
        { [0, 0, 1, 0, 2, -1, 2, 1], false, 0, 0 },
        { [0, 0, 1, 0, 0.5, 0.1, 0.5, 1], false, 0, 0 },
        // Short perpendicular segments cross; short nearly parallel ones still count as parallel.
        { [0, 0, 0.001, 0, 0.0005, -0.0005, 0.0005, 0.0005], true, 0.0005, 0 },
        { [0, 0, 0.001, 0, 0, 1e-4, 0.001, 1e-4 + 1e-12], false, 0, 0 },
        // From unit length up the tolerance is absolute: these cross at x = 0.4, yet count as parallel.
        { [0, 0, 1, 0, 0, -2e-6, 1, 3e-6], false, 0, 0 },
        { [0, 0, 100, 0, 50, -100, 50, 100], true, 50, 0 },
        // A segment of no length meets nothing.
        { [1, 1, 1, 1, 0, 0, 2, 2], false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void SegmentIntersection(double[] p, bool hits, double x, double y)
    {
        Assert.Equal(hits, XMath.LineIntersect2D(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7], out double ix, out double iy));
        Assert.Equal(x, ix, 12);
        Assert.Equal(y, iy, 12);
        // Either order of the two segments gives the same answer.
        Assert.Equal(hits, XMath.LineIntersect2D(p[4], p[5], p[6], p[7], p[0], p[1], p[2], p[3], out _, out _));
    }

    [Fact]
    public void CapsulesMoveAndTestInTheGroundPlane()
    {
        var capsule = new XCapsule3D();
        Assert.Equal(1, capsule.radius);
        capsule.AddVector(new XVector3D(1, 2, 3));
        Assert.True(capsule.center1.Equals(new XVector3D(1, 2, 3)) && capsule.center2.Equals(capsule.center1));

        // The + operator returns a new capsule and leaves its operand alone, whereas AddVector
        // changes the capsule it is called on.
        XCapsule3D moved = capsule + new XVector3D(1, 0, 0);
        Assert.NotSame(capsule, moved);
        Assert.True(moved.center1.Equals(new XVector3D(2, 2, 3)) && capsule.center1.Equals(new XVector3D(1, 2, 3)));
        var updated = new XCapsule3D(XVector3D.Zero, XVector3D.Zero, 7);
        // Update overwrites the target with the other capsule moved by the vector, radius
        // included, so the 7 given above is replaced by 1.
        updated.Update(moved, new XVector3D(0, 1, 0));
        Assert.True(updated.center2.Equals(new XVector3D(2, 3, 3)));
        Assert.Equal(1, updated.radius);

        // Far apart in height, same x and z: they meet at distance 0.
        var high = new XCapsule3D(new XVector3D(0, 100, 0), new XVector3D(9, 9, 9), 1);
        var low = new XCapsule3D(new XVector3D(0, -100, 0), new XVector3D(-9, -9, -9), 1);
        // Just x and z of center1 count. The center2 values are far apart on purpose and don't
        // affect the result.
        Assert.True(XCapsule3D.CapsuleIntersectCapsuleZarn(high, low, out double dist));
        Assert.Equal(0, dist);
        var touching = new XCapsule3D(new XVector3D(3, 0, 4), XVector3D.Zero, 4);
        // The distance is 5 (3 and 4 on the two axes) and the radii add up to 1 + 4, so touching
        // counts as a hit. With 3.99 the sum falls short and the distance comes back as 0, so
        // check the returned flag before using it.
        Assert.True(XCapsule3D.CapsuleIntersectCapsuleZarn(high, touching, out dist));
        Assert.Equal(5, dist);
        touching.radius = 3.99;
        Assert.False(XCapsule3D.CapsuleIntersectCapsuleZarn(high, touching, out dist));
        Assert.Equal(0, dist);
    }

    [Fact]
    public void CapsuleFromABoxStandsOnItsCentre()
    {
        var box = new Xaabb3F(new XVector3F(0, 0, 0), new XVector3F(2, 6, 5));
        var cap = new XCapsule3D();
        // The result goes into the capsule passed as an argument, not the one the method is called
        // on. Here center1 is the box centre, center2 lies above it at the top face, and the
        // radius 2.5 is half of the longer footprint side.
        new XCapsule3D().CapsuleFromAabb(cap, box);
        Assert.True(cap.center1.Equals(new XVector3D(1, 3, 2.5)));
        Assert.True(cap.center2.Equals(new XVector3D(1, 6, 2.5)));
        Assert.Equal(2.5, cap.radius);

        XVector3D centre = XVector3D.Zero;
        cap.AABBGetCenter(ref centre, box);
        Assert.True(centre.Equals(cap.center1));
    }

    /// <summary>
    /// At t = 0.25 the four weights are 27, 27, 9 and 1 over 64, so x is (27 + 27 + 4) / 64 =
    /// 0.90625. Values below 0 or above 1 give the end points.
    /// </summary>
    public static TheoryData<float, float, float> BezierCases => new()
    {
        { 0, 0, 0 },
        { 1, 4, 0 },
        { 0.5f, 2, 1.5f },
        { -1, 0, 0 },
        { 2, 4, 0 },
        { 0.25f, 0.90625f, 1.125f },
    };

    [Theory]
    [MemberData(nameof(BezierCases))]
    public void BezierPointsAreClampedToTheCurve(float t, float x, float y)
    {
        var curve = new Bezier(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 0), new Vector3(4, 0, 0));
        Vector3 point = curve.GetPointAtTime(t);
        Assert.Equal(x, point.x, 5);
        Assert.Equal(y, point.y, 5);
        Assert.Equal(0f, point.z);
    }

    [Fact]
    public void BezierFormulaItselfIsNotClamped()
    {
        var curve = new Bezier();
        // At t = 2 the weights are -1, 6, -12 and 8, so x is 6 - 36 + 32 = 2 and y is 12 - 24 =
        // -12. They still add up to 1, which keeps z at 1.
        Vector3 point = curve.CalculateBezierPoint(2, new Vector3(0, 0, 1), new Vector3(1, 2, 1), new Vector3(3, 2, 1), new Vector3(4, 0, 1));
        Assert.Equal(2f, point.x, 5);
        Assert.Equal(-12f, point.y, 5);
        Assert.Equal(1f, point.z, 5);
    }

    [Fact]
    public void ShapesAreValues()
    {
        var a = new XCollision.Sphere(new XVector2F(1, 2), 3);
        Assert.Equal(a, new XCollision.Sphere(new XVector2F(1, 2), 3));
        Assert.Equal(a.GetHashCode(), new XCollision.Sphere(new XVector2F(1, 2), 3).GetHashCode());
        Assert.NotEqual(a, new XCollision.Sphere(new XVector2F(1, 2), 4));
        var rect = new XRect(1, 2, 3, 4);
        // The constructor order is l, t, r, b, and swapped arguments would go unnoticed because
        // all four have the same type.
        Assert.Equal((1f, 2f, 3f, 4f), (rect.l, rect.t, rect.r, rect.b));
        Assert.NotEqual(rect, new XRect(1, 2, 3, 5));
        Assert.NotNull(new XTransform());
    }
}
