/*
 * Tests BattleClientCore, which keeps a battle in step with its peers. Scripts write orders into
 * the message that frameNm hands out, the client sends it through an IOrderLink on the next tick
 * and suspends the host, and SetOrderFrame resumes it with a granted frame. Most tests use Link,
 * which merely records, and call SetReady and SetOrderFrame themselves. The last one joins two
 * hosts through Server, which gathers their messages and answers with grants, and compares their
 * state frame by frame.
 */
namespace Battle.Tests.Host;

public class BattleClientTests
{
    sealed class Msg : IOrderMsg
    {
        /// <summary>
        /// The values stand in writing order: started flag, frame, serial, then the orders and the
        /// end mark. The tests index into them by these positions.
        /// </summary>
        public readonly int type;
        public readonly List<int> values = new();

        public Msg(int type) => this.type = type;

        public IOrderMsg writeU32(int value)
        {
            values.Add(value);
            return this;
        }
    }

    sealed class Link : IOrderLink
    {
        public readonly List<Msg> sent = new();
        public bool connected = true;

        public IOrderMsg createMsg(int type)
        {
            // Refuses a type that is not positive, the state of a client that was given no data;
            // one test checks this message.
            if (type <= 0) throw new InvalidOperationException("msg type mast > 0!");
            return new Msg(type);
        }

        public bool Send(IOrderMsg msg)
        {
            // A refused message is not recorded, so sent holds only what went out.
            if (!connected) return false;
            sent.Add((Msg)msg);
            return true;
        }
    }

    readonly FakeScript m_Script = new();
    readonly Link m_Link = new();
    /// <summary>
    /// Set by Attached while the host starts, so it must not be read before that; a further call
    /// replaces it.
    /// </summary>
    BattleClientCore m_Client = null!;

    // A round of two camps that never die, with the client's step after each logic frame; not started yet.
    BattleHost Attached(FakeScript script, string? data) => script.Start(h =>
    {
        // Attached before StartNextRound, so that the client already takes part when the first
        // round begins to wait.
        m_Client = new BattleClientCore(h, m_Link);
        m_Client.Attach();
        if (data != null) m_Client.InitClientData(data);
        h.Logic.Join(new StubObj(h.Logic, 1, 1));
        h.Logic.Join(new StubObj(h.Logic, 2, 2));
        h.StartNextRound(0);
    });

    // The round above, running, the peers reported ready.
    BattleHost Running(string data = """{"order": 7, "id": "123456789012", "index": 2, "cycle": 1000}""")
    {
        var host = Attached(m_Script, data);
        // This tick has to come before SetReady: a report made before the host waits does not
        // count, and the round would never start.
        FakeScript.Run(host, 1);
        m_Client.SetReady(true);
        FakeScript.Run(host, 2);
        // Drops the events of the start, so a test sees only those it causes.
        m_Script.events.Clear();
        return host;
    }

    List<string> Syncs() => m_Script.events.Where(e => e.StartsWith("BATTLE_SYNC", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Serials_run_through_the_clients_range_and_start_over()
    {
        // The range starts at index * cycle, 2 * 1000, and holds cycle serials: 2000 to 2999. The
        // 1001st message is therefore numbered 2000 again.
        var host = Running();
        var serials = new List<int>();
        for (int i = 0; i < 1001; i++)
        {
            var msg = (Msg)m_Client.frameNm;
            serials.Add(msg.values[2]);
            // Discards the open message. Without it, the next read of frameNm would hand out the
            // same one and use no new serial.
            m_Client.Reset();
        }
        Assert.Equal(2000, serials[0]);
        Assert.Equal(2001, serials[1]);
        Assert.Equal(2999, serials[999]);
        Assert.Equal(2000, serials[1000]);
        Assert.Equal(123456789012L, m_Client.identifier);
    }

    [Fact]
    public void A_message_carries_whether_the_battle_started_and_the_next_frame()
    {
        var host = Running();
        // The frame is set by hand: at 0 the flag is 0 and the message names frame 1; at 57 the
        // flag is 1 and the frame 58.
        host.Logic.frameIndex = 0;
        var first = (Msg)m_Client.frameNm;
        m_Client.Reset();
        host.Logic.frameIndex = 57;
        var second = (Msg)m_Client.frameNm;
        Assert.Equal(7, first.type);
        Assert.Equal(new[] { 0, 1, 2000 }, first.values);
        Assert.Equal(new[] { 1, 58, 2001 }, second.values);
    }

    [Fact]
    public void Two_scripts_asking_in_one_tick_send_one_message_then_the_tick_waits()
    {
        var host = Running();
        int f = host.Logic.frameIndex;
        // Both reads return the same message, so the two orders end up in one, in the order of
        // writing.
        m_Client.frameNm.writeU32(11);
        m_Client.frameNm.writeU32(22);
        // Three ticks, but the first sends and suspends the host, so the others do nothing until a
        // grant comes.
        FakeScript.Run(host, 3);
        var sent = Assert.Single(m_Link.sent);
        Assert.Equal(new[] { 1, f + 1, 2000, 11, 22, BattleClientCore.END_MARK }, sent.values);
        Assert.Equal(new[] { $"BATTLE_SYNC {f + 1} 2000" }, Syncs());
        Assert.False(host.IsUpdating());
        Assert.False(m_Client.hasOrder);
    }

    [Fact]
    public void A_grant_far_ahead_is_caught_up_two_frames_a_tick_and_never_passed()
    {
        var host = Running();
        host.Logic.frameIndex = 90;
        // 10 frames ahead. With 4 left a tick still runs two, 97 and 98; with 2 left it goes one
        // by one, 99 and then 100, and stops exactly on the grant.
        m_Client.SetOrderFrame(100);
        var frames = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            int before = host.Logic.frameIndex;
            FakeScript.Run(host, 1);
            frames.Add($"{before + 1}-{host.Logic.frameIndex}");
        }
        Assert.Equal(new[] { "91-92", "93-94", "95-96", "97-98", "99-99", "100-100" }, frames);
        Assert.Equal(new[] { "BATTLE_SYNC 100 true" }, Syncs());
        // Back to -1, meaning no grant is pending, once the frame is reached.
        Assert.Equal(-1, m_Client.orderFrame);
    }

    [Fact]
    public void Every_grant_resumes_the_tick_but_a_pending_or_passed_one_is_not_taken()
    {
        var host = Running();
        m_Client.frameNm.writeU32(1);
        FakeScript.Run(host, 1);
        Assert.False(host.IsUpdating());
        int f = host.Logic.frameIndex;

        m_Client.SetOrderFrame(f + 1);
        // Frame f + 1 is still pending, so this grant does not replace it.
        m_Client.SetOrderFrame(f + 5);
        Assert.True(host.IsUpdating());
        Assert.Equal(f + 1, m_Client.orderFrame);
        FakeScript.Run(host, 1);
        // The message was created before the tick, at frame f - 1, and so names frame f. The grant
        // is reported only when its frame has run.
        Assert.Equal(new[] { $"BATTLE_SYNC {f} 2000", $"BATTLE_SYNC {f + 1} true" }, Syncs());

        host.Suspend();
        // This frame has already passed: the host resumes, but nothing becomes pending.
        m_Client.SetOrderFrame(f - 10);
        Assert.True(host.IsUpdating());
        Assert.Equal(-1, m_Client.orderFrame);
    }

    [Fact]
    public void Only_the_first_round_waits_until_the_peers_are_ready()
    {
        var script = new FakeScript();
        // two rounds of one frame each
        script.functions["load_const_data"] = _ => JsonVariant.Parse("""{"sn": 3, "timeLimit": 0.03}""");
        var host = Attached(script, null);
        var client = m_Client;
        // Too early, as no tick has run and the host is not waiting yet. The 20 ticks that follow
        // show that the report is not remembered.
        client.SetReady(true);
        FakeScript.Run(host, 20);
        Assert.True(host.waitingReady);
        Assert.False(client.IsReady());
        Assert.DoesNotContain("BATTLE_START 1", script.events);

        client.SetReady(true);
        FakeScript.Run(host, 5);
        Assert.Contains("BATTLE_OVER 1", script.events);
        script.events.Clear();
        // The second round starts with no further SetReady, as the client remains ready.
        host.StartNextRound(0);
        FakeScript.Run(host, 3);
        Assert.Contains("BATTLE_START 2", script.events);
        Assert.True(client.IsReady());
    }

    /// <summary>
    /// In turn: an id that is no number, a cycle of 0, a missing cycle and JSON that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{"order": 9, "id": "x", "index": 5, "cycle": 10}""")]
    [InlineData("""{"order": 9, "id": "1", "index": 5, "cycle": 0}""")]
    [InlineData("""{"order": 9, "id": "1", "index": 5}""")]
    [InlineData("""[1]""")]
    public void Bad_client_data_is_refused_and_changes_nothing(string data)
    {
        // Good data goes in first. The type 7 and serial 2000 read after the failure prove that no
        // field of the refused data was taken over, not even the valid order 9.
        Running();
        Assert.Throws<FormatException>(() => m_Client.InitClientData(data));
        var msg = (Msg)m_Client.frameNm;
        Assert.Equal(7, msg.type);
        Assert.Equal(2000, msg.values[2]);
        Assert.Equal(123456789012L, m_Client.identifier);
    }

    [Fact]
    public void Without_client_data_no_message_can_be_made()
    {
        var host = m_Script.Start();
        var client = new BattleClientCore(host, m_Link);
        // With no data read, the type is not positive and the link refuses to create the message.
        var ex = Assert.Throws<InvalidOperationException>(() => client.frameNm);
        Assert.Equal("msg type mast > 0!", ex.Message);
    }

    [Fact]
    public void A_message_sent_while_disconnected_is_logged_with_its_serial()
    {
        var host = Running();
        m_Link.connected = false;
        var lines = new List<string>();
        host.Context.LogSink = (_, format, args) => lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        m_Client.frameNm.writeU32(3);
        FakeScript.Run(host, 1);
        Assert.Contains(lines, l => l.Contains("指令消息2000未发出", StringComparison.Ordinal));
        // The failed message is let go and not kept for another try.
        Assert.False(m_Client.hasOrder);
    }

    [Fact]
    public void A_finished_round_drops_the_unsent_order()
    {
        var host = Running();
        m_Client.frameNm.writeU32(3);
        // Calls the hook directly in place of ending a round; the two ticks after it must find
        // nothing to send.
        host.DropOrder!();
        FakeScript.Run(host, 2);
        Assert.Empty(m_Link.sent);
    }

    // Collects every peer's message for a frame, then grants that frame to all with all orders, between
    // ticks as a connection delivers; the scripts' part (decoding and applying the orders) is the peers' stand-in.
    sealed class Server
    {
        public readonly List<Peer> peers = new();
        /// <summary>
        /// Messages by the frame they name, held until every peer has sent one.
        /// </summary>
        readonly Dictionary<int, List<Msg>> m_Frames = new();
        readonly List<(int frame, List<Msg> orders)> m_Grants = new();

        /// <summary>
        /// Has to run between ticks. Grants collected while the peers tick wait in m_Grants until
        /// here, so both peers receive a grant at the same point and not in the middle of the
        /// other's tick.
        /// </summary>
        public void Deliver()
        {
            // the peers' ready reports, answered once all of them wait
            if (peers.All(p => p.host.waitingReady))
                foreach (var p in peers) p.client.SetReady(true);
            foreach (var (frame, orders) in m_Grants)
                foreach (var p in peers) p.Grant(frame, orders);
            m_Grants.Clear();
        }

        public void Receive(Msg msg)
        {
            int frame = msg.values[1];
            if (!m_Frames.TryGetValue(frame, out var got)) m_Frames[frame] = got = new List<Msg>();
            got.Add(msg);
            // With two peers the first message only waits; the second completes the frame and
            // queues its grant. The list keeps the order of arrival, and all peers get that same
            // list.
            if (got.Count < peers.Count) return;
            m_Frames.Remove(frame);
            m_Grants.Add((frame, got));
        }
    }

    sealed class ServerLink(Server server) : IOrderLink
    {
        public IOrderMsg createMsg(int type) => new Msg(type);

        public bool Send(IOrderMsg msg)
        {
            // Hands the message over at once, within the sender's tick.
            server.Receive((Msg)msg);
            return true;
        }
    }

    sealed class Peer
    {
        public readonly FakeScript script = new();
        public readonly BattleHost host;
        public readonly BattleClientCore client;
        public readonly List<ulong> digests = new();

        public Peer(Server server, int index)
        {
            // Filled in by the start callback below. The broadcast handler captures the variable,
            // so it sees the client by the time frames run.
            BattleClientCore c = null!;
            // The former handler is kept and called first, so that script.events still fills up
            // for the final check.
            var record = script.functions["broadcast"];
            script.functions["broadcast"] = args =>
            {
                record(args);
                // Every fifth frame each peer orders its index + 1 draws.
                if (args[0] is "FRAME_UPDATE" && args[1] is int f && f % 5 == 0)
                    c.frameNm.writeU32(index + 1);
                return null;
            };
            host = script.Start(h =>
            {
                c = new BattleClientCore(h, new ServerLink(server));
                c.Attach();
                // The index separates the serials: 0 to 99 for peer 0 and 100 to 199 for peer 1.
                c.InitClientData($$"""{"order": 3, "id": "{{index}}", "index": {{index}}, "cycle": 100}""");
                h.Logic.Join(new StubObj(h.Logic, 1, 1));
                h.Logic.Join(new StubObj(h.Logic, 2, 2));
                h.StartNextRound(0);
            });
            client = c;
        }

        public void Grant(int frame, List<Msg> orders)
        {
            // Applies the orders before the frame is granted. values[3] is the first order after
            // the three leading values, the number of draws: 1 from peer 0 and 2 from peer 1, so a
            // grant moves each peer's generator by 3.
            using (host.Context.Enter())
                foreach (var m in orders)
                    for (int i = 0; i < m.values[3]; i++) host.Logic.G.NextInt(100);
            client.SetOrderFrame(frame);
        }

        public void Tick()
        {
            int before = host.Logic.frameIndex;
            FakeScript.Run(host, 1);
            // Ticks spent waiting add no digest, so the lists compare by frames run and not by
            // ticks.
            if (host.Logic.frameIndex != before) digests.Add(BattleDigest.Of(host));
        }
    }

    [Fact]
    public void Two_peers_granted_by_a_server_step_through_equal_frames()
    {
        var server = new Server();
        server.peers.Add(new Peer(server, 0));
        server.peers.Add(new Peer(server, 1));
        for (int i = 0; i < 60; i++)
        {
            server.Deliver();
            foreach (var p in server.peers) p.Tick();
        }
        var (a, b) = (server.peers[0], server.peers[1]);
        // Guards against a stall: two peers that stopped early would also have equal lists.
        Assert.True(a.digests.Count > 30, $"only {a.digests.Count} frames ran");
        Assert.Equal(a.digests, b.digests);
        Assert.Equal(a.host.Logic.G.sequence, b.host.Logic.G.sequence);
        // Shows that ordered draws really took place, as equal sequences at 0 would prove nothing.
        Assert.NotEqual(0, a.host.Logic.G.sequence);
        Assert.Contains(a.script.events, e => e.StartsWith("BATTLE_SYNC", StringComparison.Ordinal) && e.EndsWith(" true", StringComparison.Ordinal));
    }
}
