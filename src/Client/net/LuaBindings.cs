using Selenic;

namespace clientlib.net;

/// <summary>The message classes as scripts see them (every member except the generic parser reads).</summary>
internal static class NetWraps
{
    [LuaBinding("clientlib.net.NetMsg")] private static Type NetMsg(IntPtr L) => ReflectWrap.Register(L, typeof(NetMsg));
    [LuaBinding("clientlib.net.IoBuffer")] private static Type IoBuffer(IntPtr L) => ReflectWrap.Register(L, typeof(IoBuffer));
}

/// <summary>The engine's web request as scripts read it during an HTTP callback.</summary>
internal static class WebWraps
{
    [LuaBinding("Kiln.WebRequest")] private static Type WebRequest(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.WebRequest));
}

/// <summary>The network manager and the TCP handler as scripts see them; the callbacks take Lua functions.</summary>
internal static class NetEngineWraps
{
    [LuaBinding("Tovrik.NetEngine.NetworkMgr")] private static Type NetworkMgr(IntPtr L) => ReflectWrap.Register(L, typeof(Tovrik.NetEngine.NetworkMgr));
    [LuaBinding("Tovrik.NetEngine.TcpClientHandler")] private static Type TcpClientHandler(IntPtr L) => ReflectWrap.Register(L, typeof(Tovrik.NetEngine.TcpClientHandler));
}
