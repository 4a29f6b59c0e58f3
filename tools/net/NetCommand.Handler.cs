/*
 * Runs the TCP exchange from Lua: a script written to a temporary folder connects, sends and
 * prints, while TcpHandler starts a network manager on it and steps the engine in a loop. The two
 * sides talk through Lua globals: HOST and PORT go in before the manager exists, DONE and RECEIVED
 * come back. DONE ends the loop and RECEIVED decides the exit code. With no host given, a loopback
 * server runs Answer, and PrintWire shows its log at the end.
 */
using Kiln;
using clientlib.net;

namespace Tools.Net;

public static partial class NetCommand
{
    // The manager's script for the exchange: it connects "BattleTcp", sends one message and prints every callback.
    private const string HandlerScript = @"
local NetMsg = import('clientlib.net.NetMsg')
local function hex(array, from, to)
    local t = {}
    for i = from, to - 1 do t[#t + 1] = string.format('%02x', array[i]) end
    return table.concat(t, ' ')
end
local M = {}
function M.on_init(mgr)
    print('on_init: manager ready')
    local h = mgr:GetTcpHandler('BattleTcp')
    h.onConnected = function(handler)
        local m = NetMsg.createMsg(5):writeU32(7):writeString('hi')
        print('onConnected: sending type 5 (U32 7, string ""hi""), body ' .. hex(m.buffer.array, 6, m.posession))
        handler:Send(m)
    end
    h.doRecieving = function(handler, msg)
        local body = hex(msg.buffer.array, 0, msg.readSize)
        print(string.format('doRecieving: type %d, U32 %d, string ""%s"" (body %s)', msg.type, msg:readU32(), msg:readString(), body))
        RECEIVED = true
        handler:Disconnect()
    end
    h.onDisconnected = function(handler)
        print('onDisconnected: error ' .. tostring(handler.Error))
        DONE = true
    end
    h:Connect(HOST, PORT, 5)
end
return M
";

    private static bool Global(IntPtr L, string name)
    {
        // An unset global is nil and reads as false, so the loop can poll DONE before the script
        // has set it; the pop leaves the stack as it was, however often this runs.
        LuaAPI.GetGlobal(L, name);
        bool set = LuaAPI.ToBoolean(L, -1);
        LuaAPI.Pop(L, 1);
        return set;
    }

    /// <summary>tools net tcp --handler: the exchange through a headless network manager, its script and the "BattleTcp" handler.</summary>
    private static int TcpHandler(bool ipv6, string? host, int port)
    {
        string root = Path.Combine(Path.GetTempPath(), "tools-net-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "framework"));
        Directory.CreateDirectory(Path.Combine(root, "net"));
        File.WriteAllText(Path.Combine(root, "framework", "main.lua"), "return {}\n");
        File.WriteAllText(Path.Combine(root, "net", "tool.lua"), HandlerScript);
        LoopbackTcpServer? server = null;
        try
        {
            if (host == null)
            {
                server = new LoopbackTcpServer(Answer, ipv6, maxConnections: 1, lifetime: TimeSpan.FromSeconds(20));
                host = server.Host;
                port = server.Port;
                Console.WriteLine($"loopback server on {(ipv6 ? "[::1]" : "127.0.0.1")}:{port}");
            }
            NetSession.RefreshAddressFamily(host);
            Engine.Reset();
            LogMgr.logLevel = LogMgr.LogLevel.D;
            ClientSettings.Use(new ClientSettings { packedScripts = false, luaRoot = root });
            var scripts = new SceneObject("Lua").AddComponent<Tovrik.LuaScriptMgr>();
            IntPtr L = scripts.L;
            // on_init reads HOST and PORT when it connects, so they must be set before the manager
            // that calls it is created.
            LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes($"HOST = '{host}' PORT = {port}"), "tool");
            var mgr = new SceneObject("NetworkMgr").AddComponent<Tovrik.NetEngine.NetworkMgr>();
            mgr.luaScript = "net/tool";
            mgr.onInit = "on_init";
            var until = DateTime.UtcNow.AddSeconds(10);
            bool done = false;
            while (!done && DateTime.UtcNow < until)
            {
                Engine.Step();
                done = Global(L, "DONE");
                Thread.Sleep(2);
            }
            if (server != null)
            {
                // The server's script waits for the client to leave, so its end means the log is
                // complete and can be printed.
                server.Connections.FirstOrDefault()?.Done.Wait(5000);
                if (server.Connections.Length > 0) PrintWire(server.Connections[0]);
            }
            if (!done) return Fail("the exchange did not end");
            // A disconnect without any message also sets DONE, so an ended exchange still fails
            // here unless RECEIVED was set.
            return Global(L, "RECEIVED") ? 0 : Fail("no message came back");
        }
        finally
        {
            Engine.Reset();
            server?.Dispose();
            // The address family is static state that outlives this call, so an IPv6 run switches
            // it back to IPv4 for whatever follows in the process.
            if (NetSession.IsIPV6) NetSession.RefreshAddressFamily("127.0.0.1");
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
