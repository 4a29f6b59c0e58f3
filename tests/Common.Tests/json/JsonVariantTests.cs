/*
 * Pins the behaviour of JsonVariant as an editable JSON tree: parsing, lookup, changes, conversion
 * and writing. Many tests compare the text from ToJson, since it shows key order, number form and
 * nulls all at once. JSON null is represented by a null reference and not by a node, which shapes
 * the lookup, array and parse tests.
 */
namespace Common.Tests.Json;

public class JsonVariantTests
{
    [Fact]
    public void Object_keeps_key_order_and_replaces_in_place()
    {
        var o = JsonVariant.Parse("""{"b":1,"a":2,"c":3}""")!;
        // Assigning to an existing key keeps its position, while a new key goes to the end.
        o["a"] = "x";
        o["d"] = true;
        Assert.Equal(new[] { "b", "a", "c", "d" }, o.Keys);
        Assert.Equal("""{"b":1,"a":"x","c":3,"d":true}""", o.ToJson());
    }

    [Fact]
    public void Only_refillable_number_nodes_change_in_place()
    {
        var slot = JsonVariant.NewRefillableNumber();
        var o = JsonVariant.NewObject();
        // The object holds the slot itself, so a refill made after this assignment shows in the
        // written text.
        o["value"] = slot;
        // A double holds 1000000000.5 exactly, but floats near 1e9 are 64 apart and would lose the
        // half. The expected text also demands plain digits without an exponent.
        slot.Refill(1e9 + 0.5);
        Assert.Equal("{\"value\":1000000000.5}", o.ToJson());
        Assert.Throws<InvalidOperationException>(() => JsonVariant.FromNumber(3).Refill(4));
        Assert.Throws<InvalidOperationException>(() => JsonVariant.FromString("3")!.Refill(4));
    }

    [Fact]
    public void Large_object_lookup_survives_removal()
    {
        var o = JsonVariant.NewObject();
        // Removing k3 moves every later key up one place, so finding k19 afterwards proves that
        // lookup does not rely on stale positions.
        for (int i = 0; i < 20; i++) o["k" + i] = i;
        Assert.Equal(7, o["k7"]!.GetInt32());
        Assert.True(o.Remove("k3"));
        Assert.Null(o["k3"]);
        Assert.Equal(19, o["k19"]!.GetInt32());
        // A removed key that is set again counts as new and goes last, not back to its old place.
        o["k3"] = 33;
        Assert.Equal("k3", o.Keys.Last());
        Assert.Equal(33, o["k3"]!.GetInt32());
    }

    [Fact]
    public void Lookup_by_key_yields_null_on_missing_keys_and_arrays_and_raises_on_scalars()
    {
        var o = JsonVariant.Parse("""{"a":null,"arr":[1],"n":1,"s":"t","b":false}""")!;
        Assert.Null(o["missing"]);
        Assert.Null(o["a"]);
        // The indexer gives null both for a missing key and for a stored null; ContainsKey is what
        // tells them apart.
        Assert.True(o.ContainsKey("a"));
        Assert.Null(o["arr"]!["x"]);
        // A string key on a number, string or boolean raises, unlike on an array, where it yields
        // null.
        foreach (var key in new[] { "n", "s", "b" })
            Assert.Throws<InvalidOperationException>(() => o[key]!["x"]);
        Assert.Throws<InvalidOperationException>(() => JsonVariant.FromUserData(this)["x"]);
    }

    [Fact]
    public void Nulls_stay_as_empty_members_and_entries()
    {
        var a = JsonVariant.Parse("[1,null,\"a\",true]")!;
        Assert.Equal(4, a.Count);
        Assert.Null(a[1]);
        Assert.Equal("[1,null,\"a\",true]", a.ToJson());
        // A lone null is valid text and parses to a null reference, so callers cannot take null as
        // a sign of bad input.
        Assert.Null(JsonVariant.Parse(" null "));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, the first whole number a float cannot hold, so this row fails if
    /// values pass through float.
    /// </summary>
    public static TheoryData<string, double> Numbers => new()
    {
        { "0", 0 }, { "-2.5", -2.5 }, { "1e3", 1000 }, { "16777217", 16777217 }, { "0.1", 0.1 },
    };

    [Theory, MemberData(nameof(Numbers))]
    public void Numbers_are_doubles_and_round_trip(string text, double value)
    {
        var v = JsonVariant.Parse(text)!;
        Assert.True(v.IsNumber);
        Assert.Equal(value, v.GetDouble());
        Assert.Equal(value, JsonVariant.Parse(v.ToJson())!.GetDouble());
    }

    /// <summary>
    /// Empty or blank text, an unclosed object, a trailing comma, anything after the root value and
    /// a cut-off literal are all errors. Parse raises, while TryParse returns false and leaves
    /// null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1] 2")]
    [InlineData("nul")]
    public void Bad_text_raises_a_format_error(string text)
    {
        Assert.Throws<JsonVariantException>(() => JsonVariant.Parse(text));
        Assert.False(JsonVariant.TryParse(text, out var v));
        Assert.Null(v);
    }

    [Fact]
    public void Byte_order_mark_and_comments_are_skipped()
    {
        // EF BB BF is the UTF-8 byte order mark, so this goes through the overload that takes
        // bytes. The comment sits inside the object, between a value and the closing brace.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"logLevel\":\"w\" /* dev */}")).ToArray();
        Assert.Equal("w", JsonVariant.Parse(bytes)!["logLevel"]!.GetString());
    }

    [Fact]
    public void Writer_escapes_strings_but_keeps_non_ascii_text()
    {
        var o = JsonVariant.NewObject();
        // Quotes and the line break must be escaped, but the Chinese characters stay readable in
        // the output.
        o["t"] = "内存\"警告\"\n";
        Assert.Equal("{\"t\":\"内存\\\"警告\\\"\\n\"}", o.ToJson());
        Assert.Equal("内存\"警告\"\n", JsonVariant.Parse(o.ToJson())!["t"]!.GetString());
    }

    [Fact]
    public void Pretty_output_parses_back_to_the_same_tree()
    {
        var o = JsonVariant.Parse("""{"a":[1,{"b":"c"}],"d":{}}""")!;
        string pretty = o.ToJson(pretty: true);
        Assert.Contains("\n", pretty);
        // Layout differs, so both trees are compared in their compact form.
        Assert.Equal(o.ToJson(), JsonVariant.Parse(pretty)!.ToJson());
    }

    [Fact]
    public void User_data_carries_its_object_and_writes_its_text_form()
    {
        var host = new Uri("http://x/");
        var a = JsonVariant.NewArray();
        a.Add(JsonVariant.FromUserData(host));
        a.Add(JsonVariant.FromUserData(null));
        // JSON has no way to write NaN, so it comes out as null, as does user data without an
        // object.
        a.Add(double.NaN);
        Assert.Same(host, a[0]!.UserData);
        Assert.Equal("[\"http://x/\",null,null]", a.ToJson());
    }

    [Fact]
    public void A_tree_that_contains_itself_fails_to_write_instead_of_crashing()
    {
        var a = JsonVariant.NewArray();
        // The array is now its own entry. Unbounded recursion would overflow the stack, which ends
        // a .NET process and cannot be caught, so the writer has to raise an ordinary exception
        // first.
        a.Add(a);
        Assert.Throws<InvalidOperationException>(() => a.ToJson());
    }

    /// <summary>
    /// Numbers are cut toward zero for int, so -2.9 gives -2, and 1e10 raises because it exceeds
    /// the int range. A string must parse as the wanted type: "12" gives a number but no boolean,
    /// "True" the reverse. Arrays and objects raise for all four.
    /// </summary>
    public static TheoryData<string, int?, float?, bool?, string?> Conversions => new()
    {
        // text, int, float, bool, string (null = raises)
        { "2.9", 2, 2.9f, true, "2.9" },
        { "-2.9", -2, -2.9f, true, "-2.9" },
        { "0", 0, 0f, false, "0" },
        { "\"12\"", 12, 12f, null, "12" },
        { "\"True\"", null, null, true, "True" },
        { "true", 1, 1f, true, "true" },
        { "1e10", null, 1e10f, true, "10000000000" },
        { "[]", null, null, null, null },
        { "{}", null, null, null, null },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Conversions_follow_the_node_kind(string text, int? i, float? f, bool? b, string? s)
    {
        var v = JsonVariant.Parse(text)!;
        Check(i, () => v.GetInt32());
        Check(f, () => v.GetSingle());
        Check(b, () => v.GetBoolean());
        Check(s, () => v.GetString());

        // An empty nullable boxes to a null reference and a filled one to its plain value, so one
        // helper serves all four types. Which exception is raised does not matter here.
        static void Check(object? expected, Func<object> read)
        {
            if (expected == null) Assert.ThrowsAny<Exception>(() => read());
            else Assert.Equal(expected, read());
        }
    }
}
