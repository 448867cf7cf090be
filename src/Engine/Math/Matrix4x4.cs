using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A 4 x 4 transformation matrix in column-vector form (a point p becomes M · p), with fields named mRowColumn.
/// The immediate-mode GUI keeps one as its transformation of GUI units to surface pixels.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>The element in <paramref name="row"/> and <paramref name="column"/> (both 0 to 3).</summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>The element at <paramref name="index"/> counted down the columns (row + 4 × column).</summary>
    public float this[int index]
    {
        readonly get => FieldElements.OfMatrix4x4(ref Unsafe.AsRef(in m00), index);
        set => FieldElements.OfMatrix4x4(ref m00, index) = value;
    }

    public readonly bool isIdentity => Equals(identity);

    /// <summary>The inverse; a matrix that has none gives the zero matrix.</summary>
    public readonly Matrix4x4 inverse =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(), out var result) ? FromNumerics(result) : zero;

    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>Translation, rotation and scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float x = rotation.x, y = rotation.y, z = rotation.z, w = rotation.w;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x,
            m10 = 2f * (xy + wz) * scale.x,
            m20 = 2f * (xz - wy) * scale.x,
            m01 = 2f * (xy - wz) * scale.y,
            m11 = (1f - 2f * (xx + zz)) * scale.y,
            m21 = 2f * (yz + wx) * scale.y,
            m02 = 2f * (xz + wy) * scale.z,
            m12 = 2f * (yz - wx) * scale.z,
            m22 = (1f - 2f * (xx + yy)) * scale.z,
            m03 = position.x,
            m13 = position.y,
            m23 = position.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                float sum = 0f;
                for (int k = 0; k < 4; k++)
                    sum += a[row, k] * b[k, col];
                r[row, col] = sum;
            }
        }
        return r;
    }

    /// <summary>The point moved by the whole matrix, projection included.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        w = w == 0f ? 1f : 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>The point moved by the matrix taken as an affine transformation (no projection).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>The direction turned and scaled by the matrix, without its translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    // Field by field: the GUI asks whether its matrix is the identity in every pass.
    public readonly bool Equals(Matrix4x4 o) =>
        m00.Equals(o.m00) && m10.Equals(o.m10) && m20.Equals(o.m20) && m30.Equals(o.m30)
        && m01.Equals(o.m01) && m11.Equals(o.m11) && m21.Equals(o.m21) && m31.Equals(o.m31)
        && m02.Equals(o.m02) && m12.Equals(o.m12) && m22.Equals(o.m22) && m32.Equals(o.m32)
        && m03.Equals(o.m03) && m13.Equals(o.m13) && m23.Equals(o.m23) && m33.Equals(o.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m01, m10);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n" +
        $"{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}";

    // System.Numerics is row-vector form: its transpose is ours.
    private readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    private static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };
}
