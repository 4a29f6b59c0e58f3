using System.Globalization;
using Battle;

namespace Tools;

/// <summary>
/// What a battle run needs to be run again without its script: the serial, every answer of the script
/// but "broadcast" in call order, the rounds the script asked for, the orders, and the digest of every
/// logic frame.
/// </summary>
public sealed class BattleRecord
{
    public sealed record Answer(string call, JsonVariant value);

    /// <summary>
    /// A call the script made into the battle (<see cref="BattleScriptCalls"/>) while it was told
    /// <paramref name="onEvent"/> (or answered the call of that name) for the <paramref name="at"/>-th time,
    /// at <paramref name="frame"/>; <paramref name="at"/> −1 matches any time (records of an older form).
    /// </summary>
    public sealed record ScriptAction(string? onEvent, int at, int frame, JsonVariant call);

    // The two calls older records kept by name: the round the script asked for and a camp's auto-fight.
    const string START_NEXT_ROUND = "StartNextRound";
    const string SET_AUTO_FIGHT = "SetAutoFight";

    public string script = "";
    public int serial;
    public string? stage;
    public int loops;
    /// <summary>How many answers were given before the battle began (the set-up's); a rewound battle asks the rest again.</summary>
    public int beginCalls;
    public readonly List<Answer> calls = new();
    public readonly List<ScriptAction> actions = new();
    public OrderSchedule orders = new(Array.Empty<BattleOrder>());
    public readonly List<(int frame, ulong digest)> digests = new();

    /// <summary>The digest of the whole run: FNV-1a over the frames' digests.</summary>
    public static ulong RunDigest(IEnumerable<(int frame, ulong digest)> frames)
    {
        var d = BattleDigest.New();
        foreach (var (_, digest) in frames) d.Add(digest);
        return d.Value;
    }

    public static string Hex(ulong v) => v.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// A call's arguments as the record keeps them, or null for a call without any (or with one that is
    /// not a plain value). A replay answers a call with arguments by its name and arguments wherever it
    /// comes, since loads on first use come earlier or later as the fight goes.
    /// </summary>
    public static JsonVariant? Args(object?[] args)
    {
        if (args.Length == 0) return null;
        var a = JsonVariant.NewArray();
        foreach (var x in args)
        {
            switch (x)
            {
                case int i: a.Add(i); break;
                case float f: a.Add(f); break;
                case double d: a.Add(d); break;
                case bool b: a.Add(b); break;
                case string str: a.Add(str); break;
                default: return null;
            }
        }
        return a;
    }

    /// <summary>The key a recorded answer is found by: the call and its arguments; null for an answer kept in call order.</summary>
    public static string? KeyOf(Answer a) => a.value["args"] is { IsArray: true } args ? a.call + args.ToJson() : null;

    /// <summary>An answer as the record keeps it: its kind and value, and the arguments of the call.</summary>
    public static JsonVariant Encode(string call, object? answer, object?[]? args = null)
    {
        var o = JsonVariant.NewObject();
        o["call"] = call;
        if (args != null && Args(args) is { } recorded) o["args"] = recorded;
        switch (answer)
        {
            case null: o["kind"] = "nil"; break;
            case JsonVariant v: o["kind"] = "table"; o["value"] = JsonVariant.Parse(v.ToJson()); break;
            case bool b: o["kind"] = "bool"; o["value"] = b; break;
            case float f: o["kind"] = "number"; o["value"] = f; break;
            case string s: o["kind"] = "string"; o["value"] = s; break;
            default:
                throw new InvalidOperationException($"the answer of \"{call}\" ({answer.GetType().Name}) cannot be recorded");
        }
        return o;
    }

    /// <summary>The answer again, as the bridge gave it (a fresh tree each time), of the kind it was.</summary>
    public static object? Decode(JsonVariant a)
    {
        var v = a["value"];
        // Each arm as an object: the tree converts from text, booleans and numbers, and would take them all in.
        return a["kind"]?.GetString() switch
        {
            "table" => JsonVariant.Parse(v!.ToJson()),
            "bool" => (object)v!.GetBoolean(),
            "number" => (object)v!.GetSingle(),
            "string" => (object)v!.GetString(),
            _ => null,
        };
    }

    public string ToJson()
    {
        var o = JsonVariant.NewObject();
        o["script"] = script;
        o["serial"] = serial;
        o["stage"] = stage;
        o["loops"] = loops;
        o["beginCalls"] = beginCalls;
        var calls = JsonVariant.NewArray();
        foreach (var c in this.calls) calls.Add(c.value);
        o["calls"] = calls;
        var actions = JsonVariant.NewArray();
        foreach (var a in this.actions)
        {
            var ao = JsonVariant.NewObject();
            ao["event"] = a.onEvent;
            ao["at"] = a.at;
            ao["frame"] = a.frame;
            ao["call"] = JsonVariant.Parse(a.call.ToJson());
            actions.Add(ao);
        }
        o["actions"] = actions;
        o["orders"] = orders.ToJson();
        var digests = JsonVariant.NewArray();
        foreach (var (frame, digest) in this.digests)
        {
            var a = JsonVariant.NewArray();
            a.Add(frame);
            a.Add(Hex(digest));
            digests.Add(a);
        }
        o["digests"] = digests;
        o["digest"] = Hex(RunDigest(this.digests));
        return o.ToJson(true);
    }

    /// <summary>Reads a record; a damaged one raises a format error saying what is wrong.</summary>
    public static BattleRecord Parse(string json)
    {
        JsonVariant? o;
        try { o = JsonVariant.Parse(json); }
        catch (JsonVariantException ex) { throw new FormatException("not JSON: " + ex.Message, ex); }
        if (o == null || !o.IsObject) throw new FormatException("a record is a JSON object");
        JsonVariant Need(string key, Func<JsonVariant, bool> ok)
        {
            var v = o[key];
            if (v == null || !ok(v)) throw new FormatException($"the record's \"{key}\" is missing or malformed");
            return v;
        }
        int Whole(string key, int min) => Need(key, v => IsWhole(v, min)).GetInt32();
        var r = new BattleRecord
        {
            script = o["script"]?.IsString == true ? o["script"]!.GetString() : "",
            serial = Whole("serial", int.MinValue),
            stage = o["stage"] is { IsString: true } st ? st.GetString() : null,
            loops = Whole("loops", 0),
            beginCalls = Whole("beginCalls", 0),
        };
        if (r.stage != null)
        {
            try { Stage.Parse(r.stage); }
            catch (FormatException ex)
            {
                throw new FormatException("the record's \"stage\": " + ex.Message, ex);
            }
        }
        foreach (var c in Need("calls", v => v.IsArray))
        {
            if (c == null || !c.IsObject || c["call"] is not { IsString: true } name || c["kind"] is not { IsString: true })
                throw new FormatException("the record's \"calls\" holds a malformed answer");
            r.calls.Add(new Answer(name.GetString(), c));
        }
        foreach (var ao in Need("actions", v => v.IsArray))
        {
            if (ao == null || !ao.IsObject || ao["frame"] is not { } f || !IsWhole(f, 0) || (ao["at"] is { } atValue && !IsWhole(atValue, -1)))
                throw new FormatException("the record's \"actions\" holds a malformed entry");
            string? onEvent = ao["event"] is { IsString: true } e ? e.GetString() : null;
            if (ao["call"] is { IsObject: true } call)
                r.actions.Add(new ScriptAction(onEvent, ao["at"] is { IsNumber: true } at ? at.GetInt32() : -1, f.GetInt32(), call));
            else if (ao["action"] is { IsString: true } action && Older(action.GetString(), ao) is { } older)
                r.actions.Add(new ScriptAction(onEvent, -1, f.GetInt32(), older));
            else
                throw new FormatException("the record's \"actions\" holds a malformed entry");
        }
        r.orders = OrderSchedule.Parse(Need("orders", v => v.IsArray).ToJson());
        foreach (var d in Need("digests", v => v.IsArray))
        {
            if (d == null || !d.IsArray || d.Count != 2 || d[0] is not { } f || !IsWhole(f, 0) || d[1] is not { IsString: true } h
                || !ulong.TryParse(h.GetString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong digest))
                throw new FormatException("the record's \"digests\" holds a malformed entry");
            r.digests.Add((f.GetInt32(), digest));
        }
        if (r.beginCalls < 0 || r.beginCalls > r.calls.Count) throw new FormatException("the record's \"beginCalls\" is out of range");
        return r;
    }

    /// <summary>Whether a value is a whole number from <paramref name="min"/> that fits a 32-bit integer.</summary>
    public static bool IsWhole(JsonVariant v, int min) =>
        v.IsNumber && v.GetDouble() >= min && v.GetDouble() <= int.MaxValue && v.GetDouble() == Math.Floor(v.GetDouble());

    // An action of the older form as the call it stood for.
    static JsonVariant? Older(string action, JsonVariant entry)
    {
        float value = entry["value"] is { IsNumber: true } v ? v.GetSingle() : 0;
        object?[]? args = action switch
        {
            START_NEXT_ROUND => new object?[] { value },
            SET_AUTO_FIGHT => new object?[] { entry["camp"] is { IsNumber: true } c ? c.GetInt32() : 0, value != 0 },
            _ => null,
        };
        var method = args == null ? null : typeof(BattleHost).GetMethod(action, args.Select(a => a!.GetType()).ToArray());
        return method == null ? null : BattleScriptCalls.Encode(method, s_AnyHost, args!, null);
    }

    static readonly BattleHost s_AnyHost = new();

    /// <summary>
    /// The first frame where <paramref name="replayed"/> differs from the record, or null when they are identical
    /// (with <paramref name="sofar"/>, as far as the replay went); the two runs named as given.
    /// </summary>
    public string? Compare(IReadOnlyList<(int frame, ulong digest)> replayed, bool sofar = false, string recordedName = "recorded", string replayedName = "replayed")
    {
        int n = Math.Min(digests.Count, replayed.Count);
        for (int i = 0; i < n; i++)
            if (digests[i] != replayed[i])
                return string.Format(CultureInfo.InvariantCulture, "diverges at frame {0}: {1} {2}, {3} {4}", digests[i].frame, recordedName, Hex(digests[i].digest),
                    replayedName, replayed[i].frame == digests[i].frame ? Hex(replayed[i].digest) : "frame " + replayed[i].frame.ToString(CultureInfo.InvariantCulture));
        if (digests.Count != replayed.Count && !sofar)
            return string.Format(CultureInfo.InvariantCulture, "{0} {1} frames, {2} {3}", recordedName, digests.Count, replayedName, replayed.Count);
        return null;
    }
}

/// <summary>
/// Passes every call on and keeps what a replay needs: the answers, every call the script made into the battle
/// while it was called (with the event or call, the time of it and the frame), the frames' digests.
/// </summary>
public sealed class RecordingScript : IBattleScript
{
    readonly IBattleScript m_Inner;
    readonly BattleRecord m_Record;
    BattleHost? m_Host;
    // The calls of the script now running, innermost last: the event or call, its count, its arguments.
    readonly List<(string name, int at, object?[] args)> m_Running = new();
    readonly Dictionary<string, int> m_Times = new(StringComparer.Ordinal);

    public RecordingScript(IBattleScript inner, BattleRecord record)
    {
        m_Inner = inner;
        m_Record = record;
    }

    public BattleRecord Record => m_Record;

    /// <summary>Follows the battle: its frames, and the calls its script makes into it until <see cref="Stop"/>.</summary>
    public void Follow(BattleHost host)
    {
        m_Host = host;
        HostCalls.observer = OnHostCall;
    }

    public void Stop()
    {
        if (HostCalls.observer == OnHostCall) HostCalls.observer = null;
    }

    void OnHostCall(System.Reflection.MemberInfo member, object? self, object?[] args)
    {
        if (m_Host == null || m_Running.Count == 0 || !BattleScriptCalls.OfBattle(member)) return;
        var (name, at, given) = m_Running[^1];
        m_Record.actions.Add(new BattleRecord.ScriptAction(name, at, m_Host.Logic.frameIndex, BattleScriptCalls.Encode(member, self, args, given)));
    }

    /// <summary>The event of a broadcast, or the call's name: what a script's calls into the battle are kept under.</summary>
    internal static string ContextOf(string name, object?[] args) =>
        name == EventMgr.BROADCAST ? (args.Length > 0 ? args[0] as string : null) ?? name : name;

    public object? Call(string name, object?[] args)
    {
        bool broadcast = name == EventMgr.BROADCAST;
        string context = ContextOf(name, args);
        if (broadcast && context == nameof(EVENT.FRAME_UPDATE) && m_Host != null) m_Record.digests.Add((m_Host.Logic.frameIndex, BattleDigest.Of(m_Host)));
        int at = m_Times.TryGetValue(context, out int n) ? n : 0;
        m_Times[context] = at + 1;
        // The lent list is reused once the call returns: a call that refers to it keeps a copy.
        m_Running.Add((context, at, (object?[])args.Clone()));
        try
        {
            object? answer = m_Inner.Call(name, args);
            if (!broadcast) m_Record.calls.Add(new BattleRecord.Answer(name, BattleRecord.Encode(name, answer, args)));
            return answer;
        }
        finally
        {
            m_Running.RemoveAt(m_Running.Count - 1);
        }
    }

    public void Release() => m_Inner.Release();
}

/// <summary>
/// The battle script of a replay: the recorded answers in order, the script's calls into the battle made
/// again where it made them, no Lua. A call that differs from the record stops the replay, naming it.
/// </summary>
public sealed class PlaybackScript : IBattleScript
{
    readonly BattleRecord m_Record;
    readonly BattleHost m_Host;
    int m_Next;
    int m_Round;
    readonly Dictionary<string, int> m_Times = new(StringComparer.Ordinal);
    // After a rewind the configuration cache may keep records, so the answers are taken per call name.
    Dictionary<string, Queue<BattleRecord.Answer>>? m_ByName;
    Dictionary<string, Queue<BattleRecord.Answer>>? m_Keyed;

    public readonly List<(int frame, ulong digest)> digests = new();
    public string? mismatch;
    public bool over;

    public PlaybackScript(BattleRecord record, BattleHost host)
    {
        m_Record = record;
        m_Host = host;
    }

    public object? Call(string name, object?[] args)
    {
        string context = RecordingScript.ContextOf(name, args);
        int at = m_Times.TryGetValue(context, out int n) ? n : 0;
        m_Times[context] = at + 1;
        if (name == EventMgr.BROADCAST)
        {
            if (context == nameof(EVENT.FRAME_UPDATE)) digests.Add((m_Host.Logic.frameIndex, BattleDigest.Of(m_Host)));
            if (context == nameof(EVENT.BATTLE_OVER)) over = true;
            Act(context, at, args);
            return null;
        }
        if (mismatch != null) return null;
        // What the script did while it answered comes before its answer.
        Act(context, at, args);
        BattleRecord.Answer? a = null;
        m_Keyed ??= Keyed(0);
        string? key = m_Keyed.Count > 0 && BattleRecord.Args(args) is { } recorded ? name + recorded.ToJson() : null;
        if (key != null)
        {
            if (m_Keyed.TryGetValue(key, out var kq) && kq.Count > 0) a = kq.Dequeue();
            if (a == null)
            {
                mismatch = string.Format(CultureInfo.InvariantCulture, "a call differs at frame {0}: the battle asked \"{1}\", the record has no more answers for it",
                    m_Host.Logic.frameIndex, key);
                return null;
            }
            return BattleRecord.Decode(a.value);
        }
        if (m_ByName != null)
        {
            if (m_ByName.TryGetValue(name, out var q) && q.Count > 0) a = q.Dequeue();
        }
        else
        {
            while (m_Next < m_Record.calls.Count && BattleRecord.KeyOf(m_Record.calls[m_Next]) != null) m_Next++;
            if (m_Next < m_Record.calls.Count && m_Record.calls[m_Next].call == name) a = m_Record.calls[m_Next++];
        }
        if (a == null)
        {
            mismatch = string.Format(CultureInfo.InvariantCulture, "call {0} differs at frame {1}: the battle asked \"{2}\", the record has {3}",
                m_Next + 1, m_Host.Logic.frameIndex, name, m_ByName == null && m_Next < m_Record.calls.Count ? "\"" + m_Record.calls[m_Next].call + "\"" : "no more answers for it");
            return null;
        }
        return BattleRecord.Decode(a.value);
    }

    // The answers of calls with arguments from the given one on, by call and arguments, in call order.
    Dictionary<string, Queue<BattleRecord.Answer>> Keyed(int from)
    {
        var keyed = new Dictionary<string, Queue<BattleRecord.Answer>>(StringComparer.Ordinal);
        for (int i = from; i < m_Record.calls.Count; i++)
        {
            var a = m_Record.calls[i];
            if (BattleRecord.KeyOf(a) is not { } key) continue;
            if (!keyed.TryGetValue(key, out var q)) keyed[key] = q = new Queue<BattleRecord.Answer>();
            q.Enqueue(a);
        }
        return keyed;
    }

    // The calls the script made into the battle while it was told this event (or answered this call) this time, at this frame.
    void Act(string context, int at, object?[]? args)
    {
        while (mismatch == null && m_Round < m_Record.actions.Count)
        {
            var a = m_Record.actions[m_Round];
            if (a.onEvent != context || (a.at >= 0 && a.at != at) || a.frame != m_Host.Logic.frameIndex) return;
            m_Round++;
            if (BattleScriptCalls.Invoke(a.call, m_Host, args) is string why)
                mismatch = string.Format(CultureInfo.InvariantCulture, "the script's call {0} at frame {1} cannot be made again: {2}", m_Round, a.frame, why);
        }
    }

    /// <summary>After a rewind: the answers after the set-up again, the script's actions again from the first, its start's at once.</summary>
    public void Restart()
    {
        m_ByName = new Dictionary<string, Queue<BattleRecord.Answer>>(StringComparer.Ordinal);
        m_Keyed = Keyed(m_Record.beginCalls);
        for (int i = m_Record.beginCalls; i < m_Record.calls.Count; i++)
        {
            var a = m_Record.calls[i];
            if (BattleRecord.KeyOf(a) != null) continue;
            if (!m_ByName.TryGetValue(a.call, out var q)) m_ByName[a.call] = q = new Queue<BattleRecord.Answer>();
            q.Enqueue(a);
        }
        digests.Clear();
        over = false;
        m_Round = 0;
        m_Times.Clear();
        m_Times[nameof(EVENT.BATTLE_INIT)] = 1;
        Act(nameof(EVENT.BATTLE_INIT), 0, null);
    }

    public void Release() { }
}
