using Battle;

namespace Tools;

/// <summary>
/// The bundled battle's records and skills for benchmarks: its script (moba/ctrl.lua) answers every call but
/// "broadcast", its heroes made too sturdy to die so the fight stays steady, and "broadcast" goes to the
/// script too, or nowhere; without it the camps are set to fight on their own, as the script sets them.
/// </summary>
public sealed class BundledBattle : IBattleScript
{
    readonly IBattleScript m_Script;
    readonly bool m_Broadcast;

    public BundledBattle(IBattleScript script, bool broadcast)
    {
        m_Script = script;
        m_Broadcast = broadcast;
    }

    public object? Call(string name, object?[] args)
    {
        if (name == EventMgr.BROADCAST) return m_Broadcast ? m_Script.Call(name, args) : null;
        object? answer = m_Script.Call(name, args);
        if (answer is JsonVariant record && name is "load_role_data" or "load_hero_data") Sturdy(name == "load_role_data" ? record["Data"] : record);
        // one round only: the fight is the steady part
        return name == "load_const_data" && answer is JsonVariant consts ? WithoutLimit(consts) : answer;
    }

    static void Sturdy(JsonVariant? hero)
    {
        if (hero?["Attr"] is { IsObject: true } attr) attr["hpBase"] = 1e9;
    }

    static JsonVariant WithoutLimit(JsonVariant consts)
    {
        if (consts.IsObject) consts["timeLimit"] = 0;
        return consts;
    }

    public void Release() => m_Script.Release();

    /// <summary>A battle on this script, its round started and run <paramref name="warm"/> logic frames, on its own context.</summary>
    public BattleHost Start(int warm)
    {
        // Without its broadcast the script neither asks for the round nor sets the camps fighting: done here.
        return BattleLoop.Launch(new BattleHost { Script = this }, askRound: !m_Broadcast, warm, host =>
        {
            if (m_Broadcast) return;
            host.SetAutoFight(1, true);
            host.SetAutoFight(2, true);
        });
    }
}
