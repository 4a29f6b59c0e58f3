/*
 * Puts the script host through what a sandbox has to refuse: removed library functions, modules on
 * disk, precompiled chunks, library metatables, endless loops and oversized allocations. Script
 * text runs on the fixture's state L, and the tests look at the result or the error text. Two
 * tests need more: the loop test runs its script on a second thread so that the first can
 * interrupt it, and the memory test builds a LuaEnv of its own with a small budget. Both then run
 * ordinary code to show that the state survived.
 */
using System.Text;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>Hostile scripts against the real Lua host: what they cannot reach, load or crash.</summary>
[Collection("Lua")]
public class SandboxTests : LuaTest
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each has an empty script folder and never
    /// sees the binary.lua another case wrote.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("sandbox").FullName;

    public SandboxTests() => ClientSettings.current.luaRoot = m_Root;

    public override void Dispose()
    {
        // The base class tears down first, while the script root still exists; the folder and
        // whatever the test wrote into it go last.
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Each row must evaluate to nil. Indexing a missing table would raise instead, so a dotted row
    /// also needs its parent, such as os or debug, to be there still. The rows through
    /// package.loaded and require reach for the same functions by another way.
    /// </summary>
    public static TheoryData<string> Removed => new()
    {
        "io", "os.execute", "os.exit", "os.remove", "os.rename", "os.tmpname", "os.getenv", "os.setlocale",
        "debug.getregistry", "debug.setmetatable", "debug.getmetatable", "debug.sethook", "debug.gethook",
        "debug.setlocal", "debug.getlocal", "debug.setupvalue", "debug.getupvalue", "debug.setfenv", "debug.debug",
        "package.loadlib", "package.loaded.os.execute", "package.loaded.debug.getregistry", "require('os').getenv",
    };

    [Theory]
    [MemberData(nameof(Removed))]
    public void What_reaches_beyond_the_game_is_gone(string expr)
    {
        Assert.Null(Eval(expr));
    }

    [Fact]
    public void What_scripts_use_is_there_and_nothing_is_searched_on_disk()
    {
        Assert.Equal("function function function function function function",
            Eval("table.concat({ type(os.time), type(os.clock), type(os.date), type(os.difftime), type(debug.traceback), type(debug.getinfo) }, ' ')"));
        Assert.Equal("table table table table table table",
            Eval("table.concat({ type(string), type(table), type(math), type(coroutine), type(cjson), type(corvid) }, ' ')"));
        Assert.Equal("", Eval("package.path .. package.cpath"));
        Assert.Equal(4.0, Convert.ToDouble(Eval("debug.getinfo(1, 'l').currentline + 3")));
    }

    [Fact]
    public void Modules_planted_in_the_current_folder_are_not_found()
    {
        // A random name keeps the two files clear of anything already in the current folder, which
        // is not the test's own; the finally has to delete them for the same reason.
        string name = "planted" + Guid.NewGuid().ToString("N")[..8];
        string script = Path.Combine(Environment.CurrentDirectory, name + ".lua");
        string native = Path.Combine(Environment.CurrentDirectory, name + ".so");
        File.WriteAllText(script, "return 1");
        // A real library is copied, so a loader that did look here would find something it could
        // open.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "libcorvid.so"), native);
        try
        {
            Assert.Contains("module '" + name + "' not found", ErrorOf($"require('{name}')"));
        }
        finally
        {
            File.Delete(script);
            File.Delete(native);
        }
    }

    // Each loader is handed the chunk string.dump makes of a function.
    public static TheoryData<string, string> BinaryLoaders => new()
    {
        { "loadstring", "local f, e = loadstring(string.dump(function() end), 'dumped') return e" },
        { "load", "local s = string.dump(function() end) local f, e = load(function() local p = s s = nil return p end, 'pieces') return e" },
        { "loadfile", "local ok, e = pcall(loadfile, 'binary') return e" },
        { "require", "local ok, e = pcall(require, 'binary') return e" },
        { "dofile", "local ok, e = pcall(dofile, 'binary') return e" },
    };

    [Theory]
    [MemberData(nameof(BinaryLoaders))]
    public void Every_loader_refuses_a_precompiled_chunk_by_name(string loader, string chunk)
    {
        // The last three rows find this file by the name 'binary' under the script root; the first
        // two dump a function of their own and never read it.
        File.WriteAllBytes(Path.Combine(m_Root, "binary.lua"), LuaBytes("string.dump(function() return 1 end)"));
        // For loadstring and load the text is the second result. The other three go through pcall
        // and keep just the value after ok, so they have to raise: a loader returning nil and a
        // message would leave e nil and fail the next check.
        string? text = Run(chunk)[0] as string;
        Assert.NotNull(text);
        Assert.Contains("precompiled chunks are not accepted", text);
        Assert.Contains(loader switch { "loadstring" => "dumped", "load" => "pieces", _ => "binary" }, text);
    }

    [Fact]
    public void The_host_refuses_a_precompiled_buffer()
    {
        // The host's own way in refuses too, and names the chunk as the caller did.
        var e = Assert.Throws<LuaScriptException>(() => LuaUtil.DoBuffer(L, LuaBytes("string.dump(function() end)"), "handed"));
        Assert.Contains("handed: precompiled chunks are not accepted", e.Message);
    }

    /// <summary>
    /// Evaluates a Lua expression and copies the string it gives as raw bytes. The length comes
    /// from ToLString because a dumped chunk is no text and can hold zero bytes.
    /// </summary>
    private byte[] LuaBytes(string expr)
    {
        int top = LuaAPI.GetTop(L);
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return " + expr), "dump");
        IntPtr p = LuaAPI.ToLString(L, -1, out int len);
        byte[] bytes = new byte[len];
        // The pointer belongs to Lua and is good only while the string is on the stack, so the
        // copy comes before SetTop drops it.
        System.Runtime.InteropServices.Marshal.Copy(p, bytes, 0, len);
        LuaAPI.SetTop(L, top);
        return bytes;
    }

    [Fact]
    public void A_metatable_registered_by_name_is_refused_and_a_script_table_is_not()
    {
        // A library's metatable, as the file handles' was: its functions read their own userdata layout.
        LuaAPI.L_NewMetaTable(L, "FILE*");
        LuaAPI.Pop(L, 1);
        // The list gives setudatametatable a host object to act on. Both metatables taken from
        // REGISTRY are refused; a table written in the script is accepted, and its tag read back
        // proves that it was set.
        SetGlobalFunction("make", _ => { LuaUtil.PushAnyObject(L, new List<int> { 1 }); return 1; });
        Assert.Contains("metatable not allowed", ErrorOf("setudatametatable(make(), REGISTRY['FILE*'])"));
        Assert.Contains("metatable not allowed", ErrorOf("setudatametatable(make(), REGISTRY['Kiln.Vector3'])"));
        Assert.Equal("mine", Eval("getmetatable(setudatametatable(make(), { tag = 'mine' })).tag"));
    }

    [Fact]
    public void Overwriting_the_translator_global_reaches_nothing()
    {
        SetGlobalFunction("make", _ => { LuaUtil.PushAnyObject(L, new List<int> { 1, 2, 3 }); return 1; });
        // The global is overwritten before make runs, in the same chunk, so both pushing the list
        // and reading its Count have to manage without it.
        Assert.Equal(3.0, Convert.ToDouble(Eval("(function() _translator = 7 return make().Count end)()")));
        Assert.Equal(3.0, Convert.ToDouble(Eval("(function() _translator = 'x' return make().Count end)()")));
    }

    /// <summary>
    /// The pattern's length is refused before any matching: 'a?' 100000 times is 200000 characters,
    /// and since 10000 parentheses fail as well, the limit lies below 10000. In Lua's C API the
    /// '&gt;' option takes a function off the stack, which a script's call does not put there.
    /// </summary>
    [Theory]
    [InlineData("string.find('aaa', string.rep('a?', 100000))", "pattern too long")]
    [InlineData("string.gsub('aaa', string.rep('(', 10000), '')", "pattern too long")]
    [InlineData("debug.getinfo(1, '>')", "invalid option")]
    public void Library_calls_that_could_crash_natively_raise_instead(string chunk, string expected)
    {
        Assert.Contains(expected, ErrorOf(chunk));
    }

    // Each loops for good unless the interrupt stops it, wherever the loop runs.
    public static TheoryData<string, string> Loops => new()
    {
        { "on the main thread", "local n = 0 while true do n = n + 1 end" },
        { "in a coroutine made before the interrupt", "local co = coroutine.create(function() while true do end end) coroutine.resume(co)" },
        { "in a wrapped coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "under a pcall that goes on", "while true do pcall(function() while true do end end) end" },
        { "under an xpcall whose handler is Lua", "while true do xpcall(function() while true do end end, function(e) return e end) end" },
        { "in a coroutine under a pcall", "while true do pcall(coroutine.wrap(function() while true do end end)) end" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_script_is_interrupted_with_a_lua_error_until_the_host_takes_over(string where, string chunk)
    {
        Exception? caught = null;
        // A background thread, so a script that is not stopped fails the test without keeping the
        // process alive. `caught` is read only after Join has seen the thread end.
        var worker = new Thread(() =>
        {
            try { Run(chunk); }
            catch (Exception e) { caught = e; }
        }) { IsBackground = true };
        worker.Start();
        // Gives the script time to enter its loop, so the interrupt meets running code.
        Thread.Sleep(100);
        LuaSandbox.Interrupt(L);
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the script looping " + where + " was not interrupted");
        // One error is not enough to get here. The pcall loops catch it and go round again, and a
        // plain coroutine.resume just returns it, so the interrupt has to strike the outer code as
        // well before Run can fail.
        Assert.Contains("interrupted", Assert.IsType<LuaScriptException>(caught).Message);
        // Still interrupted: nothing runs until the host withdraws it; then the state runs on as before.
        Assert.Contains("interrupted", Assert.Throws<LuaScriptException>(() => Run("local x = 1")).Message);
        LuaSandbox.CancelInterrupt(L);
        Assert.Equal(3.0, Convert.ToDouble(Eval("1 + 2")));
        // Coroutines created after the withdrawal must run too; select skips the `true` that
        // resume puts before the 2.
        Assert.Equal(2.0, Convert.ToDouble(Eval("select(2, coroutine.resume(coroutine.create(function() return 2 end)))")));
    }

    // Past the state's budget an allocation fails as Lua's own memory error, which a script catches.
    public static TheoryData<string> Hungry => new()
    {
        "string.rep('xy', 2e9)",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local s = 'x' while true do s = s .. s end",
        "local t = {} for i = 1, 1e9 do t[i] = { i } end",
    };

    [Theory]
    [MemberData(nameof(Hungry))]
    public void A_script_past_its_memory_budget_gets_a_lua_error_it_can_catch_and_the_state_goes_on(string chunk)
    {
        // 16 << 20 is 16777216 bytes. It is set before the LuaEnv is made, so the new state is the
        // one held to it.
        ClientSettings.current.scriptMemory = 16 << 20;
        var small = new LuaEnv().L;
        int top = LuaAPI.GetTop(small);
        // The script's garbage is still there when pcall returns: it lets it go before it goes on.
        string script = "local ok, err = pcall(function() " + chunk + " end) collectgarbage() caught = tostring(ok) .. ' ' .. err";
        LuaUtil.DoBuffer(small, Encoding.UTF8.GetBytes(script), "test");
        LuaAPI.GetGlobal(small, "caught");
        // Lua's memory error is a fixed text with no chunk name or line before it, so the whole
        // string can be compared.
        Assert.Equal("false not enough memory", LuaAPI.ToString(small, -1));
        LuaAPI.SetTop(small, top);
        Assert.True(LuaSandbox.MemoryUsed(small) <= 16 << 20);
        // An ordinary allocation must work again afterwards: 'ab' 1000 times is 2000 characters.
        LuaUtil.DoBuffer(small, "answer = ('ab'):rep(1000):len()"u8.ToArray(), "test");
        LuaAPI.GetGlobal(small, "answer");
        Assert.Equal(2000.0, LuaAPI.ToNumber(small, -1));
        LuaAPI.SetTop(small, top);
    }

    [Theory]
    [InlineData("local x = 1\nreturn x", null)]
    [InlineData("local x = 1\nx = = 2", "main.lua:2:")]
    [InlineData("\x1bLua", "main.lua: precompiled chunks are not accepted")]
    public void The_syntax_check_compiles_and_runs_nothing(string source, string? expected)
    {
        // Latin1 turns each character into one byte, so the escape that opens a precompiled chunk
        // arrives as it is. The @ marks the name as a file's, which makes messages begin with
        // main.lua; null means that the source compiles.
        string? message = LuaSandbox.CheckSyntax(Encoding.Latin1.GetBytes(source), "@main.lua");
        if (expected == null) Assert.Null(message);
        else Assert.StartsWith(expected, message);
    }
}
