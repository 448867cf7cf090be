namespace VAzir.Math;

/// <summary>A capsule: the axis from <see cref="center1"/> to <see cref="center2"/> swept by <see cref="radius"/>.</summary>
public class XCapsule3D
{
    public XVector3D center1;
    public XVector3D center2;
    public double radius = 1;

    public XCapsule3D()
    {
    }

    public XCapsule3D(XVector3D c1, XVector3D c2, double r)
    {
        center1 = c1;
        center2 = c2;
        radius = r;
    }

    public void AddVector(XVector3D v3Dsrc)
    {
        center1 += v3Dsrc;
        center2 += v3Dsrc;
    }

    /// <summary>A new capsule: capsrc moved by v3Fsrc.</summary>
    public static XCapsule3D operator +(XCapsule3D capsrc, XVector3D v3Fsrc) =>
        new(capsrc.center1 + v3Fsrc, capsrc.center2 + v3Fsrc, capsrc.radius);

    /// <summary>This capsule becomes capsrc moved by v3Fsrc.</summary>
    public void Update(XCapsule3D capsrc, XVector3D v3Fsrc)
    {
        center1 = capsrc.center1 + v3Fsrc;
        center2 = capsrc.center2 + v3Fsrc;
        radius = capsrc.radius;
    }

    /// <summary>
    /// Fills cap as the upright capsule of the box: from the box centre to the centre of its top face, as wide as
    /// the larger half of its x and z extents.
    /// </summary>
    public void CapsuleFromAabb(XCapsule3D cap, Xaabb3F aabb)
    {
        XVector3F center = aabb.Center;
        cap.center1 = new XVector3D(center.x, center.y, center.z);
        cap.center2 = new XVector3D(center.x, aabb.max.y, center.z);
        cap.radius = MathF.Max((aabb.max.x - aabb.min.x) * 0.5f, (aabb.max.z - aabb.min.z) * 0.5f);
    }

    public void AABBGetCenter(ref XVector3D pt, Xaabb3F aabb)
    {
        XVector3F center = aabb.Center;
        pt = new XVector3D(center.x, center.y, center.z);
    }

    /// <summary>
    /// Tests two upright capsules in the x-z plane by their first centres only; pDist is the distance between
    /// them when they meet, else 0.
    /// </summary>
    public static bool CapsuleIntersectCapsuleZarn(XCapsule3D cap1, XCapsule3D cap2, out double pDist)
    {
        double dx = cap1.center1.x - cap2.center1.x;
        double dz = cap1.center1.z - cap2.center1.z;
        double sq = dx * dx + dz * dz;
        double reach = cap1.radius + cap2.radius;
        if (sq <= reach * reach)
        {
            pDist = System.Math.Sqrt(sq);
            return true;
        }
        pDist = 0;
        return false;
    }
}
