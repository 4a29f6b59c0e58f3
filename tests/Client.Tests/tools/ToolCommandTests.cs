/*
 * Runs the developer tools as separate processes in a temporary folder and judges them by exit
 * code, standard output, standard error and the files left behind. The tests expect 0 for success,
 * 2 for a command line or path that cannot be used, and 1 for work that was started and failed.
 * Tools is the way into the process for these tests, and the relative paths in its arguments refer
 * to m_Dir. Theory tables hold the many small argument cases, while the longer tests set up
 * folders, packs or links of their own first.
 */
using Client.Tests.Assets.Pack;

namespace Client.Tests.Tools;

/// <summary>The developer commands run as a user runs them: a process, its exit code and what it prints.</summary>
public sealed class ToolCommandTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and theory row, which lets tests list the whole folder and compare
    /// it with an exact set of names.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tools").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private (int code, string stdout, string stderr) Tools(params string[] args) => ToolsProcess.Run(m_Dir, args);

    /// <summary>
    /// Arguments, expected exit code and a part of the message. The --block rows cover three kinds
    /// of bad number: 2147483647 fits an int but lies above the limit, 99999999999999999999
    /// overflows even a 64-bit integer and must still be reported as out of range, and "4k" is no
    /// number at all and gets its own message. The battle rows quote arguments with double quotes,
    /// the others with single quotes.
    /// </summary>
    public static TheoryData<string[], int, string> Usage => new()
    {
        { [], 2, "no command given" },
        { ["nope"], 2, "unknown command 'nope'" },
        { ["build", "a"], 2, "missing argument" },
        { ["build", "a", "b", "c"], 2, "unexpected argument 'c'" },
        { ["build", "a", "b", "--version"], 2, "--version needs a value" },
        { ["build", "a", "b", "--version", "one"], 2, "--version needs numbers joined by dots" },
        { ["pack", "a", "b", "--bogus"], 2, "unknown option '--bogus'" },
        { ["unpack", "p", "o", "--block", "2147483647"], 2, "--block needs a number from 1 to" },
        { ["unpack", "p", "o", "--block", "99999999999999999999"], 2, "--block needs a number from 1 to" },
        { ["unpack", "p", "o", "--block", "0"], 2, "--block needs a number from 1 to" },
        { ["unpack", "p", "o", "--block", "-3"], 2, "--block needs a number from 1 to" },
        { ["unpack", "p", "o", "--block", "4k"], 2, "--block needs a whole number, not '4k'" },
        { ["unpack", "p"], 2, "missing the output folder" },
        { ["unpack", "p", "o", "--list"], 2, "--list takes no output folder" },
        { ["rand", "1", "many", "5"], 2, "the count needs a whole number" },
        { ["encipher", "in", "out", "--key"], 2, "--key needs a value" },
        { ["battle", "nope"], 2, "unknown command \"nope\"" },
        { ["battle", "replay"], 2, "no record given" },
        { ["battle", "replay", "r.json", "--serial", "x"], 2, "--serial takes a whole number" },
        { ["battle", "verify", "a", "b"], 2, "unexpected argument \"b\"" },
        { ["battle", "lockstep", "x.lua", "--peers", "0"], 2, "--peers takes a number from 1 to 16" },
        { ["battle", "run", "x.lua", "--frames", "-1"], 2, "--frames takes a whole number of 0 or more" },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void Usage_errors_say_what_is_wrong_and_show_the_usage(string[] args, int code, string message)
    {
        // Standard output is ignored here; both the reason and the usage text have to be on
        // standard error.
        var (exit, _, stderr) = Tools(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr);
        Assert.Contains("usage: tools", stderr);
    }

    // A path of the wrong kind, or none at all, is a usage fault, in the words the game uses too ("f" a file, "d" a folder).
    public static TheoryData<string[], string> WrongPaths => new()
    {
        { ["build", "f", "out"], "the content f is a file, not a folder" },
        { ["build", "d", "f"], "the output f is a file, not a folder" },
        { ["pack", "d", "d"], "the pack d is a folder, not a file" },
        { ["unpack", "d", "out"], "the pack d is a folder, not a file" },
        { ["unpack", "f", "f"], "the output f is a file, not a folder" },
        { ["unpack", "none.pack", "--list"], "no pack file none.pack" },
        { ["decipher", "d", "out"], "the input d is a folder, not a file" },
        { ["battle", "run", "d"], "the script d is a folder, not a file" },
        { ["battle", "run", "f", "--lua-root", "f"], "--lua-root names a file, not a folder: f" },
        { ["battle", "run", "f", "--orders", "d"], "--orders names a folder, not a file: d" },
        { ["battle", "show", "f", "hero", "1", "--lua-root", "nowhere"], "--lua-root names no folder: nowhere" },
        { ["battle", "lockstep", "f", "--lua-root", "nowhere"], "--lua-root names no folder: nowhere" },
        { ["battle", "verify", "d"], "the record d is a folder, not a file" },
        { ["battle", "path", "--stage", "d", "--from", "1,1", "--to", "2,2"], "--stage names a folder, not a file: d" },
    };

    [Theory]
    [MemberData(nameof(WrongPaths))]
    public void A_path_of_the_wrong_kind_is_a_usage_fault_said_before_anything_runs(string[] args, string message)
    {
        // The file also holds a valid Lua chunk, so a row that passes "f" as its script can only
        // be refused for its other argument.
        File.WriteAllText(Path.Combine(m_Dir, "f"), "return {}");
        Directory.CreateDirectory(Path.Combine(m_Dir, "d"));
        var (code, stdout, stderr) = Tools(args);
        Assert.Equal(2, code);
        // The leading colon and the closing line break pin the message as the whole end of its
        // line, not merely a part of a longer one.
        Assert.Contains(": " + message + "\n", stderr);
        Assert.Empty(stdout);
        // The folder must hold just the two entries made above: a command that created its output
        // before checking its paths would add a third.
        Assert.Equal(new[] { "d", "f" }, Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_battle_script_of_ones_own_runs_from_any_folder()
    {
        // The sample is copied under another name into the temporary folder, so the run cannot
        // depend on the script lying in the samples folder.
        File.Copy(BattleShowTests.Sample("melee.lua"), Path.Combine(m_Dir, "mine.lua"));
        var (code, stdout, stderr) = Tools("battle", "run", "mine.lua", "--frames", "30", "--trace", "events");
        Assert.True(code == 0, stderr);
        // The trace may arrive on either stream, so both are searched.
        Assert.Contains("BATTLE_INIT", stdout + stderr);
    }

    [Fact]
    public void A_refused_connection_is_one_line_and_a_failure()
    {
        // The test relies on nothing listening on port 1 of the loopback address, where the system
        // then refuses the connection at once.
        var (code, stdout, stderr) = Tools("net", "tcp", "--host", "127.0.0.1", "--port", "1");
        Assert.Equal(1, code);
        // Equality on the whole of standard error proves that the failure is a single line. The
        // text "   at " is how .NET starts each stack trace line, so its absence shows that no
        // trace was printed either.
        Assert.Equal("tools net: no handshake with 127.0.0.1:1: Connection refused", stderr.Trim());
        Assert.DoesNotContain("   at ", stdout);
    }

    /// <summary>
    /// Help has to win even after other arguments: the row with --trace moves names a script that
    /// does not exist here and still gets the usage and exit code 0. Plain "battle --help" is
    /// recognised by its lockstep line.
    /// </summary>
    [Theory]
    [InlineData("--help", "usage: tools <command>")]
    [InlineData("pack --help", "usage: tools pack")]
    [InlineData("unpack -h", "usage: tools unpack")]
    [InlineData("build --help", "usage: tools build")]
    [InlineData("battle --help", "usage: tools battle lockstep")]
    [InlineData("battle run --help", "usage: tools battle run")]
    [InlineData("battle run x.lua --trace moves --help", "usage: tools battle run")]
    [InlineData("battle replay -h", "usage: tools battle replay")]
    [InlineData("battle verify --help", "usage: tools battle verify")]
    [InlineData("battle lockstep --help", "usage: tools battle lockstep")]
    [InlineData("battle path --help", "usage: tools battle path")]
    [InlineData("battle show --help", "usage: tools battle show")]
    public void Help_prints_the_usage(string args, string expected)
    {
        // The row is split at spaces, so an argument containing a space cannot be written in this
        // table.
        var (exit, stdout, _) = Tools(args.Split(' '));
        Assert.Equal(0, exit);
        Assert.Contains(expected, stdout);
    }

    [Fact]
    public void The_network_library_check_prints_three_results_and_reports_an_exception_once()
    {
        // The command needs no outside address from the caller; the lines below check what its
        // server received as well as what each request returned.
        var (code, stdout, stderr) = Tools("net", "lib");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("server saw GET /echo?a=1&b=%22x y%22&", stdout);
        Assert.Contains("result get: status 200, error nil", stdout);
        Assert.Contains("result post: status 200, error nil, body \"k=v\"", stdout);
        Assert.Contains("result download: 3000 / 3000 bytes, error nil", stdout);
        // The body carries the exception's type and text percent-encoded, %3A%20 being a colon and
        // a space. Together with the count of 1 below, it shows that the report was sent and not
        // repeated.
        Assert.Contains("body \"uid=7&ver=1.2&error=System.InvalidOperationException%3A%20a", stdout);
        Assert.Contains("exception reports sent: 1", stdout);
    }

    [Fact]
    public void A_relative_folder_packs_lists_without_extracting_and_unpacks()
    {
        // One file lies in a subfolder and one at the top, so the listing shows that names are
        // relative to the packed folder and use forward slashes.
        Directory.CreateDirectory(Path.Combine(m_Dir, "src", "a"));
        File.WriteAllText(Path.Combine(m_Dir, "src", "a", "one.txt"), "one");
        File.WriteAllText(Path.Combine(m_Dir, "src", "two.txt"), "two");

        Assert.Equal(0, Tools("pack", "src", "out.pack").code);

        var (code, stdout, stderr) = Tools("unpack", "out.pack", "--list");
        Assert.Equal(0, code);
        // the output is the listing alone: a digest and a name a line; the count is progress
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line is 32 hexadecimal digits and two spaces, 34 characters in all, which is why the
        // name is cut out with l[34..] below. A change to the listing's format breaks both places.
        Assert.All(lines, l => Assert.Matches("^[0-9a-f]{32}  ", l));
        Assert.Equal(new[] { "a/one.txt", "two.txt" }, lines.Select(l => l[34..]).Order());
        // The count goes to standard error, so that standard output can be read line by line by
        // another program.
        Assert.Contains("2 files in out.pack", stderr);
        // Nothing besides the source folder and the pack may exist after --list.
        Assert.Equal(new[] { "out.pack", "src" }, Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order());

        Assert.Equal(0, Tools("unpack", "out.pack", "dest").code);
        Assert.Equal("one", File.ReadAllText(Path.Combine(m_Dir, "dest", "a", "one.txt")));
    }

    [Fact]
    public void A_pack_that_cannot_be_opened_leaves_no_output_folder()
    {
        // A pack that is missing counts as a usage fault with code 2, unlike a file that exists
        // but turns out not to be a pack, which gives 1.
        var (code, _, stderr) = Tools("unpack", "missing.pack", "dest");
        Assert.Equal(2, code);
        Assert.Contains("missing.pack", stderr);
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "dest")));
    }

    // Files that are not packs: each fails with its reason and leaves no output folder.
    public static TheoryData<byte[], string> NotPacks => new()
    {
        { [0x01, 0x02], "shorter than its 4-byte file count" },
        { [0xFF, 0xFF, 0xFF, 0xFF, 0x00], "is not a pack: its file count is -1" },
        { "hello, world"u8.ToArray(), "record 1 has a name length" },
        { [0x02, 0x00, 0x00, 0x00], "holds 0 of the 2 files" },
    };

    /// <summary>
    /// The rows fail at successive stages of reading. Two bytes cannot hold the count; four 0xFF
    /// bytes read as -1; "hell" read as a little-endian count is 1819043176, which passes as
    /// positive, so the text only fails at the first record; and a count of 2 with nothing after it
    /// leaves both files missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPacks))]
    public void What_is_not_a_pack_fails_and_leaves_no_output_folder(byte[] bytes, string reason)
    {
        File.WriteAllBytes(Path.Combine(m_Dir, "p.pack"), bytes);
        var (code, _, stderr) = Tools("unpack", "p.pack", "dest");
        Assert.Equal(1, code);
        Assert.Contains(reason, stderr);
        // The output folder may only be created once the pack has been read well enough to be
        // accepted.
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "dest")));
    }

    [Fact]
    public void Packing_follows_no_link_out_of_its_folder_and_names_each_it_skips()
    {
        string src = Path.Combine(m_Dir, "src"), outside = Path.Combine(m_Dir, "outside");
        Directory.CreateDirectory(src);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        // Three kinds of link: to a file outside the folder, to a folder, and to a neighbouring
        // file inside it. The first two are skipped with a line each, and the third is packed as
        // an ordinary file under its own name.
        File.CreateSymbolicLink(Path.Combine(src, "out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(src, "folder"), outside);
        File.CreateSymbolicLink(Path.Combine(src, "same.txt"), "a.txt");

        var (code, _, stderr) = Tools("pack", "src", "p.pack");
        Assert.Equal(0, code);
        // Skipping is not a failure: the exit code stays 0, and the two messages are the user's
        // only sign that something was left out.
        Assert.Equal(2, stderr.Split('\n').Count(l => l.StartsWith("tools pack: skipped ", StringComparison.Ordinal)));
        Assert.Contains("skipped out.txt: a symbolic link to " + Path.Combine(outside, "secret.txt") + ", outside", stderr);
        Assert.Contains("skipped folder: a symbolic link to a folder", stderr);
        var (_, listing, _) = Tools("unpack", "p.pack", "--list");
        // The listing of the finished pack confirms what the messages say: neither out.txt nor
        // anything below "folder" got in.
        Assert.Equal(new[] { "a.txt", "same.txt" }, listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[34..]).Order());
    }

    [Fact]
    public void A_symbolic_link_in_the_output_folder_is_not_followed()
    {
        string outside = Path.Combine(m_Dir, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(m_Dir, "dest"));
        // The link stands where the pack's folder "a" would go, so writing a/evil.txt through it
        // would put the file in "outside".
        Directory.CreateSymbolicLink(Path.Combine(m_Dir, "dest", "a"), outside);
        File.WriteAllBytes(Path.Combine(m_Dir, "p.pack"), PackFixture.Build(new PackFixture.Entry("a/evil.txt", "x"u8.ToArray())));

        var (code, _, stderr) = Tools("unpack", "p.pack", "dest");
        Assert.Equal(1, code);
        Assert.Contains("symbolic link", stderr);
        // The exit code alone would not show whether the file had been written before the failure,
        // so the link's target is checked too.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void A_build_stops_at_a_script_that_does_not_compile_before_writing_anything()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "content", "lua", "framework"));
        // The second line holds the syntax error, and the message must give that line number after
        // the path relative to the content folder.
        File.WriteAllText(Path.Combine(m_Dir, "content", "lua", "framework", "main.lua"), "local x = 1\nx = = 2\n");

        var (code, _, stderr) = Tools("build", "content", "out");
        Assert.Equal(1, code);
        Assert.Contains("lua/framework/main.lua:2:", stderr);
        // Scripts have to be compiled before any output is written, or a failed build would leave
        // a partial folder.
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "out")));
    }

    [Fact]
    public void A_build_into_its_own_content_folder_leaves_its_output_out()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "content", "ui"));
        File.WriteAllText(Path.Combine(m_Dir, "content", "ui", "a.txt"), "a");

        // The first build puts its output inside the content folder. The second then meets that
        // output among its sources, and would bundle it again if it did not leave it out.
        Assert.Equal(0, Tools("build", "content", "content/built").code);
        Assert.Equal(0, Tools("build", "content", "content/built").code);

        var bundles = Directory.GetFiles(Path.Combine(m_Dir, "content", "built"), "*.bnd", SearchOption.AllDirectories);
        // Only the bundle of the ui folder may exist; an extra one would mean that "built" had
        // been read as content.
        Assert.Equal(new[] { "ui.bnd" }, bundles.Select(Path.GetFileName));
    }
}
