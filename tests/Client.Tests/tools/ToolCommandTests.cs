using Client.Tests.Assets.Pack;

namespace Client.Tests.Tools;

/// <summary>The developer commands run as a user runs them: a process, its exit code and what it prints.</summary>
public sealed class ToolCommandTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tools").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private (int code, string stdout, string stderr) Tools(params string[] args) => ToolsProcess.Run(m_Dir, args);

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
        var (exit, _, stderr) = Tools(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr);
        Assert.Contains("usage: tools", stderr);
    }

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
        var (exit, stdout, _) = Tools(args.Split(' '));
        Assert.Equal(0, exit);
        Assert.Contains(expected, stdout);
    }

    [Fact]
    public void The_network_library_check_prints_three_results_and_reports_an_exception_once()
    {
        var (code, stdout, stderr) = Tools("net", "lib");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("server saw GET /echo?a=1&b=%22x y%22&", stdout);
        Assert.Contains("result get: status 200, error nil", stdout);
        Assert.Contains("result post: status 200, error nil, body \"k=v\"", stdout);
        Assert.Contains("result download: 3000 / 3000 bytes, error nil", stdout);
        Assert.Contains("body \"uid=7&ver=1.2&error=System.InvalidOperationException%3A%20a", stdout);
        Assert.Contains("exception reports sent: 1", stdout);
    }

    [Fact]
    public void A_relative_folder_packs_lists_without_extracting_and_unpacks()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "src", "a"));
        File.WriteAllText(Path.Combine(m_Dir, "src", "a", "one.txt"), "one");
        File.WriteAllText(Path.Combine(m_Dir, "src", "two.txt"), "two");

        Assert.Equal(0, Tools("pack", "src", "out.pack").code);

        var (code, stdout, _) = Tools("unpack", "out.pack", "--list");
        Assert.Equal(0, code);
        Assert.Contains("a/one.txt", stdout);
        Assert.Contains("two.txt", stdout);
        Assert.Equal(new[] { "out.pack", "src" }, Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order());

        Assert.Equal(0, Tools("unpack", "out.pack", "dest").code);
        Assert.Equal("one", File.ReadAllText(Path.Combine(m_Dir, "dest", "a", "one.txt")));
    }

    [Fact]
    public void A_pack_that_cannot_be_opened_leaves_no_output_folder()
    {
        var (code, _, stderr) = Tools("unpack", "missing.pack", "dest");
        Assert.Equal(1, code);
        Assert.Contains("missing.pack", stderr);
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "dest")));
    }

    [Fact]
    public void A_symbolic_link_in_the_output_folder_is_not_followed()
    {
        string outside = Path.Combine(m_Dir, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(m_Dir, "dest"));
        Directory.CreateSymbolicLink(Path.Combine(m_Dir, "dest", "a"), outside);
        File.WriteAllBytes(Path.Combine(m_Dir, "p.pack"), PackFixture.Build(new PackFixture.Entry("a/evil.txt", "x"u8.ToArray())));

        var (code, _, stderr) = Tools("unpack", "p.pack", "dest");
        Assert.Equal(1, code);
        Assert.Contains("symbolic link", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void A_build_stops_at_a_script_that_does_not_compile_before_writing_anything()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "content", "lua", "framework"));
        File.WriteAllText(Path.Combine(m_Dir, "content", "lua", "framework", "main.lua"), "local x = 1\nx = = 2\n");

        var (code, _, stderr) = Tools("build", "content", "out");
        Assert.Equal(1, code);
        Assert.Contains("lua/framework/main.lua:2:", stderr);
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "out")));
    }

    [Fact]
    public void A_build_into_its_own_content_folder_leaves_its_output_out()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "content", "ui"));
        File.WriteAllText(Path.Combine(m_Dir, "content", "ui", "a.txt"), "a");

        Assert.Equal(0, Tools("build", "content", "content/built").code);
        Assert.Equal(0, Tools("build", "content", "content/built").code);

        var bundles = Directory.GetFiles(Path.Combine(m_Dir, "content", "built"), "*.bnd", SearchOption.AllDirectories);
        Assert.Equal(new[] { "ui.bnd" }, bundles.Select(Path.GetFileName));
    }
}
