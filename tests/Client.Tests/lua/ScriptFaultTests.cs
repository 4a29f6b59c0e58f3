/*
 * Checks how the Lua host answers a script's mistakes: wrong argument types, oversized log lines,
 * modules that are missing or misnamed, and a script source that throws. Chunks run through Run or
 * Eval, or through ErrorOf where a Lua error is expected, and the tests then inspect the log. The
 * constructor points the client at a temporary script folder before a chunk loads anything, and
 * leaves the globals UILabel and go for the chunks that follow.
 */
using System.Text;
using Kiln;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>A script's mistakes on the real Lua host: each is one clear error for the script, and the log stays small.</summary>
[Collection("Lua")]
public sealed class ScriptFaultTests : LuaTest
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("faults").FullName;

    public ScriptFaultTests()
    {
        ClientSettings.current.luaRoot = m_Root;
        Directory.CreateDirectory(Path.Combine(m_Root, "ui"));
        // The one real module: running it returns 'login', which is how a test can tell that the
        // file was found and executed.
        File.WriteAllText(Path.Combine(m_Root, "ui", "login.lua"), "return 'login'");
        Run("UILabel = import('Kiln.Widgets.UILabel') go = import('Kiln.SceneObject')('holder')");
    }

    /// <summary>
    /// The base is disposed before the folder goes, so the script root still exists while the host
    /// shuts down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Lines of LogType.Log stay out, so what a script prints, or a missing module noted at that
    /// level, does not count as a complaint.
    /// </summary>
    private string[] Complaints => Lines(LogType.Warning).Concat(Lines(LogType.Error)).ToArray();

    // A wrong type is a Lua error naming the function, the argument, the type wanted and the one given.
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "UILabel.Find(1, 2, 3)", "bad argument #1 to 'Find' (Kiln.SceneObject expected, got number)" },
        { "UILabel.Find({}, 'x')", "bad argument #1 to 'Find' (Kiln.SceneObject expected, got table)" },
        { "UILabel.Find(go, {})", "bad argument #2 to 'Find' (string expected, got table)" },
        { "local E = require 'libengine' E.LogI({})", "bad argument #1 to 'LogI' (string expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_wrong_type_is_one_lua_error_naming_it_and_no_line_of_the_log(string chunk, string error)
    {
        Assert.Contains(error, ErrorOf(chunk));
        Assert.Empty(Complaints);
    }

    [Fact]
    public void Twenty_thousand_wrong_calls_leave_the_log_empty()
    {
        // pcall returns false for a call that raised, so n reaches 20000 only if every call fails
        // as a Lua error.
        Assert.Equal(20000.0, Convert.ToDouble(Eval("(function() local n = 0 for i = 1, 20000 do if not pcall(UILabel.Find, 1, 2, 3) then n = n + 1 end end return n end)()")));
        Assert.Empty(Complaints);
        // A nil object is not a wrong type: the call returns nothing useful but raises no error,
        // unlike the number in the loop above.
        Assert.Null(Eval("UILabel.Find(nil, 'x')"));
    }

    // Each writes one line of 8 MB; the line holds 64 KiB of it and says how much was left out.
    public static TheoryData<string> Floods => new()
    {
        "print(big)",
        "local E = require 'libengine' E.LogI(big)",
        "local E = require 'libengine' E.LogI('{0}', big)",
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_huge_line_is_cut_with_a_note_and_never_read_whole(string chunk)
    {
        // 'xy' repeated 4e6 times is 8,000,000 bytes; keeping 65,536 of them leaves the 7,934,464
        // that the note must report.
        Run("big = string.rep('xy', 4e6)");
        // The big string exists before the count starts, so the difference holds what logging it
        // allocates on this thread and not the cost of building it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(chunk);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        string line = Assert.Single(Lines(LogType.Log), l => l.Contains("xyxy"));
        Assert.EndsWith("… (7934464 bytes left out)", line);
        Assert.InRange(line.Length, 64 * 1024, 66 * 1024);
        // The limit is 2,097,152 bytes. Turning the whole text into a .NET string would take about
        // 16 MB, two bytes for each of its 8,000,000 characters.
        Assert.True(allocated < 2 << 20, "the whole string was read: " + allocated + " bytes");
    }

    [Fact]
    public void A_line_cut_inside_a_character_keeps_whole_characters()
    {
        // 3 bytes a character: 64 KiB falls inside one
        Run("print(string.rep('中', 30000))");
        string line = Assert.Single(Lines(LogType.Log), l => l.Contains('中'));
        string kept = line[..line.IndexOf(" … (", StringComparison.Ordinal)];
        Assert.DoesNotContain('\uFFFD', line);
        // 65,536 is not a multiple of 3, so the cut moves back to 65,535 bytes, which is 21,845
        // whole characters. TrimStart takes off the level prefix before counting.
        Assert.Equal(65535 / 3, kept.TrimStart('D', ' ').Length);
        // The count left out follows the shortened cut: 90,000 - 65,535 = 24,465 bytes.
        Assert.EndsWith("… (" + (90000 - 65535) + " bytes left out)", line);
    }

    // What a script asks of the loaders, and what it gets: the answer, its error, and the log's level for it.
    public static TheoryData<string, string, LogType?> Loading => new()
    {
        { "return select(2, pcall(require, 'no/such'))", "module 'no/such' not found", LogType.Log },
        { "return select(2, loadfile('ui.login'))", "ui.login: module names take '/' between their parts, not '.'", null },
        { "return select(2, loadfile('no/such'))", "Loader lua file failed: no/such", null },
        { "return loadfile('ui/login')()", "login", null },
        { "return select(2, pcall(dofile, 'no/such'))", "cannot open no/such", null },
        { "return select(2, pcall(dofile, 'ui.login.lua'))", "login", null },
    };

    [Theory]
    [MemberData(nameof(Loading))]
    public void Loading_answers_as_Lua_does_and_a_caught_failure_stays_out_of_the_warnings(string chunk, string answer, LogType? logged)
    {
        Assert.Contains(answer, (string?)Eval("(function() " + chunk + " end)()"));
        Assert.Empty(Complaints);
        // A null level means the row makes no claim about the log beyond the absence of warnings
        // and errors.
        if (logged != null) Assert.Contains(Lines(logged.Value), l => l.StartsWith("D ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_cannot_be_read_is_an_error_for_dofile_and_a_reason_for_require()
    {
        ClientSettings.current.packedScripts = true;
        // With packedScripts on, the text comes from this delegate, so its exception stands in for
        // a failed read. Both dofile and require must turn it into a Lua error carrying the
        // exception's message.
        LuaEnv.loadTextAsset = _ => throw new IOException("the disk failed");
        Assert.Contains("cannot read a/b: the disk failed", ErrorOf("dofile('a/b')"));
        Assert.Contains("cannot read a/b: the disk failed", ErrorOf("require 'a/b'"));
        Assert.Empty(Complaints);
    }
}
