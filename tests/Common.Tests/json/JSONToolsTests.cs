/*
 * Pins how JSON nodes become enums, numbers, booleans and strings, and how host objects become
 * JSON nodes. Most tests parse a small JSON text, convert it with a recognisable default and
 * compare, so a fallback shows up as that default. The enum cases also capture the log, because
 * some failures fall back silently while others must report an error.
 */
using ClassExtension;

namespace Common.Tests.Json;

public class JSONToolsTests
{
    /// <summary>
    /// The values run from 0 to 3 without gaps, so 7 and -1 are undefined numbers. The nested
    /// type's full name, with its plus sign, is part of the error text checked below.
    /// </summary>
    public enum Level { I = 0, D = 1, W = 2, E = 3 }

    /// <summary>
    /// Fractions are cut, so 2.7 gives 2, which is W. Names match in either case. Undefined small
    /// numbers, the empty string and other node kinds fall back silently; unknown names, digits in
    /// quotes, name lists and 1e20 fall back with an error.
    /// </summary>
    public static TheoryData<string, Level, bool> EnumCases => new()
    {
        // JSON value, expected (default E), logs an error
        { "3", Level.E, false },
        { "0", Level.I, false },
        { "2.7", Level.W, false },
        { "7", Level.E, false },
        { "-1", Level.E, false },
        { "\"e\"", Level.E, false },
        { "\"w\"", Level.W, false },
        { "\"D\"", Level.D, false },
        { "\"\"", Level.E, false },
        { "\"zz\"", Level.E, true },
        { "\"1\"", Level.E, true },
        { "\"I,D\"", Level.E, true },
        { "1e20", Level.E, true },
        { "true", Level.E, false },
        { "[]", Level.E, false },
        { "{}", Level.E, false },
        { "null", Level.E, false },
    };

    [Theory, MemberData(nameof(EnumCases))]
    public void ToEnum_takes_defined_numbers_and_value_names(string json, Level expected, bool logs)
    {
        // The capture must be in place before the conversions, or their errors would be missed.
        using var log = new HookCapture();
        var v = JsonVariant.Parse(json);
        Assert.Equal(expected, JSONTools.ToEnum(v, Level.E));
        // The cast picks the overload typed on Enum, which must agree with the call above.
        Assert.Equal(expected, (Level)JSONTools.ToEnum(v, (Enum)Level.E));
        var errors = log.Levelled.Where(l => l.StartsWith("E ", StringComparison.Ordinal)).ToList();
        if (logs)
        {
            // Both overloads ran on the same value and each logs once, which makes two.
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("E JSON->Enum(Common.Tests.Json.JSONToolsTests+Level) Fail: ", errors[0]);
        }
        else Assert.Empty(errors);
    }

    [Fact]
    public void ConvTo_returns_the_default_for_a_missing_key_and_converts_present_ones()
    {
        var o = JsonVariant.Parse("""{"f":"1.5","s":3,"e":"d"}""")!;
        Assert.Equal(9.5f, JSONTools.ConvTo(o, "x", 9.5f));
        Assert.Equal("dflt", JSONTools.ConvTo(o, "x", "dflt"));
        Assert.Equal(Level.W, JSONTools.ConvTo(o, "x", Level.W));
        Assert.Equal(1.5f, JSONTools.ConvTo(o, "f", 0f));
        Assert.Equal("3", JSONTools.ConvTo(o, "s", ""));
        Assert.Equal(Level.D, JSONTools.ConvTo(o, "e", Level.E));
        Assert.Equal(Level.D, (Level)JSONTools.ConvTo(o, "e", (Enum)Level.E));
        // A number node has no keys, so the lookup raises instead of giving the default.
        Assert.Throws<InvalidOperationException>(() => JSONTools.ConvTo(JsonVariant.FromNumber(1), "f", 0f));
    }

    /// <summary>
    /// Mixes public fields with a property, so the expected JSON shows that both are written.
    /// </summary>
    private sealed class Rec
    {
        public int id = 4;
        public string Name { get; set; } = "n";
        public int[] list = { 1, 2 };
    }

    [Fact]
    public void ToVariant_copies_variants_and_converts_host_objects()
    {
        var src = JsonVariant.Parse("""{"a":[1,2]}""")!;
        var copy = JSONTools.ToVariant(src)!;
        // Adding to the nested array shows the copy is deep: the source's array must still hold
        // two entries.
        copy["a"]!.Add(3);
        Assert.Equal(2, src["a"]!.Count);
        Assert.Equal("""{"Name":"n","id":4,"list":[1,2]}""", JSONTools.ToVariant(new Rec())!.ToJson());
        Assert.Null(JSONTools.ToVariant(null));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold; the int result 16777216 shows the same
    /// rounding, while the string keeps all digits. 1e30 fits a float but no int, so only the int
    /// falls back.
    /// </summary>
    public static TheoryData<string?, int, float, bool, string> ExtensionCases => new()
    {
        // JSON (null = no node), int, float, bool, string with defaults -1, -1, false, "dflt"
        { null, -1, -1f, false, "dflt" },
        { "16777217", 16777216, 16777216f, true, "16777217" },
        { "2.9", 2, 2.9f, true, "2.9" },
        { "-2.9", -2, -2.9f, true, "-2.9" },
        { "\"abc\"", -1, -1f, false, "abc" },
        { "\"true\"", -1, -1f, true, "true" },
        { "1e30", -1, 1e30f, true, "1E+30" },
        { "{}", -1, -1f, false, "dflt" },
    };

    [Theory, MemberData(nameof(ExtensionCases))]
    public void Extension_conversions_give_the_default_on_any_failure(string? json, int i, float f, bool b, string s)
    {
        var v = json == null ? null : JsonVariant.Parse(json);
        // v is null in the first row; the call still works because an extension method takes its
        // receiver as an ordinary argument.
        Assert.Equal(i, v.ConvToInt(-1));
        Assert.Equal(f, v.ConvToFloat(-1f));
        Assert.Equal(b, v.ConvToBoolean(false));
        Assert.Equal(s, v.ConvToString("dflt"));
    }
}
