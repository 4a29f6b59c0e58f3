/*
 * Calls "libnetwork" from Lua against a small HTTP server run by the test, and compares what the
 * server received with what the scripts got back. Start sets up the server, the log and, unless
 * told otherwise, the network manager. Answers reach the scripts only while the engine steps, so a
 * test that waits for one keeps stepping until Trace holds the expected entry. Refused requests
 * are found in the log, while wrong argument types are raised as Lua errors.
 */
using Client.Tests.Core;
using Client.Tests.Net;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Lualibs;

[Collection("Engine")]
public class LibNetworkTests : ReportTest
{
    /// <summary>
    /// The local lasts for one chunk, so each chunk starts with this prefix; whatever a test reads
    /// back has to be a Lua global.
    /// </summary>
    private const string Lib = "local lib = require 'libnetwork' ";

    /// <summary>
    /// A record becomes escaped "key=value&amp;" pairs, the last "&amp;" included; its strings go
    /// out in quotes (%22) and its numbers bare. A text is appended as it is. An empty text, nil
    /// and a plain list add nothing, not even the "?".
    /// </summary>
    [Theory]
    [InlineData("{ a = 1 }", "/echo?a=1&")]
    [InlineData("{ ['名 字'] = 'x y' }", "/echo?%E5%90%8D%20%E5%AD%97=%22x%20y%22&")]
    [InlineData("''", "/echo")]
    [InlineData("nil", "/echo")]
    [InlineData("'b=2'", "/echo?b=2")]
    [InlineData("{ 1, 2 }", "/echo")]
    public void Http_get_takes_a_text_or_a_record(string param, string target)
    {
        Start();
        Lua(Lib + $"lib.HttpGet('get', '{server.Url("/echo")}', {param})");
        Assert.Equal(target, Reports(1)[0].target);
        Assert.True(Wait.Until(() => { Engine.Step(); return Trace.Contains("res:get:true"); }));
    }

    [Fact]
    public void Http_post_sends_its_headers_and_refuses_what_it_cannot_send()
    {
        Start();
        // The doubled backslash leaves "\n" for Lua, which turns it into a line break, so three
        // header lines arrive. A line splits at its first colon, which keeps "12:30" whole, and
        // the line without a colon is dropped.
        Lua(Lib + $"lib.HttpPost('post', '{server.Url("/echo")}', 'k=v', 'X-One: 1\\nX-Time: 12:30\\nno colon here')");
        var seen = Reports(1)[0];
        Assert.Equal(("1", "12:30", "k=v"), (seen.Header("X-One"), seen.Header("X-Time"), Body(seen)));
        // Header names are compared without regard to case, so "X" and "x" count as one name given
        // twice.
        Lua(Lib + $"lib.HttpPost('twice', '{server.Url("/echo")}', 'k=v', 'X: 1\\nx: 2')");
        Lua(Lib + $"lib.HttpPost('number', '{server.Url("/echo")}', 5)");
        // Gives a wrongly sent request time to reach the server; its log must still hold just the
        // first post.
        Thread.Sleep(100);
        Engine.Step();
        Assert.Single(server.Log);
        Assert.Contains(log.Texts, t => t.Contains("named twice"));
        Assert.Contains(log.Texts, t => t.Contains("needs a body"));
    }

    [Fact]
    public void Http_download_gives_up_after_ten_seconds_without_progress()
    {
        Start();
        server.Files["f"] = new byte[4000];
        Lua(Lib + $"lib.HttpDownload('{server.Url("/stall/f?after=1000")}', 'f.bin')");
        Assert.True(Wait.Until(() => { Engine.Step(); return Trace.Contains("dl:1000/4000:nil"); }));
        // 39 steps of 0.25 s are 9.75 s without a new byte, still under the limit; the 5 steps
        // after them bring it to 11 s and the download ends with 408.
        for (int i = 0; i < 39; i++) Step(0.25);
        Assert.DoesNotContain("408", Trace);
        for (int i = 0; i < 5; i++) Step(0.25);
        Assert.EndsWith("dl:1000/4000:408;", Trace);
    }

    [Fact]
    public void Set_param_stores_text_and_needs_a_reporter()
    {
        Start();
        Lua(Lib + "lib.SetParam('uid', 1)");
        Assert.Contains(log.Texts, t => t.Contains("there is no exception reporter"));
        var reporter = Reporter();
        // Numbers are stored as text, and setting "uid" again replaces its value but keeps its
        // place before "ver".
        Lua(Lib + "lib.SetParam('uid', 7) lib.SetParam('ver', 1.2) lib.SetParam('uid', 8)");
        Assert.Equal(new[] { ("uid", "8"), ("ver", "1.2") }, reporter.parameters.Select(p => (p.Key, p.Value)));
    }

    [Theory]
    [InlineData("lib.HttpGet({}, 'http://127.0.0.1/')", "#1", "string expected, got table")]
    [InlineData("lib.HttpPost('t', nil, 'b')", "#2", "string expected, got nil")]
    [InlineData("lib.HttpDownload('http://127.0.0.1/', {})", "#2", "string expected, got table")]
    public void Wrong_argument_types_are_lua_errors(string call, string argument, string error)
    {
        Start();
        // pcall catches the raised error so that its text can be read from a global afterwards.
        Lua(Lib + "local ok, e = pcall(function() " + call + " end) ERR = tostring(e)");
        Assert.Contains("bad argument " + argument, Global("ERR"));
        Assert.Contains(error, Global("ERR"));
    }

    [Fact]
    public void Refresh_address_family_gives_the_address_and_sets_the_family()
    {
        Start();
        try
        {
            // A name of 300 characters is too long to resolve. C alone could not tell a returned
            // nil from no value, so N counts the results and shows there are none.
            Lua(Lib + "A = lib.RefreshAddressFamily('::1') B = lib.RefreshAddressFamily('127.0.0.1') C = lib.RefreshAddressFamily(string.rep('a', 300)) N = select('#', lib.RefreshAddressFamily(string.rep('a', 300)))");
            Assert.Equal(("::1", "127.0.0.1", "nil", "0"), (Global("A"), Global("B"), Global("C"), Global("N")));
            Assert.False(clientlib.net.NetSession.IsIPV6);
            Lua(Lib + "lib.RefreshAddressFamily('::1')");
            Assert.True(clientlib.net.NetSession.IsIPV6);
        }
        finally
        {
            // The family is static state; putting it back to IPv4 keeps this test from changing
            // the ones that run later.
            clientlib.net.NetSession.RefreshAddressFamily("127.0.0.1");
        }
    }

    [Fact]
    public void Without_a_network_manager_nothing_starts()
    {
        Start(manager: false);
        Lua(Lib + $"lib.HttpGet('g', '{server.Url("/echo")}') lib.HttpPost('p', '{server.Url("/echo")}', 'b') lib.HttpDownload('{server.Url("/echo")}', 'x')");
        // An empty log right after the calls would prove little, so a request gets 100 ms to
        // arrive.
        Thread.Sleep(100);
        Assert.Empty(server.Log);
        Assert.DoesNotContain(log.Lines, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Strings are not quoted here, unlike those of a Lua record in HttpGet. A space becomes %20
    /// and not "+", and an empty list gives an empty text.
    /// </summary>
    [Fact]
    public void Key_value_2_param_escapes_as_urls_do()
    {
        Assert.Equal("", LibNetwork.KeyValue2Param(Array.Empty<KeyValuePair<string, int>>()));
        Assert.Equal("a=1&b%26c=x%3Dy%20z&", LibNetwork.KeyValue2Param(new[] { new KeyValuePair<string, string>("a", "1"), new("b&c", "x=y z") }));
        Assert.Equal("f=1.5&", LibNetwork.KeyValue2Param(new[] { new KeyValuePair<string, double>("f", 1.5) }));
    }
}
