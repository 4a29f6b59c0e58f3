/*
 * Pins down the rounding rules of BattleNum and the accuracy of its tangent. The rounding tests
 * differ mainly in how they treat halves: away from zero, to the even neighbour, or up and then
 * truncated. Tests with float results go through a shared assertion that also rejects negative
 * zero, which an ordinary comparison lets pass.
 */
using Battle;
using Battle.Core;

namespace Battle.Tests.Core;

public class RoundingTests
{
    static void AssertPositiveZeroOr(float expected, float actual)
    {
        Assert.Equal(expected, actual);
        // 0 and -0 compare equal, so the sign shows up only in the bits: +0 is the pattern with no
        // bit set.
        if (expected == 0f)
            Assert.Equal(0, BitConverter.SingleToInt32Bits(actual)); // +0, not −0
    }

    [Theory]
    [InlineData(0.0005f, 0.001f)]
    [InlineData(-0.0005f, -0.001f)]
    [InlineData(0.0004f, 0f)]
    [InlineData(-0.0004f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.0001f, 0f)]
    [InlineData(1.2345f, 1.235f)]
    [InlineData(-2.0025f, -2.003f)]
    [InlineData(-2.0015f, -2.001f)] // the float lies just below the half
    [InlineData(4.5f, 4.5f)]
    [InlineData(123.4564f, 123.456f)]
    public void Three_decimals_halves_away_from_zero(float f, float expected) =>
        AssertPositiveZeroOr(expected, BattleNum.R(f));

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, -1f)]
    [InlineData(0.49f, 0f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(2.5f, 3f)]
    [InlineData(-2.5f, -3f)]
    public void Whole_number_halves_away_from_zero(float f, float expected) =>
        AssertPositiveZeroOr(expected, BattleNum.RoundSingle(f));

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(4.5f, 4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(1.6f, 2f)]
    public void Whole_number_halves_to_even(float f, float expected) =>
        AssertPositiveZeroOr(expected, BattleNum.RoundHalfEven(f));

    /// <summary>
    /// The range is tested after rounding. 2147483647.4 rounds down to int.MaxValue and fits, while
    /// 2147483647.5 goes to the even 2147483648 and does not; -2147483648.5 goes to the even
    /// int.MinValue and fits. A refused value leaves 0 in the result.
    /// </summary>
    [Theory]
    [InlineData(2.5, true, 2)]
    [InlineData(3.5, true, 4)]
    [InlineData(-2.5, true, -2)]
    [InlineData(7.0, true, 7)]
    [InlineData(2147483647.4, true, int.MaxValue)]
    [InlineData(2147483647.5, false, 0)]
    [InlineData(-2147483648.5, true, int.MinValue)]
    [InlineData(-2147483649.0, false, 0)]
    [InlineData(double.NaN, false, 0)]
    [InlineData(double.PositiveInfinity, false, 0)]
    public void Integer_halves_to_even_within_the_int_range(double value, bool ok, int expected)
    {
        Assert.Equal(ok, BattleNum.TryToIntHalfEven(value, out int result));
        Assert.Equal(expected, result);
        // Both entry points must agree: where the Try form returns false, the plain one throws.
        if (ok)
            Assert.Equal(expected, BattleNum.ToIntHalfEven(value));
        else
            Assert.Throws<OverflowException>(() => BattleNum.ToIntHalfEven(value));
    }

    /// <summary>
    /// Adding 0.5 and cutting the fraction is lopsided below zero: -1 becomes -0.5 and then 0,
    /// while -1.5 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.49f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(-1.5f, -1)]
    [InlineData(2.5f, 3)]
    public void Half_up_then_truncate_toward_zero(float v, int expected) =>
        Assert.Equal(expected, BattleNum.HalfUpToInt(v));

    [Fact]
    public void Tangent_agrees_with_the_runtime_to_the_last_bit_or_so()
    {
        // Our tangent must be as good as libm's while being the same on every platform.
        for (int i = -20000; i <= 20000; i++)
        {
            // The sweep runs from -10 to 10, across the poles near ±1.571, ±4.712 and ±7.854,
            // where the tangent is steepest.
            float x = i * 0.0005f;
            float ours = BattleNum.Tan(x);
            float reference = (float)Math.Tan(x);
            // Neighbouring floats of one sign have consecutive bit patterns, so this difference
            // counts the representable steps between the two results.
            int ulps = Math.Abs(BitConverter.SingleToInt32Bits(ours) - BitConverter.SingleToInt32Bits(reference));
            Assert.True(ulps <= 1, $"tan({x}) = {ours}, runtime {reference}");
        }
    }

    /// <summary>
    /// Assert.Equal treats NaN as equal to NaN, so the NaN rows do compare.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NaN)]
    public void Tangent_of_special_angles(float x, float expected) => Assert.Equal(expected, BattleNum.Tan(x));
}
