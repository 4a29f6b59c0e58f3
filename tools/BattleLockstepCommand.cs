/*
 * Runs one battle script on several peers joined by a LockstepHub and compares the frame digests
 * they end with. Run parses the options, checks the order and stage files, and then takes one of
 * three ways: InMemory steps all peers in one loop, OverTcp serves a hub and starts child
 * processes, and Peer is what such a child runs. A child prints digest, sync and dropped lines,
 * which ReadPeer turns back into the tuples InMemory takes straight from its peers, so Report
 * serves both. The exit code is 0 for equal frames, 1 for a difference or a reported failure and 2
 * for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Battle;
using clientlib.net;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Tools;

/// <summary>
/// `battle lockstep`: peers of one battle exchange only their orders through a server that grants frames;
/// in one process through memory, or with --tcp each peer in a process of its own on a loopback server.
/// Prints every peer's digest, the BATTLE_SYNC sequence and whether the peers' frames are equal.
/// </summary>
public static class BattleLockstepCommand
{
    public const string USAGE = "usage: tools battle lockstep <script> [--peers N] [--tcp] [--orders FILE] [--turn FRAMES] [--frames N] [--stage FILE] [--lua-root DIR] [--malformed PEER]";
    /// <summary>
    /// Bounds the TCP mode in three places: the server's lifetime, the parent's wait for each
    /// child, and a child's own deadline, which covers connecting and the battle together.
    /// </summary>
    static readonly TimeSpan s_Life = TimeSpan.FromSeconds(120);

    sealed class Options
    {
        public string script = "";
        /// <summary>
        /// The frame limit defaults to 30 * 60 * 10 = 18000 loops. InMemory counts every pass,
        /// while Peer counts just the passes on which its battle was ticking.
        /// </summary>
        public int peers = 2, turn = 5, frames = 30 * 60 * 10;
        public bool tcp;
        public string? orders, stage, luaRoot;
        // a peer process: the server to join and its index
        public string? peerOf;
        public int index = -1;
        // the peer that adds one malformed order message, or -1
        public int malformed = -1;
    }

    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (o == null) return 2;
        // Parsed here even with --tcp, where the children read the file again, so that a malformed
        // file is reported once, by name, before any process starts. Without --orders the schedule
        // is empty.
        OrderSchedule all;
        try { all = o.orders != null ? OrderSchedule.Parse(File.ReadAllText(o.orders)) : new OrderSchedule(Array.Empty<BattleOrder>()); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"tools battle: {o.orders}: {ex.Message}");
            return 1;
        }
        string? stage = o.stage != null ? File.ReadAllText(o.stage) : null;
        // The parsed stage is dropped, because the peers take the text itself; the call serves to
        // turn a malformed file into an error that names it.
        try { if (stage != null) Stage.Parse(stage); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"tools battle: {o.stage}: {ex.Message}");
            return 1;
        }
        try
        {
            // Tested before --tcp because --peer alone marks a child process; OverTcp does not
            // pass --tcp down.
            if (o.peerOf != null) return Peer(o, all, stage);
            return o.tcp ? OverTcp(o) : InMemory(o, all, stage);
        }
        catch (Exception ex) when (ex is IOException or FormatException or Selenic.LuaException or InvalidOperationException)
        {
            Console.Error.WriteLine("tools battle: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Limits of a single option are checked as it is read, those that depend on another option
    /// after the loop, so the order of arguments does not matter: "--malformed 3 --peers 4" passes,
    /// while "--malformed 3" alone fails against the default of 2 peers.
    /// </summary>
    static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so that an option's value is not looked at again as
            // an argument.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            bool Number(out int n) => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
            switch (a)
            {
                case "--peers":
                    if (!Number(out o.peers) || o.peers < 1 || o.peers > 16) return Fail("--peers takes a number from 1 to 16");
                    break;
                case "--turn":
                    if (!Number(out o.turn) || o.turn < 1 || o.turn > 300) return Fail("--turn takes a number of frames from 1 to 300");
                    break;
                case "--frames":
                    if (!Number(out o.frames) || o.frames < 0) return Fail("--frames takes a whole number of 0 or more");
                    break;
                case "--malformed":
                    if (!Number(out o.malformed) || o.malformed < 0) return Fail("--malformed takes a peer's index");
                    break;
                case "--index":
                    if (!Number(out o.index) || o.index < 0) return Fail("--index takes a whole number of 0 or more");
                    break;
                case "--tcp": o.tcp = true; break;
                case "--orders": o.orders = Next(); break;
                case "--stage": o.stage = Next(); break;
                case "--lua-root": o.luaRoot = Next(); break;
                case "--peer": o.peerOf = Next(); break;
                default:
                    // The first bare argument is the script; a second one is refused just like an
                    // unknown option.
                    if (a.StartsWith("--", StringComparison.Ordinal) || o.script.Length > 0) return Fail($"unexpected argument \"{a}\"");
                    o.script = a;
                    break;
            }
        }
        if (BattleRunCommand.MissingFile(o.script, o.stage, o.orders, o.luaRoot) is string missing) return Fail(missing);
        if (o.peerOf != null && (o.index < 0 || o.index >= o.peers)) return Fail("a peer needs --index below --peers");
        // The default of -1, meaning no such peer, passes this check.
        if (o.malformed >= o.peers) return Fail("--malformed takes a peer's index below --peers");
        return o;
    }

    /// <summary>
    /// Typed as Options? so that a check in Parse can report and leave in one return statement; Run
    /// turns the null into exit code 2.
    /// </summary>
    static Options? Fail(string why)
    {
        Console.Error.WriteLine("tools battle: " + why);
        Console.Error.WriteLine(USAGE);
        return null;
    }

    // Every peer in this process; the server's answers reach them between their loops, as a connection delivers.
    static int InMemory(Options o, OrderSchedule all, string? stage)
    {
        var hub = new LockstepHub(o.peers, o.turn);
        // Holds the hub's answers until the next loop. A peer stepped late in a pass therefore
        // sees nothing that was answered during that pass, just like one stepped early.
        var inbox = new List<int[]>();
        void Send(int[] values) => inbox.AddRange(hub.Receive(values));
        var peers = new List<LockstepPeer>();
        for (int i = 0; i < o.peers; i++)
        {
            // MemoryLink and sendOther both lead to Send, so whatever a peer sends by either way
            // enters the hub at once and its answers are queued.
            var peer = new LockstepPeer(i, LockstepPeer.LuaScript(o.script, o.luaRoot), new MemoryLink(Send), LockstepPeer.Share(all, i, o.peers), o.turn, stage)
            {
                sendOther = Send,
                malformed = i == o.malformed,
            };
            peers.Add(peer);
        }
        // Ends when all battles are over or after o.frames passes; a pass on which a peer only
        // waits counts too.
        for (int loop = 0; loop < o.frames && !peers.All(p => p.over); loop++)
        {
            // Copied and cleared before delivery, so that a send made from within Receive goes
            // into the next batch instead of changing the list being read.
            var delivering = inbox.ToArray();
            inbox.Clear();
            foreach (var body in delivering)
                foreach (var p in peers) p.Receive(body);
            // Steps begin once every peer has the whole batch. A finished peer still receives
            // messages but is not stepped again.
            foreach (var p in peers) if (!p.over) p.Step();
        }
        Console.WriteLine($"{o.peers} peers in this process, orders exchanged in memory, a turn of {o.turn} frames");
        return Report(peers.Select(p => (p.digests, p.syncs, p.dropped)).ToList());
    }

    // The server here, each peer a process of its own connecting to it.
    static int OverTcp(Options o)
    {
        var hub = new LockstepHub(o.peers, o.turn);
        // Handlers of different connections can interleave at their awaits. Holding the gate over
        // both hub.Receive and the writes lets one message at a time into the hub and gives every
        // connection the answers in the same order.
        var gate = new SemaphoreSlim(1, 1);
        // Declared apart from the using so that the handler can refer to the server; it is
        // assigned before the first child starts, hence before one can connect.
        LoopbackTcpServer? server = null;
        using var listening = server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(1).ConfigureAwait(false);
            while (true)
            {
                byte[] body;
                // The end of the stream means this peer has closed its connection, which ends its
                // handler and leaves the others running.
                try { body = await c.ReadFrame().ConfigureAwait(false); }
                catch (EndOfStreamException) { return; }
                await gate.WaitAsync(c.Stopping).ConfigureAwait(false);
                try
                {
                    // Each answer goes to all connections, the sender's included, with its first
                    // value as the message type and the rest as the body. A failed write to
                    // another peer is skipped, but one to the sender itself ends this handler,
                    // after the finally has released the gate.
                    foreach (var answer in hub.Receive(LockstepHub.Values(body)))
                        foreach (var to in server!.Connections)
                        {
                            // a peer whose battle is over has left; the others go on
                            try { await to.Write(ServerConn.Frame(ServerConn.Body(answer[0], answer[1..]))).ConfigureAwait(false); }
                            catch (Exception e) when (to != c && e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
                        }
                }
                finally { gate.Release(); }
            }
        }, maxConnections: o.peers, lifetime: s_Life);
        Console.WriteLine($"loopback server on {listening.Host}:{listening.Port}, {o.peers} peers in processes of their own, a turn of {o.turn} frames");

        var children = new List<(Process p, Task<string> output)>();
        try
        {
            for (int i = 0; i < o.peers; i++)
            {
                // The child runs this same command, and --peer sends it into Peer. File paths are
                // made absolute so that they do not depend on the child's working directory.
                var args = new List<string> { "battle", "lockstep", Path.GetFullPath(o.script), "--peer", $"{server.Host}:{server.Port}",
                    "--index", i.ToString(CultureInfo.InvariantCulture), "--peers", o.peers.ToString(CultureInfo.InvariantCulture),
                    "--turn", o.turn.ToString(CultureInfo.InvariantCulture), "--frames", o.frames.ToString(CultureInfo.InvariantCulture) };
                if (o.orders != null) args.AddRange(new[] { "--orders", Path.GetFullPath(o.orders) });
                if (o.stage != null) args.AddRange(new[] { "--stage", Path.GetFullPath(o.stage) });
                if (o.luaRoot != null) args.AddRange(new[] { "--lua-root", Path.GetFullPath(o.luaRoot) });
                // All children get the same value; each compares it with its own --index.
                if (o.malformed >= 0) args.AddRange(new[] { "--malformed", o.malformed.ToString(CultureInfo.InvariantCulture) });
                var p = BattleReplayCommand.StartChild(args.ToArray());
                // Reading starts at once, because a child that filled its output pipe would block
                // while the parent waits for it to exit.
                children.Add((p, p.StandardOutput.ReadToEndAsync()));
            }
            var results = new List<(List<(int frame, ulong digest)> digests, List<string> syncs, int dropped)>();
            foreach (var (p, output) in children)
            {
                // Children are awaited in index order, so results[i] belongs to peer i. An
                // exception here passes through the finally below and is printed by Run.
                if (!p.WaitForExit((int)s_Life.TotalMilliseconds)) throw new IOException("a peer did not end in time");
                if (p.ExitCode != 0) throw new IOException($"peer process {p.Id} failed (exit {p.ExitCode})");
                results.Add(ReadPeer(output.Result));
            }
            return Report(results);
        }
        finally
        {
            // After a success the children have exited and are just disposed; after a failure
            // those still running are killed. Either way this comes before the server is disposed
            // at the method's end.
            foreach (var (p, _) in children)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// Must match what Peer prints: "digest 12 ff" gives frame 12 and digest 255, and "sync " is
    /// cut off by its five characters since the rest may hold spaces. Lines that begin with another
    /// word are ignored.
    /// </summary>
    static (List<(int, ulong)>, List<string>, int) ReadPeer(string output)
    {
        var digests = new List<(int, ulong)>();
        var syncs = new List<string>();
        int dropped = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ');
            if (parts[0] == "digest" && parts.Length == 3)
                digests.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            else if (parts[0] == "sync") syncs.Add(line[5..]);
            else if (parts[0] == "dropped" && parts.Length == 2) dropped = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return (digests, syncs, dropped);
    }

    // A peer process: connects "BattleTcp" to the server and runs its battle, printing its frames and syncs.
    static int Peer(Options o, OrderSchedule all, string? stage)
    {
        // The last colon is the one before the port, so "::1:5000" splits into "::1" and 5000.
        int colon = o.peerOf!.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(o.peerOf[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
            throw new FormatException("--peer takes HOST:PORT");
        string host = o.peerOf[..colon];
        if (host != "127.0.0.1" && host != "::1") throw new FormatException("--peer joins a loopback server only");
        // Engine is static and shared by the whole process, so it is reset before use and again in
        // the finally.
        Engine.Reset();
        try
        {
            var handler = new SceneObject(BattleLink.HANDLER).AddComponent<TcpClientHandler>();
            Engine.Step();
            handler.Connect(host, port, 10);
            // Set once and used by both the connecting loop and the battle loop.
            var until = DateTime.UtcNow + s_Life;
            while (!handler.IsConnected)
            {
                if (DateTime.UtcNow > until || handler.Error != null) throw new IOException("cannot reach the server: " + handler.Error);
                Engine.Step();
                Thread.Sleep(1);
            }
            var peer = new LockstepPeer(o.index, LockstepPeer.LuaScript(o.script, o.luaRoot), new BattleLink(handler), LockstepPeer.Share(all, o.index, o.peers), o.turn, stage)
            {
                malformed = o.index == o.malformed,
            };
            // Lays a message out as its type followed by 32-bit values; doRecieving below rebuilds
            // the same array shape.
            peer.sendOther = values =>
            {
                var m = NetMsg.createMsg(values[0]);
                for (int i = 1; i < values.Length; i++) m.writeU32(values[i]);
                handler.Send(m);
            };
            handler.doRecieving = (_, msg) =>
            {
                // With a readSize of 16 there are (16 - 4) / 4 = 3 values, so the array has 4
                // elements, the type first.
                var values = new int[1 + (((NetMsg)msg).readSize - 4) / 4];
                values[0] = msg.type;
                for (int i = 1; i < values.Length; i++) values[i] = msg.readU32();
                peer.Receive(values);
            };
            // Loops waiting for a grant or for the peers do not count against the frame limit; the time limit bounds them.
            for (int loop = 0; loop < o.frames && !peer.over;)
            {
                if (DateTime.UtcNow > until) throw new IOException("the battle did not end in time " + State(peer));
                if (!handler.IsConnected) throw new IOException("the server closed the connection " + State(peer));
                Engine.Step();
                // Sampled before Step, which may change both conditions; it tells whether this
                // pass counts as a frame.
                bool ticking = peer.host.IsUpdating() && !peer.host.waitingReady;
                peer.Step();
                // A pass that only waited is not counted and yields the processor instead.
                if (ticking) loop++;
                else Thread.Sleep(0);
            }
            // Reached when the battle is over or the frame limit is met. The errors above leave
            // before it, so a failed peer prints no partial result.
            foreach (var (frame, digest) in peer.digests) Console.WriteLine($"digest {frame} {BattleRecord.Hex(digest)}");
            foreach (var s in peer.syncs) Console.WriteLine("sync " + s);
            Console.WriteLine("dropped " + peer.dropped.ToString(CultureInfo.InvariantCulture));
            handler.Disconnect();
            return 0;
        }
        finally { Engine.Reset(); }
    }

    /// <summary>
    /// Tells in a loop error where the battle stood; "held" means that the host is neither waiting
    /// for the peers nor updating.
    /// </summary>
    static string State(LockstepPeer peer) => string.Format(CultureInfo.InvariantCulture, "(at frame {0}, grant {1}, {2}, the last syncs {3})",
        peer.host.Logic.frameIndex, peer.client.orderFrame, peer.host.waitingReady ? "waiting for the peers" : peer.host.IsUpdating() ? "ticking" : "held",
        string.Join(", ", peer.syncs.TakeLast(4)));

    /// <summary>
    /// Needs at least one peer, which the lower bound of --peers ensures, as peer 0 is the one the
    /// others are measured against. The line for each peer is printed before any comparison, so it
    /// shows even when the frames differ.
    /// </summary>
    static int Report(List<(List<(int frame, ulong digest)> digests, List<string> syncs, int dropped)> peers)
    {
        for (int i = 0; i < peers.Count; i++)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "peer {0}: {1} frames, digest {2}{3}", i, peers[i].digests.Count, BattleRecord.Hex(BattleRecord.RunDigest(peers[i].digests)),
                peers[i].dropped == 0 ? "" : string.Format(CultureInfo.InvariantCulture, ", {0} malformed order message(s) dropped", peers[i].dropped)));
        Console.WriteLine("BATTLE_SYNC of peer 0 (frame and serial when it sent, frame and true when a grant was reached):");
        foreach (var chunk in peers[0].syncs.Chunk(10)) Console.WriteLine("  " + string.Join(", ", chunk));
        // Wraps peer 0's digests in a record to use its Compare, which gives null for a match and
        // otherwise a text describing the difference.
        var first = new BattleRecord();
        first.digests.AddRange(peers[0].digests);
        // Stops at the first peer that differs. With --peers 1 nothing is compared and the result
        // is "equal".
        for (int i = 1; i < peers.Count; i++)
        {
            if (first.Compare(peers[i].digests, recordedName: "peer 0", replayedName: "peer " + i.ToString(CultureInfo.InvariantCulture)) is string failure)
            {
                Console.WriteLine("different: " + failure);
                return 1;
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "equal: {0} frames, digest {1}", peers[0].digests.Count, BattleRecord.Hex(BattleRecord.RunDigest(peers[0].digests))));
        return 0;
    }
}
