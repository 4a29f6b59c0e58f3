/*
 * Follows an exception from the log to an HTTP report. The reporter collects traces in its pending
 * list and, once per period, takes the oldest, gets the address from the Lua channel configuration
 * and posts it through the NetworkMgr, whose script then records the answer in the trace.
 * ReportTest builds that chain: Start loads the scripts and comes first, Reporter adds the
 * component, and only exceptions logged after that are collected. Time moves only through Step and
 * Period, while the loopback server answers in real time.
 */
using Client.Tests.Core;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

/// <summary>Throws from its update: an exception escaping a component.</summary>
public sealed class Thrower : ScriptBehaviour
{
    public string text = "thrown";
    /// <summary>
    /// Runs on each frame until the object is destroyed, so every step raises the same failure
    /// again.
    /// </summary>
    protected override void Update() => throw new InvalidOperationException(text);
}

/// <summary>The network manager with a recording script, the loopback HTTP server as the report address, a reporter with a 1 s period.</summary>
public abstract class ReportTest : StartupTest
{
    protected static readonly TimeSpan Life = TimeSpan.FromSeconds(30);
    protected readonly LoopbackHttpServer server = new(lifetime: Life);

    protected const string ManagerScript = TraceLib + @"
local M = {}
function M.on_init(mgr) end
function M.on_res(tag, req, done, err) T('res:' .. tag .. ':' .. tostring(done)) end
function M.on_dl(url, cur, total, err) T('dl:' .. cur .. '/' .. total .. ':' .. tostring(err)) end
return M
";

    protected void Start(bool manager = true)
    {
        // Both globals are read at each call, so a test can change the address or make the lookup
        // raise while the reporter is running.
        MainScript(@"PKG['datamgr/channelcfg'] = { get_inter = function(k) if REPORT_FAIL then error('no address today') end return k == 'report' and REPORT_URL or '' end }");
        Script("net/mgr", ManagerScript);
        StartScripts();
        SetAddress(server.Url("/echo"));
        if (manager) Manager();
        Application.SetPersistentDataPath(Path.Combine(root, "rw"));
    }

    protected NetworkMgr Manager()
    {
        var mgr = new SceneObject("NetworkMgr").AddComponent<NetworkMgr>();
        mgr.luaScript = "net/mgr";
        mgr.onInit = "on_init";
        mgr.onHttpRes = "on_res";
        mgr.onHttpDownload = "on_dl";
        Engine.Step();
        return mgr;
    }

    protected ExceptionReporter Reporter()
    {
        var r = new SceneObject("ExceptionReporter").AddComponent<ExceptionReporter>();
        r.m_ErrChkCounter = new Tovrik.Util.TimeCounter(1);
        return r;
    }

    /// <summary>
    /// The address is pasted between single quotes into Lua source, so it must hold no quote or
    /// backslash.
    /// </summary>
    protected void SetAddress(string url) => Lua($"REPORT_URL = '{url}'");

    protected void Step(double seconds)
    {
        clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>One report period (1 s) in frames of 0.25 s.</summary>
    protected void Period()
    {
        for (int i = 0; i < 4; i++) Step(0.25);
    }

    /// <summary>
    /// Runs no frames, so the request must already have been sent by earlier steps. The extra 20 ms
    /// gives a surplus report time to arrive, which the callers' count checks would then catch.
    /// </summary>
    protected HttpSeen[] Reports(int atLeast)
    {
        Assert.True(Wait.Until(() => server.Log.Length >= atLeast), "no report came");
        Thread.Sleep(20);
        return server.Log;
    }

    protected static string Body(HttpSeen r) => System.Text.Encoding.UTF8.GetString(r.body);

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}

[Collection("Engine")]
public class ExceptionReporterTests : ReportTest
{
    [Fact]
    public void An_exception_from_a_component_is_reported_once()
    {
        Start();
        var reporter = Reporter();
        Lua("local lib = require 'libnetwork' lib.SetParam('uid', 7) lib.SetParam('ver', '1.2')");
        var thrower = new SceneObject("Thrower").AddComponent<Thrower>();
        // Two frames throw twice, yet the equal trace is kept once.
        Step(0.1);
        Step(0.1);
        Kiln.Object.Destroy(thrower.sceneObject);
        Assert.Single(reporter.pending);
        for (int i = 0; i < 12; i++) Step(0.25);
        var seen = Reports(1).Single();
        Assert.Equal("POST", seen.method);
        Assert.StartsWith("uid=7&ver=1.2&error=", Body(seen));
        Assert.Contains(Uri.EscapeDataString("thrown"), Body(seen));
        // Decoding and encoding again must give the same text, which holds only if the value was
        // fully escaped: a bare & would come back as %26.
        Assert.Equal(Uri.EscapeDataString(Uri.UnescapeDataString(Body(seen)["uid=7&ver=1.2&error=".Length..])), Body(seen)["uid=7&ver=1.2&error=".Length..]);
        Assert.Contains("\n", Uri.UnescapeDataString(Body(seen)));
        Assert.True(Wait.Until(() => { Engine.Step(); return Trace.Contains("res:report:true"); }));
        for (int i = 0; i < 8; i++) Step(0.25);
        Assert.Single(server.Log);
    }

    [Fact]
    public void Two_exceptions_go_in_two_periods_oldest_first_and_parameters_keep_their_place()
    {
        Start();
        var reporter = Reporter();
        Engine.Step();
        Debug.LogException(new InvalidOperationException("first"));
        Debug.LogException(new InvalidOperationException("second"));
        Debug.LogException(new InvalidOperationException("first"));
        Assert.Equal(2, reporter.pending.Count);
        Period();
        Assert.Single(Reports(1));
        Assert.StartsWith("error=", Body(server.Log[0]));
        Assert.Contains("first", Uri.UnescapeDataString(Body(server.Log[0])));
        reporter.SetParam("a", "1");
        reporter.SetParam("b", "2");
        // Setting a again replaces its value but keeps its place before b, and the space is sent
        // as %20.
        reporter.SetParam("a", "x y");
        Period();
        Assert.StartsWith("a=x%20y&b=2&error=", Body(Reports(2)[1]));
        Assert.Contains("second", Uri.UnescapeDataString(Body(server.Log[1])));
    }

    [Fact]
    public void Only_main_thread_exceptions_are_collected()
    {
        Start();
        var reporter = Reporter();
        Debug.LogWarning("a warning");
        Debug.LogError("an error");
        Debug.LogAssertion("an assertion");
        var t = new Thread(() => Debug.LogException(new InvalidOperationException("elsewhere")));
        t.Start();
        // Joining makes sure the other thread has logged before the list is checked.
        t.Join();
        Assert.Empty(reporter.pending);
    }

    [Fact]
    public void A_trace_waits_for_an_address_a_manager_and_an_http_handler()
    {
        Start(manager: false);
        var reporter = Reporter();
        SetAddress("");
        Debug.LogException(new InvalidOperationException("kept"));
        Period();
        SetAddress("ftp://127.0.0.1/x");
        Period();
        Assert.Single(log.Lines, l => l.type == LogType.Warning && l.text.Contains("not http or https"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("ftp://"));
        SetAddress(server.Url("/echo"));
        Period();
        Lua("REPORT_FAIL = true");
        var mgr = Manager();
        mgr.GetTcpHandler("HTTP");
        Period();
        Period();
        Assert.Empty(server.Log);
        Assert.Equal(2, reporter.pending.Count);
        // The address script's own error is collected as well, behind the kept trace, and after
        // two periods it still stands there only once.
        Assert.Contains("no address today", reporter.pending.Last());
        Lua("REPORT_FAIL = false");
        // Removes the TCP handler that was made under the name HTTP. With the address back too,
        // the next period sends the older trace and leaves the script error pending.
        Kiln.Object.Destroy(mgr.transform.GetChild(0).sceneObject);
        Engine.Step();
        Period();
        Assert.StartsWith("error=", Body(Reports(1)[0]));
        Assert.Contains("kept", Uri.UnescapeDataString(Body(server.Log[0])));
        Assert.Single(reporter.pending);
    }
}
