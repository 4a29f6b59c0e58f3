using System.Text;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>Hostile scripts against the real Lua host: what they cannot reach, load or crash.</summary>
[Collection("Lua")]
public class SandboxTests : LuaTest
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("sandbox").FullName;

    public SandboxTests() => ClientSettings.current.luaRoot = m_Root;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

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
        string name = "planted" + Guid.NewGuid().ToString("N")[..8];
        string script = Path.Combine(Environment.CurrentDirectory, name + ".lua");
        string native = Path.Combine(Environment.CurrentDirectory, name + ".so");
        File.WriteAllText(script, "return 1");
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
        File.WriteAllBytes(Path.Combine(m_Root, "binary.lua"), LuaBytes("string.dump(function() return 1 end)"));
        string? text = Run(chunk)[0] as string;
        Assert.NotNull(text);
        Assert.Contains("precompiled chunks are not accepted", text);
        Assert.Contains(loader switch { "loadstring" => "dumped", "load" => "pieces", _ => "binary" }, text);
    }

    [Fact]
    public void The_host_refuses_a_precompiled_buffer()
    {
        var e = Assert.Throws<LuaScriptException>(() => LuaUtil.DoBuffer(L, LuaBytes("string.dump(function() end)"), "handed"));
        Assert.Contains("handed: precompiled chunks are not accepted", e.Message);
    }

    private byte[] LuaBytes(string expr)
    {
        int top = LuaAPI.GetTop(L);
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return " + expr), "dump");
        IntPtr p = LuaAPI.ToLString(L, -1, out int len);
        byte[] bytes = new byte[len];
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
        SetGlobalFunction("make", _ => { LuaUtil.PushAnyObject(L, new List<int> { 1 }); return 1; });
        Assert.Contains("metatable not allowed", ErrorOf("setudatametatable(make(), REGISTRY['FILE*'])"));
        Assert.Contains("metatable not allowed", ErrorOf("setudatametatable(make(), REGISTRY['Kiln.Vector3'])"));
        Assert.Equal("mine", Eval("getmetatable(setudatametatable(make(), { tag = 'mine' })).tag"));
    }

    [Fact]
    public void Overwriting_the_translator_global_reaches_nothing()
    {
        SetGlobalFunction("make", _ => { LuaUtil.PushAnyObject(L, new List<int> { 1, 2, 3 }); return 1; });
        Assert.Equal(3.0, Convert.ToDouble(Eval("(function() _translator = 7 return make().Count end)()")));
        Assert.Equal(3.0, Convert.ToDouble(Eval("(function() _translator = 'x' return make().Count end)()")));
    }

    [Theory]
    [InlineData("string.find('aaa', string.rep('a?', 100000))", "pattern too long")]
    [InlineData("string.gsub('aaa', string.rep('(', 10000), '')", "pattern too long")]
    [InlineData("debug.getinfo(1, '>')", "invalid option")]
    public void Library_calls_that_could_crash_natively_raise_instead(string chunk, string expected)
    {
        Assert.Contains(expected, ErrorOf(chunk));
    }

    [Fact]
    public void A_looping_script_is_interrupted_with_a_lua_error()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { Run("local n = 0 while true do n = n + 1 end"); }
            catch (Exception e) { caught = e; }
        });
        worker.Start();
        Thread.Sleep(100);
        LuaSandbox.Interrupt(L);
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the script was not interrupted");
        Assert.Contains("interrupted", Assert.IsType<LuaScriptException>(caught).Message);
        // The hook went with the interrupt: the state runs on as before.
        Assert.Equal(3.0, Convert.ToDouble(Eval("1 + 2")));
    }

    [Theory]
    [InlineData("local x = 1\nreturn x", null)]
    [InlineData("local x = 1\nx = = 2", "main.lua:2:")]
    [InlineData("\x1bLua", "main.lua: precompiled chunks are not accepted")]
    public void The_syntax_check_compiles_and_runs_nothing(string source, string? expected)
    {
        string? message = LuaSandbox.CheckSyntax(Encoding.Latin1.GetBytes(source), "@main.lua");
        if (expected == null) Assert.Null(message);
        else Assert.StartsWith(expected, message);
    }
}
