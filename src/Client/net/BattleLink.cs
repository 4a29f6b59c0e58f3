using Battle;
using clientlib.net;

namespace Tovrik.NetEngine;

/// <summary>
/// The lock-step client's connection: order messages of the message layer, sent on a TCP handler.
/// Without a handler, or while it is not connected, a send reports failure so the client can say so.
/// </summary>
public sealed class BattleLink : IOrderLink
{
    public const string HANDLER = "BattleTcp";

    private readonly TcpClientHandler? m_Handler;

    public BattleLink(TcpClientHandler? handler) => m_Handler = handler;

    public TcpClientHandler? handler => m_Handler;

    public IOrderMsg createMsg(int type) => NetMsg.createMsg(type);

    public bool Send(IOrderMsg msg)
    {
        if (msg is not NetMsg m) throw new ArgumentException("not a message of the message layer", nameof(msg));
        if (m_Handler == null || !m_Handler.IsConnected) return false;
        m_Handler.Send(m);
        return true;
    }

    /// <summary>The network manager's "BattleTcp" handler (made when missing); none without a manager.</summary>
    public static BattleLink Bind()
    {
        var mgr = NetworkMgr.Inst;
        return new BattleLink(mgr != null ? mgr.GetTcpHandler(HANDLER) : null);
    }
}
