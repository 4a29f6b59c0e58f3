using System.Buffers.Binary;
using System.Globalization;
using Battle;
using clientlib.net;
using Selenic;

namespace Tools;

/// <summary>
/// The lock-step exchange of the developer command: message types, and the server's part. Every peer sends
/// one order message a turn; once every peer's message for a frame is in, the frame plus the turn's length
/// is granted to all, with every peer's orders in peer order.
/// </summary>
public sealed class LockstepHub
{
    /// <summary>Order messages (the client data's "order").</summary>
    public const int ORDER = 101;
    /// <summary>A peer waits for the others: its index.</summary>
    public const int READY = 102;
    /// <summary>The granted frame, the number of messages, then each message's length and its orders.</summary>
    public const int GRANT = 201;
    /// <summary>Every peer is ready.</summary>
    public const int ALL_READY = 202;
    /// <summary>Length of a client's range of serials.</summary>
    public const int CYCLE = 1000;

    readonly int m_Peers;
    readonly int m_Turn;
    readonly HashSet<int> m_Ready = new();
    readonly SortedDictionary<int, int[]?[]> m_Frames = new();

    public LockstepHub(int peers, int turn)
    {
        m_Peers = peers;
        m_Turn = turn;
    }

    /// <summary>
    /// One message from a peer (its body: the type, then the values); what to send in answer, each to every peer.
    /// A message the exchange does not know, or from a peer out of range, is refused.
    /// </summary>
    public List<int[]> Receive(int[] body)
    {
        var answers = new List<int[]>();
        if (body.Length < 2) throw new FormatException("a message without values");
        if (body[0] == READY)
        {
            int peer = body[1];
            if (peer < 0 || peer >= m_Peers) throw new FormatException($"no peer {peer}");
            m_Ready.Add(peer);
            if (m_Ready.Count == m_Peers)
            {
                m_Ready.Clear();
                answers.Add(new[] { ALL_READY, 0 });
            }
            return answers;
        }
        if (body[0] != ORDER || body.Length < 5 || body[^1] != BattleClientCore.END_MARK) throw new FormatException($"not an order message (type {body[0]})");
        int frame = body[2], serial = body[3];
        int from = serial / CYCLE;
        if (from < 0 || from >= m_Peers) throw new FormatException($"serial {serial} is no peer's");
        if (!m_Frames.TryGetValue(frame, out var got)) m_Frames[frame] = got = new int[]?[m_Peers];
        got[from] = body[4..^1];
        if (got.Any(m => m == null)) return answers;
        m_Frames.Remove(frame);
        var grant = new List<int> { GRANT, frame + m_Turn - 1, m_Peers };
        foreach (var m in got)
        {
            grant.Add(m!.Length);
            grant.AddRange(m);
        }
        answers.Add(grant.ToArray());
        return answers;
    }

    /// <summary>The values of a message of the message layer: its type, then every U32 written.</summary>
    public static int[] Values(NetMsg m)
    {
        var a = m.buffer.array;
        var values = new int[(m.posession - NetMsg.HEAD_SIZE) / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(NetMsg.HEAD_SIZE + 4 * i));
        return values;
    }

    /// <summary>The values of a server frame's body.</summary>
    public static int[] Values(byte[] body)
    {
        var values = new int[body.Length / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4 * i));
        return values;
    }
}

/// <summary>
/// One peer of a lock-step battle: the battle script of the Lua host, a lock-step client on a link, and the
/// part the scripts own as C#: it sends its share of the orders once a turn (at the round's start and whenever a
/// granted frame is reached), reports ready in round 1, and applies every peer's orders when a frame is granted.
/// </summary>
public sealed class LockstepPeer : IBattleScript
{
    readonly IBattleScript m_Inner;
    readonly OrderSchedule m_Orders;
    readonly int m_Turn;
    bool m_ReadySent;

    public readonly int index;
    public readonly BattleHost host;
    public readonly BattleClientCore client;
    public readonly List<(int frame, ulong digest)> digests = new();
    public readonly List<string> syncs = new();
    public bool over;
    /// <summary>Order messages of the peers that did not read and were dropped, by every peer alike.</summary>
    public int dropped;
    /// <summary>Puts one malformed order in its first turn's message (to show the others drop it).</summary>
    public bool malformed;

    /// <summary>Sends a message outside the order exchange (the ready report).</summary>
    public Action<int[]>? sendOther;

    public LockstepPeer(int index, IBattleScript script, IOrderLink link, OrderSchedule orders, int turn, string? stage)
    {
        this.index = index;
        m_Inner = script;
        m_Orders = orders;
        m_Turn = turn;
        host = new BattleHost { Script = this };
        if (stage != null) host.Stage = Stage.Parse(stage);
        host.Context.LogSink = (level, format, args) => Console.Error.WriteLine($"peer {index}: {level} {LogMgr.Format(format, args)}");
        client = new BattleClientCore(host, link);
        client.InitClientData(string.Format(CultureInfo.InvariantCulture, "{{\"order\": {0}, \"id\": \"{1}\", \"index\": {2}, \"cycle\": {3}}}",
            LockstepHub.ORDER, 1000 + index, index, LockstepHub.CYCLE));
        host.Awake();
        host.hasView = false;
        client.Attach();
        host.Begin();
    }

    public object? Call(string name, object?[] args)
    {
        if (name == EventMgr.BROADCAST && args.Length > 0 && args[0] is string e)
        {
            if (e == nameof(EVENT.FRAME_UPDATE)) digests.Add((host.Logic.frameIndex, BattleDigest.Of(host)));
            else if (e == nameof(EVENT.BATTLE_OVER)) over = true;
            else if (e == nameof(EVENT.BATTLE_SYNC))
            {
                syncs.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}", args[1], args[2] is bool b ? (b ? "true" : "false") : args[2]));
                if (args[2] is true) SendOrders();
            }
            else if (e == nameof(EVENT.BATTLE_START)) SendOrders();
        }
        return m_Inner.Call(name, args);
    }

    // This turn's message: the orders of this peer due before the frame the next grant names.
    void SendOrders()
    {
        var msg = client.frameNm;
        if (malformed)
        {
            // a frame, a text of 8 bytes, and the bytes: not JSON
            malformed = false;
            msg.writeU32(host.Logic.frameIndex).writeU32(8).writeU32(0x6e6f7420).writeU32(0x6a736f6e);
        }
        foreach (var order in m_Orders.TakeDue(host.Logic.frameIndex + m_Turn)) order.WriteTo(msg);
    }

    /// <summary>A message from the server, as the scripts' handler would take it.</summary>
    public void Receive(int[] body)
    {
        if (body.Length == 0) return;
        if (body[0] == LockstepHub.ALL_READY)
        {
            client.SetReady(true);
            return;
        }
        if (body[0] != LockstepHub.GRANT || body.Length < 3) throw new FormatException($"an unknown message (type {body[0]})");
        int at = 3;
        var orders = new List<BattleOrder>();
        for (int m = 0; m < body[2] && at < body.Length; m++)
        {
            int end = at + 1 + body[at];
            at++;
            if (end < at || end > body.Length)
            {
                Drop(m, body[1], "its length runs past the grant");
                break;
            }
            // A message is taken whole or not at all: every peer drops the same one.
            orders.Clear();
            try
            {
                var words = body[..end];
                while (at < end) orders.Add(BattleOrder.ReadFrom(words, ref at));
            }
            catch (FormatException ex)
            {
                Drop(m, body[1], ex.Message);
                at = end;
                continue;
            }
            foreach (var order in orders) order.Apply(host);
        }
        client.SetOrderFrame(body[1]);
    }

    void Drop(int from, int frame, string why)
    {
        dropped++;
        host.Context.LogSink?.Invoke(LogHook.Level.W, "the order message of peer {0} granted to frame {1} is malformed and dropped: {2}", new object?[] { from, frame, why });
    }

    /// <summary>One loop of the peer: the ready report once round 1 waits, then a rendered frame and a tick.</summary>
    public void Step()
    {
        if (host.waitingReady && !m_ReadySent)
        {
            m_ReadySent = true;
            sendOther?.Invoke(new[] { LockstepHub.READY, index });
        }
        BattleLoop.Step(host, null);
    }

    public void Release() => m_Inner.Release();

    /// <summary>The orders of peer <paramref name="index"/> of <paramref name="peers"/>: every peers-th of the schedule.</summary>
    public static OrderSchedule Share(OrderSchedule all, int index, int peers)
        => new(all.Orders.Where((_, i) => i % peers == index));

    /// <summary>A battle script table of the given file in a Lua state of its own.</summary>
    public static IBattleScript LuaScript(string script, string? luaRoot)
    {
        ClientSettings.Use(new ClientSettings { packedScripts = false, luaRoot = BattleRunCommand.LuaRoot(script, luaRoot) });
        var env = new LuaEnv();
        IntPtr L = env.L;
        BattleRunCommand.LoadCtrl(L, script);
        return new LuaBattleScript(() => L);
    }
}

/// <summary>A link that hands every message to an in-process server.</summary>
public sealed class MemoryLink : IOrderLink
{
    readonly Action<int[]> m_Send;

    public MemoryLink(Action<int[]> send) => m_Send = send;

    public IOrderMsg createMsg(int type) => NetMsg.createMsg(type);

    public bool Send(IOrderMsg msg)
    {
        m_Send(LockstepHub.Values((NetMsg)msg));
        return true;
    }
}
