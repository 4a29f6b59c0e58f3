using Battle.Core;

namespace Battle;

// The battle script: its constants, its calls and its script effects.
public sealed partial class BattleHost
{
    /// <summary>Reads the battle constants from the script.</summary>
    public void InitGlobalVar()
    {
        using var _ = Context.Enter();
        var record = CallLuaFunc("load_const_data") as JsonVariant;
        if (record != null && (record.IsObject || record.IsArray))
            ReadConsts(record);
        else
        {
            m_Logic.G.sn = 0;
            Presentation.fxLevel = 0;
            Log.W(null, NoConstData);
            Context.Rates.Reset();
        }
        Log.D(null, "本场战斗:<{0}>", m_Logic.G.sn);
    }

    void ReadConsts(JsonVariant record)
    {
        var r = Context.Rates;
        ReadInt(record, "sn", v => m_Logic.G.sn = v);
        ReadFloat(record, "timeLimit", v => limitFrame = BattleNum.S2F(v));
        ReadFloat(record, "maxHpRate", v => r.maxHpRate = v);
        ReadFloat(record, "maxMpRate", v => r.maxMpRate = v);
        ReadFloat(record, "attackRate", v => r.attackRate = v);
        ReadFloat(record, "hitRate", v => r.hitRate = v);
        ReadFloat(record, "levelRate", v => r.levelRate = v);
        ReadFloat(record, "critRate", v => r.critRate = v);
        ReadFloat(record, "critDmgRate", v => r.critDmgRate = v);
        ReadFloat(record, "iniCrit", v => r.iniCrit = v);
        ReadFloat(record, "maxCrit", v => r.maxCrit = v);
        ReadFloat(record, "maxPenet", v => r.maxPenet = v);
        ReadInt(record, "minDmg", v => r.minDmg = v);
        ReadInt(record, "maxLvDiff", v => r.maxLvDiff = v);
        ReadFloat(record, "hitMpRate", v => r.hitMpRate = v);
        ReadFloat(record, "killMpRate", v => r.killMpRate = v);
        ReadFloat(record, "mpRateFromHurt", v => r.mpRateFromHurt = v);
        ReadInt(record, "maxAtkSSpower", v => r.maxAtkSSpower = v);
        ReadInt(record, "minAtkSSpower", v => r.minAtkSSpower = v);
        ReadInt(record, "atkDefRate", v => r.atkDefRate = v);
        ReadFloat(record, "finalDamage", v => r.finalDamage = v);
        ReadInt(record, "fxLevel", v => Presentation.fxLevel = v);
    }

    // A key that is missing or holds no number keeps its default, with a warning naming it.
    static JsonVariant? Number(JsonVariant record, string key)
    {
        var v = record.IsObject ? record[key] : null;
        if (v != null && v.IsNumber) return v;
        Log.W(null, MissingConst, key);
        return null;
    }

    static void ReadInt(JsonVariant record, string key, Action<int> store)
    {
        var v = Number(record, key);
        if (v == null) return;
        if (BattleNum.TryToIntHalfEven(v.GetDouble(), out int n)) store(n);
        else Log.W(null, MissingConst, key);
    }

    static void ReadFloat(JsonVariant record, string key, Action<float> store)
    {
        var v = Number(record, key);
        if (v != null) store(v.GetSingle());
    }

    /// <summary>The most arguments a script function takes.</summary>
    public const int MAX_SCRIPT_ARGS = 5;

    // The argument lists lent to script calls, one of each length per depth: a script may call back
    // into the battle while it runs, and a call in there must not overwrite the arguments of its caller.
    readonly List<object?[][]> m_Args = new();
    int m_ArgDepth;

    /// <summary>
    /// Calls a function of the battle script with its arguments (it takes up to <see cref="MAX_SCRIPT_ARGS"/>)
    /// and one result. The arguments go in a list lent for the call, so no call allocates one. A script failure
    /// is logged with its traceback and answers null, so the frame that made the call goes on.
    /// </summary>
    public object? CallLuaFunc(string funcName, params ReadOnlySpan<object?> args)
    {
        var script = Script;
        if (script == null) return null;
        using var _ = Context.Enter();
        if (m_ArgDepth == m_Args.Count)
        {
            var lists = new object?[MAX_SCRIPT_ARGS + 1][];
            for (int n = 0; n < lists.Length; n++) lists[n] = new object?[n];
            m_Args.Add(lists);
        }
        // More than the script takes is its own error to report; such a list is not lent.
        var lent = args.Length <= MAX_SCRIPT_ARGS ? m_Args[m_ArgDepth][args.Length] : new object?[args.Length];
        args.CopyTo(lent);
        m_ArgDepth++;
        try
        {
            return script.Call(funcName, lent);
        }
        catch (Exception ex) when (!Context.FailFast)
        {
            Log.E(m_Logic, "脚本调用{0}失败：{1}", funcName, ex.Message);
            return null;
        }
        finally
        {
            m_ArgDepth--;
            Array.Clear(lent);
        }
    }

    /// <summary>
    /// Runs a script effect through "exec_effect": the answer must be the exact name of a hit
    /// result; anything else gives None, with one error per effect id.
    /// </summary>
    public HitResult ScriptEffectExec(object Eff, string? effId, IUnitTarget? Who, IUnitTarget? Whom)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        var answer = CallLuaFunc("exec_effect", Eff, Who, Whom);
        if (answer is string name)
            foreach (var result in Enum.GetValues<HitResult>())
                if (string.Equals(result.ToString(), name, StringComparison.Ordinal)) return result;
        object key = effId ?? (object)Eff;
        if (!m_ReportedEffects.Contains(key))
        {
            m_ReportedEffects.Add(key);
            Log.E(m_Logic, "脚本效果{0}的结果无效：{1}", effId, answer ?? "nil");
        }
        return HitResult.None;
    }
}
