/// <summary>
/// Easing curves in single precision: <see cref="Evaluate"/> shapes a tweener's factor for methods 6–35, and
/// the general forms map (start, end, value). One threshold of the bounce shape is compared in double.
/// </summary>
public static class EaseAlgorithm
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    /// <summary>
    /// Sets how far the back curves run past their ends. BackPlus1 must stay 1 more, so that v * v
    /// * (BackPlus1 * v - Back) comes to 1 at v = 1.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackPlus1 = 2.70158f;
    private const float InOutBack = 2.5949094f;
    private const float InOutBackPlus1 = 3.5949094f;
    /// <summary>
    /// Length of one elastic swing as a share of the run. The sines are shifted by a quarter of it,
    /// 0.075, which puts them at -1 where the power of two is 1, so the curve meets its end value
    /// there.
    /// </summary>
    private const float Period = 0.3f;

    private static float Pow2(float e) => MathF.Pow(2f, e);

    /// <summary>The bounce shape B(x).</summary>
    public static float B(float x)
    {
        // k is 2.75 squared, so the first arc reaches 1 at x = 1 / 2.75 = 0.3636. The later arcs
        // are the same parabola moved right and raised, and neighbours meet at 1. B(0.5) falls in
        // the second: a = -0.04545, k * a * a = 0.015625, result 0.765625.
        const float k = 7.5625f;
        if (x < 0.36363637f) return k * x * x;
        if (x < 0.72727275f) { float a = x - 0.54545456f; return k * a * a + 0.75f; }
        if ((double)x < 0.9090909090909091) { float a = x - 0.8181818f; return k * a * a + 0.9375f; }
        float b = x - 0.95454544f;
        return k * b * b + 0.984375f;
    }

    /// <summary>The shaped factor of a method 6–35; any other method returns <paramref name="v"/> unchanged.</summary>
    public static float Evaluate(int method, float v)
    {
        // g stretches the run to 0..2 for the in-out cases, so g < 1 is the first half; h goes
        // from -1 to 0 over the second. In case 14, v = 0.75 gives h = -0.5, hence 0.5 * (-0.125 +
        // 2) = 0.9375.
        float g = 2f * v, h = g - 2f;
        // Methods go in threes, easing in, out, then both: sine from 6, powers 2 to 5 from 9,
        // exponential from 21, circle from 24, elastic from 27, back from 30, bounce from 33. v is
        // not clamped here.
        switch (method)
        {
            case 6: return 1f - MathF.Cos(v * HalfPi);
            case 7: return MathF.Sin(v * HalfPi);
            case 8: return -0.5f * (MathF.Cos(Pi * v) - 1f);
            case 9: return v * v;
            case 10: return -v * (v - 2f);
            case 11: return g < 1f ? 0.5f * g * g : -0.5f * ((g - 1f) * ((g - 1f) - 2f) - 1f);
            case 12: return v * v * v;
            case 13: { float u = v - 1f; return u * u * u + 1f; }
            case 14: return g < 1f ? 0.5f * g * g * g : 0.5f * (h * h * h + 2f);
            case 15: return v * v * v * v;
            case 16: { float u = v - 1f; return -(u * u * u * u - 1f); }
            case 17: return g < 1f ? 0.5f * g * g * g * g : -0.5f * (h * h * h * h - 2f);
            case 18: return v * v * v * v * v;
            case 19: { float u = v - 1f; return u * u * u * u * u + 1f; }
            case 20: return g < 1f ? 0.5f * g * g * g * g * g : 0.5f * (h * h * h * h * h + 2f);
            // Starts at 2^-10, about 0.001, not at 0, and is exactly 1 at v = 1; case 22 mirrors
            // this and ends about 0.001 short of 1.
            case 21: return Pow2(10f * (v - 1f));
            case 22: return 1f - Pow2(-10f * v);
            case 23: return g < 1f ? 0.5f * Pow2(10f * (g - 1f)) : 0.5f * (2f - Pow2(-10f * (g - 1f)));
            // The root needs v within -1..1; beyond that its argument is negative and the result
            // is NaN.
            case 24: return -(MathF.Sqrt(1f - v * v) - 1f);
            case 25: { float u = v - 1f; return MathF.Sqrt(1f - u * u); }
            case 26: return g < 1f ? -0.5f * (MathF.Sqrt(1f - g * g) - 1f) : 0.5f * (MathF.Sqrt(1f - h * h) + 1f);
            case 27:
                // The ends are returned directly, since the damped sine is still about -0.0005 at
                // v = 0.
                if (v == 0f) return 0f;
                if (v == 1f) return 1f;
                return -Pow2(10f * (v - 1f)) * MathF.Sin(((v - 1f) - Period / 4f) * TwoPi / Period);
            case 28:
                if (v == 0f) return 0f;
                if (v == 1f) return 1f;
                return 1f + Pow2(-10f * v) * MathF.Sin((v - Period / 4f) * TwoPi / Period);
            case 29:
            {
                if (v == 0f) return 0f;
                // Doubling a float is exact, so this is the test v == 1. At g = 1 both expressions
                // below come to 0.5, so the halves join.
                if (g == 2f) return 1f;
                float a = g - 1f;
                return g < 1f
                    ? -0.5f * Pow2(10f * a) * MathF.Sin((a - Period / 4f) * TwoPi / Period)
                    : 1f + 0.5f * Pow2(-10f * a) * MathF.Sin((a - Period / 4f) * TwoPi / Period);
            }
            // Dips below 0 first: v = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088. Case 31
            // mirrors it and stands at about 1.088 there, so users of the result must accept
            // values outside 0..1.
            case 30: return v * v * (BackPlus1 * v - Back);
            case 31: { float u = v - 1f; return u * u * (BackPlus1 * u + Back) + 1f; }
            case 32: return g < 1f ? 0.5f * g * g * (InOutBackPlus1 * g - InOutBack) : 0.5f * (h * h * (InOutBackPlus1 * h + InOutBack) + 2f);
            case 33: return 1f - B(1f - v);
            case 34: return B(v);
            case 35: return v < 0.5f ? 0.5f * (1f - B(1f - 2f * v)) : 0.5f + 0.5f * B(2f * v - 1f);
            default: return v;
        }
    }

    /// <summary>
    /// Clamps val, so the result stays between start and end; apart from spring, the forms below
    /// use val as it comes.
    /// </summary>
    public static float linear(float start, float end, float val) => start + (end - start) * Math.Clamp(val, 0f, 1f);

    /// <summary>
    /// Interpolates angles in degrees, the short way round when they differ by more than 180. From
    /// 350 to 10, d is -340, so the path is 350 + 20 * val and reaches 360 at val = 0.5. The result
    /// is not wrapped back into 0..360.
    /// </summary>
    public static float clerp(float start, float end, float val)
    {
        float d = end - start;
        if (d < -180f) return start + (360f - start + end) * val;
        if (d > 180f) return start - (360f - end + start) * val;
        return start + d * val;
    }

    public static float spring(float start, float end, float val)
    {
        // The clamp also matters to Pow below: a negative 1 - v with the exponent 2.2 would give
        // NaN.
        float v = Math.Clamp(val, 0f, 1f);
        // The damped sine term is 0 at both ends, so v stays 0 and 1 there; in between it
        // overshoots, with about 1.05 at val = 0.5.
        v = (MathF.Sin(v * Pi * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        return start + (end - start) * v;
    }

    /// <summary>
    /// This and the forms below apply the curves of Evaluate to a range, start + (end - start) *
    /// shape, but repeat the formulas and share only B, so a changed curve must be changed in both
    /// places. From 10 to 20 at 0.5 this gives 12.5 and easeOutQuad 17.5.
    /// </summary>
    public static float easeInQuad(float start, float end, float val) => (end - start) * val * val + start;
    public static float easeOutQuad(float start, float end, float val) => -(end - start) * val * (val - 2f) + start;
    public static float easeInOutQuad(float start, float end, float val)
    {
        float d = end - start, g = 2f * val;
        return g < 1f ? 0.5f * d * g * g + start : -0.5f * d * ((g - 1f) * ((g - 1f) - 2f) - 1f) + start;
    }

    public static float easeInCubic(float start, float end, float val) => (end - start) * val * val * val + start;
    public static float easeOutCubic(float start, float end, float val) { float u = val - 1f; return (end - start) * (u * u * u + 1f) + start; }
    public static float easeInOutCubic(float start, float end, float val)
    {
        float d = end - start, g = 2f * val, h = g - 2f;
        return g < 1f ? 0.5f * d * g * g * g + start : 0.5f * d * (h * h * h + 2f) + start;
    }

    public static float easeInQuart(float start, float end, float val) => (end - start) * val * val * val * val + start;
    public static float easeOutQuart(float start, float end, float val) { float u = val - 1f; return -(end - start) * (u * u * u * u - 1f) + start; }
    public static float easeInOutQuart(float start, float end, float val)
    {
        float d = end - start, g = 2f * val, h = g - 2f;
        return g < 1f ? 0.5f * d * g * g * g * g + start : -0.5f * d * (h * h * h * h - 2f) + start;
    }

    public static float easeInQuint(float start, float end, float val) => (end - start) * val * val * val * val * val + start;
    public static float easeOutQuint(float start, float end, float val) { float u = val - 1f; return (end - start) * (u * u * u * u * u + 1f) + start; }
    public static float easeInOutQuint(float start, float end, float val)
    {
        float d = end - start, g = 2f * val, h = g - 2f;
        return g < 1f ? 0.5f * d * g * g * g * g * g + start : 0.5f * d * (h * h * h * h * h + 2f) + start;
    }

    public static float easeInSine(float start, float end, float val) { float d = end - start; return d - d * MathF.Cos(val * HalfPi) + start; }
    public static float easeOutSine(float start, float end, float val) => (end - start) * MathF.Sin(val * HalfPi) + start;
    public static float easeInOutSine(float start, float end, float val) => -0.5f * (end - start) * (MathF.Cos(Pi * val) - 1f) + start;

    public static float easeInExpo(float start, float end, float val) => (end - start) * Pow2(10f * (val - 1f)) + start;
    public static float easeOutExpo(float start, float end, float val) => (end - start) * (1f - Pow2(-10f * val)) + start;
    public static float easeInOutExpo(float start, float end, float val)
    {
        float d = end - start, g = 2f * val;
        return g < 1f ? 0.5f * d * Pow2(10f * (g - 1f)) + start : 0.5f * d * (2f - Pow2(-10f * (g - 1f))) + start;
    }

    public static float easeInCirc(float start, float end, float val) => -(end - start) * (MathF.Sqrt(1f - val * val) - 1f) + start;
    public static float easeOutCirc(float start, float end, float val) { float u = val - 1f; return (end - start) * MathF.Sqrt(1f - u * u) + start; }
    public static float easeInOutCirc(float start, float end, float val)
    {
        float d = end - start, g = 2f * val, h = g - 2f;
        return g < 1f ? -0.5f * d * (MathF.Sqrt(1f - g * g) - 1f) + start : 0.5f * d * (MathF.Sqrt(1f - h * h) + 1f) + start;
    }

    public static float easeOutBounce(float start, float end, float val) => (end - start) * B(val) + start;
    /// <summary>
    /// Runs the out bounce backwards over 0..d and takes it from d; start is added once, at the
    /// end. From 0 to 10 at 0.5: 10 - 7.65625 = 2.34375.
    /// </summary>
    public static float easeInBounce(float start, float end, float val) { float d = end - start; return d - easeOutBounce(0f, d, 1f - val) + start; }
    public static float easeInOutBounce(float start, float end, float val)
    {
        float d = end - start;
        return val < 0.5f ? 0.5f * (d - easeOutBounce(0f, d, 1f - 2f * val)) + start : 0.5f * d + 0.5f * easeOutBounce(0f, d, 2f * val - 1f) + start;
    }

    public static float easeInBack(float start, float end, float val, float overshoot = 1f)
    {
        // An overshoot of 1 gives the curve of case 30, and 0 leaves plain val cubed.
        float s = Back * overshoot;
        return (end - start) * val * val * ((s + 1f) * val - s) + start;
    }

    public static float easeOutBack(float start, float end, float val, float overshoot = 1f)
    {
        float s = Back * overshoot, u = val - 1f;
        return (end - start) * (u * u * ((s + 1f) * u + s) + 1f) + start;
    }

    /// <summary>The overshoot enters squared: s = 1.70158 × overshoot × 1.525 × overshoot.</summary>
    public static float easeInOutBack(float start, float end, float val, float overshoot = 1f)
    {
        float s = Back * overshoot * 1.525f * overshoot, d = end - start, g = 2f * val, h = g - 2f;
        return g < 1f ? 0.5f * d * g * g * ((s + 1f) * g - s) + start : 0.5f * d * (h * h * ((s + 1f) * h + s) + 2f) + start;
    }

    public static float easeInElastic(float start, float end, float val, float overshoot = 1f, float period = Period)
    {
        if (val == 0f) return start;
        if (val == 1f) return end;
        float d = end - start;
        // Over the last 0.4 of the run a raised overshoot shrinks to 1, so the curve closes on
        // end; otherwise it would near start + d * overshoot and jump at val = 1. Overshoot 2 at
        // val 0.8 becomes 1.5. A period of 0 makes the result NaN.
        if (val > 0.6f && overshoot > 1f) overshoot = 1f + (1f - val) / 0.4f * (overshoot - 1f);
        return start - d * Pow2(10f * (val - 1f)) * MathF.Sin(((val - 1f) - period / 4f) * TwoPi / period) * overshoot;
    }

    public static float easeOutElastic(float start, float end, float val, float overshoot = 1f, float period = Period)
    {
        if (val == 0f) return start;
        if (val == 1f) return end;
        float d = end - start;
        // The amplitude grows from 1 at val = 0 to the full overshoot at 0.4, so the curve leaves
        // start without a jump.
        if (val < 0.4f && overshoot > 1f) overshoot = 1f + val / 0.4f * (overshoot - 1f);
        return end + overshoot * d * Pow2(-10f * val) * MathF.Sin((val - period / 4f) * TwoPi / period);
    }

    public static float easeInOutElastic(float start, float end, float val, float overshoot = 1f, float period = Period)
    {
        if (val == 0f) return start;
        float g = 2f * val;
        if (g == 2f) return end;
        float d = end - start;
        if (overshoot > 1f)
        {
            if (g < 0.2f) overshoot = 1f + g / 0.2f * (overshoot - 1f);
            else if (g > 0.8f) overshoot = 1f + (1f - g) / 0.2f * (overshoot - 1f);
        }
        float a = g - 1f;
        return g < 1f
            ? start - 0.5f * overshoot * d * Pow2(10f * a) * MathF.Sin((a - period / 4f) * TwoPi / period)
            : end + 0.5f * overshoot * d * Pow2(-10f * a) * MathF.Sin((a - period / 4f) * TwoPi / period);
    }

    /// <summary>
    /// The Opt forms take the difference, not the end, as second argument: 10 to 20 at 0.5 is (10,
    /// 10, 0.5) and gives 12.5.
    /// </summary>
    public static float easeInQuadOpt(float start, float diff, float ratioPassed) => diff * ratioPassed * ratioPassed + start;
    public static float easeOutQuadOpt(float start, float diff, float ratioPassed) => start - diff * ratioPassed * (ratioPassed - 2f);
    public static float easeInOutQuadOpt(float start, float diff, float ratioPassed)
    {
        float g = 2f * ratioPassed;
        return g < 1f ? 0.5f * diff * g * g + start : -0.5f * diff * ((g - 1f) * ((g - 1f) - 2f) - 1f) + start;
    }
}
