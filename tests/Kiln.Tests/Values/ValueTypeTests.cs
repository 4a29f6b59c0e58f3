/*
 * Checks the engine's vectors, quaternions, colours, boxes, matrices, random numbers and hash
 * codes against results worked out by hand. Theories take their rows from static TheoryData
 * properties, while facts group related assertions. Many geometric results go through Near and
 * Same, which allow for float rounding. The expected numbers fix the conventions: angles in
 * degrees, x right, y up, z forward, and a positive turn about up going from forward to right. The
 * random tests draw from one static generator, so they seed it before comparing sequences.
 */
namespace Kiln.Tests.Values;

public class ValueTypeTests
{
    /// <summary>
    /// The bound is on distance, so errors on the three axes count together. A NaN component fails,
    /// since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, "expected " + expected.ToString("F4") + " got " + actual.ToString("F4"));

    private static void Same(Quaternion expected, Quaternion actual)
        => Assert.True(Quaternion.Angle(expected, actual) < 0.01f, "expected " + expected.ToString("F4") + " got " + actual.ToString("F4"));

    /// <summary>
    /// Each row has one unambiguous reading: angles lie from 0 up to 360, and x stays away from 90
    /// and 270, where y and z turn about the same axis. The row with 350 also shows that it is not
    /// read back as -10.
    /// </summary>
    public static TheoryData<float, float, float> Eulers => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 10, 200, 300 }, { 350, 10, 5 }, { 0, 90, 0 }, { 45, 0, 180 },
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void Euler_angles_read_back_as_given(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Euler_rotates_about_z_then_x_then_y_in_degrees()
    {
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        // Pins the order: the pitch takes forward to down, which the yaw leaves alone. With the
        // yaw first, forward would become right and the pitch would leave it there.
        Near(Vector3.down, Quaternion.Euler(90, 90, 0) * Vector3.forward);
        Near(Vector3.right, Quaternion.Euler(90, 90, 0) * Vector3.up);
        Near(Vector3.left, Quaternion.Euler(0, 0, 90) * Vector3.up);
        // At a pitch of 90 the yaw and roll share an axis, so many angle triples give the same
        // rotation. The check therefore compares where forward ends up, not the angles.
        var straightDown = Quaternion.Euler(90, 30, 0).eulerAngles;
        Near(Quaternion.Euler(90, 30, 0) * Vector3.forward, Quaternion.Euler(straightDown) * Vector3.forward);
    }

    [Fact]
    public void Rotations_from_axes_directions_and_interpolation_agree()
    {
        var yaw90 = Quaternion.Euler(0, 90, 0);
        Same(yaw90, Quaternion.AngleAxis(90, Vector3.up));
        Same(yaw90, Quaternion.LookRotation(Vector3.right));
        Same(yaw90, Quaternion.FromToRotation(Vector3.forward, Vector3.right));
        // Opposite directions have no single shortest turn, so the axis is left open and the
        // carried vector alone is checked.
        Near(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward);
        Same(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(Quaternion.identity, yaw90, 0.5f));
        // A factor of 2 is held at 1: the result stops at 90 degrees and does not run on to 180.
        Same(yaw90, Quaternion.Slerp(Quaternion.identity, yaw90, 2f));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, yaw90), 3);
        Same(Quaternion.identity, yaw90 * Quaternion.Inverse(yaw90));
        Same(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        Near(Vector3.up, Quaternion.LookRotation(Vector3.forward, Vector3.up) * Vector3.up);
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
        yaw90.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(90f, angle, 2);
        Near(Vector3.up, axis);
        // The limit of 180 exceeds the 90 degrees to go, so the turn must land on the target
        // without passing it.
        Same(yaw90, Quaternion.RotateTowards(Quaternion.identity, yaw90, 180f));
        Same(Quaternion.Euler(0, 10, 0), Quaternion.RotateTowards(Quaternion.identity, yaw90, 10f));
    }

    [Fact]
    public void Vector_helpers_have_their_usual_meanings()
    {
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        Near(Vector3.Cross(Vector3.right, Vector3.up), Vector3.forward);
        // This part along forward and the part in the plane, checked next, add up to the input (1,
        // 0, 1).
        Near(new Vector3(0, 0, 1), Vector3.Project(new Vector3(1, 0, 1), Vector3.forward));
        Near(new Vector3(1, 0, 0), Vector3.ProjectOnPlane(new Vector3(1, 0, 1), Vector3.forward));
        Near(new Vector3(0.5f, 0, 0), Vector3.MoveTowards(Vector3.zero, Vector3.right, 0.5f));
        Near(Vector3.right, Vector3.MoveTowards(Vector3.zero, Vector3.right, 5f));
        Near(Vector3.zero, Vector3.zero.normalized);
        Near(Vector3.right, Vector3.Slerp(Vector3.forward, Vector3.right, 1f));
        // Halfway is 45 degrees along the arc, with length kept at 1: sin 45 = cos 45 = 0.7071. A
        // straight blend would give 0.5 and 0.5.
        Near(new Vector3(0.7071f, 0, 0.7071f), Vector3.Slerp(Vector3.forward, Vector3.right, 0.5f));
        // The two z values are different floats, so equality has to be approximate.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.Equal("(1.0, 2.5, -3.0)", new Vector3(1, 2.5f, -3).ToString());
        Assert.Equal(45f, Vector2.Angle(Vector2.right, Vector2.one), 3);
    }

    /// <summary>
    /// Columns are label, computed value, expected value and tolerance. For example, PingPong(5, 2)
    /// has period 4, so 5 acts as 1. LerpAngle goes the short way from 350 to 360, which Repeat
    /// wraps to 0. Round(2.5) gives 2 because halves go to the even number.
    /// </summary>
    public static TheoryData<string, float, float, float> MathfCases => new()
    {
        { "PingPong(3,2)", Mathf.PingPong(3, 2), 1, 0 },
        { "PingPong(5,2)", Mathf.PingPong(5, 2), 1, 0 },
        { "Repeat(-1,3)", Mathf.Repeat(-1, 3), 2, 0 },
        { "DeltaAngle(10,350)", Mathf.DeltaAngle(10, 350), -20, 0 },
        { "LerpAngle(350,10,0.5)", Mathf.Repeat(Mathf.LerpAngle(350, 10, 0.5f), 360), 0, 0 },
        { "Lerp(0,10,2)", Mathf.Lerp(0, 10, 2), 10, 0 },
        { "LerpUnclamped(0,10,2)", Mathf.LerpUnclamped(0, 10, 2), 20, 0 },
        { "InverseLerp(10,20,15)", Mathf.InverseLerp(10, 20, 15), 0.5f, 0 },
        { "Clamp(5,0,3)", Mathf.Clamp(5f, 0f, 3f), 3, 0 },
        { "MoveTowards(0,10,3)", Mathf.MoveTowards(0, 10, 3), 3, 0 },
        { "SmoothStep(0,1,0.5)", Mathf.SmoothStep(0, 1, 0.5f), 0.5f, 0 },
        { "Round(2.5)", Mathf.Round(2.5f), 2, 0 },
        { "GammaToLinear(0.5)", Mathf.GammaToLinearSpace(0.5f), 0.214f, 0.001f },
        { "LinearToGamma(GammaToLinear(0.3))", Mathf.LinearToGammaSpace(Mathf.GammaToLinearSpace(0.3f)), 0.3f, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(MathfCases))]
    public void Mathf_helpers(string what, float actual, float expected, float tolerance)
    {
        // The extra 1e-6 gives rows with zero tolerance room for float rounding.
        Assert.True(MathF.Abs(expected - actual) <= tolerance + 1e-6f, what + " gave " + actual);
    }

    /// <summary>
    /// Short forms double each digit, so the final 8 of #0F08 is hex 88, or 136. Names ignore case.
    /// A rejected text must still leave opaque black in the out value.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, float> HtmlColours => new()
    {
        { "#FF0000", true, 1, 0, 0, 1 },
        { "#f00", true, 1, 0, 0, 1 },
        { "#00FF0080", true, 0, 1, 0, 128 / 255f },
        { "#0F08", true, 0, 1, 0, 136 / 255f },
        { "red", true, 1, 0, 0, 1 },
        { "GREY", true, 128 / 255f, 128 / 255f, 128 / 255f, 1 },
        { "#GG0000", false, 0, 0, 0, 1 },
        { "#12345", false, 0, 0, 0, 1 },
        { "FF0000", false, 0, 0, 0, 1 },
        { "", false, 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(HtmlColours))]
    public void Html_colour_text_parses(string text, bool ok, float r, float g, float b, float a)
    {
        Assert.Equal(ok, ColorUtility.TryParseHtmlString(text, out var c));
        Assert.True(c == new Color(r, g, b, a), c.ToString());
    }

    [Fact]
    public void Colours_convert_between_rgb_hsv_gamma_and_text()
    {
        Color.RGBToHSV(new Color(0.2f, 0.4f, 0.8f), out float h, out float s, out float v);
        Assert.True(Color.HSVToRGB(h, s, v) == new Color(0.2f, 0.4f, 0.8f));
        // The largest channel gives v = 0.8, and s = (0.8 - 0.2) / 0.8 = 0.75. Blue leads, so h =
        // (4 + (0.2 - 0.4) / 0.6) / 6 = 0.6111.
        Assert.Equal((0.6111f, 0.75f, 0.8f), (MathF.Round(h, 4), s, v));
        Assert.True(Color.HSVToRGB(1f / 3f, 1, 1) == Color.green);
        Assert.True(Color.HSVToRGB(0, 0, 0.5f) == new Color(0.5f, 0.5f, 0.5f));
        Assert.True(new Color(0.5f, 0.5f, 0.5f, 0.3f).linear.gamma == new Color(0.5f, 0.5f, 0.5f, 0.3f));
        Assert.Equal(0.3f, new Color(0.5f, 0.5f, 0.5f, 0.3f).linear.a);
        // 0.5 * 255 = 127.5 rounds up to 128, hex 80; the Color32 conversion below must agree.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1, 0.5f, 0)));
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1, 0.5f, 0).ToString());
        Color32 c32 = new Color(1, 0.5f, 0, 1);
        Assert.Equal((255, 128, 0, 255), (c32.r, c32.g, c32.b, c32.a));
    }

    [Fact]
    public void Boxes_rays_rects_and_matrices()
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis and its
        // surface counts as inside.
        var box = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.True(box.Contains(new Vector3(1, 1, 1)));
        Assert.False(box.Contains(new Vector3(1.1f, 0, 0)));
        Assert.True(box.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.right), out float d));
        Assert.Equal(4f, d, 4);
        Assert.False(box.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.right)));
        // The box now spans -1 to 3 on x, which moves its centre to 1.
        box.Encapsulate(new Vector3(3, 0, 0));
        Near(new Vector3(1, 0, 0), box.center);
        Assert.True(new Bounds(Vector3.zero, Vector3.one).Intersects(new Bounds(new Vector3(0.9f, 0, 0), Vector3.one)));

        var rect = new Rect(0, 0, 10, 5);
        // The minimum edges belong to the rect and the maximum edges do not.
        Assert.True(rect.Contains(new Vector2(0, 0)));
        Assert.False(rect.Contains(new Vector2(10, 5)));
        Assert.True(rect.Overlaps(new Rect(9, 4, 2, 2)));

        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2),
        // then (1, 2, 1).
        Near(new Vector3(1, 2, 1), m.MultiplyPoint3x4(Vector3.right));
        Near(Vector3.right, m.inverse.MultiplyPoint3x4(new Vector3(1, 2, 1)));
        Assert.True((m * m.inverse).isIdentity);
        Assert.Equal(8f, m.determinant, 3);
        Same(Quaternion.Euler(0, 90, 0), m.rotation);
        // The view looks along -z and depth runs from -1 at the near plane to 1 at the far one. At
        // z = -2, clip z is 4 - 3 = 1 and w is 2, giving 0.5.
        Near(new Vector3(0, 0, 0.5f), Matrix4x4.Perspective(90, 1, 1, 3).MultiplyPoint(new Vector3(0, 0, -2)));
    }
}

public class RandomTests
{
    [Fact]
    public void Draws_stay_in_their_ranges_and_a_seed_repeats_the_sequence()
    {
        Kiln.Random.InitState(7);
        // ToArray draws the numbers here; a lazy sequence would draw them only at the comparison,
        // after the second seeding.
        var first = Enumerable.Range(0, 5).Select(_ => Kiln.Random.Range(0, 100)).ToArray();
        Kiln.Random.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Kiln.Random.Range(0, 100)).ToArray());
        for (int i = 0; i < 2000; i++)
        {
            // The integer maximum is exclusive, whereas the float check below accepts both ends.
            int n = Kiln.Random.Range(0, 3);
            Assert.InRange(n, 0, 2);
            Assert.InRange(Kiln.Random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Kiln.Random.insideUnitCircle.magnitude, 0f, 1.0001f);
            Assert.InRange(Kiln.Random.onUnitSphere.magnitude, 0.999f, 1.001f);
        }
        // An empty range, and the reversed one below, give the first argument.
        Assert.Equal(5, Kiln.Random.Range(5, 5));
        Assert.Equal(5, Kiln.Random.Range(5, 2));
    }
}

public class HashTests
{
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void Hashes_mix_the_components_bit_patterns_the_engine_way()
    {
        // The shifts work on signed ints, so >> copies the sign bit and << drops the top bits. The
        // negative components exercise this.
        int H(float x, float y, float z) => Bits(x) ^ (Bits(y) << 2) ^ (Bits(z) >> 2);
        Assert.Equal(H(1, -2, 3), new Vector3(1, -2, 3).GetHashCode());
        Assert.Equal(Bits(1) ^ (Bits(-2) << 2) ^ (Bits(3) >> 2) ^ (Bits(-4) >> 1), new Vector4(1, -2, 3, -4).GetHashCode());
        // The second half hashes the extents, which are half the size: 0.5 per axis for a size of
        // one.
        Assert.Equal(H(1, 2, 3) ^ (H(0.5f, 0.5f, 0.5f) << 2), new Bounds(new Vector3(1, 2, 3), Vector3.one).GetHashCode());
    }
}
