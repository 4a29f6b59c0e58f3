/*
 * Builds, combines and applies 4×4 transforms that place objects or project them to clip space.
 * The static factories fill a matrix, the product operator chains several, and the Multiply
 * methods or the Vector4 operator apply the result. Row and column access, the transpose, the
 * inverse and the text form reach the fields through the indexers, so the numbering there must
 * match the field names. Rotations come in from Quaternion and go back through its FromBasis.
 */
using System.Globalization;

namespace Kiln;

/// <summary>A 4×4 matrix; fields are m{row}{column}; points are column vectors.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so memory order equals the flat index: m10 is slot 1 and m01 is
    /// slot 4.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;
    public static Matrix4x4 identity => new(new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f));

    /// <summary>
    /// Only the combined index is range-checked, so row must stay within 0 to 3: (1, 2) is slot 1 +
    /// 2 * 4 = 9, m12, but (4, 0) lands on slot 4, m01.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    public readonly bool isIdentity => this == identity;

    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 t = default;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) t[r, c] = this[c, r];
            return t;
        }
    }

    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Lengths carry no sign: a scale of (-2, 1, 1) given to TRS reads back as (2, 1, 1). The
    /// bottom row counts towards them, so it must be zero in these columns.
    /// </summary>
    public readonly Vector3 lossyScale => new(GetColumn(0).magnitude, GetColumn(1).magnitude, GetColumn(2).magnitude);

    public readonly Quaternion rotation
    {
        get
        {
            // Normalising removes the scale and leaves the axis directions FromBasis needs. The
            // result is a true rotation only if the columns are perpendicular and not mirrored.
            Vector3 c0 = ((Vector3)GetColumn(0)).normalized, c1 = ((Vector3)GetColumn(1)).normalized, c2 = ((Vector3)GetColumn(2)).normalized;
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = default;
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z; m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Each column of a rotation matrix is where one axis ends up, so turning the three axes
        // gives the whole 3×3 part.
        Vector3 c0 = q * Vector3.right, c1 = q * Vector3.up, c2 = q * Vector3.forward;
        return new Matrix4x4(new Vector4(c0.x, c0.y, c0.z, 0f), new Vector4(c1.x, c1.y, c1.z, 0f), new Vector4(c2.x, c2.y, c2.z, 0f), new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>
    /// Equals Translate(pos) * Rotate(q) * Scale(s) without the two products, because scaling on
    /// the right just multiplies whole columns. Points are scaled, then turned, then moved: with
    /// pos (1, 0, 0), no rotation and s (2, 2, 2), x = 1 goes to 1 * 2 + 1 = 3.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Perspective projection with a vertical field of view in degrees (right-handed clip space, z in −1..1).</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the field of view, so 90 degrees gives 1. Below, m32 copies -z
        // into w, so the view looks along negative z. With zNear 1 and zFar 3, m22 is -2 and m23
        // is -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1. zNear and zFar must differ,
        // and aspect must not be 0.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) / (zNear - zFar);
        m.m23 = 2f * zFar * zNear / (zNear - zFar);
        m.m32 = -1f;
        return m;
    }

    /// <summary>
    /// Scales each axis by 2 / extent and shifts it onto -1 to 1: left 0 and right 10 give m00 =
    /// 0.2 and m03 = -1, so x = 10 maps to 1. The minus in m22 sends z = -zNear to -1, as
    /// Perspective does. Opposite bounds must differ, or the divisions give infinity or NaN.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>A placement at <paramref name="from"/> facing <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// Inverts by cofactors: inv receives the transposed cofactors, which are then divided by the
    /// determinant. A determinant of exactly 0 returns the zero matrix instead of throwing, so
    /// callers must check for it; a tiny one yields huge entries.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Span<float> a = stackalloc float[16];
        Span<float> inv = stackalloc float[16];
        for (int i = 0; i < 16; i++) a[i] = m[i];
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];
        // Row 0 of inv times column 0 of the input is the determinant, so finished cofactors are
        // reused. For a scale of (2, 2, 2), inv[0] is 2 * 2 * 1 = 4 and det is 2 * 4 = 8, so r[0]
        // becomes 0.5.
        float det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
        if (det == 0f) return zero;
        det = 1f / det;
        Matrix4x4 r = default;
        for (int i = 0; i < 16; i++) r[i] = inv[i] * det;
        return r;
    }

    public readonly float determinant
    {
        get
        {
            // Expands along the top row with alternating signs; each Det3 call gets what is left
            // after striking out row 0 and that entry's column.
            return m00 * Det3(m11, m12, m13, m21, m22, m23, m31, m32, m33)
                 - m01 * Det3(m10, m12, m13, m20, m22, m23, m30, m32, m33)
                 + m02 * Det3(m10, m11, m13, m20, m21, m23, m30, m31, m33)
                 - m03 * Det3(m10, m11, m12, m20, m21, m22, m30, m31, m32);
        }
    }

    private static float Det3(float a, float b, float c, float d, float e, float f, float g, float h, float i)
        => a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // This divide makes distant points shrink under Perspective. Where w is 0, in the plane of
        // the eye, the result is infinite or NaN.
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>
    /// Skips the bottom row, so it matches MultiplyPoint when that row is (0, 0, 0, 1), as TRS
    /// leaves it, but not for Perspective.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the last column, so directions are turned and scaled but not moved. Normals under
    /// uneven scale need the inverse transpose instead.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Applies b first, then a: a translation by 1 on x times a scale by 2 sends x = 1 to 3; the
    /// opposite order sends it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
        => a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1) && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, whereas == relies on Vector4's operator.
    /// Hashed collections use this test, so keep GetHashCode in step with it.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        for (int i = 0; i < 16; i++) if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            sb.Append(this[r, 0].ToString("F5", ci)).Append('\t').Append(this[r, 1].ToString("F5", ci)).Append('\t')
              .Append(this[r, 2].ToString("F5", ci)).Append('\t').Append(this[r, 3].ToString("F5", ci)).Append('\n');
        }
        return sb.ToString();
    }
}
