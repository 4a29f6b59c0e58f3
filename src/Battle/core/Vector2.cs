using System.Globalization;

namespace Battle.Core;

/// <summary>
/// The battle's 2D float vector. Every value it builds has both components
/// rounded to 3 decimals, halves away from zero, so vectors computed by the same
/// steps compare equal exactly on every peer.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    public const float PRECISION = BattleNum.PRECISION;

    // Readonly so nothing can store an unrounded component; x and y write through R.
    public readonly float mX;
    public readonly float mY;

    public static readonly Vector2 zero = new(0f, 0f);
    public static readonly Vector2 one = new(1f, 1f);

    public Vector2(float x, float y)
    {
        mX = BattleNum.R(x);
        mY = BattleNum.R(y);
    }

    // For components that are rounded already.
    Vector2(float rx, float ry, bool _)
    {
        mX = rx;
        mY = ry;
    }

    public float x
    {
        readonly get => mX;
        set => this = new Vector2(BattleNum.R(value), mY, true);
    }

    public float y
    {
        readonly get => mY;
        set => this = new Vector2(mX, BattleNum.R(value), true);
    }

    /// <summary>f rounded to 3 decimals, halves away from zero; a rounded zero is +0.</summary>
    public static float R(float f) => BattleNum.R(f);

    /// <summary>f rounded to a whole number, halves away from zero.</summary>
    public static float RoundSingle(float f) => BattleNum.RoundSingle(f);

    /// <summary>Each component rounded to 1/precision, halves away from zero (precision 1: whole cells).</summary>
    public readonly Vector2 Round(float precision) =>
        new(BattleNum.RoundAway(mX, precision), BattleNum.RoundAway(mY, precision));

    public readonly Vector2 normalized
    {
        get
        {
            float l = MathF.Sqrt(mX * mX + mY * mY);
            return l > 1e-5f ? new Vector2(mX / l, mY / l) : zero;
        }
    }

    public void Normalize()
    {
        var n = normalized;
        x = n.x;
        y = n.y;
    }

    public readonly float magnitude => BattleNum.R(MathF.Sqrt(mX * mX + mY * mY));

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static float Dot(Vector2 a, Vector2 b) => a.mX * b.mX + a.mY * b.mY;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new Vector2(a.mX + (b.mX - a.mX) * t, a.mY + (b.mY - a.mY) * t);
    }

    public static Vector2 MoveTowards(Vector2 a, Vector2 b, float maxDelta)
    {
        float dx = b.mX - a.mX;
        float dy = b.mY - a.mY;
        float l = MathF.Sqrt(dx * dx + dy * dy);
        if (l <= maxDelta || l == 0f)
            return b;
        return new Vector2(a.mX + dx / l * maxDelta, a.mY + dy / l * maxDelta);
    }

    public static Vector2 ClampMagnitude(Vector2 vec, float maxLength)
    {
        if (vec.mX * vec.mX + vec.mY * vec.mY <= maxLength * maxLength)
            return vec;
        float l = MathF.Sqrt(vec.mX * vec.mX + vec.mY * vec.mY);
        if (l <= 1e-5f)
            return zero;
        return new Vector2(vec.mX / l * maxLength, vec.mY / l * maxLength);
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.mX + b.mX, a.mY + b.mY);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.mX - b.mX, a.mY - b.mY);
    public static Vector2 operator *(Vector2 a, float f) => new(a.mX * f, a.mY * f);
    public static Vector2 operator /(Vector2 a, float f) => new(a.mX / f, a.mY / f);

    public static bool operator ==(Vector2 a, Vector2 b) => a.mX == b.mX && a.mY == b.mY;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2 v && this == v;

    public override readonly int GetHashCode() =>
        BitConverter.SingleToInt32Bits(mX) ^ (BitConverter.SingleToInt32Bits(mY) << 2);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1})", mX, mY);
}
