using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>A straight move between two plane positions, one equal step per logic frame, settled on the grid at the end.</summary>
public sealed class ShiftParam : ITimerParam
{
    /// <summary>The timer moves its source.</summary>
    public const int CHARGE = 1;
    /// <summary>The timer moves its target.</summary>
    public const int HITAWAY = 2;

    public static readonly TimerHandler OnUpdate = __OnUpdate;
    public static readonly TimerHandler OnArrived = __OnArrived;
    public static readonly TimerHandler OnHitaway = __OnHitaway;
    public static readonly TimerHandler OnStopped = __OnStopped;

    public Vector2 step;

    public ShiftParam(Vector2 src, Vector2 dst, int duration) => Set(src, dst, duration);

    public ShiftParam Set(Vector2 src, Vector2 dst, int duration)
    {
        step = (dst - src) / (float)duration;
        return this;
    }

    public void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (arg == CHARGE) tm.SetEvent(OnUpdate, OnArrived, OnArrived);
        else if (arg == HITAWAY) tm.SetEvent(OnHitaway, OnStopped, OnStopped);
    }

    static Vector2 Step(Timer tm) => ((ShiftParam)tm.param!).step;

    static bool __OnUpdate(Timer tm, int n)
    {
        if (tm.who != null && tm.who.IsAlive()) tm.who.pos += Step(tm);
        return true;
    }

    static bool __OnArrived(Timer tm, int n)
    {
        if (tm.who is Unit u)
        {
            Settle(u);
            if (u is Role r) r.OnStaying();
            u.mainTarget = null;
        }
        return true;
    }

    static bool __OnHitaway(Timer tm, int n)
    {
        if (tm.whom != null) tm.whom.pos += Step(tm);
        return true;
    }

    static bool __OnStopped(Timer tm, int n)
    {
        if (tm.whom is Unit u) Settle(u);
        return true;
    }

    // Snaps the unit onto its cell; a role also stands again, its next cell its own.
    static void Settle(Unit u)
    {
        if (u is Role r)
        {
            r.SyncGrid();
            return;
        }
        var map = u.L?.Map;
        if (map != null) u.pos = map.Grid2Pos(u.grid);
    }
}

/// <summary>The source dashes to its target: next to it when the target has a body, onto its cell otherwise.</summary>
public class ChargeEffect : Effect
{
    /// <summary>Grid cells per second; 0: the dash takes <see cref="time"/>.</summary>
    public float speed;
    /// <summary>Milliseconds.</summary>
    public float time;

    public override bool targetIsUnit => false;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Who is not Unit src || src.L == null) return HitResult.None;
        ArgumentNullException.ThrowIfNull(Whom);
        var map = src.L.Map;
        var from = src.grid;
        var dest = Whom.grid;
        if (Whom.bodyRadius > 0) dest += (from - dest).normalized.Round(1);
        map.AdjustInside(from, ref dest);
        if (src.currTarget is VirtualTarget vt) vt.grid = dest;
        else src.currTarget = new PosTarget(dest);
        if (src is Role role) role.Move.move = ES_Move.SPRIT;
        float seconds = speed > 0 ? Vector2.Distance(dest, from) / speed : time / 1000f;
        int duration = Math.Max(1, BattleNum.S2F(seconds));
        var a = map.Grid2Pos(new Vector2((int)from.x, (int)from.y));
        var b = map.Grid2Pos(new Vector2((int)dest.x, (int)dest.y));
        BattleUtil.NewTimer(src, src, Whom, duration, 1)
            .SetParam(new ShiftParam(a, b, duration), ShiftParam.CHARGE).SetIdentify(TTags.CAST, null);
        return HitResult.Hit;
    }
}

/// <summary>Knocks the target back from the source: the knock-back state, and a move as long as the state.</summary>
public class HitawayEffect : StateEffect
{
    public float distance;
    /// <summary>Above 0 the view lifts the unit: a knock-up.</summary>
    public float height;

    public override bool actionLimited => true;

    public override string? Text => height > 0 ? "击飞" : "击退";

    public override string ToDescString() => Text!;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        var result = base.Execute(Who, Whom);
        if (Whom is not Unit u || u.L == null || result != HitResult.Hit || distance == 0) return result;
        var from = u.grid;
        var dest = Destination(from, Who.grid);
        var map = u.L.Map;
        map.AdjustInside(from, ref dest);
        if (u is Role role) role.Move.move = ES_Move.SPRIT;
        string key = (m_Keys ??= new PairKeys()).Of(TTags.KNOCK, Who.index, Whom.index);
        BattleUtil.ReplaceTimer(u, key, Who, u, duration, 1)
            .SetParam(Move(Who.index, Whom.index).Set(map.Grid2Pos(from), map.Grid2Pos(dest), duration), ShiftParam.HITAWAY)
            .SetIdentify(TTags.KNOCK, key);
        return result;
    }

    // A source and target have one knock-back timer at a time (its key replaces it), so its move is kept with the key.
    PairKeys? m_Keys;
    Dictionary<long, ShiftParam>? m_Moves;

    ShiftParam Move(int who, int whom)
    {
        long pair = PairKeys.Pair(who, whom);
        m_Moves ??= new Dictionary<long, ShiftParam>();
        if (m_Moves.TryGetValue(pair, out var move)) return move;
        move = new ShiftParam(default, default, 1);
        if (m_Moves.Count < PairKeys.MAX_KEYS) m_Moves[pair] = move;
        return move;
    }

    protected virtual Vector2 Destination(Vector2 from, Vector2 source) => (from + (from - source).normalized * distance).Round(1);
}

/// <summary>Pulls the target toward the source, never past the source's cell.</summary>
public class DragawayEffect : HitawayEffect
{
    public override string? Text => "击飞";

    protected override Vector2 Destination(Vector2 from, Vector2 source)
    {
        float d = Math.Min(distance, Vector2.Distance(source, from));
        return (from + (source - from).normalized * d).Round(1);
    }
}

/// <summary>Knocks every unit of a group away from the group's destination.</summary>
public class HitawayCenterEffect : Effect
{
    public float distance;
    public float height;
    /// <summary>Seconds.</summary>
    public float time;

    public override bool targetIsUnit => false;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not IEnumerable<IUnitTarget> units) return HitResult.Hit;
        foreach (var unit in units)
            ExecEffect(Whom, unit, Make(), true);
        return HitResult.Hit;
    }

    // A new effect per unit and hit, of state NONE and an empty id, the group as its source.
    protected virtual HitawayEffect Make() => new() { distance = distance, height = height, duration = BattleNum.S2F(time), id = "" };
}

/// <summary>Pulls every unit of a group toward the group's destination.</summary>
public class DragawayCenterEffect : HitawayCenterEffect
{
    protected override HitawayEffect Make() => new DragawayEffect { distance = distance, duration = BattleNum.S2F(time), id = "" };
}
