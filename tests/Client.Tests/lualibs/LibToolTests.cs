/*
 * Runs the "libtool" conversions inside the Lua host and compares the results as text. Most tests
 * hand an expression to Text, which puts the library and the Lua function "show" in front of it
 * and returns the first result. A wrong argument type raises a Lua error, while malformed JSON is
 * only logged.
 */
using Client.Tests.Lua;
using Kiln;

namespace Client.Tests.Lualibs;

/// <summary>"libtool": JSON text to Lua values and back, through the real Lua host.</summary>
[Collection("Lua")]
public sealed class LibToolTests : LuaTest
{
    private const string Lib = "local T = require 'libtool' ";

    // A Lua value written out in a fixed order, so tables compare as text.
    private const string Show = @"
local function show(v)
  if type(v) ~= 'table' then return type(v) == 'string' and ('""' .. v .. '""') or tostring(v) end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  local parts = {}
  for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show(v[k]) end
  return '{' .. table.concat(parts, ',') .. '}'
end
";

    private string Text(string expr) => (string)Run(Lib + Show + "return " + expr)[0]!;

    /// <summary>
    /// JSON null leaves no trace, since a Lua table cannot hold nil: "c" is missing from the
    /// expected text. Array items are numbered from 1.
    /// </summary>
    [Theory]
    [InlineData("'{\"a\":{\"b\":[true,\"x\"]},\"c\":null}'", "{a={b={1=true,2=\"x\"}}}")]
    [InlineData("'\"名\"'", "\"名\"")]
    public void Json_text_becomes_lua_values(string json, string expected)
        => Assert.Equal(expected, Text("show(T.JSONToTable(" + json + "))"));

    [Theory]
    [InlineData("nil", "")]
    [InlineData("{ 1, 'a', true }", "[1,\"a\",true]")]
    [InlineData("{ n = { 1.5 } }", "{\"n\":[1.5]}")]
    [InlineData("{ t = '名 \"q\"' }", "{\"t\":\"名 \\\"q\\\"\"}")]
    public void Tables_become_compact_json(string value, string expected)
        => Assert.Equal(expected, Text("T.TableToJSON(" + value + ")"));

    [Fact]
    public void A_round_trip_keeps_the_values()
        => Assert.Equal("{a={1=1,2=\"x\"},b=false}", Text("show(T.JSONToTable(T.TableToJSON({ a = { 1, 'x' }, b = false })))"));

    [Theory]
    [InlineData("T.JSONToTable('{\"a\":')", "JSON")]
    [InlineData("T.JSONToTable(' ')", "JSON")]
    [InlineData("T.JSONToTable('[1] 2')", "")]
    [InlineData("T.TableToJSON(LOOP)", "contains itself")]
    public void Malformed_input_is_logged_and_gives_no_results(string call, string message)
    {
        // LOOP is filled before the call's argument is read. Counting with select tells no results
        // from a single nil, and tostring is needed because Text casts to string.
        Assert.Equal("0", Text("(function() LOOP = {} LOOP.self = LOOP return tostring(select('#', " + call + ")) end)()"));
        // Exactly one error line may be logged for each call.
        Assert.Contains(message, Assert.Single(Lines(LogType.Error)));
    }

    [Fact]
    public void Json_to_table_needs_a_text()
        => Assert.Contains("string expected, got table", ErrorOf(Lib + "T.JSONToTable({})"));
}
