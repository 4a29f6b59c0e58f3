using System.Globalization;

namespace Battle;

/// <summary>An outgoing order message: values in the message layer's U32 coding, chained.</summary>
public interface IOrderMsg
{
    IOrderMsg writeU32(int value);
}

/// <summary>Where order messages come from and go to: the "BattleTcp" connection, or memory in tests.</summary>
public interface IOrderLink
{
    /// <summary>A new message of the type, its type already written; a type of 0 or less raises the message layer's error.</summary>
    IOrderMsg createMsg(int type);

    /// <summary>Sends one message; false when there is no connection to send on.</summary>
    bool Send(IOrderMsg msg);
}

/// <summary>
/// The lock-step client without the engine: gathers the scripts' orders of a tick into one message for the
/// next frame, stops the tick when it sends, and runs the battle up to each granted frame, catching up
/// one extra frame a tick while more than two frames behind.
/// </summary>
public sealed class BattleClientCore
{
    const string PassedGrant = "帧{0}已过（当前帧{1}），忽略此授权";
    const string NotSent = "未连接，指令消息{0}未发出";
    const string BadCycle = "client data \"cycle\" must be at least 1, not {0}";
    const string BadId = "client data \"id\" is not a 64-bit integer: {0}";
    const string Missing = "client data lacks \"{0}\"";

    /// <summary>The end mark of every order message.</summary>
    public const int END_MARK = unchecked((int)0xFFFFFFFF);

    const string NotAttached = "the battle client is not attached to a battle";

    BattleHost? m_Host;
    IOrderLink? m_Cli;
    long m_Identifier;
    int m_Index;
    int m_Cycle;
    int m_Oper = -1;
    bool m_Ready;
    int m_OrderFrame = -1;
    int m_OrderMsg;
    IOrderMsg? m_FrameNm;

    /// <param name="host">the battle it steps; null until <see cref="Attach(BattleHost)"/> (the client may come before its battle)</param>
    public BattleClientCore(BattleHost? host = null, IOrderLink? link = null)
    {
        m_Host = host;
        m_Cli = link;
    }

    /// <summary>The battle the client steps, or null before it is attached.</summary>
    public BattleHost? Host => m_Host;

    BattleHost Battle => m_Host ?? throw new InvalidOperationException(NotAttached);

    /// <summary>The connection the messages go out on (bound when the client component starts).</summary>
    public IOrderLink? Link { get => m_Cli; set => m_Cli = value; }

    public long identifier { get => m_Identifier; set => m_Identifier = value; }

    /// <summary>The serial of the last message made.</summary>
    public int currentSN => m_Cycle == 0 ? 0 : (m_Oper % m_Cycle) + m_Cycle * m_Index;

    /// <summary>The granted frame, −1 when none is pending.</summary>
    public int orderFrame => m_OrderFrame;

    public bool hasOrder => m_FrameNm != null;

    /// <summary>Puts the client's step after the battle's own logic update and lets a closing round drop the unsent order.</summary>
    public void Attach() => Attach(Battle);

    /// <summary>As <see cref="Attach()"/>, on the given battle (a new battle manager attaches the client it finds).</summary>
    public void Attach(BattleHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (m_Host != null && m_Host != host) Detach();
        m_Host = host;
        host.BattleUpdate = Without(host) + OnLogicUpdate;
        host.DropOrder = Reset;
        host.Client = this;
    }

    // The battle's update without this client's step (its own logic update always stays).
    Action Without(BattleHost host) => (Action?)Delegate.Remove(host.BattleUpdate, (Action)OnLogicUpdate) ?? host.EmptyLogic;

    /// <summary>Takes the client's step off its battle.</summary>
    public void Detach()
    {
        if (m_Host == null) return;
        m_Host.BattleUpdate = Without(m_Host);
        if (m_Host.DropOrder == (Action)Reset) m_Host.DropOrder = null;
        if (m_Host.Client == this) m_Host.Client = null;
    }

    /// <summary>
    /// Reads "order", "id", "index" and "cycle"; all or nothing, so a bad value changes no field.
    /// </summary>
    public void InitClientData(string joStr)
    {
        var jo = JsonVariant.Parse(joStr);
        if (jo == null || !jo.IsObject) throw new FormatException("client data is not a JSON object");
        int order = Int(jo, "order");
        var idNode = jo["id"] ?? throw new FormatException(string.Format(CultureInfo.InvariantCulture, Missing, "id"));
        string idText = idNode.GetString();
        if (!long.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id))
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, BadId, idText));
        int index = Int(jo, "index");
        int cycle = Int(jo, "cycle");
        // A cycle of 0 would divide by zero at the first serial.
        if (cycle < 1) throw new FormatException(string.Format(CultureInfo.InvariantCulture, BadCycle, cycle));
        m_OrderMsg = order;
        m_Identifier = id;
        m_Index = index;
        m_Cycle = cycle;
    }

    static int Int(JsonVariant jo, string key)
    {
        var v = jo[key] ?? throw new FormatException(string.Format(CultureInfo.InvariantCulture, Missing, key));
        try
        {
            return v.GetInt32();
        }
        catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException)
        {
            throw new FormatException($"client data \"{key}\": {ex.Message}", ex);
        }
    }

    public void Reset() => m_FrameNm = null;

    public void SetReady(bool ready) => m_Ready = ready;

    public bool IsReady() => m_Ready;

    /// <summary>A grant: noted unless one is pending; the tick resumes in every case.</summary>
    public void SetOrderFrame(int frameIdx)
    {
        var host = Battle;
        using (host.Context.Enter())
        {
            int f = host.Logic.frameIndex;
            if (frameIdx < f)
                // Waiting for a frame already passed would stall the battle for ever.
                Log.W(null, PassedGrant, frameIdx, f);
            else if (m_OrderFrame < 0)
                m_OrderFrame = frameIdx;
        }
        host.suspendFrame = -1;
        host.Continue();
    }

    /// <summary>The pending order message, made now for the next frame when none is pending.</summary>
    public IOrderMsg frameNm
    {
        get
        {
            if (m_FrameNm != null) return m_FrameNm;
            var host = Battle;
            var link = m_Cli ?? throw new InvalidOperationException("the battle client has no connection bound");
            var msg = link.createMsg(m_OrderMsg);
            int f = host.Logic.frameIndex;
            m_Oper++;
            msg.writeU32(f != 0 ? 1 : 0).writeU32(f + 1).writeU32(currentSN);
            m_FrameNm = msg;
            return msg;
        }
    }

    /// <summary>The step after each tick's logic frame.</summary>
    public void OnLogicUpdate()
    {
        var host = Battle;
        using var _ = host.Context.Enter();
        int f = host.Logic.frameIndex;
        if (f == m_OrderFrame)
        {
            m_OrderFrame = -1;
            EventMgr.Broadcast(EVENT.BATTLE_SYNC, f, true);
        }
        else if (m_OrderFrame > f + 2)
        {
            host.UpdateFrame();
        }
        if (m_FrameNm is { } msg)
        {
            host.Suspend();
            msg.writeU32(END_MARK);
            if (m_Cli == null || !m_Cli.Send(msg))
                Log.E(null, NotSent, currentSN);
            m_FrameNm = null;
            EventMgr.Broadcast(EVENT.BATTLE_SYNC, f, currentSN);
        }
    }
}
