/*
 * Tests how LuaEnv finds, reads and runs scripts, and what it exposes to them: the single module
 * searcher, packed and unpacked sources, print, the corvid lookups and the built-in libraries.
 * File-based tests call WriteScript first, which creates the file and points the client settings
 * at this test's own root; packed tests replace the LuaEnv hooks instead. Script failures are read
 * through ErrorOf, and the captured log shows what was reported and at which level.
 */
using System.Text;
using Selenic;

namespace Client.Tests.Lua;

[Collection("Lua")]
public class LuaEnvTests : LuaTest
{
    /// <summary>
    /// The name is unique per test instance and the folder appears only once WriteScript runs, so
    /// Dispose checks that it exists before deleting it.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "luaroot-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    private void WriteScript(string relative, byte[] bytes)
    {
        string path = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        ClientSettings.current.luaRoot = m_Root;
    }

    [Fact]
    public void The_client_loader_is_the_only_searcher()
    {
        Assert.Equal(1f, Eval("#package.loaders"));
        var loader = LuaHostOf("package.loaders[1]");
        Assert.Equal((LuaHostFunction)LuaStatic.loader, loader);
        Assert.Equal(true, Eval("REGISTRY['SELENIC LOADED']"));
        Assert.Equal("table", Eval("type(cjson)"));
        Assert.Equal("[1,2]", Eval("cjson.encode({1, 2})"));
    }

    /// <summary>
    /// Maps a Lua function value back to the host delegate behind it, giving null when there is
    /// none, and pops the value so the stack is unchanged.
    /// </summary>
    private LuaHostFunction? LuaHostOf(string expr)
    {
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return " + expr), "e");
        var f = LuaHost.Find(L, -1);
        LuaAPI.Pop(L, 1);
        return f;
    }

    [Fact]
    public void Dotted_module_names_are_refused_with_the_loader_line()
    {
        string? err = ErrorOf("require 'a.b'");
        // The searcher returns its refusal as text, which require appends to its own not-found
        // message; that is why both parts are in one error.
        Assert.Contains("module 'a.b' not found", err);
        Assert.Contains("[quern] modname should not contains '.': a.b", err);
        // the script's own failure: the log has it at debug level only
        Assert.Contains("D [quern] modname should not contains '.': a.b", Lines(Kiln.LogType.Log));
        Assert.Empty(Lines(Kiln.LogType.Error));
    }

    [Fact]
    public void Packed_builds_read_text_assets_by_folder_and_percent_name()
    {
        var asked = new List<string>();
        ClientSettings.current.packedScripts = true;
        LuaEnv.loadTextAsset = path =>
        {
            asked.Add(path);
            return Encoding.UTF8.GetBytes("return ...");
        };
        LuaEnv.decodeScript = bytes => bytes;
        Assert.Equal("a/b", Eval("require 'a/b'"));
        Assert.Equal("config/items", Eval("require 'config/items'"));
        // The first path segment picks the folder: config/ goes to lua/config and a/ to
        // lua/script, and the slashes in the name become percent signs. The chunk itself receives
        // the name as the script wrote it.
        Assert.Equal(new[] { "lua/script/a%b", "lua/config/config%items" }, asked);
    }

    [Fact]
    public void Unpacked_builds_read_files_with_lua_appended_and_stay_inside_the_root()
    {
        WriteScript("a/b.lua", "return 'ab'"u8.ToArray());
        WriteScript("ui/login.lua", "return 'login:' .. ..."u8.ToArray());
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.lua"), "return 'escaped'");
        Assert.Equal("ab", Eval("require 'a/b'"));
        // dofile strips the .lua ending and turns dots into slashes, so both spellings reach the
        // same file and the chunk sees ui/login either way.
        Assert.Equal("login:ui/login", Eval("dofile('ui.login.lua')"));
        Assert.Equal("login:ui/login", Eval("dofile('ui/login')"));

        // The file was written one level above the root, so null here means the path was refused
        // and not that the file is missing.
        Assert.Null(LuaEnv.LoadFile("../outside"));
        Assert.Null(LuaEnv.LoadFile("/tmp/outside"));
        // Dots are replaced because a dotted name is turned down earlier; without this the check
        // on absolute paths would not be reached.
        string outside = Path.Combine(Path.GetTempPath(), "outside").Replace('.', '_');
        File.WriteAllText(outside + ".lua", "return 'escaped'");
        Assert.Contains("not found", ErrorOf("require '" + outside + "'"));
        Assert.Contains("D Loader lua file failed: " + outside, Lines(Kiln.LogType.Log));
        File.Delete(outside + ".lua");

        Assert.Contains("module 'x/mobdebug' not found", ErrorOf("require 'x/mobdebug'"));
        Assert.DoesNotContain(Lines(Kiln.LogType.Log), l => l.Contains("mobdebug"));
    }

    /// <summary>
    /// Only the complete three-byte mark is removed. A shorter file keeps its bytes, and a file
    /// holding just the mark gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'x' }, new byte[] { (byte)'x' })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB }, new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[] { 0xEF }, new byte[] { 0xEF })]
    public void A_leading_byte_order_mark_is_dropped(byte[] file, byte[] expected)
    {
        WriteScript("bom.lua", file);
        Assert.Equal(expected, LuaEnv.LoadFile("bom"));
    }

    [Fact]
    public void Broken_module_reaches_the_script_as_an_error()
    {
        WriteScript("broken.lua", "return +"u8.ToArray());
        Assert.Contains("unexpected symbol", ErrorOf("require 'broken'"));
        WriteScript("raising.lua", "error('inside')"u8.ToArray());
        Assert.Contains("inside", ErrorOf("dofile('raising')"));
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Theory]
    [InlineData(LogMgr.LogLevel.W, 0)]
    [InlineData(LogMgr.LogLevel.E, 0)]
    [InlineData(LogMgr.LogLevel.D, 1)]
    [InlineData(LogMgr.LogLevel.I, 1)]
    public void Print_writes_only_at_levels_I_and_D(LogMgr.LogLevel level, int lines)
    {
        LogMgr.logLevel = level;
        Run("called = 0; loud = setmetatable({}, { __tostring = function() called = called + 1; return 'loud' end })");
        Run("print(1, nil, 'x', loud)");
        var written = Lines(Kiln.LogType.Log);
        Assert.Equal(lines, written.Length);
        Assert.Equal((float)lines, Eval("called"));
        if (lines == 1) Assert.Equal("D 1\tnil\tx\tloud", written[0]);
    }

    [Fact]
    public void Corvid_lookups_walk_dotted_names()
    {
        Assert.Equal("Foo.Bar", Eval("corvid.Foo.Bar['.fqn']"));
        // Unknown names give a table that remembers its full dotted name, and a repeated lookup
        // gives the same one. The missing type is reported only when the name is called.
        Assert.True(Eval("corvid.Foo.Bar == corvid.Foo.Bar") is true);
        Assert.Contains("No such type: Foo.Bar", ErrorOf("corvid.Foo.Bar()"));
        Assert.Equal("function", Eval("type(corvid.rawget)"));
        Assert.Equal("function", Eval("type(traceback)"));
    }

    [Fact]
    public void Loading_an_assembly_the_client_has_not_loaded_is_refused()
    {
        Assert.Contains("assembly not loaded: /tmp/evil.dll", ErrorOf("corvid.load_assembly('/tmp/evil.dll')"));
        Assert.Null(ErrorOf("corvid.load_assembly('System.Private.CoreLib')"));
        // An unavailable type gives nil here, whereas an assembly that is not loaded raises an
        // error.
        Assert.Null(Eval("corvid.import_type('System.IO.File')"));
    }

    [Fact]
    public void Libraries_are_registered_in_order_as_modules()
    {
        foreach (var name in new[] { "libengine", "libasset", "libwidget", "libsystem", "libnetwork", "libtool", "libfileio", "libmoba", "libanalytis" })
            Assert.Equal("table", Eval("type(require '" + name + "')"));
        // The libraries are reached through require only; no global of that name is set.
        Assert.Null(Eval("libengine"));
        Assert.Equal(0, LuaAPI.GetTop(L));
    }
}
