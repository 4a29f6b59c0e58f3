/*
 * Reads and writes a battle object's members from Lua and compares the results with the C# object,
 * for the base class and for a subclass that overrides some members.
 */
using Battle;
using Battle.Core;

namespace Client.Tests.Lua.Bindings;

[Collection("Lua")]
public class BattleObjBindingTests : LuaTest
{
    sealed class Dead : BattleObj
    {
        public override bool IsAlive() => false;
        public override int camp { get; set; }
    }

    void Global(string name, object value)
    {
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.SetGlobal(L, name);
    }

    [Fact]
    public void Scripts_reach_the_object_through_its_own_operations()
    {
        var obj = new BattleObj { index = 12, grid = new Vector2(3, 4) };
        Global("obj", obj);
        Assert.Equal("12 true false 0 0 3 4 4", Eval("obj.index .. ' ' .. tostring(obj:IsAlive()) .. ' ' .. tostring(obj:IsSelectable(nil)) .. ' ' .. obj.camp .. ' ' .. obj.bodyRadius .. ' ' .. obj.grid.x .. ' ' .. obj.pos.y .. ' ' .. obj.grid.y"));

        Run("obj.index = 30 obj.camp = 2 obj.grid = import('Kiln.Vector2')(5, 6) obj.pos = import('Kiln.Vector2')(9, 9)");
        // Writes the object does not take pass silently: camp stays 0, and pos still reads (5, 6)
        // from the grid instead of the (9, 9) assigned to it.
        Assert.Equal((30, 0, new Vector2(5, 6), new Vector2(5, 6)), (obj.index, obj.camp, obj.grid, obj.pos));

        var dead = new Dead();
        Global("dead", dead);
        // The subclass has a real setter, so the same write is kept here.
        Run("dead.camp = 2");
        Assert.Equal("false 2", Eval("tostring(dead:IsAlive()) .. ' ' .. dead.camp"));
        Assert.Contains("bodyRadius", ErrorOf("obj.bodyRadius = 3"));
    }
}
