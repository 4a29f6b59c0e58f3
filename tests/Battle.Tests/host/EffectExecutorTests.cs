/*
 * Checks pooled jobs that apply an effect group to a list of targets. The constructor starts a
 * round, enters the battle's context, joins three units of camp 1 and one of camp 2, and runs two
 * frames. Queue then builds a job cast by the fourth unit and hangs it on NextEvent, so nothing
 * happens until a test runs the next frame. Results are read from m_Runs, which the script's
 * exec_effect fills, and from the pool counters.
 */
using Battle.Core;

namespace Battle.Tests.Host;

/// <summary>Script-ordered effect jobs on a running round: effects of unknown kinds report to "exec_effect".</summary>
public sealed class EffectExecutorTests : IDisposable
{
    readonly FakeScript m_Script = new();
    BattleContext.Scope m_Entered;
    readonly List<string> m_Runs = new();
    readonly BattleHost m_Host;
    readonly Unit[] m_Units;

    public EffectExecutorTests()
    {
        // Id 70 is a group of two effects; other ids get null, which makes 99 an unknown effect.
        m_Script.functions["load_effect_data"] = args => (int)args[0]! == 70
            ? JsonVariant.Parse("""[{"id": "71", "func": "Mark", "hitChk": false}, {"id": "72", "func": "Mark", "hitChk": false}]""")
            : null;
        m_Script.functions["exec_effect"] = args =>
        {
            // An entry reads like "71 #2": effect id, then the index of the target, which is the
            // third argument.
            m_Runs.Add($"{((Effect)args[0]!).id} #{((IUnitTarget)args[2]!).index}");
            return "Hit";
        };
        m_Host = m_Script.Start(h => h.StartNextRound(0));
        // the units are made here, in the battle's own context
        m_Entered = m_Host.Context.Enter();
        // Units of two camps keep the round from finishing while jobs run.
        m_Units = new[] { Join(1, 1), Join(2, 1), Join(3, 1), Join(4, 2) };
        FakeScript.Run(m_Host, 2);
        m_Script.events.Clear();
    }

    public void Dispose() => m_Entered.Dispose();

    Unit Join(int index, int camp)
    {
        var u = new Unit(m_Host.Logic) { Data = new DS_Data { name = "U" + index, Attr = new DS_Attr() }, index = index };
        u.Data.Attr.m_Attrs[ATTR.hpBase] = 100;
        u.Init(camp, new Vector2(index, 1));
        m_Host.Logic.Join(u);
        return u;
    }

    /// <summary>
    /// The target list and the executor both come from the battle's pools, hence the entered
    /// context. The list then belongs to the TargetGroup and goes back to its pool when the job is
    /// done, so it must not be used afterwards. The returned executor is likewise recycled after it
    /// runs.
    /// </summary>
    EffectExecutor Queue(int effId, params Unit[] targets)
    {
        using var _ = m_Host.Context.Enter();
        var list = TargetAlg.GetPool();
        list.AddRange(targets);
        var e = m_Host.Pool.GetExecutor();
        e.Init(m_Units[3], new TargetGroup(m_Units[3].grid, list), effId);
        m_Host.NextEvent.Add(e.Execute);
        return e;
    }

    [Fact]
    public void A_queued_job_runs_unit_by_unit_after_the_next_frame_before_its_frame_update_and_goes_back_to_the_pool()
    {
        m_Script.functions["broadcast"] = args =>
        {
            if ((string)args[0]! == nameof(EVENT.FRAME_UPDATE)) m_Runs.Add("frame");
            return null;
        };
        var e = Queue(70, m_Units[0], m_Units[1], m_Units[2]);
        Assert.Empty(m_Runs);
        FakeScript.Run(m_Host, 1);
        // Both effects land on one unit before the next unit is touched, and the whole job is over
        // before FRAME_UPDATE is sent.
        Assert.Equal(new[] { "71 #1", "72 #1", "71 #2", "72 #2", "71 #3", "72 #3", "frame" }, m_Runs);
        // An executor back in the pool has its id and target cleared, so the next user does not
        // inherit them.
        Assert.Equal((1, 0, null), (m_Host.Pool.EffectExecutorPool.countInactive, e.m_EffId, e.m_Target));
        Assert.Equal(0, m_Host.Context.TargetLists.countActive);
    }

    [Fact]
    public void An_unknown_effect_id_logs_one_error_and_changes_nothing()
    {
        var lines = new List<string>();
        m_Host.Context.LogSink = (level, format, args) => lines.Add(level + " " + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        Queue(99, m_Units[0]);
        FakeScript.Run(m_Host, 1);
        Assert.Equal(new[] { "E 效果不存在：ID=99" }, lines);
        Assert.Empty(m_Runs);
        // The target list is returned even though no effect ran; otherwise a bad id would leak a
        // list.
        Assert.Equal(0, m_Host.Context.TargetLists.countActive);
    }

    [Fact]
    public void Only_a_unit_may_cast_a_job()
    {
        var e = new EffectExecutor();
        // Both sides of the ?? are casters that are not units, so Init refuses either one. It does
        // so before storing the executor, which is why m_Executor is still null.
        Assert.Throws<ArgumentException>(() => e.Init(m_Host.HiddenCasters[0] ?? new Caster(m_Host.Logic, new DS_Attr()), m_Units[0], 70));
        Assert.Null(e.m_Executor);
    }
}
