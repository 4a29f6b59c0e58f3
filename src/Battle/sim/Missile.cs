using System.Globalization;
using Battle.Core;
using Tovrik;

namespace Battle;

/// <summary>Told that a caster fired a missile, before the missile's launch.</summary>
public delegate void FireHandler(IUnitTarget self, Missile missile);

/// <summary>
/// A sub-skill's missile: a pooled battle object flying in grid space over a whole number of frames from its
/// launch point to a target. It hits on arrival (and may bounce on), or, with a width, hits what it sweeps.
/// </summary>
public sealed class Missile : BattleObj, IBehaviorObj
{
    public delegate void MissileHandler(Missile self, float t);

    /// <summary>Raised every frame of flight with the fraction flown.</summary>
    public event MissileHandler? Flying;
    /// <summary>Raised with −1 when a flight without width arrives, before the hit.</summary>
    public event MissileHandler? Reached;
    /// <summary>Raised with 0 when a flight starts: the first and every bounce.</summary>
    public event MissileHandler? Launch;

    /// <summary>The caster that fired it.</summary>
    public IUnitTarget? Who;
    /// <summary>The cell the current flight starts from; the missile's own, reused.</summary>
    public readonly PosTarget launchPoint = new(Vector2.zero);
    /// <summary>What the current flight flies to; its cell is read every frame.</summary>
    public IUnitTarget? targetPoint;
    /// <summary>What the missile hits on arrival.</summary>
    public IUnitTarget? castTarget;

    DS_SubSk? m_Sub;
    float m_FGen;
    int m_NTotal;
    // 0 at launch, in (0, 1] while flying, −1 once over.
    float m_Fly;
    Vector2 m_PrevPos;
    Vector2 m_CurrPos;
    readonly List<IUnitTarget> m_Hits = new();
    int m_Count;

    /// <summary>For the pool only.</summary>
    public Missile() { }

    static LocalPool<Missile> Pool => BattleContext.Current.Missiles;

    // The pool's release action: the flight subscriptions go, launch and leave stay for the views to remove.
    internal static void Cleared(Missile m)
    {
        m.Flying = null;
        m.Reached = null;
        m.L = null;
        m.view = null;
    }

    public DS_SubSk? Sub
    {
        get => m_Sub;
        set => m_Sub = value;
    }

    public float fGen
    {
        get => m_FGen;
        set => m_FGen = value;
    }

    public int nTotal
    {
        get => m_NTotal;
        set => m_NTotal = value;
    }

    DS_Bullet Bullet => m_Sub?.Bullet ?? throw new InvalidOperationException(this + " carries no bullet");

    /// <summary>Where the views draw the current flight from: the caster until the first bounce.</summary>
    public IUnitTarget? launchUnit => m_Sub != null && m_Count == Bullet.bounceCount ? Who : launchPoint;

    /// <summary>One missile for the target, or one for each member of a group.</summary>
    public static void Fire(IUnitTarget Who, IUnitTarget Target, DS_SubSk Subsk)
    {
        if (Target is IEnumerable<IUnitTarget> group) MultiFire(Who, group, Subsk);
        else SingleFire(Who, Target, Subsk);
    }

    public static void SingleFire(IUnitTarget Who, IUnitTarget Target, DS_SubSk Sub)
    {
        ArgumentNullException.ThrowIfNull(Who);
        Get(Who.L ?? throw new InvalidOperationException(Who + " has no battle to fire in")).Init(Who, Target, Sub);
    }

    public static void MultiFire(IUnitTarget Who, IEnumerable<IUnitTarget> Targets, DS_SubSk Subsk)
    {
        ArgumentNullException.ThrowIfNull(Targets);
        foreach (var t in Targets) SingleFire(Who, t, Subsk);
    }

    /// <summary>A missile from the pool, joined to the logic: it starts in the next frame.</summary>
    public static Missile Get(LogicMgr L)
    {
        ArgumentNullException.ThrowIfNull(L);
        var m = Pool.Get();
        m.L = L;
        L.Join(m);
        return m;
    }

    public static void Release(Missile missile)
    {
        ArgumentNullException.ThrowIfNull(missile);
        missile.m_Hits.Clear();
        Pool.Release(missile);
    }

    /// <summary>Prepares and launches the first flight; a role tells of the firing before the launch.</summary>
    public void Init(IUnitTarget Who, IUnitTarget Target, DS_SubSk Sub)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Target);
        ArgumentNullException.ThrowIfNull(Sub);
        m_Sub = Sub;
        var bullet = Bullet;
        m_Count = bullet.mode == BulletMode.Bounce ? bullet.bounceCount : 0;
        this.Who = Who;
        castTarget = Target;
        launchPoint.grid = Who.grid;
        // A directional shot that is not the skill's own flies its full range.
        if (Sub.primary || Sub.dct != TARType.Direction) targetPoint = Target;
        else targetPoint = new PosTarget(Who.grid + (Target.grid - Who.grid).normalized * (Sub.Target?.range ?? 0f));
        m_Hits.Clear();
        if (Who is Role role) role.OnFireMissile(this);
        Restart();
    }

    /// <summary>Starts a flight from the launch point to the target point.</summary>
    public void Restart()
    {
        float d = Vector2.Distance(launchPoint.grid, targetPoint!.grid);
        int speed = Bullet.speed;
        m_FGen = 0;
        // A speed of 0 (warned when read) would never land: it flies one frame.
        m_NTotal = speed > 0 ? Math.Max(1, CVar.S2F(d / speed)) : 1;
        m_Fly = 0;
        m_PrevPos = launchPoint.grid;
        m_CurrPos = m_PrevPos;
        Launch?.Invoke(this, 0);
    }

    public void OnFlying() => Flying?.Invoke(this, m_Fly);

    public void OnReached() => Reached?.Invoke(this, m_Fly);

    public override bool IsAlive() => m_Fly >= 0;

    public bool IsUpdatable() => m_Fly >= 0;

    /// <summary>Ends the missile without a hit.</summary>
    public void KillBehavior() => m_Fly = -1;

    public void OnStart() { }

    public void ResetBehavior() { }

    public void PauseBehavior() { }

    /// <summary>One frame of flight: move, tell, then sweep or arrive.</summary>
    public void OnUpdate()
    {
        m_FGen += 1;
        m_Fly = m_FGen / m_NTotal;
        float f = m_Fly;
        var sub = m_Sub;
        if (sub != null)
        {
            m_CurrPos = Vector2.Lerp(launchPoint.grid, targetPoint!.grid, f);
            OnFlying();
            if (m_Fly >= 1) m_Fly = -1;
            var bullet = Bullet;
            if (bullet.sizA > 0 || bullet.sizB > 0) OnImpacted(m_PrevPos, m_CurrPos, f);
            else if (m_Fly < 0) OnReachTarget();
        }
        m_PrevPos = m_CurrPos;
    }

    /// <summary>The sweep of one frame: the band from the previous position to half a cell past this one.</summary>
    void OnImpacted(Vector2 prevPos, Vector2 currPos, float t)
    {
        if (currPos == prevPos) return;
        var who = Who!;
        var sub = m_Sub!;
        var spec = sub.Target ?? throw new InvalidOperationException(sub + " has no target record");
        var bullet = Bullet;
        int camp = spec.tarCamp == TARCamp.Harm ? 3 - who.camp : who.camp;
        float k = Math.Clamp(t, 0f, 1f);
        float width = bullet.sizA + (bullet.sizB - bullet.sizA) * k;
        var v = currPos - prevPos;
        var dir = v.normalized;
        float length = v.magnitude + 0.5f;
        var centre = prevPos + dir * (length * 0.5f);
        var list = TargetAlg.GetPool();
        try
        {
            TargetAlg.GetUnitsInRect(who, camp, centre, dir, length, width, list);
            TargetAlg.TrimTargets(who, list, spec.tarCount, false);
            for (int i = 0; i < list.Count; i++)
            {
                var unit = list[i];
                if (m_Hits.Contains(unit)) continue;
                Events.HittingTarget(who, unit, sub);
                m_Hits.Add(unit);
                if (spec.tarCount > 0 && m_Hits.Count >= spec.tarCount)
                {
                    m_Fly = -1;
                    break;
                }
            }
        }
        finally
        {
            TargetAlg.ReleasePool(list);
        }
    }

    /// <summary>Arrival: a point or group target is hit as the group around it, a unit is hit and may be bounced from.</summary>
    void OnReachTarget()
    {
        OnReached();
        var who = Who!;
        var sub = m_Sub!;
        var target = castTarget!;
        if (target is VirtualTarget)
        {
            var list = TargetAlg.GetHittingTargets(who, target, sub.Target ?? throw new InvalidOperationException(sub + " has no target record"), true);
            var group = new TargetGroup(target.grid, list);
            try
            {
                Events.HittingTarget(who, group, sub);
            }
            finally
            {
                group.Dispose();
            }
            return;
        }
        Events.HittingTarget(who, target, sub);
        if (Bullet.mode == BulletMode.Bounce) OnBouncing();
    }

    /// <summary>On to a fresh unit near the one just hit; when all near were hit, type 0 starts a new pass.</summary>
    void OnBouncing()
    {
        if (m_Count <= 0) return;
        var who = Who!;
        var from = castTarget!;
        var bullet = Bullet;
        m_Hits.Add(from);
        var list = TargetAlg.GetPool();
        var copy = TargetAlg.GetPool();
        try
        {
            TargetAlg.GetUnitsNearby(who, from, from.camp, bullet.bounceRange, list, false);
            if (list.Count == 0) return;
            copy.AddRange(list);
            for (int i = list.Count - 1; i >= 0; i--)
                if (m_Hits.Contains(list[i])) list.RemoveAt(i);
            var G = who.L?.G ?? throw new InvalidOperationException(who + " has no battle to draw from");
            IUnitTarget next;
            if (list.Count == 1) next = list[0];
            else if (list.Count > 1) next = list[G.NextInt(list.Count)];
            else if (bullet.bounceType == 0)
            {
                next = copy[G.NextInt(copy.Count)];
                m_Hits.Clear();
            }
            else return;
            m_Count -= 1;
            launchPoint.grid = from.grid;
            targetPoint = next;
            castTarget = next;
            Restart();
        }
        finally
        {
            TargetAlg.ReleasePool(copy);
            TargetAlg.ReleasePool(list);
        }
    }

    /// <summary>Tells the views it leaves, then goes back to the pool.</summary>
    public void OnStop()
    {
        OnDestrut();
        Release(this);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[弹道:<{0}({1})> - <{2}>]", launchPoint, Who, targetPoint);
}
