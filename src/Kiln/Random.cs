namespace Kiln;

/// <summary>The engine's random source for presentation (never for the battle logic, which has its own seeded one).</summary>
public static class Random
{
    [ThreadStatic] private static System.Random? s_Rng;
    private static int s_Seed = Environment.TickCount;

    private static System.Random Rng => s_Rng ??= new System.Random(Interlocked.Increment(ref s_Seed));

    /// <summary>Restarts the sequence of the calling thread.</summary>
    public static void InitState(int seed) => s_Rng = new System.Random(seed);

    /// <summary>A float in [0, 1] (both ends included).</summary>
    public static float value => (float)(Rng.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in [min, max] (both ends included).</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An integer in [min, max); min itself when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : Rng.Next(minInclusive, maxExclusive);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));

    public static Color ColorHSV() => Color.HSVToRGB(value, value, value);
}
