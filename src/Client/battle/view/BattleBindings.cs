namespace Battle
{
    /// <summary>The battle classes that scripts see, bound from their public members.</summary>
    internal static class BattleWraps
    {
        [LuaBinding("Battle.BattleMgr")] private static Type BattleMgr(IntPtr L) => ReflectWrap.Register(L, typeof(BattleMgr));
        [LuaBinding("Battle.BattleClient")] private static Type BattleClient(IntPtr L) => ReflectWrap.Register(L, typeof(BattleClient));
        [LuaBinding("Battle.BattleHost")] private static Type BattleHost(IntPtr L) => ReflectWrap.Register(L, typeof(BattleHost));
        [LuaBinding("Battle.Effect")] private static Type Effect(IntPtr L) => ReflectWrap.Register(L, typeof(Effect));
        [LuaBinding("Battle.LogicMgr")] private static Type LogicMgr(IntPtr L) => ReflectWrap.Register(L, typeof(LogicMgr));
        // The overhead bar the battle library hands back ("MakeUnitHud").
        [LuaBinding("MOBAHud")] private static Type MOBAHud(IntPtr L) => ReflectWrap.Register(L, typeof(global::MOBAHud));
    }
}
