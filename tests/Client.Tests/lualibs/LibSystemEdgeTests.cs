/*
 * Checks the edge cases of "libsystem" by evaluating Lua expressions and comparing their results
 * as text. Two kinds of failure are kept apart: a wrong argument raises a Lua error, while a
 * failure on the host's side is logged and the call returns no values, which Count makes visible.
 * The first class runs without an SDK manager. The second installs the desktop side and a manager
 * in its constructor, registers a Java method that records what it was given, and uninstalls the
 * side again in Dispose.
 */
using System.Globalization;
using Client.Tests.Lua;
using Kiln;
using Selenic;
using Tovrik.Platform;
using Tovrik.Platform.Desktop;

namespace Client.Tests.Lualibs;

/// <summary>"libsystem"'s edges through the real Lua host: wrapping bits, formats, hashes, dates, argument errors.</summary>
[Collection("Lua")]
public sealed class LibSystemEdgeTests : LuaTest
{
    private const string Lib = "local S = require 'libsystem' ";

    /// <summary>
    /// tostring turns whatever comes back into a text, so the cast holds for numbers, booleans and
    /// nil alike.
    /// </summary>
    private string Text(string expr) => (string)Run(Lib + "return tostring(" + expr + ")")[0]!;

    /// <summary>
    /// select('#') counts nils too, so "1" can be a returned nil and "0" means that nothing was
    /// returned.
    /// </summary>
    private string Count(string call) => Text("select('#', " + call + ")");

    private string[] Errors => Lines(LogType.Error);

    /// <summary>
    /// Lua writes the number with three fixed decimals, which keeps milliseconds and avoids
    /// exponent notation.
    /// </summary>
    private double Seconds(string argument)
        => double.Parse(Text("string.format('%.3f', S.DateTimeSeconds(" + argument + "))"), CultureInfo.InvariantCulture);

    /// <summary>
    /// Bits wrap to signed 32-bit numbers: 0xFFFFFFFF and 0x80000001 give 0x80000001, and
    /// 2147483649 − 4294967296 = −2147483647. Fractions are cut towards zero, so −5.9 becomes −5,
    /// and numeric text such as '4' counts as a number. A format that is no text is ignored. The
    /// hash of a text must be the same in each run, which .NET's own string hash does not promise.
    /// </summary>
    [Theory]
    [InlineData("S.BitAnd(-256, -1)", "-256")]
    [InlineData("S.BitOr('4', 1)", "5")]
    [InlineData("S.BitAnd(0xFFFFFFFF, 0x80000001)", "-2147483647")]
    [InlineData("S.BitOr(0x80000000, 1)", "-2147483647")]
    [InlineData("S.BitXor(-5.9, 0)", "-5")]
    [InlineData("S.StringFmt('{0} {1,3}|{{}}', true, 7)", "True   7|{}")]
    [InlineData("S.NumberFmt()", "0")]
    [InlineData("S.NumberFmt(1234.5, 'N1')", "1,234.5")]
    [InlineData("S.NumberFmt(0.5, '0.00')", "0.50")]
    [InlineData("S.NumberFmt(0.5, {})", "0.5")]
    [InlineData("S.GetHashCode('名字')", "-1475101923")]
    [InlineData("S.GetHashCode('')", "-2128831035")]
    [InlineData("select('#', S.SetAppTitle('t'))", "0")]
    public void Functions_give_their_values(string call, string expected) => Assert.Equal(expected, Text(call));

    [Fact]
    public void Composite_formats_ignore_the_current_culture()
    {
        // The Lua call runs inside the using, so the formatting itself happens under the other
        // culture.
        using (new CommaCulture())
            Assert.Equal("2.5|1,000.25", Text("S.StringFmt('{0}|{1:N2}', 2.5, 1000.25)"));
    }

    /// <summary>
    /// A Lua number is hashed as a float: 2f gives 1073741824, where an int 2 would give 2.
    /// </summary>
    [Fact]
    public void Numbers_booleans_and_objects_keep_the_hosts_hash()
    {
        Assert.Equal(2f.GetHashCode().ToString(CultureInfo.InvariantCulture), Text("S.GetHashCode(2)"));
        Assert.Equal(true.GetHashCode().ToString(CultureInfo.InvariantCulture), Text("S.GetHashCode(true)"));
        Assert.Equal("true", Text("S.GetHashCode(S) == S.GetHashCode(S)"));
    }

    /// <summary>
    /// Zero is eight o'clock on the first day, so midnight of that day is 8 × 3600 = 28800 seconds
    /// before it. The second row is 20522 whole days of 86400 seconds. All three kinds must give
    /// the same number, because no zone conversion is applied.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, -28800.0)]
    [InlineData(2026, 3, 10, 8, 0, 0, 1773100800.0)]
    public void Date_time_seconds_take_the_clock_reading_whatever_its_zone(int y, int mo, int d, int h, int mi, int s, double expected)
    {
        foreach (var kind in new[] { DateTimeKind.Unspecified, DateTimeKind.Utc, DateTimeKind.Local })
        {
            LuaAPI.PushLightUserData(L, new DateTime(y, mo, d, h, mi, s, kind));
            LuaAPI.SetGlobal(L, "DATE");
            Assert.Equal(expected, Seconds("DATE"));
        }
    }

    [Fact]
    public void Date_time_seconds_default_to_now_and_refuse_other_host_objects()
    {
        // Goes through the library's own conversion, so both sides share one zero point; the 5
        // seconds either way allow for the time the calls take.
        double now = LibSystem.SecondsOf(DateTime.Now);
        Assert.InRange(Seconds(""), now - 5, now + 5);
        // A table in place of a date falls back to now with a warning, whereas the host object of
        // another type below is refused with an error and no result.
        Assert.InRange(Seconds("{}"), now - 5, now + 5);
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("try to convert LUA_TTABLE to LUA_TUSERDATA"));
        LuaAPI.PushLightUserData(L, new List<int>());
        LuaAPI.SetGlobal(L, "OTHER");
        Assert.Equal("0", Count("S.DateTimeSeconds(OTHER)"));
        Assert.Contains(Errors, e => e.Contains("is no date-time"));
    }

    /// <summary>
    /// A nil that was passed reads "got nil" and an argument left out reads "got no value", so the
    /// messages tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("S.BitOr('x', 1)", "#1", "int expected, got string")]
    [InlineData("S.BitXor(1)", "#2", "int expected, got no value")]
    [InlineData("S.StringFmt(nil)", "#1", "string expected, got nil")]
    [InlineData("S.ProcessingData({})", "#1", "string expected, got table")]
    [InlineData("S.SysCall()", "#1", "string expected, got no value")]
    public void Required_arguments_raise_lua_errors(string call, string argument, string message)
    {
        string? error = ErrorOf(Lib + call);
        Assert.Contains("bad argument " + argument, error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The exception stays on the host's side: the chunk runs on, gets no values, and exactly one
    /// error is logged.
    /// </summary>
    [Theory]
    [InlineData("S.NumberFmt(1, 'Q')", "Format specifier")]
    [InlineData("S.GetHashCode(nil)", "GetHashCode: no value")]
    [InlineData("S.ProcessingData('{}')", "there is no SDK manager")]
    [InlineData("S.SysCall('{\"class\":\"a\",\"method\":\"b\"}')", "there is no SDK manager")]
    public void Host_failures_are_logged_and_give_no_results(string call, string message)
    {
        Assert.Equal("0", Count(call));
        Assert.Contains(message, Assert.Single(Errors));
    }
}

/// <summary>The phone's side through "libsystem": the desktop's stand-ins behind a real SDK manager.</summary>
[Collection("Lua")]
public sealed class LibSystemBridgeTests : LuaTest
{
    private const string Lib = "local S = require 'libsystem' ";
    private readonly DesktopSide m_Side;
    /// <summary>
    /// Holds each param that reached Echo, nulls included, in order of the calls; an empty list
    /// proves that no call got through.
    /// </summary>
    private readonly List<string?> m_Params = new();

    public LibSystemBridgeTests()
    {
        m_Side = DesktopSide.Install();
        new SceneObject("SDK").AddComponent<SDKManager>();
        // A null param is answered with null, which lets a test follow a missing param all the way
        // back to Lua's nil.
        JavaSide.Register("com.example.Tools", "Echo", a =>
        {
            m_Params.Add((string?)a[1]);
            return a[1] == null ? null : "echo:" + a[1];
        });
    }

    public override void Dispose()
    {
        // Install is a static call, so the side would outlast this test if it were not taken out
        // here.
        m_Side.Uninstall();
        base.Dispose();
    }

    private string Text(string expr) => (string)Run(Lib + "return tostring(" + expr + ")")[0]!;

    /// <summary>
    /// A Java method that throws and one that returns null end in the same fallback address, and
    /// neither is logged as an error.
    /// </summary>
    [Fact]
    public void The_device_address_falls_back_when_the_java_side_fails_or_says_nothing()
    {
        Assert.Matches("^([0-9a-f]{2}:){5}[0-9a-f]{2}$|^00:00:00:00$", Text("S.GetMacAddr()"));
        JavaSide.Register(Android.UTIL_PKG_NAME, Android.MAC_ADDRESS_METHOD, _ => throw new InvalidOperationException("no wifi"));
        Assert.Equal(LibSystem.NoMacAddress, Text("S.GetMacAddr()"));
        JavaSide.Register(Android.UTIL_PKG_NAME, Android.MAC_ADDRESS_METHOD, _ => null);
        Assert.Equal(LibSystem.NoMacAddress, Text("S.GetMacAddr()"));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_registered_pair_gets_the_param_text_and_its_answer_back()
    {
        Assert.Equal("echo:p", Text("S.SysCall('{\"class\":\"com.example.Tools\",\"method\":\"Echo\",\"param\":\"p\"}')"));
        // Without "param" the method still runs; it receives null, and its null answer is nil in
        // Lua.
        Assert.Equal("nil", Text("S.SysCall('{\"class\":\"com.example.Tools\",\"method\":\"Echo\"}')"));
        Assert.Equal(new[] { "p", null }, m_Params);
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// "t0p" marks the content of each request, so its absence from the error shows that the log
    /// names the problem without quoting the request. A class that is not text, such as 5, counts
    /// as missing.
    /// </summary>
    [Theory]
    [InlineData("not json {\"token\":\"t0p\"}", "the request is not JSON")]
    [InlineData("[\"t0p\"]", "the request is not a JSON object")]
    [InlineData("{\"method\":\"Echo\",\"param\":\"t0p\"}", "names no \"class\"")]
    [InlineData("{\"class\":5,\"method\":\"Echo\",\"param\":\"t0p\"}", "names no \"class\"")]
    [InlineData("{\"class\":\"com.example.Tools\",\"param\":\"t0p\"}", "names no \"method\"")]
    public void A_malformed_request_is_logged_without_its_text(string json, string message)
    {
        // Passing the request through a global spares it a second round of escaping inside the Lua
        // source.
        LuaAPI.PushString(L, json);
        LuaAPI.SetGlobal(L, "REQ");
        Assert.Equal("0", Text("select('#', S.SysCall(REQ))"));
        string error = Assert.Single(Lines(LogType.Error));
        Assert.Contains(message, error);
        Assert.DoesNotContain("t0p", error);
        Assert.Empty(m_Params);
    }

    [Fact]
    public void Processing_data_without_an_answer_is_an_empty_text()
    {
        // No responder is set here, and the script gets an empty text to work with, not nil.
        Assert.Equal("", Text("S.ProcessingData('{\"q\":1}')"));
        Assert.Empty(Lines(LogType.Error));
    }
}
