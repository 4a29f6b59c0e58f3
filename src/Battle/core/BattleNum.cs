// The one place where the battle rounds and does trigonometry. Every peer of a
// lock-step battle must get the same bits, so each rule is written out here once
// and the rest of the logic calls it (the runtime's rounding and libm are banned
// elsewhere in the battle).
#pragma warning disable RS0030

namespace Battle.Core;

public static class BattleNum
{
    /// <summary>Scale of the battle vector's rounding: 3 decimals.</summary>
    public const float PRECISION = 1000f;

    /// <summary>
    /// c rounded to 1/precision, halves away from zero, in single precision.
    /// The sign is applied as an integer so a rounded zero is +0, never −0.
    /// </summary>
    public static float RoundAway(float c, float precision)
    {
        float v = c * precision;
        int s = v > 0 ? 1 : -1;
        // v * s is never negative, so the truncation saturates at int.MaxValue at worst.
        int n = (int)(v * s + 0.5f);
        return (s * n) / precision;
    }

    /// <summary>f rounded to 3 decimals, halves away from zero (the battle vector's rule).</summary>
    public static float R(float f) => RoundAway(f, PRECISION);

    /// <summary>f rounded to a whole number, halves away from zero.</summary>
    public static float RoundSingle(float f)
    {
        int s = f > 0 ? 1 : -1;
        return s * (int)(s * f + 0.5f);
    }

    /// <summary>
    /// (int)(v + 0.5) in single precision, truncated toward zero: half up for
    /// positive values, toward zero for small negative ones (−0.4 → 0, −1.0 → 0).
    /// </summary>
    public static int HalfUpToInt(float v) => (int)(v + 0.5f);

    /// <summary>Seconds to logic frames: (int)(sec × 30 + 0.5) in single precision.</summary>
    public static int S2F(float sec) => HalfUpToInt(sec * 30);

    /// <summary>f rounded to a whole number, halves to even (2.5 → 2, 3.5 → 4); −0 comes out +0.</summary>
    public static float RoundHalfEven(float f)
    {
        float r = MathF.Round(f, MidpointRounding.ToEven);
        return r == 0f ? 0f : r;
    }

    /// <summary>
    /// The nearest int, halves to even; false for NaN and for results outside
    /// the 32-bit range.
    /// </summary>
    public static bool TryToIntHalfEven(double value, out int result)
    {
        double r = Math.Round(value, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue)
        {
            result = 0;
            return false;
        }
        result = (int)r;
        return true;
    }

    /// <summary>The nearest int, halves to even; throws for NaN and results outside the 32-bit range.</summary>
    public static int ToIntHalfEven(double value)
    {
        if (!TryToIntHalfEven(value, out int result))
            throw new OverflowException(FormattableString.Invariant($"{value} does not round to a 32-bit integer"));
        return result;
    }

    // Two-part π/2 (the high part has few enough bits that k × PIO2_HI is exact
    // for any k this battle can produce).
    const double PIO2_HI = 1.57079632673412561417e+00;
    const double PIO2_LO = 6.07710050650619224932e-11;
    const double TWO_OVER_PI = 6.36619772367581382433e-01;

    /// <summary>
    /// Tangent of an angle in radians, computed with IEEE double arithmetic only,
    /// so it gives the same bits on every platform (libm does not promise that).
    /// </summary>
    public static float Tan(float radians)
    {
        double x = radians;
        if (!double.IsFinite(x))
            return float.NaN;
        double k = Math.Floor(x * TWO_OVER_PI + 0.5);
        double r = (x - k * PIO2_HI) - k * PIO2_LO;
        double s = SinReduced(r);
        double c = CosReduced(r);
        bool odd = ((long)k & 1) != 0;
        double t = odd ? -c / s : s / c;
        return (float)t;
    }

    // Taylor series on |r| ≤ π/4; the terms used leave an error far below a float's last bit.
    static double SinReduced(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 121645100408832000.0;    // 1/19!
        p = p * -r2 + 1.0 / 355687428096000.0;    // 1/17!
        p = p * -r2 + 1.0 / 1307674368000.0;      // 1/15!
        p = p * -r2 + 1.0 / 6227020800.0;         // 1/13!
        p = p * -r2 + 1.0 / 39916800.0;           // 1/11!
        p = p * -r2 + 1.0 / 362880.0;             // 1/9!
        p = p * -r2 + 1.0 / 5040.0;               // 1/7!
        p = p * -r2 + 1.0 / 120.0;                // 1/5!
        p = p * -r2 + 1.0 / 6.0;                  // 1/3!
        p = p * -r2 + 1.0;
        return r * p;
    }

    static double CosReduced(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 2432902008176640000.0;   // 1/20!
        p = p * -r2 + 1.0 / 6402373705728000.0;   // 1/18!
        p = p * -r2 + 1.0 / 20922789888000.0;     // 1/16!
        p = p * -r2 + 1.0 / 87178291200.0;        // 1/14!
        p = p * -r2 + 1.0 / 479001600.0;          // 1/12!
        p = p * -r2 + 1.0 / 3628800.0;            // 1/10!
        p = p * -r2 + 1.0 / 40320.0;              // 1/8!
        p = p * -r2 + 1.0 / 720.0;                // 1/6!
        p = p * -r2 + 1.0 / 24.0;                 // 1/4!
        p = p * -r2 + 1.0 / 2.0;                  // 1/2!
        p = p * -r2 + 1.0;
        return p;
    }

    /// <summary>
    /// Sorts in place, keeping the order of equal items (List.Sort does not), so every peer
    /// orders objects of one index the same way. Insertion sort: the lists are short and
    /// mostly sorted, and it allocates nothing.
    /// </summary>
    public static void StableSort<T>(List<T> list, IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparer);
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
