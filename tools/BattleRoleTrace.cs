using System.Globalization;
using Battle;

namespace Tools;

/// <summary>
/// What `tools battle run --trace roles` prints after the round's opening list, at the end of each
/// logic frame: each unit that joined the battle (summons, clones), changed its model (a phantom form
/// taken or given back), or left, and each other unit whose health or energy changed, with both then.
/// The events only give changes; these lines give what a unit holds (a unit kept alive at 1, say).
/// </summary>
public sealed class BattleRoleTrace
{
    readonly BattleHost m_Host;
    readonly TextWriter m_Out;
    readonly Dictionary<Unit, (string? model, int hp, int mp)> m_Known = new();
    readonly List<Unit> m_Now = new();
    readonly List<Unit> m_Gone = new();

    public BattleRoleTrace(BattleHost host, TextWriter output)
    {
        m_Host = host;
        m_Out = output;
    }

    /// <summary>The round's roles as they start: known, so only what changes later is printed.</summary>
    public void Opening()
    {
        Collect();
        foreach (var u in m_Now) m_Known[u] = Held(u);
    }

    /// <summary>After each logic frame (its index already advanced): joins, model changes and leaves.</summary>
    public void Frame()
    {
        int frame = m_Host.Logic.frameIndex - 1;
        Collect();
        foreach (var u in m_Now)
        {
            var now = Held(u);
            if (!m_Known.TryGetValue(u, out var was))
                Line(frame, "JOIN", u, string.Format(CultureInfo.InvariantCulture, " camp {0} at ({1}, {2}) model {3}", u.camp, u.grid.x, u.grid.y, now.model ?? "-"));
            else if (!string.Equals(was.model, now.model, StringComparison.Ordinal))
                Line(frame, "MODEL", u, " " + (was.model ?? "-") + " -> " + (now.model ?? "-"));
            else if (was != now)
                Line(frame, "VALUES", u, "");
            m_Known[u] = now;
        }
        m_Gone.Clear();
        foreach (var u in m_Known.Keys)
            if (!m_Now.Contains(u)) m_Gone.Add(u);
        foreach (var u in m_Gone)
        {
            Line(frame, "LEAVE", u, "");
            m_Known.Remove(u);
        }
    }

    static (string? model, int hp, int mp) Held(Unit u) => (u.Data?.model, u.Health.current, u.Energy.current);

    void Collect()
    {
        var L = m_Host.Logic;
        m_Now.Clear();
        for (int i = 0; i < L.objCount; i++) if (L.Item(i) is Unit u) m_Now.Add(u);
        for (int i = 0; i < L.tempCount; i++) if (L.GetTemp(i) is Unit u && !m_Now.Contains(u)) m_Now.Add(u);
    }

    void Line(int frame, string what, Unit u, string detail) =>
        m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} #{2}{3}: health {4}/{5}, energy {6}/{7}",
            frame, what, u.index, detail, u.Health.current, u.Health.limit, u.Energy.current, u.Energy.limit));
}
