/*
 * Exercises the stack-level calls of LuaAPI and TableAPI on a live Lua state: conversion, type
 * queries, class checks, registration, field access and table walking. Values go on the stack
 * through Push or LuaAPI and are read back by index, so what an index means depends on the lines
 * before it. The checks on an absolute height rely on LuaTest handing over an empty stack.
 */
using System.Text;
using Selenic;

namespace Client.Tests.Lua;

[Collection("Lua")]
public class LuaAPITests : LuaTest
{
    /// <summary>
    /// The value stays on the stack for the caller. DoBuffer's result count is dropped, so expr
    /// must yield exactly one value for the index arithmetic to hold.
    /// </summary>
    private void Push(string expr) => LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return " + expr), "p");

    /// <summary>
    /// -3.9 gives -3, so the fraction is cut toward zero, not floored. 1e10 is beyond int and
    /// clamps; NaN and values that are not numeric give 0.
    /// </summary>
    [Theory]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("'12'", 12)]
    [InlineData("true", 0)]
    [InlineData("{}", 0)]
    [InlineData("1e10", int.MaxValue)]
    [InlineData("-1e10", int.MinValue)]
    [InlineData("0/0", 0)]
    public void ToInteger_truncates_and_saturates(string expr, int expected)
    {
        Push(expr);
        Assert.Equal(expected, LuaAPI.ToInteger(L, -1));
    }

    [Fact]
    public void Absent_slots_nil_and_conversions()
    {
        // Nothing has been pushed, so slot 1 is absent, which is distinct from holding nil.
        Assert.False(LuaAPI.IsNil(L, 1));
        Assert.True(LuaAPI.IsNone(L, 1));
        Assert.True(LuaAPI.IsNoneOrNil(L, 1));
        Assert.Equal("LUA_TTABLE", LuaAPI.TypeName((LuaTypes)5));
        Assert.Equal("LUA_TNONE", LuaAPI.TypeName(LuaTypes.LUA_TNONE));

        LuaAPI.PushNumber(L, 5);
        // Reading a number as a string converts the slot itself, hence the string type on the next
        // line.
        Assert.Equal("5", LuaAPI.ToString(L, -1));
        Assert.Equal(LuaTypes.LUA_TSTRING, LuaAPI.Type(L, -1));
        LuaAPI.NewTable(L);
        Assert.Null(LuaAPI.ToString(L, -1));
        LuaAPI.PushString(L, null);
        Assert.True(LuaAPI.IsNil(L, -1));
        LuaAPI.PushString(L, "a\0b");
        Assert.Equal("a", LuaAPI.ToString(L, -1));
        LuaAPI.PushString(L, "漢字");
        Assert.Equal("漢字", LuaAPI.ToString(L, -1));
        LuaAPI.SetTop(L, 0);
    }

    [Theory]
    [InlineData("setmetatable({}, { class = 'Kiln.Vector3' })", true)]
    [InlineData("setmetatable({}, { class = 'Kiln.Vector2' })", false)]
    [InlineData("setmetatable({}, {})", false)]
    [InlineData("{}", false)]
    [InlineData("3", false)]
    public void IsClass_reads_the_metatable_class_field(string expr, bool expected)
    {
        Push(expr);
        Assert.Equal(expected, LuaAPI.IsClass(L, -1, "Kiln.Vector3"));
        Assert.Equal(1, LuaAPI.GetTop(L));
    }

    [Fact]
    public void L_Register_adds_to_a_loaded_module_or_fills_the_table_on_top()
    {
        LuaHostFunction one = L => { LuaAPI.PushNumber(L, 1); return 1; };
        LuaHostFunction two = L => { LuaAPI.PushNumber(L, 2); return 1; };
        // The duplicate name is deliberate: the later entry wins, so One() gives 2.
        LuaAPI.L_Register(L, "libengine", new[] { new LuaMethod("One", one), new LuaMethod("One", two) });
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.Pop(L, 1);
        Assert.Equal(2f, Eval("require('libengine').One()"));

        LuaAPI.NewTable(L);
        LuaAPI.L_Register(L, "", new[] { new LuaMethod("One", one) });
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.SetGlobal(L, "plain");
        Assert.Equal(1f, Eval("plain.One()"));
    }

    [Fact]
    public void Float_fields_read_through_metamethods_at_relative_indices()
    {
        Push("setmetatable({ x = 2 }, { __index = function() return 7 end })");
        Assert.Equal(2f, TableAPI.GetFloatValue(L, -1, "x"));
        // The field y is not in the table, so 7 can come only from __index; a raw read would miss
        // it.
        Assert.Equal(7f, TableAPI.GetFloatValue(L, -1, "y"));
        TableAPI.SetFloatValue(L, -1, "z", 1.5f);
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.SetGlobal(L, "t");
        Assert.Equal(1.5f, Eval("rawget(t, 'z')"));
        Push("{}");
        Assert.Equal(0f, TableAPI.GetFloatValue(L, -1, "missing"));
    }

    [Fact]
    public void Next_walks_a_table_and_reports_a_bad_key()
    {
        Push("{ a = 1 }");
        // A nil key starts the walk. Next swaps the key for the following key and value; popping
        // only the value leaves the key for the next call. At the end the key is consumed and
        // nothing is pushed.
        LuaAPI.PushNil(L);
        Assert.True(LuaAPI.Next(L, -2));
        Assert.Equal("a", LuaAPI.ToString(L, -2));
        LuaAPI.Pop(L, 1);
        Assert.False(LuaAPI.Next(L, -2));
        Assert.Equal(1, LuaAPI.GetTop(L));
        LuaAPI.PushString(L, "not a key");
        Assert.Throws<LuaRaise>(() => LuaAPI.Next(L, -2));
        Assert.Equal(1, LuaAPI.GetTop(L));
    }
}
