/*
 * Checks how the argument readers turn Lua values into host values or errors, on a real Lua state.
 * The constructor publishes the delegates of s_Readers as functions of a global Lua table R, next
 * to a few sample globals, and the theory over Cases calls them from script text and compares a
 * described result. The later tests call readers directly on the fixture's state L and address
 * values by stack slot. Several of them use absolute slots or check the stack's height, so each
 * has to leave the stack empty before its next chunk runs.
 */
using System.Globalization;
using System.Text;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>
/// The numbers are part of the expected results: 1 must read as Dog and 2, which is also the id
/// inside `shortpets`, as Cat. 99 has to stay undefined, since ChkEnumValue refuses it while ToEnum
/// passes it through as "Pet 99".
/// </summary>
public enum Pet
{
    Dog = 1,
    Cat = 2,
}

[Collection("Lua")]
public class ReaderTests : LuaTest
{
    /// <summary>
    /// Every delegate reads slot 1, the first argument of the script's call. The key is the name
    /// the script calls under R and also the name the expected argument errors quote, so a renamed
    /// key needs its rows in Cases changed with it.
    /// </summary>
    private static readonly Dictionary<string, Func<IntPtr, object?>> s_Readers = new()
    {
        ["ChkNumber"] = L => LuaIndexChk.ChkNumber(L, 1),
        ["ChkInteger"] = L => LuaIndexChk.ChkInteger(L, 1),
        ["ChkString"] = L => LuaIndexChk.ChkString(L, 1),
        ["ChkLuaString"] = L => LuaIndexChk.ChkLuaString(L, 1),
        ["ChkBoolean"] = L => LuaIndexChk.ChkBoolean(L, 1),
        ["ChkLong"] = L => LuaIndexChk.ChkLong(L, 1),
        ["ChkULong"] = L => LuaIndexChk.ChkULong(L, 1),
        ["ToLong"] = L => LuaIndexTo.ToLong(L, 1),
        ["OptLong"] = L => LuaIndexOpt.OptLong(L, 1, -7),
        ["ChkLuaTable"] = L => LuaIndexChk.ChkLuaTable(L, 1),
        ["ChkLuaFunction"] = L => LuaIndexChk.ChkLuaFunction(L, 1),
        ["ChkStringBuffer"] = L => LuaIndexChk.ChkStringBuffer(L, 1)?.buffer.Length,
        ["ChkUserData"] = L => LuaIndexChk.ChkUserData(L, 1, typeof(Animal)),
        ["ChkTypeObject"] = L => LuaIndexChk.ChkTypeObject(L, 1),
        ["ChkEnumValue"] = L => LuaIndexChk.ChkEnumValue(L, 1, typeof(Pet)),
        ["AnyByte"] = L => LuaIndexChk.ChkAnyObject(L, 1, typeof(byte)),
        ["AnyInt"] = L => LuaIndexChk.ChkAnyObject(L, 1, typeof(int)),
        ["AnyUInt"] = L => LuaIndexChk.ChkAnyObject(L, 1, typeof(uint)),
        ["AnyAction"] = L => LuaIndexChk.ChkAnyObject(L, 1, typeof(Action)),
        ["AnyPet"] = L => LuaIndexChk.ChkAnyObject(L, 1, typeof(Pet)),
        ["OptNumber"] = L => LuaIndexOpt.OptNumber(L, 1, 7),
        ["OptString"] = L => LuaIndexOpt.OptString(L, 1, "def"),
        ["OptUserData"] = L => LuaIndexOpt.OptUserData(L, 1, typeof(Animal), null),
        ["ToAnyObject"] = L => LuaIndexTo.ToAnyObject(L, 1),
        ["ToLuaString"] = L => LuaIndexTo.ToLuaString(L, 1),
        ["ToEnum"] = L => EnumBinding.ToEnumValue(L, 1, typeof(Pet)),
    };

    public ReaderTests()
    {
        // The table stays on top of the stack while the loop fills it, until SetGlobal takes it
        // off under the name R. Each registration therefore has to leave the stack as it found it.
        LuaAPI.NewTable(L);
        foreach (var (name, read) in s_Readers)
        {
            // The lambda's L hides the fixture's: the reader and PushString work on the state that
            // made the call, whose slot 1 holds the script's argument.
            TableAPI.SetDict(L, name, L =>
            {
                string text;
                try
                {
                    text = Describe(read(L));
                }
                catch (LuaRaise)
                {
                    // A reader reports a Lua error by throwing LuaRaise. It has to travel on so
                    // that the script's pcall gets the message; the general catch below would turn
                    // it into an ordinary result.
                    throw;
                }
                catch (Exception e)
                {
                    // Any other exception becomes a returned text, so a row can expect it by type:
                    // ChkLong on 'abc' gives "host failure FormatException" while pcall still
                    // reports success.
                    text = "host failure " + e.GetType().Name;
                }
                LuaAPI.PushString(L, text);
                return 1;
            });
        }
        LuaAPI.SetGlobal(L, "R");
        LuaUtil.PushAnyObject(L, new Dog());
        LuaAPI.SetGlobal(L, "dog");
        // An object that is no Animal, for the row where ChkUserData must refuse a host object of
        // the wrong type; `dog` above is the one it accepts.
        LuaUtil.PushAnyObject(L, new Outer.Inner());
        LuaAPI.SetGlobal(L, "inner");
        LuaUtil.PushAnyObject(L, typeof(Pet));
        LuaAPI.SetGlobal(L, "petType");
        // A table whose metatable has the class 'Host.Enum' carries an enum value in its id. With
        // the type given, ChkEnumValue makes it Pet.Cat; ToAnyObject knows no type and gives the
        // bare Int32 2.
        Run("shortpets = setmetatable({ id = 2 }, { class = 'Host.Enum' })");
    }

    /// <summary>
    /// The type name leads the text so that an Int32 7 and a Double 7 compare as different, and the
    /// invariant culture keeps 2.5 written with a point on every machine. A Type needs its own arm
    /// ahead of the last one, which would print the name of the runtime's own type class.
    /// </summary>
    private static string Describe(object? o) => o switch
    {
        null => "null",
        Type t => "Type " + t.Name,
        _ => o.GetType().Name + " " + Convert.ToString(o, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Each row is a reader, the argument as Lua source, and the expected text. Empty source calls
    /// the reader with no argument, which is not the same as nil: ChkLuaString gives an empty
    /// string for nil but raises for none. Several numbers sit on an edge: 300 as a byte wraps to
    /// 300 - 256 = 44, -1 as an unsigned long becomes 2^64 - 1, '9007199254740993' is 2^53 + 1 and
    /// keeps its last digit only because it is text, and 16777217 is 2^24 + 1, which a Single
    /// rounds to 16777216.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "ChkNumber", "'2.5'", "Double 2.5" },
        { "ChkNumber", "'x'", "bad argument #1 to 'ChkNumber' (number expected, got string)" },
        { "ChkInteger", "7.9", "Int32 7" },
        { "ChkInteger", "true", "bad argument #1 to 'ChkInteger' (int expected, got boolean)" },
        { "ChkString", "12", "String 12" },
        { "ChkString", "nil", "bad argument #1 to 'ChkString' (string expected, got nil)" },
        { "ChkLuaString", "nil", "String " },
        { "ChkLuaString", "", "bad argument #1 to 'ChkLuaString' (string expected, got no value)" },
        { "ChkLuaString", "true", "String True" },
        { "ChkLuaString", "0.5", "String 0.5" },
        { "ChkLuaString", "setmetatable({}, { __tostring = function() return 'meta' end })", "String meta" },
        { "ChkBoolean", "0", "Boolean True" },
        { "ChkBoolean", "nil", "Boolean False" },
        { "ChkBoolean", "", "Boolean False" },
        { "ChkLong", "'9007199254740993'", "Int64 9007199254740993" },
        { "ChkLong", "3000000000", "Int64 3000000000" },
        { "ChkLong", "-3000000000.7", "Int64 -3000000000" },
        { "ChkLong", "'abc'", "host failure FormatException" },
        { "ChkLong", "1e300", "host failure OverflowException" },
        { "ChkULong", "-1", "UInt64 18446744073709551615" },
        { "ChkULong", "'18446744073709551615'", "UInt64 18446744073709551615" },
        { "ToLong", "'-5'", "Int64 -5" },
        { "ToLong", "2^31", "Int64 2147483648" },
        { "OptLong", "nil", "Int64 -7" },
        { "OptLong", "4294967296", "Int64 4294967296" },
        { "ChkLuaTable", "5", "bad argument #1 to 'ChkLuaTable' (table expected, got number)" },
        { "ChkLuaFunction", "print", "LuaFunction function" },
        { "ChkStringBuffer", "'a\\0b'", "Int32 3" },
        { "ChkStringBuffer", "5", "bad argument #1 to 'ChkStringBuffer' (string expected, got number)" },
        { "ChkStringBuffer", "nil", "null" },
        { "ChkUserData", "", "bad argument #1 to 'ChkUserData' (Client.Tests.Lua.Animal expected, got LUA_TNONE)" },
        { "ChkUserData", "nil", "null" },
        { "ChkUserData", "dog", "Dog animal rex" },
        { "ChkUserData", "inner", "bad argument #1 to 'ChkUserData' (Client.Tests.Lua.Animal expected, got Inner)" },
        { "ChkUserData", "5", "bad argument #1 to 'ChkUserData' (Client.Tests.Lua.Animal expected, got LUA_TNUMBER)" },
        { "OptUserData", "5", "bad argument #1 to 'OptUserData' (Client.Tests.Lua.Animal expected, got LUA_TNUMBER)" },
        { "ChkTypeObject", "petType", "Type Pet" },
        { "ChkTypeObject", "dog", "bad argument #1 to 'ChkTypeObject' (Type expected, got Dog)" },
        { "ChkTypeObject", "nil", "bad argument #1 to 'ChkTypeObject' (Type expected, got nil)" },
        { "ChkEnumValue", "'Cat'", "Pet Cat" },
        { "ChkEnumValue", "1", "Pet Dog" },
        { "ChkEnumValue", "shortpets", "Pet Cat" },
        { "ChkEnumValue", "99", "Client.Tests.Lua.Pet expected, got 99" },
        { "ChkEnumValue", "'Nope'", "host failure ArgumentException" },
        { "ChkEnumValue", "nil", "host failure ArgumentException" },
        { "ToEnum", "99", "Pet 99" },
        { "ToEnum", "'Nope'", "null" },
        { "AnyByte", "256", "Byte 0" },
        { "AnyByte", "300", "Byte 44" },
        { "AnyByte", "-1", "Byte 255" },
        { "AnyInt", "'41'", "Int32 41" },
        { "AnyUInt", "-1", "UInt32 4294967295" },
        { "AnyAction", "print", "null" },
        { "AnyPet", "2", "Pet Cat" },
        { "OptNumber", "", "Double 7" },
        { "OptNumber", "'x'", "Double 0" },
        { "OptString", "{}", "null" },
        { "OptString", "nil", "String def" },
        { "ToAnyObject", "0.1", "Single 0.1" },
        { "ToAnyObject", "16777217", "Single 16777216" },
        { "ToAnyObject", "{}", "LuaTable table" },
        { "ToAnyObject", "setmetatable({ x = 1, y = 2, z = 3 }, { class = 'Kiln.Vector3' })", "Vector3 (1.0, 2.0, 3.0)" },
        { "ToAnyObject", "setmetatable({ x = 1, z = 'a' }, { class = 'Kiln.Vector3', __index = { y = 5 } })", "Vector3 (1.0, 5.0, 0.0)" },
        { "ToAnyObject", "setmetatable({ x = 1 }, { class = 'Kiln.Vector3', __index = function(_, k) error('no ' .. k, 0) end })", "no y" },
        { "ToAnyObject", "shortpets", "Int32 2" },
        { "ToLuaString", "3", "String 3" },
        { "ToLuaString", "1e20", "String 1E+20" },
        { "ToLuaString", "", "null" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reader_gives_the_value_or_the_exact_error(string reader, string input, string expected)
    {
        // pcall puts either the described value or the error message into v, so the second result
        // is the text to compare in both cases and the first tells which it is.
        var r = Run("local ok, v = pcall(function() return R." + reader + "(" + input + ") end) return ok, v");
        string got = (string)r[1]!;
        // Lua puts the chunk's name and line before an error's text. Only errors are stripped, so
        // a returned value is compared whole; a message raised at level 0, such as 'no y', has no
        // such prefix and passes unchanged.
        if (r[0] is false) got = System.Text.RegularExpressions.Regex.Replace(got, "^\\[string \"test\"\\]:1: ", "");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void ChkString_leaves_a_string_in_the_slot()
    {
        // Reading the number as a string converts it in its slot, as Lua's own lua_tolstring does,
        // so later code finds a string there. For the same reason such a read must not be made on
        // a key while lua_next walks a table.
        LuaAPI.PushNumber(L, 12);
        Assert.Equal("12", LuaIndexChk.ChkString(L, -1));
        Assert.Equal(LuaTypes.LUA_TSTRING, LuaAPI.Type(L, -1));
        LuaAPI.Pop(L, 1);
    }

    [Fact]
    public void A_method_call_on_a_bad_receiver_says_bad_self()
    {
        // The colon call passes `holder` as argument 1, and the table is no Animal. The message
        // then names the method and its self instead of an argument number.
        SetGlobalFunction("self", L => { LuaIndexChk.ChkUserDataSelf(L, 1, "Client.Tests.Lua.Animal"); return 0; });
        Run("holder = { m = self }");
        Assert.EndsWith("calling 'm' on bad self (Client.Tests.Lua.Animal expected, got table)", ErrorOf("holder:m()"));
        Assert.DoesNotContain(Lines(Kiln.LogType.Warning), l => l.Contains("try to convert"));
    }

    /// <summary>
    /// DoBuffer leaves the chunk's result on the stack for ToJsonObj to read. The finally takes it
    /// off even when the conversion throws, which lets the caller check for an empty stack.
    /// </summary>
    private string Json(string expr)
    {
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return " + expr), "json");
        try
        {
            return JsonVariant.ToJson(LuaIndexTo.ToJsonObj(L, -1));
        }
        finally
        {
            LuaAPI.Pop(L, 1);
        }
    }

    /// <summary>
    /// A table with no keys comes out as an array. One that starts with array elements stays an
    /// array and loses its names, so { 10, 20, x = 30 } gives [10,20,30]. A value that is not a
    /// table gives null.
    /// </summary>
    [Theory]
    [InlineData("{}", "[]")]
    [InlineData("{ a = 1 }", "{\"a\":1}")]
    [InlineData("{ 1, 2, 3 }", "[1,2,3]")]
    [InlineData("{ 10, 20, x = 30 }", "[10,20,30]")]
    [InlineData("{ a = { b = { true, 'x' } } }", "{\"a\":{\"b\":[true,\"x\"]}}")]
    [InlineData("5", "null")]
    [InlineData("{ 9007199254740991 }", "[9007199254740991]")]
    public void ToJsonObj_converts_tables(string expr, string json)
    {
        Assert.Equal(json, Json(expr));
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Fact]
    public void ToJsonObj_with_a_string_first_key_keeps_number_keys_as_text()
    {
        Run("mixed = { name = 'n' } mixed[7] = 'seven' mixed[2.5] = 'half'");
        // The first key that next returns decides between object and array, and Lua promises no
        // order for it. The test therefore asks the state which key comes first and checks the
        // shape that follows: an object with 7 and 2.5 as text keys, or three bare values.
        bool stringFirst = Eval("type(next(mixed)) == 'string'") is true;
        LuaAPI.GetGlobal(L, "mixed");
        var v = LuaIndexTo.ToJsonObj(L, -1)!;
        LuaAPI.Pop(L, 1);
        if (stringFirst)
        {
            Assert.Equal("n", v["name"]!.GetString());
            Assert.Equal("seven", v["7"]!.GetString());
            Assert.Equal("half", v["2.5"]!.GetString());
        }
        else
        {
            Assert.Equal(3, v.Count);
        }
    }

    [Fact]
    public void ToJsonObj_wraps_functions_and_refuses_cycles_and_endless_nesting()
    {
        LuaUtil.DoBuffer(L, "return { f = print }"u8.ToArray(), "f");
        var v = LuaIndexTo.ToJsonObj(L, -1)!;
        // JSON has no form for a function, so it travels as user data holding a LuaFunction.
        Assert.True(v["f"]!.IsUserData);
        Assert.IsType<LuaFunction>(v["f"]!.UserData);
        LuaAPI.SetTop(L, 0);

        LuaUtil.DoBuffer(L, "local t = { a = {} } t.a.back = t return t"u8.ToArray(), "cycle");
        var e = Assert.Throws<InvalidOperationException>(() => LuaIndexTo.ToJsonObj(L, -1));
        Assert.Contains("contains itself", e.Message);
        // The reader must restore the stack before it throws: just the table the chunk returned is
        // left.
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.SetTop(L, 0);

        // 500 tables, each inside the last and none inside itself, so it is the depth limit that
        // stops this one and not the cycle check.
        LuaUtil.DoBuffer(L, "local t = {} local c = t for i = 1, 500 do c[1] = {} c = c[1] end return t"u8.ToArray(), "deep");
        e = Assert.Throws<InvalidOperationException>(() => LuaIndexTo.ToJsonObj(L, -1));
        Assert.Contains("deeper than 100", e.Message);
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.SetTop(L, 0);

        // The same table twice side by side is no cycle. Only a table met again inside itself is
        // refused, so both places get their own [].
        LuaUtil.DoBuffer(L, "local s = {} return { s, s }"u8.ToArray(), "shared");
        Assert.Equal("[[],[]]", JsonVariant.ToJson(LuaIndexTo.ToJsonObj(L, -1)));
        LuaAPI.SetTop(L, 0);
    }

    [Fact]
    public void Array_readers_convert_elements_the_host_way()
    {
        // The three results land in slots 1 to 3. Halves round to the even number, so 1.5 and 2.5
        // both give 2, and 256 throws here although the AnyByte reader wraps it to 0.
        LuaUtil.DoBuffer(L, "return { 1.5, 2.5 }, { 256 }, { 's', 2, true }"u8.ToArray(), "arrays");
        Assert.Equal(new byte[] { 2, 2 }, LuaIndexTo.ToArrayNumber<byte>(L, 1));
        Assert.Throws<OverflowException>(() => LuaIndexTo.ToArrayNumber<byte>(L, 2));
        Assert.Equal(new[] { "s", "2", null }, LuaIndexTo.ToArrayString(L, 3));
        // Slot 4 lies above the top of the stack and reads as null, without growing the stack.
        Assert.Null(LuaIndexTo.ToArrayNumber<byte>(L, 4));
        Assert.Equal(3, LuaAPI.GetTop(L));
        LuaAPI.SetTop(L, 0);
        // With a count of 0 the two differ: the object reader gives null, the string reader an
        // empty array.
        Assert.Null(LuaIndexTo.ToParamsObject(L, 1, 0));
        Assert.Empty(LuaIndexTo.ToParamsString(L, 1, 0));
    }

    [Fact]
    public void Yield_values_wait_on_real_or_game_time()
    {
        // The Lua type picks the wait, not the amount: the text '0.5' waits in real time and the
        // number 0.5 in game time, although Lua would also take that text for a number.
        LuaUtil.DoBuffer(L, "return '0.5', 0.5, nil"u8.ToArray(), "y");
        Assert.IsType<Tovrik.WaitForRealtime>(LuaIndexTo.ToYieldValue(L, 1));
        Assert.IsType<Kiln.WaitForSeconds>(LuaIndexTo.ToYieldValue(L, 2));
        Assert.Null(LuaIndexTo.ToYieldValue(L, 3));
        LuaAPI.SetTop(L, 0);
    }

    [Fact]
    public void Format_arguments_keep_numbers_as_doubles()
    {
        LuaUtil.DoBuffer(L, "return '{0} {1} {2}', 16777217, nil, true"u8.ToArray(), "fmt");
        LuaIndexTo.ToStringFromatArgs(L, 1, out string format, out object?[] args);
        Assert.Equal("{0} {1} {2}", format);
        // 16777217 must arrive exact, where ToAnyObject would round it to a Single. The nil
        // becomes an empty string and keeps its place, so {2} still finds the boolean.
        Assert.Equal(new object?[] { 16777217.0, "", true }, args);
        LuaAPI.SetTop(L, 0);
    }
}
