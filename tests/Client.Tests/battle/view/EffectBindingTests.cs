/*
 * Hands one parsed effect to Lua as a global, then reads and renames it from script to show that
 * both sides share the same object.
 */
using Battle;
using Client.Tests.Lua;

namespace Client.Tests.Battle.View;

[Collection("Lua")]
public sealed class EffectBindingTests : LuaTest
{
    [Fact]
    public void Scripts_read_an_effects_members_and_may_rename_it()
    {
        var eff = EffectTable.FromJson(null, JsonVariant.Parse("""{"id": 42, "func": "Scripted", "hitChk": true}"""))!;
        LuaUtil.PushAnyObject(L, eff);
        LuaAPI.SetGlobal(L, "eff");
        // The JSON gives no tag or skillId, so n and 0 are their defaults.
        Assert.Equal("42 n 0 true 42", Eval("eff.id .. ' ' .. eff.tag .. ' ' .. eff.skillId .. ' ' .. tostring(eff.targetIsUnit) .. ' ' .. eff:Item(0).id"));
        Run("eff.id = 'renamed'");
        Assert.Equal("renamed", eff.id);
        Assert.Equal("<color=yellow>[<Scripted>#renamed]</color>", Eval("eff:ToString()"));
    }
}
