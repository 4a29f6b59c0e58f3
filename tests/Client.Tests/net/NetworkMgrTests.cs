/*
 * Checks NetworkMgr inside a stepped engine: it hands out TCP and HTTP handlers by name and
 * forwards HTTP results to functions of a Lua table. Each test calls Start to bring up the
 * scripts, then Manager to create the component with the script and function names it should use.
 * Results reach the scripts as the engine steps, so waiting is done by StepUntil. The scripts
 * record what they receive through T, and the tests compare the resulting Trace or the log.
 */
using Client.Tests.Core;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

[Collection("Engine")]
public class NetworkMgrTests : StartupTest
{
    private static readonly TimeSpan s_Life = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Each T call adds one entry ending in a semicolon to Trace. The member holding 5 serves the
    /// case where a configured name exists but cannot be called.
    /// </summary>
    private const string ManagerScript = TraceLib + @"
local M = {}
function M.on_init(mgr) T('init:' .. tostring(mgr == import('Tovrik.NetEngine.NetworkMgr').Inst)) end
function M.on_res(tag, req, done, err) T('res:' .. tag .. ':' .. tostring(done) .. ':' .. tostring(err) .. ':' .. tostring(req.responseCode) .. ':' .. req.text) end
function M.on_dl(url, cur, total, err) T('dl:' .. cur .. '/' .. total .. ':' .. tostring(err)) end
M.not_a_function = 5
return M
";

    private NetworkMgr Manager(string script = "net/mgr", string res = "on_res")
    {
        var mgr = new SceneObject("NetworkMgr").AddComponent<NetworkMgr>();
        // The names have to be in place before the step below, during which the manager loads its
        // script and calls on_init.
        mgr.luaScript = script;
        mgr.onInit = "on_init";
        mgr.onHttpRes = res;
        mgr.onHttpDownload = "on_dl";
        Engine.Step();
        return mgr;
    }

    private void Start()
    {
        MainScript();
        Script("net/mgr", ManagerScript);
        StartScripts();
    }

    /// <summary>
    /// Steps the engine between polls, which a plain wait would not do, and fails the test itself
    /// on time-out instead of returning false.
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

    [Fact]
    public void Handlers_are_children_by_name()
    {
        Start();
        var mgr = Manager();
        Assert.Contains("init:true", Trace);
        var tcp = mgr.GetTcpHandler("BattleTcp");
        Assert.True(tcp != null);
        Assert.True(ReferenceEquals(tcp, mgr.GetTcpHandler("BattleTcp")));
        // A name already taken by a TCP handler gives null when asked for as HTTP, not a second
        // child.
        Assert.True(mgr.GetHttpHandler("BattleTcp") == null);
        Assert.Equal("BattleTcp", tcp!.sceneObject.name);
        Assert.True(tcp.transform.parent == mgr.transform);
        Assert.True(ReferenceEquals(mgr.GetHttpHandler("HTTP"), mgr.GetHttpHandler("HTTP")));
    }

    [Fact]
    public void A_new_http_handler_forwards_to_the_script()
    {
        Start();
        using var server = new LoopbackHttpServer(lifetime: s_Life);
        // Puts the downloaded file under the test's own root folder.
        Application.SetPersistentDataPath(Path.Combine(root, "rw"));
        server.Files["f"] = new byte[300];
        var mgr = Manager();
        mgr.GetHttpHandler("HTTP")!.StartGet("hello", server.Url("/status/200"), "", 10);
        mgr.GetHttpHandler("HTTP-DL")!.StartDownload(server.Url("/files/f"), "f.bin", 10);
        StepUntil(() => Trace.Contains("res:") && Trace.Contains("dl:300/300"));
        Assert.Contains("res:hello:true:nil:200:status 200;", Trace);
        // The count stops one short, at 299, until the file is finished; 300/300 comes last, so
        // equal numbers mark the end.
        Assert.Contains("dl:299/300:nil;", Trace);
        // The two requests run side by side and the response may land anywhere in the trace, so
        // its entry is removed before the end is checked.
        Assert.EndsWith("dl:300/300:nil;", Trace.Replace("res:hello:true:nil:200:status 200;", ""));

        // a name that is not a function is skipped without a word
        var quiet = mgr;
        quiet.onHttpRes = "not_a_function";
        // Earlier steps may have logged errors of their own, so the count is compared before and
        // after instead of with zero.
        int errors = log.Lines.Count(l => l.type is LogType.Error or LogType.Exception);
        quiet.OnHttpResponse("x", Kiln.WebRequest.Get("ftp://x"), true, "e");
        Assert.Equal(errors, log.Lines.Count(l => l.type is LogType.Error or LogType.Exception));
    }

    [Fact]
    public void A_manager_without_a_table_fails_at_on_init_and_at_every_forward()
    {
        Start();
        // The script loads but returns a number, so there is no table to call into: on_init and
        // the later forward each log an error, yet handlers can still be created.
        Script("net/five", "return 5");
        var mgr = Manager("net/five");
        Assert.Null(mgr.table);
        Assert.Contains(log.Texts, t => t.Contains("on_init cannot be called"));
        mgr.OnHttpDownload("u", 1, 2, null);
        Assert.Contains(log.Texts, t => t.Contains("on_dl cannot be called"));
        Assert.True(mgr.GetTcpHandler("BattleTcp") != null);
    }

    [Fact]
    public void A_manager_whose_script_is_not_among_the_scripts_says_so_once_at_info()
    {
        Start();
        // Unlike a script that returns no table, a missing one gives a single line at info level,
        // and the two forwards below add nothing to it.
        var mgr = Manager("net/none");
        mgr.OnHttpDownload("u", 1, 2, null);
        mgr.OnHttpDownload("u", 2, 2, null);
        Assert.Null(mgr.table);
        Assert.Equal(new[] { (LogType.Log, "I NetworkMgr: there is no net/none among the scripts; HTTP results and downloads reach no script") },
            log.Lines.Where(l => l.text.Contains("NetworkMgr")).ToArray());
    }

    [Fact]
    public void A_script_drives_the_battle_connection()
    {
        Start();
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.Accept(3);
            var body = await c.ReadFrame();
            // answered with type 2 and the sum of the values, then a message the script's callback chokes on, then a last one
            var m = NetMsgTests.Received(body);
            int sum = m.readU32() + m.readU32();
            // All three frames leave in one write and the script then ends, closing the
            // connection, so the client has to deliver every queued message before it reports the
            // disconnect.
            await c.Write([.. ServerConn.Frame(ServerConn.Body(2, sum)), .. ServerConn.Frame(ServerConn.Body(13)), .. ServerConn.Frame(ServerConn.Body(4))]);
        }, lifetime: s_Life);
        // The manager must exist first, because the script below reaches it through Mgr.Inst. That
        // script sets its callbacks before connecting, so no event can come too early.
        Manager();
        Lua(TraceLib + $@"
local Mgr = import('Tovrik.NetEngine.NetworkMgr')
local NetMsg = import('clientlib.net.NetMsg')
local h = Mgr.Inst:GetTcpHandler('BattleTcp')
h.onConnected = function(handler) T('up') handler:Send(NetMsg.createMsg(1):writeU32(40):writeU32(2)) end
h.doRecieving = function(handler, msg)
    if msg.type == 13 then error('unlucky thirteen') end
    T('got:' .. msg.type .. (msg.type == 2 and (':' .. msg:readU32()) or ''))
end
h.onDisconnected = function(handler) T('down:' .. tostring(handler.IsConnected)) end
h:Connect('{server.Host}', {server.Port}, 5)");
        StepUntil(() => Trace.Contains("down"));
        // The values 40 and 2 come back as 42. Type 13 raises an error before it is traced, and
        // type 4 still arrives after it; IsConnected is already false inside onDisconnected.
        Assert.EndsWith("init:true;up;got:2:42;got:4;down:false;", Trace);
        // The script's error is logged with its message and Lua stack instead of ending the
        // connection.
        Assert.Contains(log.Lines, l => l.type == LogType.Error && l.text.Contains("doRecieving failed") && l.text.Contains("unlucky thirteen") && l.text.Contains("stack traceback"));
    }
}
