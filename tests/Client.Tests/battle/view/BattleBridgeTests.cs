/*
 * Checks the bridge that carries battle calls into Lua and answers back, against a stub controller
 * table loaded as PKG["moba/ctrl"]. Each test runs that Lua source first, then builds a
 * LuaBattleScript over the test's Lua state and calls it by function name. The stack top is read
 * before and after a call, because a value left behind would pile up over the frames of a battle.
 */
using System.Globalization;
using Battle;
using Client.Tests.Lua;
using Selenic;

namespace Client.Tests.Battle.View;

[Collection("Lua")]
public sealed class BattleBridgeTests : LuaTest
{
    const string Ctrl = """
        PKG = { ["moba/ctrl"] = {
            empty = function() return {} end,
            object = function() return { a = 1 } end,
            array = function() return { 1, 2 } end,
            number = function() return 3 end,
            text = function() return "Hit" end,
            nothing = function() end,
            echo = function(a, b, c, d, e) return { a, b, c, d, e } end,
            broadcast = function(name) error("bad " .. name) end,
        } }
        """;

    public static TheoryData<string, string> Answers => new()
    {
        { "empty", "[]" },
        { "object", """{"a":1}""" },
        { "array", "[1,2]" },
        { "number", "3 (Single)" },
        { "text", "Hit (String)" },
        { "nothing", "null" },
        { "missing", "null" },
    };

    /// <summary>
    /// The type name is part of the text, so a Lua number that arrived as a double or an int would
    /// fail against "3 (Single)". JSON values are written as bare JSON, and the invariant culture
    /// keeps the decimal point the same on every machine.
    /// </summary>
    static string Show(object? o) => o switch
    {
        null => "null",
        JsonVariant v => v.ToJson(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture) + " (" + o.GetType().Name + ")",
        _ => o + " (" + o.GetType().Name + ")",
    };

    [Theory, MemberData(nameof(Answers))]
    public void Answers_arrive_as_the_battle_reads_them_and_leave_the_stack_as_it_was(string function, string expected)
    {
        Run(Ctrl);
        var script = new LuaBattleScript(() => L);
        int top = LuaAPI.GetTop(L);
        Assert.Equal(expected, Show(script.Call(function, Array.Empty<object?>())));
        Assert.Equal(top, LuaAPI.GetTop(L));
    }

    [Fact]
    public void Five_arguments_reach_the_script_in_order()
    {
        Run(Ctrl);
        var answer = (JsonVariant?)new LuaBattleScript(() => L).Call("echo", new object?[] { 1, "b", true, 2.5f, 9 });
        Assert.Equal("""[1,"b",true,2.5,9]""", answer!.ToJson());
    }

    [Fact]
    public void Without_a_script_table_every_call_answers_null_until_one_appears()
    {
        // Here the entry is the number 5, not a table, so the call answers null instead of
        // raising. The same script object must then pick up the real table once Run(Ctrl) has put
        // it in place.
        Run("PKG = { ['moba/ctrl'] = 5 }");
        var script = new LuaBattleScript(() => L);
        Assert.Null(script.Call("number", Array.Empty<object?>()));
        Run(Ctrl);
        Assert.Equal(3f, script.Call("number", Array.Empty<object?>()));
        script.Release();
        // The table is swapped only after Release, so the 4 shows that a released script looks up
        // the new table and does not go on answering 3.
        Run("PKG['moba/ctrl'] = { number = function() return 4 end }");
        Assert.Equal(4f, script.Call("number", Array.Empty<object?>()));
    }

    [Fact]
    public void A_raising_broadcast_is_logged_once_with_its_traceback_and_the_frame_goes_on()
    {
        Run(Ctrl);
        var lines = new List<string>();
        var host = new BattleHost { Script = new LuaBattleScript(() => L) };
        // The sink joins level and formatted message, which is why the line checked below starts
        // with "E ".
        host.Context.LogSink = (level, format, args) => lines.Add(level + " " + LogMgr.Format(format, args));
        int top = LuaAPI.GetTop(L);
        // The stub's broadcast raises "bad " plus the event name. The broadcast must still return
        // here with the stack as it was.
        EventMgrBroadcast(host);
        Assert.Equal(top, LuaAPI.GetTop(L));
        var line = Assert.Single(lines);
        Assert.StartsWith("E [0000]脚本调用broadcast失败：", line);
        Assert.Contains("bad BATTLE_INIT", line);
        Assert.Contains("stack traceback:", line);
    }

    static void EventMgrBroadcast(BattleHost host)
    {
        using (host.Context.Enter()) EventMgr.Broadcast(EVENT.BATTLE_INIT);
    }
}
