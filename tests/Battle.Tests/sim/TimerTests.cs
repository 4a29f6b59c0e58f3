/*
 * Runs timers through LogicMgr frames and checks when their update, finish, break and recycle
 * callbacks arrive. The constructor, run anew by xUnit for every test, puts one StubObj of each
 * camp into a started round. Make hangs a recording timer on the first object, Run advances the
 * frames, and m_Seen collects the callbacks in order, so an assertion compares a whole sequence.
 * Ordering, reset, text form and snapshots are tested on Timer objects built directly, without
 * running a frame.
 */
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle.Tests.Sim;

public class TimerTests
{
    readonly LogicMgr m_L = new();
    readonly StubObj m_A;
    readonly List<string> m_Seen = new();

    // Two camps in a running round, so no frame closes the round.
    public TimerTests()
    {
        m_A = new StubObj(m_L, 1, 1);
        m_L.Join(m_A);
        m_L.Join(new StubObj(m_L, 2, 2));
        m_L.Start();
    }

    /// <summary>
    /// Init takes source, target, duration and interval; here the object is both source and target.
    /// Without an update argument the handler answers true, which keeps the timer running.
    /// </summary>
    Timer Make(int duration, int interval, Func<int, bool>? update = null)
    {
        var tm = m_L.Timer.New(m_A).Init(m_A, m_A, duration, interval);
        // The record is written before update is asked, so an update that answers false or throws
        // still leaves its "u" entry.
        tm.SetEvent(
            (t, n) => { m_Seen.Add($"u{n}@{m_L.frameIndex}"); return update?.Invoke(n) ?? true; },
            (t, _) => { m_Seen.Add($"finish@{m_L.frameIndex}"); return true; },
            (t, _) => { m_Seen.Add($"break@{m_L.frameIndex}"); return true; });
        // The recycle record carries no frame number; its place in the list shows that it comes
        // before the finish or break handler.
        tm.SetRecycle((interrupt, obj) => m_Seen.Add($"recycle {interrupt} {obj}"), "fx");
        return tm;
    }

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) m_L.Update();
    }

    // Frame numbers in the records are the frame being run (frameIndex before it advances).
    [Fact]
    public void A_timer_made_by_a_handler_is_first_stepped_the_next_frame_with_n_1()
    {
        // The duration-0 timer has nothing but a finish handler, which makes the timer under test.
        // Five updates run up to frame 4, where the last update, the recycle and the finish all
        // fall together.
        m_L.Timer.New(m_A).Init(m_A, m_A, 0, 1).SetEvent(null, (t, _) => { Make(3, 1); return true; }, null);
        Run(5);
        Assert.Equal(new[] { "u1@2", "u2@3", "u3@4", "recycle False fx", "finish@4" }, m_Seen);
    }

    [Fact]
    public void A_timer_made_during_the_objects_updates_misses_its_first_interval()
    {
        // Made in frame 1, the timer would have n = 1 in frame 2, but that step is missed. As n
        // follows the elapsed frames and not the calls made, the first record is u2@3, and the
        // finish stays at 1 + 3 = 4.
        m_A.onUpdate = () => { if (m_L.frameIndex == 1) Make(3, 1); };
        Run(5);
        Assert.Equal(new[] { "u2@3", "u3@4", "recycle False fx", "finish@4" }, m_Seen);
    }

    [Fact]
    public void Updates_come_on_multiples_of_the_interval_and_the_finish_need_not_fall_on_one()
    {
        // With interval 2 the updates fall on frames 2 and 4; frame 5 ends the duration without a
        // third update.
        Make(5, 2);
        Run(7);
        Assert.Equal(new[] { "u1@2", "u2@4", "recycle False fx", "finish@5" }, m_Seen);
    }

    [Fact]
    public void An_update_answering_false_breaks_the_timer_and_never_finishes_it()
    {
        // n = 1 answers true and n = 2 false, so the break comes in frame 2, the same frame as the
        // refused update, and recycle is told True.
        Make(5, 1, n => n < 2);
        Run(7);
        Assert.Equal(new[] { "u1@1", "u2@2", "recycle True fx", "break@2" }, m_Seen);
        Assert.Empty(m_L.Timer.running);
    }

    [Fact]
    public void A_timer_whose_target_died_breaks_before_any_update()
    {
        Make(5, 1);
        // The object dies before the first frame, so the break in frame 1 takes the place of u1.
        m_A.alive = false;
        Run(3);
        Assert.Equal(new[] { "recycle True fx", "break@1" }, m_Seen);
    }

    [Fact]
    public void Queries_see_pending_timers_and_skip_expired_ones_except_Find()
    {
        var b = new StubObj(m_L, 2);
        m_L.Timer.New(m_A).Init(m_A, b, 10, 1).SetIdentify(TTags.CAST, Timer.GenCasting(7, 3));
        // One frame runs between the timers, so the queries below meet one timer that has been
        // through a frame and two that have not.
        m_L.Update();
        m_L.Timer.New(m_A).Init(m_A, b, 10, 1).SetIdentify(TTags.HOLD, "h");
        m_L.Timer.New(b).Init(b, m_A, 10, 1).SetIdentify(TTags.DOT, "d");
        Assert.Equal(2, m_L.Timer.Count(null, "cast", null));
        Assert.Equal(1, m_L.Timer.Count(b, null, null));
        Assert.Equal("cast#7@3", m_L.Timer.Find("cast#7@3")!.unique);
        // The cast and hold timers aim at b, hence 2. They expire at once, so CountOn gives 0 with
        // no frame in between, while Find("h") still returns its expired timer.
        Assert.Equal(2, m_L.Timer.FinishOn(b, null, null));
        Assert.Equal(0, m_L.Timer.CountOn(b, null, null));
        Assert.NotNull(m_L.Timer.Find("h"));
        Assert.Null(m_L.Timer.Find("nothing"));
    }

    [Fact]
    public void Find_sees_a_cast_timer_in_the_frame_it_was_made()
    {
        Timer? found = null;
        m_A.onUpdate = () =>
        {
            m_L.Timer.New(m_A).Init(m_A, m_A, 10, 1).SetIdentify(TTags.CAST, Timer.GenCasting(7, 3));
            // The lookup runs inside the object's own update, before the new timer has been
            // stepped.
            found = m_L.Timer.Find(Timer.GenCasting(7, 3));
        };
        m_L.Update();
        Assert.NotNull(found);
    }

    // a (beginning, duration, value) against b (0, 10, 5): the end frame decides, then the value.
    [Theory]
    [InlineData(0, 9, 99, -1)]
    [InlineData(2, 8, 4, -1)]
    [InlineData(2, 8, 6, 1)]
    [InlineData(5, 5, 5, 0)]
    [InlineData(100, int.MaxValue, 0, 1)]    // endless: it ends after every other
    public void Timers_order_by_end_frame_then_value(int begin, int duration, int value, int sign)
    {
        // b ends at 0 + 10 = 10. Begin 2 with duration 8 also ends at 10, so value 4 or 6 against
        // 5 decides; begin 0 with duration 9 ends earlier and its value 99 does not count. For 100
        // + int.MaxValue a plain int sum would wrap to a negative number and sort first.
        var a = new Timer(null, null, null, begin, duration, 1).SetValue(value);
        var b = new Timer(null, null, null, 0, 10, 1).SetValue(5);
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
    }

    [Fact]
    public void An_interval_below_one_becomes_one_with_a_warning()
    {
        using var scope = new BattleScope();
        var tm = Make(3, 0);
        Assert.Equal(1, tm.interval);
        Assert.Single(scope.Lines, l => l.StartsWith("W [0000]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_handler_costs_only_its_own_timer()
    {
        using var scope = new BattleScope();
        // The exception ends this timer as a break, with recycle told True and one error line from
        // frame 1. The second timer, stepped by the same manager, must still expire within the
        // three updates.
        Make(3, 1, n => throw new InvalidOperationException("boom"));
        var other = m_L.Timer.New(m_A).Init(m_A, m_A, 2, 1);
        m_L.Update();
        m_L.Update();
        m_L.Update();
        Assert.True(other.expire);
        Assert.Contains("recycle True fx", m_Seen);
        Assert.Single(scope.Lines, l => l.StartsWith("E [0001]定时器出错：[-]obj1->obj1|", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_of_a_pooled_timer_keeps_the_counts_and_the_recycle_pair()
    {
        var tm = new Timer(m_A, m_A, m_A, 4, 5, 6).SetIdentify("t", "u").SetValue(9).SetRecycle((_, _) => { }, "x");
        // Identity, object and value are cleared, but beginning, duration, interval and the
        // recycle object survive, so whoever takes the timer from the pool has to set those again.
        Timer.Reset(tm);
        Assert.Equal((4, 5, 6, "x"), (tm.beginning, tm.duration, tm.interval, tm.recycleObj));
        Assert.Equal((null, null, 0), (tm.tag, tm.ID, tm.value));
        Assert.Equal("[t-u]obj1->obj1|-4/5:6<>", new Timer(m_A, m_A, m_A, 4, 5, 6).SetIdentify("t", "u").ToString());
    }

    [Fact]
    public void A_cast_that_never_ends_keeps_a_finished_round_open_for_300_frames()
    {
        using var scope = new BattleScope();
        var L = new LogicMgr();
        var a = new StubObj(L, 1, 1);
        L.Join(a);
        L.Start();
        L.Timer.New(a).Init(a, a, int.MaxValue, 1).SetIdentify(TTags.CAST, "cast#1@1");
        // −1 means the round is not over yet; it ends the loop as soon as BattleOver writes a
        // frame, and 400 caps the loop if that never happens.
        int over = -1;
        L.BattleOver += () => over = L.frameIndex;
        for (int i = 0; i < 400 && over < 0; i++) L.Update();
        // With one camp the round is decided in frame 0, yet the endless cast holds it open. Frame
        // 301 is the first one more than 300 frames later, and there the round is closed with a
        // warning that lists the timer.
        Assert.Equal(0, L.endFrame);
        Assert.Equal(301, over);
        Assert.Contains("W [0301]强制结束战斗@301", scope.Lines);
        Assert.Contains(scope.Lines, l => l.StartsWith("W [0301]未完成的定时器：[cast-cast#1@1]", StringComparison.Ordinal));
    }

    sealed class Snapshot(LogicMgr L, Timer tm) : TimerSerialize(L, tm)
    {
        /// <summary>
        /// C# runs field initialisers before the base constructor, so m_Param already answers if
        /// the base reads it while being built. The parameter object is held by reference, which is
        /// why the rebuilt timer carries the same one.
        /// </summary>
        readonly ITimerParam? m_Kept = tm.param;
        public override ITimerParam? m_Param => m_Kept;
    }

    sealed class Param : ITimerParam
    {
        public void InitWithTimer(Timer tm, int arg) { }
    }

    [Fact]
    public void A_snapshot_rebuilds_the_timer_with_its_objects_found_by_index()
    {
        // This is the camp 2 object joined in the constructor. It has to be known to m_L, because
        // rebuilding looks objects up there by index.
        var b = (StubObj)m_L.FindObj(2)!;
        var param = new Param();
        var tm = new Timer(m_A, m_A, b, 4, 90, 3).SetIdentify(TTags.AURA, "k").SetParam(param, 5).SetValue(7);
        var back = new Snapshot(m_L, tm).Unserialize(m_L);
        Assert.Equal(tm.ToString(), back.ToString());
        Assert.Equal((m_A, m_A, b, param, 5, 7), ((StubObj)back.ID!, (StubObj)back.who!, (StubObj)back.whom!, back.param, back.arg, back.value));

        // a target that left the battle, and no source at all, come back as none
        var gone = new Snapshot(m_L, new Timer(m_A, null, new StubObj(m_L, 9, 2), 0, 1, 1)).Unserialize(m_L);
        Assert.Equal((null, null), (gone.who, gone.whom));
    }
}
