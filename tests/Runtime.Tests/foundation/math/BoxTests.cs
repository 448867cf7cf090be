/*
 * Checks the axis-aligned boxes in two and three dimensions: growing from points, corner order,
 * the search for the nearest side face, operators and hashing. Each test builds its own values, so
 * there is no shared state or required order. The expected numbers fix conventions that callers
 * depend on, such as which corner a constructor takes first and how ties between faces are
 * settled.
 */
using VAzir.Math;

namespace RuntimeTests.Foundation;

public class BoxTests
{
    [Fact]
    public void ResetThenAddPointIsThatPoint()
    {
        var p = new XVector3D(1, -2, 3);
        // Starts from a box that already has a size, so the test fails if Reset leaves any of it
        // behind. Until a point is added there is no centre, and its x reads as NaN.
        var box = new Xaabb3D(XVector3D.One, XVector3D.One * 5);
        box.Reset();
        Assert.True(double.IsNaN(box.Center.x));
        Xaabb3D returned = box.AddPoint(p);
        Assert.True(box.min.Equals(p) && box.max.Equals(p));
        Assert.True(returned.Equals(box));

        // Each axis grows by itself: x and y raise the maximum to 4 and 0, while z lowers the
        // minimum to -1. The centre is halfway, (2.5, -1, 1).
        box.AddPoint(4, 0, -1);
        Assert.True(box.min.Equals(new XVector3D(1, -2, -1)) && box.max.Equals(new XVector3D(4, 0, 3)));
        Assert.True(box.Center.Equals(new XVector3D(2.5, -1, 1)));

        var flat = new Xaabb2F().Reset().AddPoint(new XVector2F(2, 3)).AddPoint(new XVector2F(-2, 5));
        Assert.Equal(new XVector2F(-2, 3), flat.min);
        Assert.Equal(new XVector2F(0, 4), flat.Center);
        Assert.Equal(new XVector2D(7, 7), new Xaabb2D().Reset().AddPoint(new XVector2D(7, 7)).max);
        // Three numbers describe a box of a single point, with both corners equal to it.
        Assert.True(new Xaabb3F(1, 2, 3).Equals(new Xaabb3F().Reset().AddPoint(new XVector3F(1, 2, 3))));

        // The single-precision box's centre call takes its point by value: neither the point nor the box changes.
        var single = new Xaabb3F(new XVector3F(0, 0, 0), new XVector3F(2, 4, 6));
        var point = new XVector3F(9, 9, 9);
        single.AabbGetCenter(point, single);
        Assert.Equal((new XVector3F(9, 9, 9), new XVector3F(1, 2, 3)), (point, single.Center));
    }

    [Fact]
    public void ConstructorsTakeMinFirstAndStoreMaxFirst()
    {
        var box = new Xaabb3F(new XVector3F(1, 1, 1), new XVector3F(2, 2, 2));
        Assert.Equal(1f, box.min.x);
        Assert.Equal(2f, box.max.x);
        // Nothing orders the corners.
        var unordered = new Xaabb2D(XVector2D.One, XVector2D.Zero);
        Assert.Equal((XVector2D.Zero, XVector2D.One), (unordered.max, unordered.min));
    }

    /// <summary>
    /// Columns are the point, the result code, then x and z of the crossing point. The codes are -1
    /// for outside, 0 for exactly on the centre, 1 for the max z face, 2 for min z, 3 for min x and
    /// 4 for max x. For (2, 1, 9.5) the nearest face is z = 10, only 0.5 away, so the result is 1
    /// with crossing (2, 10). The last row shows that code 0 also needs the height to match.
    /// </summary>
    public static TheoryData<double, double, double, int, double, double> ContainsCases => new()
    {
        // Box (0, 0, 0) to (4, 2, 10): centre (2, 1, 5). Footprint tests are strict; y is ignored.
        { 0, 1, 5, -1, 0, 0 },
        { 2, 1, 10, -1, 0, 0 },
        { 5, 1, 5, -1, 0, 0 },
        { 2, 1, 5, 0, 2, 5 },
        { 2, 1, 9.5, 1, 2, 10 },
        { 2, 7, 0.5, 2, 2, 0 },
        { 2, 1, 3, 3, 0, 3 },
        { 0.5, 1, 5.5, 3, 0, 5.5 },
        { 3.5, -3, 5, 4, 4, 5 },
        { 2, 100, 5, 3, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(ContainsCases))]
    public void ContainsPointFindsTheNearestVerticalFace(double px, double py, double pz, int result, double cx, double cz)
    {
        var box = new Xaabb3D(XVector3D.Zero, new XVector3D(4, 2, 10));
        Assert.Equal(result, Xaabb3D.AabbContainsPointZarn(new XVector3D(px, py, pz), box, out XVector3D cross));
        // The crossing point has height 0 unless the point is the centre itself, when the centre's
        // own y of 1 is returned.
        double cy = result == 0 ? 1 : 0;
        Assert.True(cross.Equals(new XVector3D(cx, cy, cz)), $"cross point {cross}");
    }

    [Fact]
    public void ContainsPointTiesGoToTheXFacesThenMaxZ()
    {
        // A square footprint: equally near every face, off the centre only in y.
        var square = new Xaabb3D(XVector3D.Zero, new XVector3D(4, 0, 4));
        // All four faces are 2 away here, and min x wins. In the wide box the z faces are 2 away
        // against 4 and 6 for x, and max z wins.
        Assert.Equal(3, Xaabb3D.AabbContainsPointZarn(new XVector3D(2, 5, 2), square, out _));
        // Halfway between the z faces and nearer them than the x faces.
        var wide = new Xaabb3D(XVector3D.Zero, new XVector3D(10, 0, 4));
        Assert.Equal(1, Xaabb3D.AabbContainsPointZarn(new XVector3D(4, 0, 2), wide, out XVector3D cross));
        Assert.True(cross.Equals(new XVector3D(4, 0, 4)));
    }

    [Fact]
    public void SinglePrecisionBoxOperators()
    {
        var box = new Xaabb3F(new XVector3F(0, 0, 0), new XVector3F(1, 2, 3));
        var v = new XVector3F(1, 1, 1);
        Xaabb3F moved = v + box;
        Assert.True(moved.min.Equals(v) && moved.max.Equals(new XVector3F(2, 3, 4)));
        // Despite the order of the operands this is the box moved by minus v: the corner (1, 2, 3)
        // becomes (0, 1, 2).
        Xaabb3F back = v - box;
        Assert.True(back.Equals(new Xaabb3F(new XVector3F(-1, -1, -1), new XVector3F(0, 1, 2))));

        // Adding two boxes adds them corner by corner, so max is (1, 2, 3) + (2, 3, 4). It is not
        // the union of the boxes, and subtracting undoes it.
        Xaabb3F sum = box + moved;
        Assert.True(sum.max.Equals(new XVector3F(3, 5, 7)) && sum.min.Equals(v));
        Assert.True((sum - moved).Equals(box));

        var near = new Xaabb3F(new XVector3F(3e-6f, 0, 0), new XVector3F(1, 2, 3));
        // The == operator accepts a difference of 3e-6 but not of 1e-5, while Equals is exact. Two
        // boxes can therefore be == and still count as different keys.
        Assert.True(box == near);
        Assert.False(box.Equals(near));
        Assert.True(box != new Xaabb3F(new XVector3F(1e-5f, 0, 0), new XVector3F(1, 2, 3)));
    }

    [Fact]
    public void BoxesHashByBothCorners()
    {
        // The first 500 boxes differ only in the max corner and the other 500 only in the min
        // corner. A hash that ignored either corner would lose about half of the distinct values.
        var hashes = Enumerable.Range(0, 500)
            .Select(i => new Xaabb3D(XVector3D.Zero, new XVector3D(1, 1, i)).GetHashCode())
            .Concat(Enumerable.Range(0, 500).Select(i => new Xaabb2D(new XVector2D(0, i), XVector2D.One).GetHashCode()))
            .Distinct().Count();
        Assert.True(hashes > 990, $"{hashes} distinct hashes");
        // -0.0 and 0 compare as equal numbers, so they must hash alike too.
        Assert.Equal(new Xaabb2D(new XVector2D(-0.0, 1), XVector2D.One).GetHashCode(),
            new Xaabb2D(new XVector2D(0, 1), XVector2D.One).GetHashCode());
    }
}
