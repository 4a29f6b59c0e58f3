using Tovrik;

namespace Battle.Timers;

/// <summary>The frame timers of one battle: a running list stepped once per logic frame and a pending list of timers made since the last pass.</summary>
public sealed class TimerManager
{
    static readonly Action<Timer> s_Finish = static tm => tm.Finish();
    static readonly Action<Timer> s_Break = static tm => tm.Break();
    static readonly Action<Timer> s_Cancel = static tm => tm.Cancel();

    readonly LocalPool<Timer> m_Pool = new(null, Timer.Reset);
    readonly List<Timer> m_Timers = new();
    readonly List<Timer> m_Temp = new();

    /// <summary>The running timers, in update order (read-only use: digests, debugging).</summary>
    public IReadOnlyList<Timer> running => m_Timers;

    /// <summary>The timers made since the last pass.</summary>
    public IReadOnlyList<Timer> pending => m_Temp;

    /// <summary>A pooled timer owned by <paramref name="ID"/>, pending; the caller must <see cref="Timer.Init"/> it before the next pass.</summary>
    public Timer New(IUnitTarget? ID)
    {
        var tm = m_Pool.Get();
        tm.ID = ID;
        m_Temp.Add(tm);
        return tm;
    }

    /// <summary>The timer pass of one logic frame.</summary>
    public void Update(int frameIndex)
    {
        for (int i = m_Timers.Count - 1; i >= 0; i--)
        {
            // Handlers only append to the pending list, unless one empties the battle (Reset).
            if (i >= m_Timers.Count) continue;
            var tm = m_Timers[i];
            Step(tm, frameIndex);
            if (!tm.expire || i >= m_Timers.Count || !ReferenceEquals(m_Timers[i], tm)) continue;
            m_Timers.RemoveAt(i);
            m_Pool.Release(tm);
        }
        for (int i = m_Temp.Count - 1; i >= 0; i--)
        {
            var tm = m_Temp[i];
            m_Temp.RemoveAt(i);
            if (tm.expire) m_Pool.Release(tm);
            else m_Timers.Add(tm);
        }
    }

    // A failing handler costs its own timer only: logged with the timer, broken, and the pass goes on.
    static void Step(Timer tm, int frameIndex)
    {
        try
        {
            tm.Update(frameIndex);
        }
        catch (Exception ex) when (!BattleContext.Current.FailFast)
        {
            Log.E(tm.ID, "定时器出错：{0}\n{1}", tm, ex);
            try { tm.Break(); }
            catch (Exception again) { Log.E(tm.ID, "定时器出错：{0}\n{1}", tm, again); tm.expire = true; }
        }
    }

    /// <summary>Empties both lists; the dropped timers get no handler call and do not return to the pool.</summary>
    public void Reset()
    {
        m_Timers.Clear();
        m_Temp.Clear();
    }

    /// <summary>The first timer with that key, running ones first; expired timers count.</summary>
    public Timer? Find(string? unique)
    {
        foreach (var tm in m_Timers)
            if (string.Equals(tm.unique, unique, StringComparison.Ordinal)) return tm;
        foreach (var tm in m_Temp)
            if (string.Equals(tm.unique, unique, StringComparison.Ordinal)) return tm;
        return null;
    }

    /// <summary>The first timer whose parameter is that very object, running ones first.</summary>
    public Timer? Find(ITimerParam? param)
    {
        foreach (var tm in m_Timers)
            if (ReferenceEquals(tm.param, param)) return tm;
        foreach (var tm in m_Temp)
            if (ReferenceEquals(tm.param, param)) return tm;
        return null;
    }

    public int Count(IUnitTarget? ID, string? tag, string? unique) => Walk(false, ID, tag, unique, null);

    public int ManagerAll(IUnitTarget? ID, string? tag, string? unique, Action<Timer> action) => Walk(false, ID, tag, unique, action);

    public int Finish(IUnitTarget? ID, string? tag, string? unique) => Walk(false, ID, tag, unique, s_Finish);

    public int BreakOf(IUnitTarget? ID, string? tag, string? unique) => Walk(false, ID, tag, unique, s_Break);

    public int Cancel(IUnitTarget? ID, string? tag, string? unique) => Walk(false, ID, tag, unique, s_Cancel);

    public int CountOn(IUnitTarget? Whom, string? tag, string? unique) => Walk(true, Whom, tag, unique, null);

    public int FinishOn(IUnitTarget? Whom, string? tag, string? unique) => Walk(true, Whom, tag, unique, s_Finish);

    public int BreakOn(IUnitTarget? Whom, string? tag, string? unique) => Walk(true, Whom, tag, unique, s_Break);

    public int CancelOn(IUnitTarget? Whom, string? tag, string? unique) => Walk(true, Whom, tag, unique, s_Cancel);

    // Backwards through the running list, then the pending one; a timer expired by an earlier match no longer matches.
    int Walk(bool onTarget, IUnitTarget? obj, string? tag, string? unique, Action<Timer>? action)
    {
        int count = 0;
        count += Walk(m_Timers, onTarget, obj, tag, unique, action);
        count += Walk(m_Temp, onTarget, obj, tag, unique, action);
        return count;
    }

    static int Walk(List<Timer> list, bool onTarget, IUnitTarget? obj, string? tag, string? unique, Action<Timer>? action)
    {
        int count = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var tm = list[i];
            if (tm.expire) continue;
            if (obj != null && !ReferenceEquals(onTarget ? tm.whom : tm.ID, obj)) continue;
            if (tag != null && !string.Equals(tag, tm.tag, StringComparison.Ordinal)) continue;
            if (unique != null && !string.Equals(unique, tm.unique, StringComparison.Ordinal)) continue;
            count++;
            action?.Invoke(tm);
        }
        return count;
    }

    /// <summary>Appends the live timers aimed at <paramref name="Whom"/> (null: any) whose parameter is a <paramref name="paramType"/> (null: any timer).</summary>
    public void GetTimersOn(IUnitTarget? Whom, Type? paramType, List<Timer> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Collect(m_Timers, true, Whom, paramType, list);
        Collect(m_Temp, true, Whom, paramType, list);
    }

    /// <summary>Appends the live timers owned by <paramref name="ID"/> (null: only ownerless ones) whose parameter is a <paramref name="paramType"/>.</summary>
    public void GetTimersOf(IUnitTarget? ID, Type? paramType, List<Timer> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Collect(m_Timers, false, ID, paramType, list);
        Collect(m_Temp, false, ID, paramType, list);
    }

    static void Collect(List<Timer> from, bool onTarget, IUnitTarget? obj, Type? paramType, List<Timer> list)
    {
        foreach (var tm in from)
        {
            if (tm.expire) continue;
            if (onTarget ? obj != null && !ReferenceEquals(tm.whom, obj) : !ReferenceEquals(tm.ID, obj)) continue;
            if (paramType != null && (tm.param == null || !paramType.IsInstanceOfType(tm.param))) continue;
            list.Add(tm);
        }
    }

    /// <summary>A list of the current battle's own (a pool without a lock); give it back with <see cref="ReleasePool"/>.</summary>
    public static List<Timer> GetPool() => BattleContext.Current.TimerLists.Get();

    public static void ReleasePool(List<Timer> list) => BattleContext.Current.TimerLists.Release(list);
}
