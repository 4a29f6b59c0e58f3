/*
 * Checks the life of a round: its start, frame and second events, suspension, time limit, finish,
 * rewind and the change to the next round. EmptyRound starts a round with no objects, and Running
 * builds on it with two stub objects of opposing camps, so that the round stays open until a test
 * ends it. Frames are driven by FakeScript.Run or by direct UpdateFrame calls, and results are
 * read from the order of the script's events. Tests of object handling use a bare LogicMgr, and
 * the last test runs two whole battles on two threads.
 */
namespace Battle.Tests.Host;

public class RoundTests
{
    readonly FakeScript m_Script = new();

    BattleHost EmptyRound(Action<BattleHost>? setup = null)
    {
        var host = m_Script.Start(h =>
        {
            // The setup comes before StartNextRound, so objects and limits it adds are there when
            // the round begins.
            setup?.Invoke(h);
            h.StartNextRound(0);
        });
        return host;
    }

    [Fact]
    public void An_empty_round_sends_each_round_event_once()
    {
        var host = EmptyRound();
        FakeScript.Run(host, 3);
        Assert.Equal(new[]
        {
            "BATTLE_INIT", "BATTLE_CONTINUE 0", "BATTLE_READY 1", "BATTLE_START 1", "BATTLE_FINISH 1 0",
            "BATTLE_END 1", "FRAME_UPDATE 1", "BATTLE_OVER 1",
        }, m_Script.events);
        Assert.Equal(BattleHost.Status.Dead, host.status);
        FakeScript.Run(host, 5);
        // Once the round is over the host is dead, and further frames send nothing.
        Assert.Equal(8, m_Script.events.Count);
    }

    /// <summary>
    /// Running fills these, so a test can use them only after calling it.
    /// </summary>
    StubObj m_One = null!, m_Two = null!;

    // A round that keeps running: two camps that never die.
    BattleHost Running(Action<BattleHost>? setup = null)
    {
        var host = EmptyRound(h =>
        {
            h.Logic.Join(m_One = new StubObj(h.Logic, 1, 1));
            h.Logic.Join(m_Two = new StubObj(h.Logic, 2, 2));
            setup?.Invoke(h);
        });
        // One frame gets the round going, and its events are dropped; the next frame reported is
        // FRAME_UPDATE 1.
        FakeScript.Run(host, 1);
        m_Script.events.Clear();
        return host;
    }

    /// <summary>
    /// The later request for frame 4 does not bring the stop forward from 5. The notice goes out
    /// after FRAME_UPDATE 5, frame 6 is still completed, and only then does the tick stop, so ten
    /// runs yield six updates.
    /// </summary>
    [Fact]
    public void A_suspension_runs_its_frame_then_stops_the_tick_until_cleared()
    {
        var host = Running();
        host.Suspend(5);
        host.Suspend(4);
        FakeScript.Run(host, 10);
        Assert.Equal(new[] { "FRAME_UPDATE 1", "FRAME_UPDATE 2", "FRAME_UPDATE 3", "FRAME_UPDATE 4", "FRAME_UPDATE 5", "BATTLE_SUSPEND 5", "FRAME_UPDATE 6" }, m_Script.events);
        Assert.False(host.IsUpdating());
        host.Suspend(-1);
        FakeScript.Run(host, 1);
        Assert.Equal(new[] { "BATTLE_CONTINUE 6", "FRAME_UPDATE 7" }, m_Script.events.Skip(7));
        // Continuing a battle that is not suspended sends no event.
        host.Continue();
        Assert.Equal(9, m_Script.events.Count);
    }

    [Fact]
    public void Seconds_count_from_the_round_start_until_it_finishes()
    {
        var host = m_Script.Start();
        host.Logic.frameIndex = 120;
        host.Logic.Join(new StubObj(host.Logic, 1, 1));
        var enemy = new StubObj(host.Logic, 2, 2);
        host.Logic.Join(enemy);
        host.StartNextRound(0);
        // The round starts at frame 120, so the seconds fall on frames 150 and 180, counted from
        // the start and not from frame 0.
        FakeScript.Run(host, 2 + 60);
        // This takes the enemy out and finishes the round. The 40 frames that follow would pass
        // second 3 at frame 210, but no event is sent for it.
        enemy.updatable = false;
        FakeScript.Run(host, 40);
        var seconds = m_Script.events.Where(e => e.StartsWith("TIME_UPDATE", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "TIME_UPDATE 1", "TIME_UPDATE 2" }, seconds);
        Assert.Equal(120, host.zeroFrame);
        int at150 = m_Script.events.IndexOf("FRAME_UPDATE 150");
        Assert.Equal("TIME_UPDATE 1", m_Script.events[at150 + 1]);
    }

    // Large frame numbers and seconds share one box each a battle: each event must still carry its own number.
    [Fact]
    public void Frame_numbers_and_seconds_stay_right_past_the_shared_range()
    {
        var host = Running();
        host.Logic.frameIndex = 4090;
        var frames = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            host.UpdateFrame();
            frames.Add("FRAME_UPDATE " + host.Logic.frameIndex);
        }
        Assert.Equal("FRAME_UPDATE 4100", frames[^1]);
        Assert.Equal(frames, m_Script.events.Where(e => e.StartsWith("FRAME_UPDATE", StringComparison.Ordinal)));

        // One frame before second 4095, so that the first update lands exactly on it. The 61
        // updates then cover that second and the next two, at 30 frames apart.
        host.Logic.frameIndex = host.zeroFrame + 4095 * CVar.FRAME_RATE - 1;
        m_Script.events.Clear();
        for (int i = 0; i < 2 * CVar.FRAME_RATE + 1; i++) host.UpdateFrame();
        Assert.Equal(new[] { "TIME_UPDATE 4095", "TIME_UPDATE 4096", "TIME_UPDATE 4097" },
            m_Script.events.Where(e => e.StartsWith("TIME_UPDATE", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Running out of time skips BATTLE_FINISH and sends BATTLE_END directly. A limit of 300 lets
    /// frame 300 pass and closes the round in frame 301, before that frame's update event.
    /// </summary>
    [Fact]
    public void A_time_limit_ends_the_round_without_a_finish()
    {
        var host = Running(h => h.limitFrame = 300);
        FakeScript.Run(host, 310);
        Assert.DoesNotContain(m_Script.events, e => e.StartsWith("BATTLE_FINISH", StringComparison.Ordinal));
        int end = m_Script.events.IndexOf("BATTLE_END 1");
        Assert.Equal("FRAME_UPDATE 301", m_Script.events[end + 1]);
        Assert.Equal(BattleHost.Status.Running, host.status);
        Assert.Equal(301, host.Logic.endFrame);
    }

    // Camps in list order (index order) → the frame the round finishes in, or −1 when it does not.
    [Theory]
    [InlineData(new[] { 0, 1 }, -1)]
    [InlineData(new[] { 1, 0 }, 0)]
    [InlineData(new[] { 2 }, 0)]
    [InlineData(new[] { 1, 2 }, -1)]
    [InlineData(new int[0], 0)]
    public void The_camp_scan_runs_from_the_last_object(int[] camps, int finishFrame)
    {
        // An object of camp 0 counts as an opponent only if the scan has already met another camp.
        // For { 0, 1 } it meets camp 1 first and then 0, two sides, and the round goes on. For {
        // 1, 0 } it meets 0 first, which leaves no side noted, then 1, and the round finishes in
        // frame 0.
        var L = new LogicMgr();
        for (int i = 0; i < camps.Length; i++) L.Join(new StubObj(L, i + 1, camps[i]));
        int finished = -1;
        L.BattleFinish += () => finished = L.frameIndex;
        L.Start();
        L.Update();
        Assert.Equal(finishFrame, finished);
    }

    [Fact]
    public void Join_refuses_null_and_a_second_join_and_auto_fight_is_one_bit_per_camp()
    {
        var L = new LogicMgr();
        var a = new StubObj(L);
        Assert.False(L.Join(null));
        Assert.True(L.Join(a));
        Assert.False(L.Join(a));
        L.UpdateObjs();
        // The duplicate check covers both the waiting objects and those already taken into the
        // list.
        Assert.False(L.Join(a));
        L.SetAutoFight(2, true);
        Assert.True(L.IsAutoFight(2));
        Assert.False(L.IsAutoFight(1));
        L.SetAutoFight(2, false);
        Assert.False(L.IsAutoFight(2));
    }

    [Fact]
    public void Objects_start_in_index_order_and_equal_indexes_keep_their_join_order()
    {
        var L = new LogicMgr();
        var objs = new[] { new StubObj(L, 3), new StubObj(L, 0), new StubObj(L, 1), new StubObj(L, 0) };
        foreach (var o in objs) L.Join(o);
        L.UpdateObjs();
        // The two objects with index 0 keep their join order, so the ordering has to be stable,
        // which List.Sort does not promise.
        Assert.Equal(new IBehaviorObj[] { objs[1], objs[3], objs[2], objs[0] }, Enumerable.Range(0, L.objCount).Select(L.Item));
    }

    [Fact]
    public void A_rewind_closes_a_running_round_and_counts_rounds_from_zero()
    {
        var host = Running();
        FakeScript.Run(host, 1);
        m_Script.events.Clear();
        var objs = new[] { m_One, m_Two };
        host.Rewind();
        // The events already carry round 0, so the round number is reset before the running round
        // is closed.
        Assert.Equal(new[] { "BATTLE_FINISH 0 1", "BATTLE_END 0" }, m_Script.events);
        Assert.All(objs, o => Assert.Contains("kill", o.calls));
        Assert.Equal((0, 0, 0), (host.roundIdx, host.Logic.frameIndex, host.Logic.objCount));
        FakeScript.Run(host, 1);
        Assert.Equal("BATTLE_OVER 0", m_Script.events[^1]);
    }

    [Fact]
    public void A_closed_round_pauses_its_survivors_and_starts_them_again_next_round()
    {
        var host = Running();
        var a = m_One;
        m_Two.updatable = false;
        FakeScript.Run(host, 2);
        Assert.Contains("pause", a.calls);
        // The survivor goes back among the waiting objects and joins the next round from there,
        // reset just before BATTLE_READY.
        Assert.Equal(1, host.Logic.tempCount);
        host.StartNextRound(0);
        FakeScript.Run(host, 1);
        Assert.Contains("OBJ_RESET obj1", m_Script.events);
        Assert.Equal("BATTLE_READY 2", m_Script.events[m_Script.events.IndexOf("OBJ_RESET obj1") + 1]);
    }

    [Fact]
    public void Two_battles_on_two_threads_each_run_as_they_run_alone()
    {
        static List<string> Battle(int sn)
        {
            var script = new FakeScript();
            script.functions["load_const_data"] = _ => JsonVariant.Parse($$"""{"sn":{{sn}},"minDmg":{{sn}}}""");
            var host = script.Start(h => h.StartNextRound(0));
            var draws = new List<string>();
            host.NextEvent.Add(() => { });
            for (int i = 0; i < 200; i++)
            {
                FakeScript.Run(host, 1);
                // CVar reads the constants of the context entered on the current thread, so it
                // must be read inside this scope.
                using (host.Context.Enter())
                    draws.Add(host.Logic.G.NextInt(1000) + ":" + CVar.minDmg);
            }
            return draws;
        }
        var alone = new[] { Battle(3), Battle(4) };
        // Each line holds a random draw and minDmg, both tied to the battle's own sn. If the
        // threads shared a generator or constants, the results would differ from the runs made
        // alone.
        var together = new List<string>[2];
        var threads = new[] { new Thread(() => together[0] = Battle(3)), new Thread(() => together[1] = Battle(4)) };
        foreach (var t in threads) t.Start();
        // The timeout makes a deadlock fail the test instead of hanging it.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(alone, together);
        Assert.NotEqual(alone[0], alone[1]);
    }
}
