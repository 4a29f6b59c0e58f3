/*
 * Tests the network library from Lua, then the exception reporter, against one in-process HTTP
 * server. Lib writes the manager's script to a temporary folder, runs the test script that sends
 * three requests, and steps frames until the manager's callbacks have counted three results in the
 * Lua global RESULTS. It then adds a component that throws once and waits for a fourth result, the
 * answer to the report. Last, it keeps stepping and counts the reports in the server's log, where
 * exactly one means success.
 */
using System.Text;
using Kiln;
using Tovrik.NetEngine;

namespace Tools.Net;

public static partial class NetCommand
{
    // The network manager's script: it prints every result the handlers pass on.
    private const string LibManagerScript = @"
local M = {}
function M.on_init(mgr) print('on_init: manager ready') end
function M.on_res(tag, res, done, err)
    if not done then return end
    local body = res.text
    if #body > 60 then body = body:sub(1, 60) .. '...' end
    print(string.format('result %s: status %d, error %s, body %q', tag, res.responseCode, tostring(err), body))
    RESULTS = (RESULTS or 0) + 1
end
function M.on_dl(url, cur, total, err)
    if err == nil and cur < total then return end
    print(string.format('result download: %d / %d bytes, error %s', cur, total, tostring(err)))
    RESULTS = (RESULTS or 0) + 1
end
return M
";

    // The test script: three requests through the network library, and the parameters of exception reports.
    private const string LibTestScript = @"
local net = require 'libnetwork'
PKG = PKG or {}
PKG['datamgr/channelcfg'] = { get_inter = function(k) return k == 'report' and REPORT or '' end }
net.SetParam('uid', 7)
net.SetParam('ver', '1.2')
net.HttpGet('get', URL .. '/echo', { a = 1, b = 'x y' })
net.HttpPost('post', URL .. '/echo', 'k=v', 'X-Time: 12:30\nX-Sample: 1')
net.HttpDownload(URL .. '/files/sample.bin', 'sample.bin')
";

    /// <summary>Fails in its first update only: one exception escaping a component.</summary>
    private sealed class FailingOnce : ScriptBehaviour
    {
        private bool m_Failed;

        protected override void Update()
        {
            if (m_Failed) return;
            // Set before the throw, which leaves the method; otherwise the component would fail
            // again in each later frame.
            m_Failed = true;
            throw new InvalidOperationException("a sample failure in a component");
        }
    }

    /// <summary>
    /// tools net lib: a headless network manager runs a Lua script that sends "HttpGet", "HttpPost" and "HttpDownload"
    /// to the loopback HTTP server and prints the three results; then an exception thrown in a component is
    /// reported once to the same server.
    /// </summary>
    private static int Lib(string[] args)
    {
        CommandLine.Parse(args, 0);
        string root = Path.Combine(Path.GetTempPath(), "tools-net-lib-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "lua", "framework"));
        Directory.CreateDirectory(Path.Combine(root, "lua", "net"));
        File.WriteAllText(Path.Combine(root, "lua", "framework", "main.lua"), "return {}\n");
        File.WriteAllText(Path.Combine(root, "lua", "net", "tool.lua"), LibManagerScript);
        // The lifetime outlasts the waits below, which add up to 15 + 15 + 3.5 = 33.5 seconds.
        using var server = new LoopbackHttpServer(maxConnections: 16, lifetime: TimeSpan.FromSeconds(40));
        server.Files["sample.bin"] = Encoding.ASCII.GetBytes(new string('z', 3000));
        server.onRequest = r => Console.WriteLine($"server saw {r.method} {Shown(r.target)}{Extra(r)}");
        try
        {
            Engine.Reset();
            // Downloads go under the same root as the scripts, so the one recursive delete at the
            // end removes both.
            Application.SetPersistentDataPath(Path.Combine(root, "data"));
            LogMgr.logLevel = LogMgr.LogLevel.D;
            ClientSettings.Use(new ClientSettings { packedScripts = false, luaRoot = Path.Combine(root, "lua") });
            var scripts = new SceneObject("Lua").AddComponent<Tovrik.LuaScriptMgr>();
            IntPtr L = scripts.L;
            var mgr = new SceneObject("NetworkMgr").AddComponent<NetworkMgr>();
            mgr.luaScript = "net/tool";
            mgr.onInit = "on_init";
            mgr.onHttpRes = "on_res";
            mgr.onHttpDownload = "on_dl";
            var reporter = new SceneObject("ExceptionReporter").AddComponent<ExceptionReporter>();
            // The interval is tied to the 3.5-second wait below, which has to span several report
            // periods; a longer interval needs a longer wait.
            reporter.m_ErrChkCounter = new Tovrik.Util.TimeCounter(1);
            Engine.Step();
            string url = server.Url("");
            // The globals stand at the front of the same chunk because the test script uses URL as
            // it runs, and its get_inter function hands out REPORT as the report address.
            LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes($"URL = '{url}' REPORT = '{url}/echo' " + LibTestScript), "net/check");
            LuaAPI.SetTop(L, 0);
            // Failed requests count too, since the callbacks add to RESULTS on an error as well;
            // this checks that three answers came, and their content is only printed.
            if (!StepUntil(() => Results(L) >= 3, 15)) return Fail("the three results did not all come");

            Console.WriteLine("-- an exception in a component");
            new SceneObject("Failing").AddComponent<FailingOnce>();
            // The report's answer passes through the same manager callback as the other requests,
            // which makes it the fourth result.
            if (!StepUntil(() => Results(L) >= 4, 15)) return Fail("no answer to the exception report");
            // three more report periods: the same trace is never sent again
            StepUntil(() => false, 3.5);
            // The test script's own post body is k=v, so looking for error= leaves the reports
            // alone.
            var reports = server.Log.Where(r => Encoding.UTF8.GetString(r.body).Contains("error=", StringComparison.Ordinal)).ToArray();
            Console.WriteLine($"exception reports sent: {reports.Length}");
            // None fails as well as two or more.
            return reports.Length == 1 ? 0 : Fail("the exception was reported " + reports.Length + " times");
        }
        catch (Selenic.LuaScriptException e)
        {
            return Fail("the test script failed: " + e.Message);
        }
        finally
        {
            Engine.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// For display only: x%20y is shown as x y, and other escapes stay as they were sent.
    /// </summary>
    private static string Shown(string target) => target.Replace("%20", " ", StringComparison.Ordinal);

    private static string Extra(HttpSeen r)
    {
        string body = Encoding.UTF8.GetString(r.body);
        // A body of 80 characters shows its first 60 and an ellipsis; an empty one adds nothing to
        // the line.
        string shown = body.Length > 60 ? body[..60] + "…" : body;
        string time = r.Header("X-Time") is { } t ? $"  X-Time: {t}" : "";
        return (body.Length > 0 ? $"  body {shown}" : "") + time;
    }

    private static int Results(IntPtr L)
    {
        // Until the first callback has counted, the global is nil and converts to 0.
        LuaAPI.GetGlobal(L, "RESULTS");
        int n = LuaAPI.ToInteger(L, -1);
        LuaAPI.Pop(L, 1);
        return n;
    }

    /// <summary>Steps frames in real time until the test holds or the seconds run out.</summary>
    private static bool StepUntil(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // The frame runs before the test, so the test sees what that frame has just done. A
            // test that never holds turns this into a plain timed run, as the wait for repeated
            // reports uses it.
            Engine.Step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
