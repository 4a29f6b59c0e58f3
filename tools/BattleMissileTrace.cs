using System.Globalization;
using System.Text;
using Battle;

namespace Tools;

/// <summary>
/// What `tools battle run --trace missiles` prints of every missile the roles fire: each flight with its frame
/// count and target, the draws made before each bounce, the units each frame's hits reached, and how it ended.
/// </summary>
public sealed class BattleMissileTrace
{
    readonly BattleHost m_Host;
    readonly TextWriter m_Out;
    readonly HashSet<Unit> m_Followed = new();
    readonly List<(int bound, int value)> m_Draws = new();
    // The missile whose frame runs now: the hits its caster reports belong to it.
    Missile? m_Current;

    public BattleMissileTrace(BattleHost host, TextWriter output)
    {
        m_Host = host;
        m_Out = output;
    }

    int Frame => m_Host.Logic.frameIndex;

    /// <summary>Follows the round's roles not followed yet.</summary>
    public void Follow()
    {
        var L = m_Host.Logic;
        for (int i = 0; i < L.objCount; i++) Follow(L.Item(i));
        for (int i = 0; i < L.tempCount; i++) Follow(L.GetTemp(i));
    }

    void Follow(IBehaviorObj? obj)
    {
        if (obj is not Unit u || !m_Followed.Add(u)) return;
        u.FireMissile += OnFire;
        u.HitTarget += OnHit;
    }

    /// <summary>Every draw of the battle; chain after any other listener.</summary>
    public void Drawn(int bound, int value) => m_Draws.Add((bound, value));

    void OnFire(IUnitTarget self, Missile m)
    {
        int flights = 0;
        var hits = new List<string>();
        void Launch(Missile x, float t)
        {
            var line = new StringBuilder();
            if (flights++ == 0) line.Append(CultureInfo.InvariantCulture, $"{Frame} missile {x} fired by #{self.index}:");
            else
            {
                line.Append(CultureInfo.InvariantCulture, $"{Frame} missile bounce {flights - 1} to {Name(x.targetPoint)}");
                line.Append(m_Draws.Count == 0 ? ", no draw" : ", draws " + string.Join(" ", m_Draws.Select(d => $"{d.value}/{d.bound}")));
                line.Append(':');
            }
            line.Append(CultureInfo.InvariantCulture, $" {x.nTotal} frames to {Name(x.targetPoint)}");
            m_Out.WriteLine(line.ToString());
        }
        void Flying(Missile x, float t)
        {
            m_Current = x;
            m_Draws.Clear();
        }
        void Reached(Missile x, float t) => m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} missile reached {1}", Frame, Name(x.castTarget)));
        void Left(BattleObj o)
        {
            var x = (Missile)o;
            m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} missile over after {1} of {2} frames: {3}",
                Frame, x.fGen, x.nTotal, hits.Count == 0 ? "no hit" : string.Join(" ", hits)));
            x.Launch -= Launch;
            x.Flying -= Flying;
            x.Reached -= Reached;
            x.Destrut -= Left;
            m_Hit.Remove(x);
            if (m_Current == x) m_Current = null;
        }
        m.Launch += Launch;
        m.Flying += Flying;
        m.Reached += Reached;
        m.Destrut += Left;
        m_Hit[m] = hits;
    }

    readonly Dictionary<Missile, List<string>> m_Hit = new();

    void OnHit(IUnitTarget self, IUnitTarget? target, Battle.Timers.ITimerParam? param, HitResult result)
    {
        var m = m_Current;
        if (m == null || m.Sub != param || !m_Hit.TryGetValue(m, out var hits)) return;
        hits.Add(string.Format(CultureInfo.InvariantCulture, "#{0} {1}@{2}", target?.index, result, Frame));
    }

    static string Name(IUnitTarget? t) => t switch
    {
        null => "nothing",
        VirtualTarget v => v.ToString(),
        _ => "#" + t.index.ToString(CultureInfo.InvariantCulture),
    };
}
