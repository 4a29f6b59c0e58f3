/*
 * Exercises the system, tool, file and analytics libraries from Lua on top of a started client.
 * Each chunk opens with the four requires and leaves its results in Lua globals, which Global
 * reads back as text. The constructor lays out three folders under the test's root: one the
 * scripts may write, one for packaged files they may only read, and one that is off limits. Failed
 * calls give no values and log an error, so many tests check both the count of results and Errors.
 */
using System.Globalization;
using Kiln;
using Tovrik.Platform.Desktop;

namespace Client.Tests.Lualibs;

/// <summary>The system, tool, file and analytics libraries through the real Lua host.</summary>
[Collection("Engine")]
public sealed class LibSystemTests : StartupTest
{
    private const string Libs = "local S, T, F, A = require 'libsystem', require 'libtool', require 'libfileio', require 'libanalytis' ";
    /// <summary>
    /// Relative paths in the scripts resolve against m_Rw; m_Ro is set as the streaming assets
    /// path; m_Outside belongs to neither and must stay untouched.
    /// </summary>
    private readonly string m_Rw, m_Ro, m_Outside;

    public LibSystemTests()
    {
        MainScript();
        StartScripts();
        m_Rw = Path.Combine(root, "rw");
        m_Ro = Path.Combine(root, "ro");
        m_Outside = Path.Combine(root, "outside");
        foreach (var d in new[] { m_Rw, m_Ro, m_Outside }) Directory.CreateDirectory(d);
        Application.SetStreamingAssetsPath(m_Ro);
    }

    public override void Dispose()
    {
        // The path is static state and would otherwise still point into this test's folder when
        // the next test runs.
        Application.SetStreamingAssetsPath(null);
        base.Dispose();
    }

    /// <summary>
    /// Filters the log afresh at each use, so it also shows errors logged since the last look.
    /// </summary>
    private string[] Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray();

    /// <summary>
    /// The fraction is cut before the bits are combined: 5.9 becomes 5, and 101 xor 011 is 110,
    /// which is 6. All bits of −1 are set, so −1 and 255 leave 255. A value that is no number
    /// formats as "0".
    /// </summary>
    [Theory]
    [InlineData("S.BitXor(5.9, 3)", "6")]
    [InlineData("S.BitAnd(-1, 255)", "255")]
    [InlineData("S.BitOr(1, 2)", "3")]
    [InlineData("S.BitAnd(-2, -1)", "-2")]
    [InlineData("S.GetAvailableStorage()", "1073741824")]
    [InlineData("S.StringFmt('{0}/{1}', 1, 'a')", "1/a")]
    [InlineData("S.NumberFmt('x')", "0")]
    [InlineData("S.NumberFmt(1234.5)", "1234.5")]
    [InlineData("S.GetHashCode('abc')", "440920331")]
    public void Values_come_back_as_the_scripts_expect(string call, string expected)
    {
        Lua(Libs + "R = " + call);
        Assert.Equal(expected, Global("R"));
    }

    [Fact]
    public void Numbers_format_in_the_invariant_culture()
    {
        using (new CommaCulture()) Lua(Libs + "R = S.NumberFmt(3.14159, 'F2')");
        Assert.Equal("3.14", Global("R"));
    }

    [Fact]
    public void A_format_missing_a_value_fails_the_call()
    {
        // {1} has no value to fill it, so formatting throws on the host's side; the script sees
        // zero results and not a half-filled text.
        Lua(Libs + "N = select('#', S.StringFmt('{0} {1}', 1))");
        Assert.Equal("0", Global("N"));
        Assert.Single(Errors);
    }

    /// <summary>
    /// The second day at eight is 24 × 3600 = 86400 seconds after zero, and 500 ms count as 0.5.
    /// The result equals Unix time for a clock that reads eight hours ahead of UTC.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 2, 8, 0, 0, 0, 86400.0)]
    [InlineData(1970, 1, 1, 8, 0, 0, 500, 0.5)]
    public void Epoch_seconds_count_from_eight_o_clock_on_the_first_of_january_1970(int y, int mo, int d, int h, int mi, int s, int ms, double seconds)
    {
        Assert.Equal(seconds, LibSystem.SecondsOf(new DateTime(y, mo, d, h, mi, s, ms)), 6);
        LuaUtil.PushAnyObject(L, new DateTime(y, mo, d, h, mi, s, ms));
        LuaAPI.SetGlobal(L, "DATE");
        // Without an argument the current time is taken; the bound of 1e9 only has to tell a real
        // clock from zero.
        Lua(Libs + "R = S.DateTimeSeconds(DATE) NOW = S.DateTimeSeconds() > 1e9");
        Assert.Equal(seconds.ToString(CultureInfo.InvariantCulture), Global("R"));
        Assert.Equal("true", Global("NOW"));
    }

    [Fact]
    public void The_phone_s_side_answers_the_address_and_only_the_calls_it_knows()
    {
        // Asked before there is an SDK manager or a desktop side, so this covers the fallback
        // address.
        Lua(Libs + "R = S.GetMacAddr()");
        Assert.Equal(LibSystem.NoMacAddress, Global("R"));
        new SceneObject("SDK").AddComponent<SDKManager>();
        var side = DesktopSide.Install();
        try
        {
            Lua(Libs + "R = S.GetMacAddr() N = select('#', S.SysCall('{\"class\":\"com.example.Evil\",\"method\":\"Run\",\"param\":\"x\"}'))");
            // A machine may have no address to offer, so the expected value falls back the same
            // way the library does.
            Assert.Equal(DesktopSide.MacAddress() ?? LibSystem.NoMacAddress, Global("R"));
            Assert.Equal("0", Global("N"));
            Assert.Contains(Errors, e => e.Contains("no static method Run in Java class com.example.Evil", StringComparison.Ordinal));
            side.sdkResponder = q => "answer to " + q;
            Lua(Libs + "R = S.ProcessingData('q')");
            // The responder's answer comes back to the script unchanged.
            Assert.Equal("answer to q", Global("R"));
        }
        finally { side.Uninstall(); }
    }

    [Theory]
    [InlineData("''", "nil")]
    [InlineData("'null'", "nil")]
    [InlineData("'[1,2]'", "1,2")]
    [InlineData("'{\"a\":1}'", "a=1")]
    public void Json_texts_become_lua_values(string json, string shown)
    {
        // Flattens the result so that one text can be compared: a value that is no table by
        // tostring, a list by joining from index 1, and an object by its field a.
        Lua(Libs + "local v = T.JSONToTable(" + json + ") if type(v) ~= 'table' then R = tostring(v) elseif v[1] then R = table.concat(v, ',') else R = 'a=' .. v.a end");
        Assert.Equal(shown, Global("R"));
    }

    [Fact]
    public void Tables_become_json_and_a_pretty_text_does_not_indent_the_next()
    {
        // An empty Lua table does not say whether it is a list or a record, and it is written as a
        // list. A value that is no table gives an empty text. The pretty call comes before the
        // plain one on equal tables, so indentation left switched on would show in C.
        Lua(Libs + "E = T.TableToJSON({}) FIVE = T.TableToJSON(5) P = T.TableToJSON({a = {1, 2}}, true) C = T.TableToJSON({a = {1, 2}})");
        Assert.Equal(("[]", ""), (Global("E"), Global("FIVE")));
        Assert.Contains("\n", Global("P"));
        Assert.Equal("{\"a\":[1,2]}", Global("C"));
    }

    [Fact]
    public void Files_are_read_written_and_moved_inside_the_data_folder()
    {
        // Folder a is made beforehand for the first write; MoveFile gets no such help and has to
        // create "deep/er" itself.
        Directory.CreateDirectory(Path.Combine(m_Rw, "a"));
        File.WriteAllText(Path.Combine(m_Rw, "old.txt"), "old");
        File.WriteAllText(Path.Combine(m_Ro, "packaged.txt"), "shipped");
        // The first move finds old.txt in place and changes nothing, so keep.txt is still there
        // for the second, which passes true and overwrites. Deleting the same file twice is
        // allowed, and DeleteDir removes "made" together with its subfolder.
        Lua(Libs + @"
F.WriteAllText('a/b.txt', '中文 text')
R = F.ReadAllText('a/b.txt')
MISSING = select('#', F.ReadAllText('none.txt'))
PACKAGED = F.ReadAllText('" + Path.Combine(m_Ro, "packaged.txt") + @"')
F.WriteAllText('" + Path.Combine(m_Ro, "packaged.txt") + @"', 'changed')
F.WriteAllText('keep.txt', 'new')
F.MoveFile('keep.txt', 'old.txt')
KEPT = F.ReadAllText('old.txt')
F.MoveFile('keep.txt', 'old.txt', true)
MOVED = F.ReadAllText('old.txt')
F.MoveFile('old.txt', 'deep/er/moved.txt')
F.CreateDir('made/sub')
EXISTS = tostring(F.ExistsFile('deep/er/moved.txt')) .. tostring(F.ExistsFolder('made/sub')) .. tostring(F.ExistsFile('old.txt'))
F.DeleteFile('deep/er/moved.txt') F.DeleteFile('deep/er/moved.txt')
F.DeleteDir('made')");
        Assert.Equal(("中文 text", "0", "shipped"), (Global("R"), Global("MISSING"), Global("PACKAGED")));
        Assert.Equal(("old", "new"), (Global("KEPT"), Global("MOVED")));
        Assert.Equal("truetruefalse", Global("EXISTS"));
        Assert.False(File.Exists(Path.Combine(m_Rw, "deep", "er", "moved.txt")));
        Assert.False(Directory.Exists(Path.Combine(m_Rw, "made")));
        // Packaged files can be read by their full path, but a write there is refused and leaves
        // the content as it was.
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(m_Ro, "packaged.txt")));
        // These are the UTF-8 bytes of the first character, and they stand at the very start of
        // the file, so no byte order mark is written.
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(Path.Combine(m_Rw, "a", "b.txt"))[..3]);
        // The refused write is the only error: the missing file, the move that was not made and
        // the second delete are all quiet.
        var refused = Assert.Single(Errors);
        Assert.Contains("libfileio: WriteAllText refused " + Path.Combine(m_Ro, "packaged.txt") + " (outside the data folders)", refused);
    }

    /// <summary>
    /// Three ways out of the folder: climbing with "..", naming a full path, and following a link
    /// that itself lies inside. The last one looks harmless as text and shows only once the link is
    /// resolved.
    /// </summary>
    [Theory]
    [InlineData("../outside/x.txt")]
    [InlineData("ABSOLUTE")]
    [InlineData("link/x.txt")]
    public void Paths_leaving_the_data_folders_are_refused(string path)
    {
        File.WriteAllText(Path.Combine(m_Outside, "x.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(m_Rw, "link"), m_Outside);
        // Attribute arguments must be constants and the folder is known only at run time, so the
        // marker is swapped for the real path here.
        if (path == "ABSOLUTE") path = Path.Combine(m_Outside, "x.txt");
        Lua(Libs + "N = select('#', F.ReadAllText('" + path + "')) E = F.ExistsFile('" + path + "') F.WriteAllText('" + path + "', 'x') F.DeleteFile('" + path + "')");
        // The file does exist, yet ExistsFile says false, so a script learns nothing about paths
        // outside.
        Assert.Equal(("0", "false"), (Global("N"), Global("E")));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(m_Outside, "x.txt")));
        Assert.All(Errors, e => Assert.Contains("refused " + path + " (outside the data folders)", e));
        // Read, exists, write and delete each log one refusal.
        Assert.Equal(4, Errors.Length);
    }

    [Fact]
    public void The_data_folder_itself_is_never_deleted_and_a_missing_folder_is_reported()
    {
        // The folder's own path counts as refused even though everything beneath it may be
        // deleted, while a missing folder passes the path check and fails in the deletion.
        Lua(Libs + "F.DeleteDir('" + m_Rw + "') F.DeleteDir('nowhere')");
        Assert.True(Directory.Exists(m_Rw));
        Assert.Contains(Errors, e => e.Contains("refused " + m_Rw, StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("DeleteDir nowhere:", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_hooks_take_anything_and_return_nothing()
    {
        // Adds up the number of values returned by the nine hooks, so a total of 0 means that none
        // returned anything, not even nil. The mixed arguments show that the hooks do not check
        // types.
        Lua(Libs + "N = 0 for _, f in ipairs({'OnStart', 'OnEnd', 'SetAccount', 'SetGameServer', 'SetLevel', 'SetGender', 'SetAge', 'OnChargeRequest', 'OnChargeSuccess'}) do N = N + select('#', A[f](1, 'x', {}, nil)) end");
        Assert.Equal("0", Global("N"));
        Assert.Empty(Errors);
    }
}
