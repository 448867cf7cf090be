namespace VAzir.Math;

/// <summary>
/// A rotation in double precision: (x, y, z) is the vector part, w the scalar. Products are Hamilton products with
/// the left operand applied last; angles are in radians; Euler angles are roll about z, pitch about x, yaw about y.
/// <c>==</c> is a tolerance test (squared difference below <see cref="equalNum"/>); <see cref="Equals(object)"/> is exact.
/// </summary>
public struct XQuaternion
{
    public const double equalNum = 9.999999e-11;

    // Below this |cos| the spherical formula is well conditioned.
    private const double NearlyParallel = 0.99999;

    public double x;
    public double y;
    public double z;
    public double w;

    public XQuaternion(double x, double y, double z, double w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static XQuaternion Identity => new(0, 0, 0, 1);
    public static XQuaternion Zero => default;

    public readonly double Roll => System.Math.Atan2(2 * (x * y + w * z), 1 - 2 * (y * y + z * z));
    public readonly double Pitch => System.Math.Atan2(2 * (y * z + w * x), 1 - 2 * (x * x + z * z));
    public readonly double Yaw => System.Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));

    /// <summary>The x axis rotated by this quaternion.</summary>
    public readonly XVector3D AxisX => new(1 - 2 * (y * y + z * z), 2 * (x * y + w * z), 2 * (x * z - w * y));
    public readonly XVector3D AxisY => new(2 * (x * y - w * z), 1 - 2 * (x * x + z * z), 2 * (y * z + w * x));
    public readonly XVector3D AxisZ => new(2 * (x * z + w * y), 2 * (y * z - w * x), 1 - 2 * (x * x + y * y));

    public readonly double Magnitude => System.Math.Sqrt(SqrMagnitude);
    public readonly double SqrMagnitude => x * x + y * y + z * z + w * w;

    /// <summary>The inverse rotation; the zero quaternion has none and gives zero.</summary>
    public readonly XQuaternion Inversed
    {
        get
        {
            double sqr = SqrMagnitude;
            return sqr == 0 ? Zero : new XQuaternion(-x / sqr, -y / sqr, -z / sqr, w / sqr);
        }
    }

    public readonly XQuaternion Conjugated => new(-x, -y, -z, w);

    public readonly XQuaternion Normalised
    {
        get
        {
            XQuaternion copy = this;
            copy.Normalise();
            return copy;
        }
    }

    public void Set(double x, double y, double z, double w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public readonly double Dot(XQuaternion q) => x * q.x + y * q.y + z * q.z + w * q.w;

    /// <summary>Inverts in place; the zero quaternion stays as it is.</summary>
    public void Inverse()
    {
        if (SqrMagnitude != 0)
            this = Inversed;
    }

    public void Conjugate() => this = Conjugated;

    public void Scale(double value) => this = this * value;

    /// <summary>Divides by the magnitude in place; only the exact zero quaternion is left as it is.</summary>
    public void Normalise()
    {
        double sqr = SqrMagnitude;
        if (sqr == 0)
            return;
        double m = System.Math.Sqrt(sqr);
        x /= m;
        y /= m;
        z /= m;
        w /= m;
    }

    /// <summary>this = this ⊗ q.</summary>
    public void Mul(XQuaternion q)
    {
        XQuaternion s = this;
        x = s.w * q.x + s.x * q.w + s.y * q.z - s.z * q.y;
        y = s.w * q.y + s.y * q.w + s.z * q.x - s.x * q.z;
        z = s.w * q.z + s.z * q.w + s.x * q.y - s.y * q.x;
        w = s.w * q.w - s.x * q.x - s.y * q.y - s.z * q.z;
    }

    /// <summary>Axis must be of unit length for a unit result.</summary>
    public static XQuaternion FromAngleAxis(XVector3D axis, double radAngle)
    {
        double half = radAngle / 2;
        double sin = System.Math.Sin(half);
        return new XQuaternion(axis.x * sin, axis.y * sin, axis.z * sin, System.Math.Cos(half));
    }

    /// <summary>The shortest rotation taking the direction of from to that of to.</summary>
    public static XQuaternion FromToRotation(XVector3D from, XVector3D to)
    {
        XVector3D f = from.Normalized;
        XVector3D t = to.Normalized;
        double d = XVector3D.Dot(f, t);
        if (d >= 1)
            return Identity;
        if (d < -0.999999)
        {
            XVector3D axis = XVector3D.Cross(XVector3D.UnitX, from);
            if (axis == XVector3D.Zero)
                axis = XVector3D.Cross(XVector3D.UnitY, from);
            axis.Normalize();
            return FromAngleAxis(axis, System.Math.PI);
        }
        double s = System.Math.Sqrt((1 + d) * 2);
        XVector3D v = XVector3D.Cross(f, t) / s;
        var result = new XQuaternion(v.x, v.y, v.z, s / 2);
        result.Normalise();
        return result;
    }

    /// <summary>The rotation whose matrix has the three axes as its columns.</summary>
    public static XQuaternion FromAxes(XVector3D xaxis, XVector3D yaxis, XVector3D zaxis)
    {
        Span<double> r = stackalloc double[9]
        {
            xaxis.x, yaxis.x, zaxis.x,
            xaxis.y, yaxis.y, zaxis.y,
            xaxis.z, yaxis.z, zaxis.z,
        };
        return FromRotation(r);
    }

    /// <summary>The rotation of the upper-left 3×3 block of src.</summary>
    public static XQuaternion FromRotationMatrix(XMatrix4X4 src)
    {
        Span<double> r = stackalloc double[9]
        {
            src.m00, src.m01, src.m02,
            src.m10, src.m11, src.m12,
            src.m20, src.m21, src.m22,
        };
        return FromRotation(r);
    }

    // r is row-major: r[row * 3 + column].
    private static XQuaternion FromRotation(ReadOnlySpan<double> r)
    {
        double trace = r[0] + r[4] + r[8];
        if (trace > 0)
        {
            double root = System.Math.Sqrt(trace + 1);
            double f = 0.5 / root;
            return new XQuaternion((r[7] - r[5]) * f, (r[2] - r[6]) * f, (r[3] - r[1]) * f, root / 2);
        }
        int i = 0;
        if (r[4] > r[0])
            i = 1;
        if (r[8] > r[i * 4])
            i = 2;
        int j = (i + 1) % 3;
        int k = (j + 1) % 3;
        double rt = System.Math.Sqrt(r[i * 4] - r[j * 4] - r[k * 4] + 1);
        double fk = 0.5 / rt;
        var q = new XQuaternion { w = (r[k * 3 + j] - r[j * 3 + k]) * fk };
        _setQuatIndex(ref q, i, rt / 2);
        _setQuatIndex(ref q, j, (r[j * 3 + i] + r[i * 3 + j]) * fk);
        _setQuatIndex(ref q, k, (r[k * 3 + i] + r[i * 3 + k]) * fk);
        return q;
    }

    /// <summary>Sets x, y or z for index 0, 1 or 2; any other index changes nothing.</summary>
    public static void _setQuatIndex(ref XQuaternion quat, int index, double val)
    {
        switch (index)
        {
            case 0: quat.x = val; break;
            case 1: quat.y = val; break;
            case 2: quat.z = val; break;
        }
    }

    /// <summary>A normalised linear blend; frac is not clamped.</summary>
    public static XQuaternion Lerp(XQuaternion from, XQuaternion to, double frac, bool isShortest)
    {
        if (isShortest && from.Dot(to) < 0)
            to = -to;
        return Blend(from, to, frac);
    }

    /// <summary>
    /// A spherical blend; frac is not clamped. With isShortest the blend takes the shorter arc. Nearly equal inputs
    /// blend linearly; nearly opposite ones (the long way round) pass through a quaternion perpendicular to from.
    /// </summary>
    public static XQuaternion Slerp(XQuaternion from, XQuaternion to, double frac, bool isShortest)
    {
        double c = from.Dot(to);
        XQuaternion target = to;
        if (c < 0 && isShortest)
        {
            c = -c;
            target = -to;
        }
        if (c >= NearlyParallel)
            return Blend(from, target, frac);
        if (c <= -NearlyParallel)
        {
            // A linear blend of opposite inputs is near zero, and normalising it is noise: go round in two
            // quarter turns instead, each well conditioned.
            var perpendicular = new XQuaternion(-from.y, from.x, -from.w, from.z);
            return frac <= 0.5
                ? Arc(from, perpendicular, frac * 2, from.Dot(perpendicular))
                : Arc(perpendicular, target, frac * 2 - 1, perpendicular.Dot(target));
        }
        return Arc(from, target, frac, c);
    }

    private static XQuaternion Blend(XQuaternion from, XQuaternion to, double frac)
    {
        XQuaternion result = from + (to - from) * frac;
        result.Normalise();
        return result;
    }

    private static XQuaternion Arc(XQuaternion from, XQuaternion to, double frac, double cos)
    {
        double sin = System.Math.Sqrt(1 - cos * cos);
        double theta = System.Math.Atan2(sin, cos);
        return from * (System.Math.Sin((1 - frac) * theta) / sin) + to * (System.Math.Sin(frac * theta) / sin);
    }

    public static XQuaternion operator *(XQuaternion src1, XQuaternion src2)
    {
        src1.Mul(src2);
        return src1;
    }

    public static XQuaternion operator *(XQuaternion q, double s) => new(q.x * s, q.y * s, q.z * s, q.w * s);
    public static XQuaternion operator *(double s, XQuaternion q) => new(q.x * s, q.y * s, q.z * s, q.w * s);

    /// <summary>src rotated by rotate; exact for a unit quaternion.</summary>
    public static XVector3D operator *(XQuaternion rotate, XVector3D src)
    {
        var u = new XVector3D(rotate.x, rotate.y, rotate.z);
        XVector3D uv = XVector3D.Cross(u, src);
        XVector3D uuv = XVector3D.Cross(u, uv);
        return src + uv * (2 * rotate.w) + uuv * 2;
    }

    public static XQuaternion operator +(XQuaternion a, XQuaternion b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static XQuaternion operator -(XQuaternion a, XQuaternion b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static XQuaternion operator -(XQuaternion q) => new(-q.x, -q.y, -q.z, -q.w);

    public static bool operator ==(XQuaternion lhs, XQuaternion rhs) => (lhs - rhs).SqrMagnitude < equalNum;
    public static bool operator !=(XQuaternion lhs, XQuaternion rhs) => !(lhs == rhs);

    /// <summary>Exact by ordinary comparison, so a NaN component never equals.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is XQuaternion q && x == q.x && y == q.y && z == q.z && w == q.w;

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
}
