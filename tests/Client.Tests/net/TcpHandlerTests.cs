/*
 * Drives a TcpClientHandler against loopback servers, each scripted for one course of a
 * connection, and checks which callbacks come and in what order. Handler puts the component on a
 * scene object and lets its callbacks append to m_Events, the list the tests compare. Callbacks
 * come in engine frames while the servers run beside the test, so StepUntil and Frames step the
 * engine as real time passes. The connect deadline is tested with Step instead, which moves the
 * test clock.
 */
using clientlib.net;
using Client.Tests.Core;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

[Collection("Engine")]
public class TcpHandlerTests : StartupTest
{
    /// <summary>
    /// Well above the 5 seconds StepUntil waits by default, so a stuck test times out before its
    /// server gives up.
    /// </summary>
    private static readonly TimeSpan s_Life = TimeSpan.FromSeconds(20);
    private readonly List<string> m_Events = new();

    /// <summary>
    /// The step at the end gives the new component a frame before a test connects. The name matters
    /// too: it comes back in the logged errors as "E BattleTcp:".
    /// </summary>
    private TcpClientHandler Handler(string name = "BattleTcp")
    {
        var h = new SceneObject(name).AddComponent<TcpClientHandler>();
        h.onConnected = _ => m_Events.Add("connected");
        h.onDisconnected = _ => m_Events.Add("disconnected");
        h.doRecieving = (_, m) => m_Events.Add("msg:" + m.type);
        Engine.Step();
        return h;
    }

    /// <summary>
    /// The limit is real time, not the test clock, and the short sleep leaves the server time to
    /// answer. A condition that already holds returns without a step, so callers that need a frame
    /// must step themselves.
    /// </summary>
    private static void StepUntil(Func<bool> condition, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames over a short real time, for what must not happen.</summary>
    private static void Frames(int ms = 100)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The clock moves before the frame, so that very frame sees the new time and a deadline can
    /// pass without a real wait.
    /// </summary>
    private void Step(double seconds)
    {
        clock.Advance(seconds);
        Engine.Step();
    }

    [Fact]
    public void A_welcome_sent_with_the_handshake_reply_is_delivered_after_on_connected()
    {
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            // Reply and message leave in one write, so the client may hold the message before it
            // has reported the connection. The message must still come second.
            await c.Write([.. ServerConn.Reply(1), .. ServerConn.Frame(ServerConn.Body(77))]);
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        var h = Handler();
        h.Connect(server.Host, server.Port, 10);
        StepUntil(() => m_Events.Contains("msg:77"));
        // The wait above ends at the first "msg:77"; these frames would bring out a repeated
        // event.
        Frames();
        Assert.Equal(new[] { "connected", "msg:77" }, m_Events);
        h.Disconnect();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_reply_in_time_only_on_disconnected_comes_at_the_deadline(bool lateReply)
    {
        var late = new ManualResetEventSlim();
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            // Keeps the handshake unanswered until the test sets the event, which it does only
            // after the deadline has passed.
            await Task.Run(() => late.Wait(5000));
            if (lateReply) await c.Write(ServerConn.Reply(1));
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        var h = Handler();
        h.Connect(server.Host, server.Port, 1);
        Assert.True(server.WaitConnections(1, TimeSpan.FromSeconds(5)));
        // The deadline is 1 second of clock time: 0.5 + 0.4 = 0.9 must report nothing, and the
        // further 0.2 makes 1.1 and brings the one "disconnected".
        Step(0.5);
        Step(0.4);
        Assert.Empty(m_Events);
        Step(0.2);
        Assert.Equal(new[] { "disconnected" }, m_Events);
        // Now the server may answer. With lateReply the reply meets a connection already given up
        // and must not raise "connected" after all.
        late.Set();
        Frames(150);
        Assert.Equal(new[] { "disconnected" }, m_Events);
        Assert.False(h.IsConnected);
    }

    [Fact]
    public void Only_the_second_of_two_connects_reports()
    {
        using var a = new LoopbackTcpServer(Scripts.Echo(1), lifetime: s_Life);
        using var b = new LoopbackTcpServer(Scripts.Echo(2), lifetime: s_Life);
        var h = Handler();
        h.Connect(a.Host, a.Port, 5);
        // Connects again without a Disconnect between. The first attempt is dropped silently:
        // neither its success nor its end may reach m_Events.
        h.Connect(b.Host, b.Port, 5);
        StepUntil(() => m_Events.Count == 1);
        Frames();
        Assert.Equal(new[] { "connected" }, m_Events);
        // Server b has a single connection and message 3 comes back, so the connection that was
        // reported is the one to b.
        h.Send(NetMsg.createMsg(3));
        StepUntil(() => m_Events.Count == 2);
        Assert.Equal("msg:3", m_Events[1]);
        Assert.Single(b.Connections);
        h.Disconnect();
        Engine.Step();
        Assert.Equal("disconnected", m_Events[^1]);
        Assert.Equal(3, m_Events.Count);
    }

    /// <summary>
    /// Pairs each fault with the text the error must begin with. "close" has no branch in the
    /// server script: the script just returns after the client's frame.
    /// </summary>
    public static TheoryData<string, string> Ends => new() { { "close", NetSession.Disconnected }, { "version 0", NetSession.VersionError } };

    [Theory, MemberData(nameof(Ends))]
    public void A_peer_fault_is_reported_once_and_logged_under_the_handlers_name(string fault, string text)
    {
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(1);
            // Waits for the frame the test sends after "connected", so the fault hits an
            // established connection and not the handshake.
            await c.ReadFrame();
            if (fault == "version 0") await c.Write(ServerConn.FrameOf(4, ServerConn.Body(1), first: 0x03));
        }, lifetime: s_Life);
        var h = Handler();
        h.Connect(server.Host, server.Port, 5);
        StepUntil(() => m_Events.Count == 1);
        h.Send(NetMsg.createMsg(1));
        StepUntil(() => m_Events.Count == 2);
        Frames();
        Assert.Equal(new[] { "connected", "disconnected" }, m_Events);
        Assert.StartsWith(typeof(NetException).FullName + ": " + text, h.Error);
        var errors = log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();
        // The fault is logged in two forms, once as the bare text and once with the exception's
        // type name before it, both behind the handler's name.
        Assert.Contains("E BattleTcp:" + text, errors);
        Assert.Contains(errors, e => e.StartsWith("E BattleTcp:" + typeof(NetException).FullName + ": " + text, StringComparison.Ordinal));
    }

    [Fact]
    public void Disconnect_reports_at_the_next_frame()
    {
        using var server = new LoopbackTcpServer(Scripts.Echo(1), lifetime: s_Life);
        var h = Handler();
        h.Connect(server.Host, server.Port, 5);
        StepUntil(() => m_Events.Count == 1);
        h.Disconnect();
        // Disconnect does not call back from inside the call; the event is still missing here and
        // comes with the next step.
        Assert.Single(m_Events);
        Engine.Step();
        Assert.Equal(new[] { "connected", "disconnected" }, m_Events);
    }

    [Theory]
    [InlineData("no callback")]
    [InlineData("autoRecieve off")]
    public void Undelivered_messages_wait_for_a_callback_and_go_with_the_next_connection(string way)
    {
        using var first = new LoopbackTcpServer(async c =>
        {
            await c.Accept(1);
            // The two messages go out only after the client's frame, so they arrive on a
            // connection already reported.
            await c.ReadFrame();
            await c.Write([.. ServerConn.Frame(ServerConn.Body(5)), .. ServerConn.Frame(ServerConn.Body(6))]);
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        using var second = new LoopbackTcpServer(Scripts.Echo(2), lifetime: s_Life);
        var h = Handler();
        // Kept so that the same callback can be put back later, when the queue must drain through
        // it.
        var deliver = h.doRecieving;
        if (way == "no callback") h.doRecieving = null;
        else h.autoRecieve = false;
        h.Connect(first.Host, first.Port, 5);
        StepUntil(() => m_Events.Count == 1);
        h.Send(NetMsg.createMsg(9));
        StepUntil(() => h.queued == 2);
        // Further frames must leave both messages queued, neither delivered nor dropped.
        Frames(50);
        Assert.Equal(2, h.queued);
        if (way == "no callback")
        {
            h.doRecieving = deliver;
            // One frame is enough to drain the whole queue, in the order of arrival.
            Engine.Step();
            Assert.Equal(new[] { "connected", "msg:5", "msg:6" }, m_Events);
            return;
        }
        h.Connect(second.Host, second.Port, 5);
        StepUntil(() => m_Events.Count == 2);
        // The new connection has emptied the queue, so turning autoRecieve on again brings none of
        // the first server's messages.
        Assert.Equal(0, h.queued);
        h.autoRecieve = true;
        Frames(50);
        Assert.Equal(new[] { "connected", "connected" }, m_Events);
    }

    [Fact]
    public void Sending_while_not_connected_puts_nothing_on_the_wire()
    {
        var reply = new ManualResetEventSlim();
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            await Task.Run(() => reply.Wait(5000));
            await c.Write(ServerConn.Reply(1));
            await c.WaitClosed(TimeSpan.FromSeconds(2));
        }, lifetime: s_Life);
        var h = Handler();
        // The first of three sends without a connection: before Connect, then while the handshake
        // is unanswered, then after Disconnect. None may throw or be kept for later.
        h.Send(NetMsg.createMsg(1));
        h.Connect(server.Host, server.Port, 5);
        Assert.True(server.WaitConnections(1, TimeSpan.FromSeconds(5)));
        h.Send(NetMsg.createMsg(2));
        reply.Set();
        StepUntil(() => m_Events.Count == 1);
        h.Disconnect();
        h.Send(NetMsg.createMsg(3));
        // The log is summed only once the server side has ended, so bytes still under way are not
        // missed.
        Assert.True(Wait.Done(server.Connections[0].Done));
        var fromClient = server.Connections[0].Log.Where(e => e.fromClient).Sum(e => e.bytes.Length);
        // The handshake alone makes these 12 bytes; any of the three messages on the wire would
        // raise the sum.
        Assert.Equal(12, fromClient);
    }
}
