using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>Adds what an object holds beyond its index, camp and place to a battle digest.</summary>
public interface IDigestible
{
    void AddTo(ref BattleDigest d);
}

/// <summary>
/// FNV-1a (64 bits) over the deterministic state of a battle, so two runs, or two peers, can be
/// compared frame by frame. Floats enter by their bits.
/// </summary>
public struct BattleDigest
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    ulong m_Hash;

    public static BattleDigest New() => new() { m_Hash = Offset };

    public readonly ulong Value => m_Hash;

    public void Add(int v)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                m_Hash ^= (byte)(v >> (8 * i));
                m_Hash *= Prime;
            }
        }
    }

    public void Add(ulong v)
    {
        Add((int)v);
        Add((int)(v >> 32));
    }

    public void Add(bool v) => Add(v ? 1 : 0);

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Core.Vector2 v)
    {
        Add(v.x);
        Add(v.y);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(-1);
            return;
        }
        Add(s.Length);
        foreach (char c in s) Add(c);
    }

    public void Add(VS_Data? v)
    {
        if (v == null)
        {
            Add(-1);
            return;
        }
        Add(v.current);
        Add(v.limit);
        Add(v.temp);
    }

    /// <summary>
    /// The digest of a battle now: frame, random source, live objects in list order (index, camp,
    /// cell and place, health and energy, cast state, and what the object adds), timers in list order.
    /// </summary>
    public static ulong Of(BattleHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var L = host.Logic;
        var d = New();
        d.Add(L.frameIndex);
        d.Add(L.G.sequence);
        // The last draw outlives a reset (a rewound battle keeps the old one until it draws anew), and nothing reads it.
        d.Add(L.G.sequence > 0 ? L.G.current : 0);
        d.Add(L.objCount);
        for (int i = 0; i < L.objCount; i++)
        {
            var obj = L.Item(i);
            d.Add(obj.index);
            d.Add(obj.camp);
            if (obj is IPositioning p)
            {
                d.Add(p.grid);
                d.Add(p.pos);
            }
            if (obj is IValueProcessor values)
            {
                d.Add(values.Health);
                d.Add(values.Energy);
            }
            if (obj is IAttacker attacker)
            {
                var a = attacker.AtkStat;
                d.Add(a.nCast);
                d.Add(a.lastAtk);
                d.Add(a.nextAtk);
                d.Add(a.m_Cast?.id ?? -1);
                d.Add(a.WillCast?.id ?? -1);
                d.Add(a.AskToCast?.id ?? -1);
                d.Add(a.Cached?.id ?? -1);
            }
            if (obj is IStateProcessor states)
                foreach (int n in states.State.m_States) d.Add(n);
            if (obj is Caster caster)
                foreach (float a in caster.rawAttr.m_Attrs) d.Add(a);
            if (obj is Unit unit) d.Add(unit.isDirty);
            if (obj is IDigestible more) more.AddTo(ref d);
        }
        AddTimers(ref d, L.Timer.running);
        AddTimers(ref d, L.Timer.pending);
        return d.Value;
    }

    static void AddTimers(ref BattleDigest d, IReadOnlyList<Timer> timers)
    {
        d.Add(timers.Count);
        for (int i = 0; i < timers.Count; i++)
        {
            var tm = timers[i];
            d.Add(tm.tag);
            d.Add(tm.unique);
            d.Add(tm.beginning);
            d.Add(tm.duration);
            d.Add(tm.interval);
            d.Add(tm.value);
            d.Add(tm.whom?.index ?? -1);
        }
    }
}
