/*
 * Drives a whole battle through the networked client: engine steps advance the battle, Lua writes
 * orders into the shared message, and a loopback server answers each message with a later frame.
 * The order of setup matters: scripts and network manager first, then the client and its JSON
 * data, then the connection, and only then the battle. Round stands in for the battle's scripts
 * and records broadcasts, which the tests use both to wait on and to compare. The remaining tests
 * cover the cases without a client or connection and the repeating verification step.
 */
using System.Buffers.Binary;
using Battle;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Battle.View;

/// <summary>
/// The scene's lock-step client on the engine: the battle manager steps it, the scripts fill the order
/// message through "libmoba", and it goes out on the "BattleTcp" handler to a loopback server that grants frames.
/// </summary>
[Collection("Engine")]
public sealed class BattleClientTests : StartupTest
{
    private static readonly TimeSpan s_Life = TimeSpan.FromSeconds(20);

    /// <summary>One round of two roles that never meet; records the events.</summary>
    private sealed class Round : IBattleScript
    {
        public readonly List<string> events = new();
        /// <summary>
        /// The queue hands out one role per load call and then null, which tells the battle that
        /// there are no more.
        /// </summary>
        private readonly Queue<string> m_Roles = new(new[] { BattleMgrTests.Role(1, 1), BattleMgrTests.Role(2, 2) });

        public object? Call(string name, object?[] args)
        {
            if (name == "load_const_data") return JsonVariant.Parse("""{"sn": 7}""");
            if (name == "load_role_data") return m_Roles.Count > 0 ? JsonVariant.Parse(m_Roles.Dequeue()) : null;
            if (name != "broadcast") return null;
            // Booleans are spelled in lower case by hand, since C# would print "True" and the
            // checks below look for a trailing "true".
            events.Add(string.Join(" ", args.Select(a => a is bool b ? (b ? "true" : "false") : a?.ToString())));
            // The round is started from inside the broadcast, so BattleMgr.I must already be set
            // when BATTLE_INIT is sent.
            if ((string?)args[0] == "BATTLE_INIT") BattleMgr.I!.StartNextRound(0);
            return null;
        }

        public void Release() { }
    }

    /// <summary>
    /// Two clocks are at work: the engine's clock moves by 1/60 s a step, while the ten-second
    /// limit runs on real time. The short sleep gives the server and socket threads a chance to
    /// deliver between steps.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            clock.Advance(1 / 60.0);
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    // With views the launch routine waits for the peers; without, the battle's own launch does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Orders_of_one_tick_go_out_in_one_message_and_a_grant_lets_the_battle_run_to_it(bool views)
    {
        var bodies = new System.Collections.Concurrent.BlockingCollection<byte[]>();
        // Runs apart from the engine's steps, so message bodies cross over in a blocking
        // collection. The end of the stream, reached when the client disconnects, ends the loop
        // quietly.
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(1);
            while (true)
            {
                byte[] body;
                try { body = await c.ReadFrame(); }
                catch (EndOfStreamException) { return; }
                bodies.Add(body);
                // the grant: two frames past the one the order was made for
                int frame = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(8));
                await c.Write(ServerConn.Frame(ServerConn.Body(9, frame + 2)));
            }
        }, maxConnections: 1, lifetime: s_Life);

        MainScript();
        Script("net/mgr", "return { on_init = function() end }");
        StartScripts();
        var net = new SceneObject("NetworkMgr").AddComponent<NetworkMgr>();
        net.luaScript = "net/mgr";
        net.onInit = "on_init";
        new SceneObject("client").AddComponent<BattleClient>();
        Engine.Step();
        // The id is 2^53 + 1, which a double cannot hold. It is passed as a string so that no
        // digit is lost on the way through Lua and JSON.
        Lua("""import('Battle.BattleClient').I:InitClientData('{"order": 31, "id": "9007199254740993", "index": 1, "cycle": 50}')""");
        var client = BattleClient.I!;
        Assert.Equal(9007199254740993L, client.identifier);

        var tcp = net.GetTcpHandler("BattleTcp")!;
        // the scripts' part: a grant reply names the granted frame
        tcp.doRecieving = (_, msg) => client.SetOrderFrame(msg.readU32());
        tcp.Connect(server.Host, server.Port, 10);
        StepUntil(() => tcp.IsConnected, "the connection");

        var script = new Round();
        BattleMgr.newScript = () => script;
        var mgr = new SceneObject("battle").AddComponent<BattleMgr>();
        mgr.hasView = views;
        StepUntil(() => script.events.Contains("BATTLE_READY 1"), "BATTLE_READY");
        // Twenty further steps without SetReady show that the battle holds at BATTLE_READY by
        // itself and is not merely slow to start.
        for (int i = 0; i < 20; i++)
        {
            clock.Advance(1 / 30.0);
            Engine.Step();
        }
        Assert.DoesNotContain("BATTLE_START 1", script.events);
        Lua("import('Battle.BattleClient').I:SetReady(true)");
        StepUntil(() => mgr.Logic.frameIndex >= 5, "frame 5");

        // Both calls fall in one tick, so they must return the same message object; 42 and 43 then
        // land in one body one after the other.
        Lua("""
            local libmoba = require 'libmoba'
            local a, b = libmoba.GetOrderNm(), libmoba.GetOrderNm()
            a:writeU32(42)
            b:writeU32(43)
            SAME = rawequal(a, b) or a == b
            """);
        Assert.Equal("true", Global("SAME"));
        // Read before any further step, so the order belongs to the next frame, asked + 1.
        int asked = mgr.Logic.frameIndex;
        StepUntil(() => bodies.Count > 0, "the order message");
        Assert.True(bodies.TryTake(out var order));
        var values = Enumerable.Range(0, order!.Length / 4).Select(i => BinaryPrimitives.ReadInt32BigEndian(order.AsSpan(4 * i))).ToArray();
        // 31, 1 and 50 match the order, index and cycle given to InitClientData. The two written
        // values follow the frame and cycle, and -1 closes the list.
        Assert.Equal(new[] { 31, 1, asked + 1, 50, 42, 43, -1 }, values);

        // The server grants the order's frame plus two: (asked + 1) + 2 = asked + 3.
        StepUntil(() => script.events.Contains($"BATTLE_SYNC {asked + 3} true"), "the granted frame");
        Assert.Contains($"BATTLE_SYNC {asked + 1} 50", script.events);
        // A sync event that does not end in "true" marks an order sent out. Exactly one means that
        // the two writes did not cause two sends.
        Assert.Equal(1, script.events.Count(e => e.StartsWith("BATTLE_SYNC", StringComparison.Ordinal) && !e.EndsWith("true", StringComparison.Ordinal)));
        Assert.Empty(bodies);
        tcp.Disconnect();
    }

    [Fact]
    public void Without_a_client_there_is_no_order_message_and_sends_without_a_connection_are_reported()
    {
        MainScript();
        StartScripts();
        Lua("NONE = require('libmoba').GetOrderNm() == nil");
        Assert.Equal("true", Global("NONE"));

        var link = new BattleLink(null);
        var msg = link.createMsg(4).writeU32(1);
        // With no connection the send answers false instead of throwing, so callers have to look
        // at the result.
        Assert.False(link.Send(msg));
        Assert.Equal("msg type mast > 0!", Assert.ThrowsAny<Exception>(() => link.createMsg(0)).Message);
    }

    [Fact]
    public void The_verification_step_repeats_from_the_start()
    {
        var go = new SceneObject("sync");
        var validate = go.AddComponent<MOBASyncValidate>();
        Assert.Equal(3f, validate.repeatRate);
        Engine.Step();
        // One step is enough for the component to have scheduled its own repeating call.
        Assert.True(validate.IsInvoking(MOBASyncValidate.VERIFY));
    }
}
