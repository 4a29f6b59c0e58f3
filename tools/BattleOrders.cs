using System.Globalization;
using System.Text;
using Battle;

namespace Tools;

/// <summary>One order: at the start of its frame, a call of the battle library with its arguments.</summary>
public sealed record BattleOrder(int frame, string call, JsonVariant args)
{
    public JsonVariant ToJson()
    {
        var o = JsonVariant.NewObject();
        o["frame"] = frame;
        o["call"] = call;
        o["args"] = JsonVariant.Parse(args.ToJson());
        return o;
    }

    /// <summary>Applies the order to the battle, as a peer does when its frame is granted; false when it did nothing.</summary>
    public bool Apply(BattleHost host)
    {
        using var _ = host.Context.Enter();
        return LibMOBA.ApplyOrder(call, args);
    }

    /// <summary>The order in a lock-step message: its frame, the length of its JSON text, then the text's bytes four to a value.</summary>
    public void WriteTo(IOrderMsg msg)
    {
        var bytes = Encoding.UTF8.GetBytes(ToJson().ToJson());
        msg.writeU32(frame).writeU32(bytes.Length);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            int w = 0;
            for (int k = 0; k < 4; k++) w = (w << 8) | (i + k < bytes.Length ? bytes[i + k] : 0);
            msg.writeU32(w);
        }
    }

    /// <summary>Reads an order written by <see cref="WriteTo"/> from the values at <paramref name="at"/>, moving past it.</summary>
    public static BattleOrder ReadFrom(IReadOnlyList<int> words, ref int at)
    {
        if (at + 2 > words.Count) throw new FormatException("an order is cut short");
        int length = words[at + 1];
        int n = (length + 3) / 4;
        if (length < 0 || at + 2 + n > words.Count) throw new FormatException("an order is cut short");
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < 4; k++) bytes[4 * i + k] = (byte)(words[at + 2 + i] >> (8 * (3 - k)));
        at += 2 + n;
        var order = Parse(JsonVariant.Parse(Encoding.UTF8.GetString(bytes, 0, length)), "the message");
        return order;
    }

    /// <summary>An order from {"frame", "call", "args"}; a bad one raises a format error naming <paramref name="where"/>.</summary>
    public static BattleOrder Parse(JsonVariant? o, string where)
    {
        if (o == null || !o.IsObject) throw new FormatException(where + ": an order is an object {\"frame\", \"call\", \"args\"}");
        var f = o["frame"];
        if (f == null || !f.IsNumber || f.GetDouble() < 0 || f.GetDouble() != Math.Floor(f.GetDouble()) || f.GetDouble() > int.MaxValue)
            throw new FormatException(where + ": \"frame\" must be a whole number of 0 or more");
        var call = o["call"];
        if (call == null || !call.IsString || Array.IndexOf(LibMOBA.OrderCalls, call.GetString()) < 0)
            throw new FormatException(where + ": \"call\" must be one of " + string.Join(", ", LibMOBA.OrderCalls));
        var args = o["args"] ?? JsonVariant.NewArray();
        if (!args.IsArray) throw new FormatException(where + ": \"args\" must be an array");
        if (BadArgument(call.GetString(), args) is string bad) throw new FormatException(where + ": " + bad);
        return new BattleOrder(f.GetInt32(), call.GetString(), args);
    }

    // Each argument of an order as the call takes it: object indexes and ids whole numbers of 32 bits,
    // the skill's number too, the break a boolean, the targets an array of indexes; null where optional.
    static string? BadArgument(string call, JsonVariant args)
    {
        string? Whole(int i, bool optional)
        {
            var v = i < args.Count ? args[i] : null;
            if (v == null) return optional ? null : $"\"args\"[{i}] is required";
            return BattleRecord.IsWhole(v, int.MinValue) ? null : $"\"args\"[{i}] must be a whole number (an index or an id), not {v.ToJson()}";
        }
        if (call == "CastSkill")
        {
            if ((Whole(0, false) ?? Whole(1, true) ?? Whole(2, true)) is string bad) return bad;
            return args.Count > 3 && args[3] is { IsBoolean: false } b ? $"\"args\"[3] must be a boolean, not {b.ToJson()}" : null;
        }
        if ((Whole(0, false) ?? Whole(1, false)) is string wrong) return wrong;
        if (args.Count <= 2 || args[2] == null) return null;
        if (!args[2]!.IsArray) return "\"args\"[2] must be an array of indexes";
        foreach (var t in args[2]!)
            if (t == null || !BattleRecord.IsWhole(t, int.MinValue)) return $"\"args\"[2] must be an array of indexes, not holding {JsonVariant.ToJson(t)}";
        return null;
    }
}

/// <summary>Orders in frame order (the file's order among one frame), applied as the battle reaches them.</summary>
public sealed class OrderSchedule
{
    readonly List<BattleOrder> m_Orders;
    int m_Next;

    public OrderSchedule(IEnumerable<BattleOrder> orders) => m_Orders = orders.OrderBy(o => o.frame).ToList();

    public IReadOnlyList<BattleOrder> Orders => m_Orders;

    /// <summary>A JSON array of orders; a bad one raises a format error naming its position.</summary>
    public static OrderSchedule Parse(string json)
    {
        JsonVariant? a;
        try { a = JsonVariant.Parse(json); }
        catch (JsonVariantException ex) { throw new FormatException("not JSON: " + ex.Message, ex); }
        if (a == null || !a.IsArray) throw new FormatException("the orders are a JSON array");
        var list = new List<BattleOrder>();
        for (int i = 0; i < a.Count; i++) list.Add(BattleOrder.Parse(a[i], string.Format(CultureInfo.InvariantCulture, "order {0}", i + 1)));
        return new OrderSchedule(list);
    }

    public JsonVariant ToJson()
    {
        var a = JsonVariant.NewArray();
        foreach (var o in m_Orders) a.Add(o.ToJson());
        return a;
    }

    /// <summary>Starts over from the first order (a rewound battle).</summary>
    public void Restart() => m_Next = 0;

    /// <summary>Applies every order not yet applied whose frame is at most <paramref name="frame"/>.</summary>
    public void ApplyDue(BattleHost host, int frame)
    {
        while (m_Next < m_Orders.Count && m_Orders[m_Next].frame <= frame) m_Orders[m_Next++].Apply(host);
    }

    /// <summary>Takes the orders whose frame is at most <paramref name="frame"/> without applying them (a peer sends them instead).</summary>
    public List<BattleOrder> TakeDue(int frame)
    {
        var due = new List<BattleOrder>();
        while (m_Next < m_Orders.Count && m_Orders[m_Next].frame <= frame) due.Add(m_Orders[m_Next++]);
        return due;
    }
}

/// <summary>The runner's loop step, shared by runs, replays and lock-step peers.</summary>
public static class BattleLoop
{
    /// <summary>One rendered frame, the orders due at the start of the frame the tick is about to run, then the tick.</summary>
    /// <summary>
    /// Sets up a headless battle on its script and starts its first round (asking for it, unless its script
    /// does), then runs <paramref name="warm"/> logic frames; a round that does not start is an error.
    /// </summary>
    public static BattleHost Launch(BattleHost host, bool askRound, int warm, Action<BattleHost>? started = null)
    {
        host.Awake();
        host.hasView = false;
        host.Begin();
        if (askRound) host.StartNextRound(0);
        var tick = (ManualTick)host.Tick;
        for (int i = 0; i < 10 && host.status != BattleHost.Status.Running; i++)
        {
            host.RenderedFrame(CVar.FRAME_TIME);
            tick.Step();
        }
        if (host.status != BattleHost.Status.Running) throw new InvalidOperationException("the round did not start");
        started?.Invoke(host);
        for (int i = 0; i < warm; i++) host.UpdateFrame();
        return host;
    }

    public static void Step(BattleHost host, OrderSchedule? orders)
    {
        host.RenderedFrame(CVar.FRAME_TIME);
        var tick = (ManualTick)host.Tick;
        if (orders != null && tick.IsActive && host.updating == host.BattleUpdate) orders.ApplyDue(host, host.Logic.frameIndex + 1);
        tick.Step();
    }
}
