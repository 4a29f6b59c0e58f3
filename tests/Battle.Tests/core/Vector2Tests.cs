/*
 * Checks that the battle Vector2 keeps its components rounded to three decimals through
 * construction, setters and arithmetic, with no negative zero. Most results go through AssertVec,
 * which compares values and then the bits of zero components. Equality, hash and text are tested
 * as consequences of that rounding: inputs that differ only by noise below a thousandth become the
 * same vector. The dot product is the exception, as it returns an unrounded number.
 */
using Battle.Core;

namespace Battle.Tests.Core;

public class Vector2Tests
{
    static void AssertVec(float x, float y, Vector2 v)
    {
        // The values are read through the properties and the zero bits below through the fields,
        // so both views of a component must agree on zero.
        Assert.Equal(x, v.x);
        Assert.Equal(y, v.y);
        // A zero component must be +0: it prints and hashes differently otherwise.
        if (x == 0f) Assert.Equal(0, BitConverter.SingleToInt32Bits(v.mX));
        if (y == 0f) Assert.Equal(0, BitConverter.SingleToInt32Bits(v.mY));
    }

    static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [InlineData(0.0005f, -0.0005f, 0.001f, -0.001f)]
    [InlineData(0.0004f, 2.0f, 0f, 2f)]
    [InlineData(-0.0004f, -0f, 0f, 0f)]
    [InlineData(1.23456f, -7.8915f, 1.235f, -7.892f)]
    public void Construction_rounds_each_component(float x, float y, float ex, float ey) => AssertVec(ex, ey, V(x, y));

    [Fact]
    public void Setters_round_and_fields_hold_the_rounded_value()
    {
        var v = Vector2.zero;
        v.x = 1.23456f;
        v.y = -0.0002f;
        AssertVec(1.235f, 0f, v);
        // Reading the field shows that the setter stored the rounded number, rather than the
        // getter rounding on the way out.
        Assert.Equal(1.235f, v.mX);
    }

    /// <summary>
    /// Operands are rounded before the operation and the result after it. In "difference" 0.0004 is
    /// already 0, so x is 1 - 0 = 1; in "normalized below threshold" the tiny x is gone before
    /// normalising. Round(10) works in tenths: 0.25 becomes 2.5, then 3, then 0.3. "clamp long"
    /// scales length 5 to 2, so 3 becomes 3 × 2 / 5 = 1.2.
    /// </summary>
    public static TheoryData<string, Vector2, float, float> Operations => new()
    {
        { "sum", V(0.1f, 0.2f) + V(0.2f, 0.1f), 0.3f, 0.3f },
        { "difference", V(1f, 1f) - V(0.0004f, 3f), 1f, -2f },
        { "scaled", V(1f, -2f) * 0.3333f, 0.333f, -0.667f },
        { "divided", V(1f, 2f) / 3f, 0.333f, 0.667f },
        { "round to cells, halves out", V(0.5f, -0.5f).Round(1), 1f, -1f },
        { "round to cells", V(0.49f, 1.51f).Round(1), 0f, 2f },
        { "round to cells, small negative", V(-0.4f, -0.2f).Round(1), 0f, 0f },
        { "round to tenths", V(0.25f, -0.35f).Round(10), 0.3f, -0.4f },
        { "normalized 3-4-5", V(3f, 4f).normalized, 0.6f, 0.8f },
        { "normalized zero", Vector2.zero.normalized, 0f, 0f },
        { "normalized below threshold", V(0.000005f, 0f).normalized, 0f, 0f },
        { "normalized rounds", V(1f, 1f).normalized, 0.707f, 0.707f },
        { "lerp half", Vector2.Lerp(V(0f, 0f), V(1f, -3f), 0.5f), 0.5f, -1.5f },
        { "lerp clamps above", Vector2.Lerp(V(0f, 0f), V(1f, -3f), 2f), 1f, -3f },
        { "lerp clamps below", Vector2.Lerp(V(2f, 2f), V(1f, -3f), -1f), 2f, 2f },
        { "move towards part way", Vector2.MoveTowards(V(0f, 0f), V(3f, 4f), 1f), 0.6f, 0.8f },
        { "move towards arrives", Vector2.MoveTowards(V(0f, 0f), V(3f, 4f), 5f), 3f, 4f },
        { "move towards same point", Vector2.MoveTowards(V(1f, 1f), V(1f, 1f), 0f), 1f, 1f },
        { "clamp long", Vector2.ClampMagnitude(V(3f, 4f), 2f), 1.2f, 1.6f },
        { "clamp short", Vector2.ClampMagnitude(V(0.3f, 0.4f), 1f), 0.3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operations_build_rounded_vectors(string name, Vector2 result, float ex, float ey)
    {
        _ = name;
        AssertVec(ex, ey, result);
    }

    /// <summary>
    /// Normalize changes the vector in place, unlike the normalized property, which returns a
    /// result.
    /// </summary>
    [Fact]
    public void Normalize_stores_the_unit_vector()
    {
        var v = V(0f, -5f);
        v.Normalize();
        AssertVec(0f, -1f, v);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1.414f)]
    [InlineData(0f, 0f, 3f, 4f, 5f)]
    [InlineData(1f, 2f, 1f, 2f, 0f)]
    [InlineData(-1f, 0f, 1f, 1f, 2.236f)]
    public void Distance_is_the_rounded_length(float ax, float ay, float bx, float by, float expected)
    {
        Assert.Equal(expected, Vector2.Distance(V(ax, ay), V(bx, by)));
        // Distance must equal the magnitude of the difference, both rounded: (2, 1) gives 2.236
        // for the square root of 5.
        Assert.Equal(expected, (V(ax, ay) - V(bx, by)).magnitude);
    }

    /// <summary>
    /// The exact sum is about 0.000007, which three decimals would turn into 0, so rounding here
    /// would lose small dot products.
    /// </summary>
    [Fact]
    public void Dot_is_not_rounded() => Assert.Equal(0.001f * 0.001f + 0.002f * 0.003f, Vector2.Dot(V(0.001f, 0.002f), V(0.001f, 0.003f)));

    [Fact]
    public void Move_towards_returns_the_goal_exactly_when_within_reach()
    {
        var b = V(2.345f, -1.111f);
        // The reach is the rounded distance, 2.595, against a true length of about 2.59487. The
        // move must then yield the goal itself, so that a caller can detect arrival with ==.
        var moved = Vector2.MoveTowards(V(0f, 0f), b, Vector2.Distance(V(0f, 0f), b));
        Assert.True(moved == b);
    }

    /// <summary>
    /// Equality has no tolerance of its own. 1.0004 matches 1 because construction already rounded
    /// it, while 1.001 is one whole step away and differs. Null, a string with the same text and a
    /// tuple with the same numbers are not equal to a vector.
    /// </summary>
    [Fact]
    public void Equality_is_exact_and_object_equals_only_matches_vectors()
    {
        Assert.True(V(1f, 2f) == V(1.0004f, 2f));
        Assert.True(V(1f, 2f) != V(1.001f, 2f));
        Assert.True(V(1f, 2f).Equals((object)V(1f, 2f)));
        Assert.False(V(1f, 2f).Equals(null));
        Assert.False(V(1f, 2f).Equals("(1, 2)"));
        Assert.False(V(1f, 2f).Equals((object)(1f, 2f)));
    }

    [Fact]
    public void Hash_mixes_the_float_bits_and_ignores_rounded_away_noise()
    {
        // Both components round to +0, whose bits are 0, hence hash 0. A leftover -0 would bring
        // in its sign bit and break this.
        Assert.Equal(0, V(-0.0001f, 0.0003f).GetHashCode());
        Assert.Equal(V(1f, 2f).GetHashCode(), V(1.0002f, 1.9998f).GetHashCode());
        Assert.Equal(BitConverter.SingleToInt32Bits(1f) ^ (BitConverter.SingleToInt32Bits(2f) << 2), V(1f, 2f).GetHashCode());
    }

    /// <summary>
    /// The text shows the stored values: 1234.5678 prints as 1234.568, and a small negative prints
    /// as 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1.25f, "(0.5, -1.25)")]
    [InlineData(-0.0001f, 0f, "(0, 0)")]
    [InlineData(1234.5678f, 3f, "(1234.568, 3)")]
    public void Text_form(float x, float y, string text) => Assert.Equal(text, V(x, y).ToString());

    [Fact]
    public void Constants_are_rounded()
    {
        AssertVec(0f, 0f, Vector2.zero);
        AssertVec(1f, 1f, Vector2.one);
        Assert.Equal(1000f, Vector2.PRECISION);
    }
}
