namespace VAzir.Math;

/// <summary>An axis-aligned box in double precision. It stores <see cref="max"/> before <see cref="min"/>.</summary>
public struct Xaabb3D
{
    public XVector3D max;
    public XVector3D min;

    /// <summary>Stores both corners as given; nothing orders them.</summary>
    public Xaabb3D(XVector3D min, XVector3D max)
    {
        this.max = max;
        this.min = min;
    }

    public readonly XVector3D Center => (max + min) * 0.5;

    /// <summary>Empties the box so that the next <see cref="AddPoint(XVector3D)"/> makes it that point.</summary>
    public Xaabb3D Reset()
    {
        max = new XVector3D(double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity);
        min = new XVector3D(double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity);
        return this;
    }

    public Xaabb3D AddPoint(XVector3D v)
    {
        max = XVector3D.Max(max, v);
        min = XVector3D.Min(min, v);
        return this;
    }

    public Xaabb3D AddPoint(double x, double y, double z) => AddPoint(new XVector3D(x, y, z));

    /// <summary>
    /// Tests p against the box's x-z footprint (strictly inside; y ignored) and finds the nearest vertical face.
    /// Returns −1 outside, 0 at the centre, 1 max z, 2 min z, 3 min x, 4 max x; ties go to the x faces,
    /// then to max z and min x. The cross point is p moved onto that face, with y 0.
    /// </summary>
    public static int AabbContainsPointZarn(XVector3D v3Point, Xaabb3D aabb, out XVector3D v3CrossPoint)
    {
        v3CrossPoint = XVector3D.Zero;
        XVector3D min = aabb.min, max = aabb.max;
        if (!(min.x < v3Point.x && v3Point.x < max.x && min.z < v3Point.z && v3Point.z < max.z))
            return -1;
        XVector3D center = aabb.Center;
        if (v3Point.DistanceSquared(center) < XVector3D.equalNum)
        {
            v3CrossPoint = center;
            return 0;
        }
        double dMinX = System.Math.Abs(v3Point.x - min.x);
        double dMaxX = System.Math.Abs(v3Point.x - max.x);
        double dMaxZ = System.Math.Abs(v3Point.z - max.z);
        double dMinZ = System.Math.Abs(v3Point.z - min.z);
        if (System.Math.Min(dMinX, dMaxX) > System.Math.Min(dMaxZ, dMinZ))
        {
            v3CrossPoint.x = v3Point.x;
            if (dMaxZ > dMinZ)
            {
                v3CrossPoint.z = min.z;
                return 2;
            }
            v3CrossPoint.z = max.z;
            return 1;
        }
        v3CrossPoint.z = v3Point.z;
        if (dMinX > dMaxX)
        {
            v3CrossPoint.x = max.x;
            return 4;
        }
        v3CrossPoint.x = min.x;
        return 3;
    }

    /// <summary>Exact, corner by corner, as <see cref="XVector3D.Equals(XVector3D)"/>.</summary>
    public override readonly bool Equals(object? obj) => obj is Xaabb3D other && max.Equals(other.max) && min.Equals(other.min);

    public override readonly int GetHashCode() => HashCode.Combine(max, min);
}
