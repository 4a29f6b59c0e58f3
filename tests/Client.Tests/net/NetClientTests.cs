/*
 * Checks NetClient over real loopback sockets: handshake, framing, faults, replaced sessions,
 * sending from threads and the address family. In each test an async script plays the peer inside
 * LoopbackTcpServer, while a ClientProbe holds the client, its queue and its recorded callbacks.
 * The peer's handshake reply carries a sign byte, and the client XORs it into the flag of each
 * frame it sends. Socket work finishes off the test thread, so results are polled with Wait.Until
 * before they are compared. The send counter and the address family are static, shared by all
 * clients in the process.
 */
using clientlib.net;
using Tools.Net;

namespace Client.Tests.Net;

[Collection("Net")]
public class NetClientTests
{
    /// <summary>
    /// Longer than the 5-second polls, so a peer held open by WaitClosed does not end before the
    /// assertion that depends on it.
    /// </summary>
    private static readonly TimeSpan s_Life = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Waits for the flag and also for the first callback, so a test that goes on to compare Events
    /// does not race with it.
    /// </summary>
    private static ClientProbe Connected(LoopbackTcpServer server)
    {
        var p = new ClientProbe();
        p.client.Connect(server.Host, server.Port);
        Assert.True(Wait.Until(() => p.client.Connected && p.Events.Length > 0), "no handshake");
        return p;
    }

    /// <summary>
    /// The second head byte is the low byte of the send number XORed with the sign, and the same
    /// XOR undoes it: number 4 with sign 0x11 travels as 0x15, and 0x15 ^ 0x11 is 4 again.
    /// </summary>
    private static int Flag(byte[] head, byte sign) => head[1] ^ sign;

    [Fact]
    public void Messages_go_out_in_the_agreed_bytes_with_one_flag_per_send()
    {
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(0x11);
            await c.ReadFrame();
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        // Must be read before the first send. Both clients draw from this one counter, so the
        // second client's frame carries first + 1 although it is the first on its own connection.
        int first = NetMsg.sendNum;
        var a = Connected(server);
        Assert.True(a.client.send(NetMsg.createMsg(5).writeU32(7).writeString("hi")));
        var b = Connected(server);
        Assert.True(b.client.send(NetMsg.createMsg(5).writeU32(7).writeString("hi")));
        Assert.True(Wait.Until(() => server.Connections.Length == 2 && server.Connections.All(c => c.Bodies.Count == 1)));
        var conns = server.Connections;
        Assert.Equal("485301", Convert.ToHexString(conns[0].Handshake!, 0, 3));
        // The head is compared in two pieces around the flag byte, which depends on the counter.
        // The low digit of 0x13 is the width of the length field, 3 bytes; the length 0x0E is 14:
        // type 4, number 4, string length 4, and 2 letters.
        Assert.Equal("133B00000E".Substring(0, 2), Convert.ToHexString(conns[0].Heads[0], 0, 1));
        Assert.Equal("00000E", Convert.ToHexString(conns[0].Heads[0], 2, 3));
        Assert.Equal("00000005000000070000000268" + "69", Convert.ToHexString(conns[0].Bodies[0]));
        Assert.Equal(first & 0xFF, Flag(conns[0].Heads[0], 0x11));
        Assert.Equal((first + 1) & 0xFF, Flag(conns[1].Heads[0], 0x11));
        a.client.Close();
        b.client.Close();
    }

    public static TheoryData<string> Framings => new() { "reply 1+3", "head, length, body apart", "three in one write", "byte by byte" };

    [Theory, MemberData(nameof(Framings))]
    public void Frames_arrive_whole_and_in_order_however_they_are_cut(string framing)
    {
        // The second frame has a one-byte length field and the third a four-byte one, so the
        // reader has to take the width from each frame's first byte.
        byte[] f1 = ServerConn.Frame(ServerConn.Body(9, 100)), f2 = ServerConn.Frame(ServerConn.Body(10, 1, 2), n: 1), f3 = ServerConn.Frame(ServerConn.Body(11), n: 4);
        byte[] all = [.. f1, .. f2, .. f3];
        var replied = new ManualResetEventSlim();
        var checkedOne = new ManualResetEventSlim();
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            if (framing == "reply 1+3")
            {
                await c.Write(ServerConn.Reply(0x5A)[..1]);
                replied.Set();
                // The wait blocks, so it runs on a pool thread; its 5-second limit lets the script
                // go on if the test fails before setting the event.
                await Task.Run(() => checkedOne.Wait(5000));
                await c.Write(ServerConn.Reply(0x5A)[1..]);
            }
            else await c.Write(ServerConn.Reply(0x5A));
            switch (framing)
            {
                case "head, length, body apart":
                    // Cuts each frame after the 2 fixed head bytes and again after the length
                    // field, whose width is the low four bits of the first byte.
                    foreach (var f in new[] { f1, f2, f3 }) await c.WriteApart(f, 2, f[0] & 0x0F);
                    break;
                case "byte by byte": await c.WriteApart(all); break;
                default: await c.Write(all); break;
            }
            await c.ReadFrame();
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        var p = new ClientProbe();
        p.client.Connect(server.Host, server.Port);
        if (framing == "reply 1+3")
        {
            Assert.True(replied.Wait(5000));
            // Gives the client time to take in the single byte, so the check below judges a
            // partial reply and not an empty one.
            Thread.Sleep(50);
            Assert.False(p.client.Connected);
            checkedOne.Set();
        }
        Assert.True(Wait.Until(() => p.queue.Count == 3), "frames missing");
        var msgs = p.Drain();
        Assert.Equal(new[] { 9, 10, 11 }, msgs.Select(m => m.type));
        Assert.Equal(100, msgs[0].readU32());
        Assert.Equal((1, 2), (msgs[1].readU32(), msgs[1].readU32()));
        // The size covers the whole body with its 4-byte type: 4 + 4, 4 + 8, and the type alone.
        Assert.Equal(new[] { 8, 12, 4 }, msgs.Select(m => m.readSize));
        // Sending now shows that the sign was picked up correctly even from a reply that came in
        // two parts.
        int flag = NetMsg.sendNum;
        Assert.True(p.client.send(NetMsg.createMsg(3)));
        Assert.True(Wait.Until(() => server.Connections[0].Heads.Count == 1));
        Assert.Equal(flag & 0xFF, Flag(server.Connections[0].Heads[0], 0x5A));
        Assert.Equal(new[] { "connected" }, p.Events);
        p.client.Close();
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "version 0", NetSession.VersionError },
        { "garbage after the reply", NetSession.VersionError },
        { "empty body", NetSession.Disconnected },
        { "close mid-handshake", NetSession.Disconnected },
        { "5 MiB body", NetSession.LengthError },
        { "negative length", NetSession.LengthError },
        { "close after a message", NetSession.Disconnected },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Peer_faults_end_the_session_with_their_text(string fault, string text)
    {
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            if (fault == "close mid-handshake")
            {
                await c.Write(ServerConn.Reply(1)[..2]);
                return;
            }
            await c.Write(ServerConn.Reply(1));
            // A good first byte has 1 in its high four bits; 0x03 has 0 there and the "g" of the
            // garbage, 0x67, has 6. The 5 MiB frame brings only a small body, so the announced
            // length alone must fail it. 0xFFFFFFFF in a four-byte field reads as -1.
            byte[] bytes = fault switch
            {
                "version 0" => ServerConn.FrameOf(4, ServerConn.Body(1), first: 0x03),
                "garbage after the reply" => "garbage!"u8.ToArray(),
                "empty body" => ServerConn.Frame(Array.Empty<byte>()),
                "5 MiB body" => ServerConn.FrameOf(5 << 20, ServerConn.Body(1)),
                "negative length" => ServerConn.FrameOf(0xFFFFFFFF, ServerConn.Body(1), n: 4),
                _ => ServerConn.Frame(ServerConn.Body(2)),
            };
            await c.Write(bytes);
            // Only the closing case lets the script end and drop the connection; in the others the
            // peer stays open, so the disconnect has to come from the client.
            if (fault != "close after a message") await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        var p = new ClientProbe();
        p.client.Connect(server.Host, server.Port);
        Assert.True(Wait.Until(() => p.Events.Contains("disconnected")), "no failure reported");
        Assert.False(p.client.Connected);
        // The client's error is the exception's type name, its message and whatever follows, such
        // as a stack trace, hence the comparison by prefix only.
        string full = typeof(NetException).FullName + ": " + text;
        Assert.StartsWith(full, p.client.error);
        // Two texts are logged per fault, first the bare message and then the full exception,
        // which is cut to the compared length here.
        Assert.Equal(new[] { text, full }, p.Logged.Select(l => l.Length > full.Length ? l[..full.Length] : l));
        Assert.Equal(fault == "close after a message" ? 1 : 0, p.queue.Count);
        // Leaves room for a second "disconnected" to turn up; the fault must be reported once.
        Thread.Sleep(50);
        Assert.Equal(fault == "close mid-handshake" ? new[] { "disconnected" } : new[] { "connected", "disconnected" }, p.Events);
    }

    [Fact]
    public void Client_refuses_what_it_cannot_do()
    {
        var p = new ClientProbe();
        // An empty host or a zero port is turned down quietly, with no callback and no error text.
        p.client.Connect("", 80);
        p.client.Connect("127.0.0.1", 0);
        Assert.Empty(p.Events);
        Assert.Null(p.client.error);
        Assert.False(p.client.send(NetMsg.createMsg(1)));

        // Holds back the reply to open a window in which the socket is accepted but the handshake
        // is unfinished; a send must return false there.
        var release = new ManualResetEventSlim();
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadHandshake();
            await Task.Run(() => release.Wait(5000));
            await c.Write(ServerConn.Reply(2));
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        p.client.Connect(server.Host, server.Port);
        Assert.True(server.WaitConnections(1, TimeSpan.FromSeconds(5)));
        Assert.False(p.client.send(NetMsg.createMsg(1)));
        release.Set();
        Assert.True(Wait.Until(() => p.client.Connected && p.Events.Length > 0));
        Assert.False(p.client.send(null!));
        p.client.Close();
        Assert.False(p.client.send(NetMsg.createMsg(1)));
        Assert.Equal(new[] { "connected", "disconnected" }, p.Events);
        // Once the peer's script has ended its list of bodies is final, so an empty list proves
        // that no refused message reached the wire.
        Assert.True(Wait.Done(server.Connections[0].Done));
        Assert.Empty(server.Connections[0].Bodies);
    }

    [Fact]
    public void A_replaced_session_fails_silently()
    {
        var fail = new ManualResetEventSlim();
        using var old = new LoopbackTcpServer(async c =>
        {
            await c.Accept(1);
            await Task.Run(() => fail.Wait(5000));
            // The old peer sends a version fault only after the client has moved on. On a current
            // session this would log an error and raise "disconnected".
            await c.Write(ServerConn.FrameOf(4, ServerConn.Body(1), first: 0));
        }, lifetime: s_Life);
        using var next = new LoopbackTcpServer(Scripts.Echo(2), lifetime: s_Life);
        var p = Connected(old);
        p.client.Connect(next.Host, next.Port);
        Assert.True(Wait.Until(() => p.client.Connected));
        fail.Set();
        Assert.True(Wait.Done(old.Connections[0].Done));
        Assert.True(p.client.send(NetMsg.createMsg(4).writeU32(44)));
        Assert.True(Wait.Until(() => p.queue.Count == 1));
        Assert.Equal(44, p.Drain()[0].readU32());
        Assert.Null(p.client.error);
        // Two connects and no disconnect: neither the replacement nor the old session's fault
        // raises a callback.
        Assert.Equal(new[] { "connected", "connected" }, p.Events);
        p.client.Close();
    }

    [Fact]
    public void Sends_from_two_threads_arrive_whole_and_in_call_order()
    {
        const int PerThread = 300;
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(7);
            for (int i = 0; i < 2 * PerThread; i++) await c.ReadFrame();
            await c.WaitClosed(s_Life);
        }, lifetime: s_Life);
        var p = Connected(server);
        var threads = Enumerable.Range(1, 2).Select(t => new Thread(() =>
        {
            // The text length runs from 0 to 49, so frames differ in size and any mixing of two
            // writes would garble the parse.
            for (int i = 0; i < PerThread; i++) Assert.True(p.client.send(NetMsg.createMsg(t).writeU32(i).writeString(new string('x', i % 50))));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var conn = server.Connections[0];
        Assert.True(Wait.Until(() => conn.Bodies.Count == 2 * PerThread));
        // Holds the next value expected from each thread, keyed by message type; the
        // post-increment below compares first and then moves on.
        var seen = new Dictionary<int, int> { [1] = 0, [2] = 0 };
        for (int i = 0; i < conn.Bodies.Count; i++)
        {
            var m = NetMsgTests.Received(conn.Bodies[i]);
            int k = m.readU32();
            Assert.Equal(seen[m.type]++, k);
            Assert.Equal(new string('x', k % 50), m.readString());
            // Flags must rise by one across both threads, so numbering and writing happen in the
            // same order. The mask handles the wrap from 255 to 0, which 600 frames pass at least
            // twice.
            if (i > 0) Assert.Equal((Flag(conn.Heads[i - 1], 7) + 1) & 0xFF, Flag(conn.Heads[i], 7));
        }
        p.client.Close();
    }

    [IPv6Fact]
    public void The_address_family_follows_the_last_refresh()
    {
        using var server = new LoopbackTcpServer(Scripts.Echo(3), ipv6: true, lifetime: s_Life);
        try
        {
            Assert.Equal("::1", NetSession.RefreshAddressFamily("::1"));
            Assert.True(NetSession.IsIPV6);
            var p = Connected(server);
            Assert.True(p.client.send(NetMsg.createMsg(6)));
            Assert.True(Wait.Until(() => p.queue.Count == 1));
            p.client.Close();
        }
        finally
        {
            // The family is static, so it has to go back to IPv4 even when an assertion above
            // fails, or later tests would connect with the wrong one.
            Assert.Equal("127.0.0.1", NetSession.RefreshAddressFamily("127.0.0.1"));
        }
        Assert.False(NetSession.IsIPV6);
    }
}
