/*
 * Checks the Lua library "libfileio" against real files in a temporary tree made for each test.
 * The constructor builds the folders and points the application's data paths at them; a test then
 * runs a Lua chunk through Call and looks at the disk, the Lua globals and the logged errors.
 * Failures on the disk and refused paths are expected as one logged error, while a missing or
 * mistyped path argument raises a Lua error. The data paths belong to the whole application, so
 * tests using them must not run side by side.
 */
using System.Text;
using Client.Tests.Lua;
using Kiln;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>"libfileio" on real files: a writable data folder, a packaged one, and a folder outside both.</summary>
[Collection("Lua")]
public sealed class LibFileIOTests : LuaTest
{
    private const string Lib = "local F = require 'libfileio' ";
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid keeps one test's files from
    /// another's.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "libfileio-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Data, m_Packaged, m_Outside;

    public LibFileIOTests()
    {
        m_Data = Folder("data");
        m_Packaged = Folder("packaged");
        m_Outside = Folder("outside");
        // This name begins with the data folder's own name, so a check that only compared the
        // start of the path would let it through.
        Folder("data2");
        Application.SetPersistentDataPath(m_Data);
        Application.SetStreamingAssetsPath(m_Packaged);
        File.WriteAllText(Path.Combine(m_Outside, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(m_Packaged, "shipped.txt"), "shipped");
        // A link that lies in the data folder but leads out of it: the path looks allowed and its
        // target is not.
        File.CreateSymbolicLink(Path.Combine(m_Data, "away"), m_Outside);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Leftover temporary files are no reason to fail a test, so an IOException is ignored.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(m_Root, name)).FullName;

    private string InData(string name) => Path.Combine(m_Data, name);

    /// <summary>
    /// The folder paths differ in each test, so they reach Lua as globals set before the chunk
    /// runs. The library itself is a local of that chunk, and results must be stored in globals to
    /// be read afterwards.
    /// </summary>
    private void Call(string chunk)
    {
        LuaAPI.PushString(L, m_Data);
        LuaAPI.SetGlobal(L, "DATA");
        LuaAPI.PushString(L, m_Packaged);
        LuaAPI.SetGlobal(L, "PACKAGED");
        LuaAPI.PushString(L, m_Outside);
        LuaAPI.SetGlobal(L, "OUTSIDE");
        Run(Lib + chunk);
    }

    /// <summary>
    /// tostring makes a nil or a boolean readable as "nil", "true" or "false", so a missing value
    /// can be compared as text.
    /// </summary>
    private string? Global(string name) => (string?)Run("return tostring(" + name + ")")[0];

    private string[] Errors => Lines(LogType.Error);

    [Fact]
    public void Texts_are_written_whole_and_read_back()
    {
        // Names without a folder land in the data folder. A number is written as its text and nil
        // gives an empty file.
        Call("F.WriteAllText('t.txt', '名 1') F.WriteAllText('n.txt', 1.5) F.WriteAllText('e.txt', nil) A = F.ReadAllText('t.txt')");
        Assert.Equal("名 1", Global("A"));
        // GetBytes adds no byte order mark, so this also shows that none is written.
        Assert.Equal(Encoding.UTF8.GetBytes("名 1"), File.ReadAllBytes(InData("t.txt")));
        Assert.Equal("1.5", File.ReadAllText(InData("n.txt")));
        Assert.Equal(0, new FileInfo(InData("e.txt")).Length);
        // The second write replaces the whole text, and the full path reaches the same file as the
        // bare name.
        Call("F.WriteAllText('t.txt', 'short') B = F.ReadAllText(DATA .. '/t.txt')");
        Assert.Equal("short", Global("B"));
        // No temporary file may stay behind after the writes.
        Assert.DoesNotContain(Directory.GetFiles(m_Data), f => AtomicFile.IsTemporary(f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_byte_order_mark_names_the_encoding()
    {
        // These encodings put their mark at the head of the file. The reader must choose the
        // encoding by it and leave it out of the text, or the comparison would fail.
        File.WriteAllText(InData("u16.txt"), "名字", new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        File.WriteAllText(InData("u8.txt"), "名字", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Call("A = F.ReadAllText('u16.txt') B = F.ReadAllText('u8.txt')");
        Assert.Equal(("名字", "名字"), (Global("A"), Global("B")));
    }

    [Fact]
    public void A_text_goes_into_an_existing_folder_only()
    {
        Directory.CreateDirectory(InData("a"));
        // The folder z does not exist and must not be made on the way. The error ends with the
        // path as the script gave it, not with the full one.
        Call("F.WriteAllText('a/b.txt', 'x') F.WriteAllText('z/b.txt', 'y')");
        Assert.Equal("x", File.ReadAllText(InData("a/b.txt")));
        Assert.False(Directory.Exists(InData("z")));
        var error = Assert.Single(Errors);
        Assert.EndsWith(": z/b.txt", error);
    }

    [Fact]
    public void A_failed_move_is_logged_with_both_paths()
    {
        File.WriteAllText(InData("src.txt"), "s");
        // The target name is taken by a folder, which makes the move fail. The source has to
        // survive that.
        Directory.CreateDirectory(InData("dir"));
        Call("F.MoveFile('src.txt', 'dir')");
        Assert.StartsWith("E MoveFile src.txt -> dir:", Assert.Single(Errors));
        Assert.True(File.Exists(InData("src.txt")));
    }

    [Fact]
    public void Deleting_files_and_folders()
    {
        File.WriteAllText(InData("f.txt"), "f");
        Directory.CreateDirectory(InData("d/e"));
        File.WriteAllText(InData("d/e/g.txt"), "g");
        // A link inside a deleted folder goes, the folder it leads to stays.
        File.CreateSymbolicLink(InData("d/link"), m_Outside);
        // Deleting a file that was never there counts as done and logs nothing.
        Call("F.DeleteFile('f.txt') F.DeleteFile('never.txt') F.DeleteDir('d')");
        Assert.False(File.Exists(InData("f.txt")));
        Assert.False(Directory.Exists(InData("d")));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(m_Outside, "secret.txt")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Deleting_a_folder_as_a_file_is_contained()
    {
        Directory.CreateDirectory(InData("d"));
        // A count of 0 means that the failed call returns no values, and the chunk still runs on
        // to set N.
        Call("N = select('#', F.DeleteFile('d'))");
        Assert.Equal("0", Global("N"));
        Assert.Single(Errors);
        Assert.True(Directory.Exists(InData("d")));
    }

    [Fact]
    public void Folders_are_made_with_their_parents_and_found()
    {
        // An empty path and '.' both mean the data folder, which already exists, so making it is
        // no error. ExistsFile answers false for a folder.
        Call("F.CreateDir('x/y/z') F.CreateDir('') F.CreateDir('.') A = F.ExistsFolder('x/y/z') B = F.ExistsFile('x/y/z') C = F.ExistsFolder('x/q')");
        Assert.True(Directory.Exists(InData("x/y/z")));
        Assert.Equal(("true", "false", "false"), (Global("A"), Global("B"), Global("C")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row holds the function named in the error, the chunk and the path as the error shows
    /// it. The rows leave the data folder by '..', by a sibling folder, by a link, or name the data
    /// folder itself for deletion. A move is checked at both ends, and a packaged file can't be
    /// deleted although it may be read.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "ReadAllText", "A = F.ReadAllText('a/../../data2/x')", "a/../../data2/x" },
        { "ExistsFolder", "A = F.ExistsFolder('..')", ".." },
        { "WriteAllText", "F.WriteAllText('../outside/new.txt', 'x')", "../outside/new.txt" },
        { "DeleteDir", "F.DeleteDir('away')", "away" },
        { "DeleteDir", "F.DeleteDir('.')", "." },
        { "CreateDir", "F.CreateDir('../outside/made')", "../outside/made" },
        { "MoveFile", "F.MoveFile('away/secret.txt', 'mine.txt')", "away/secret.txt" },
        { "MoveFile", "F.MoveFile('mine.txt', '../outside/secret.txt', true)", "../outside/secret.txt" },
        { "DeleteFile", "F.DeleteFile(PACKAGED .. '/shipped.txt')", "{packaged}/shipped.txt" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Paths_outside_the_data_folders_are_refused(string function, string chunk, string path)
    {
        File.WriteAllText(InData("mine.txt"), "mine");
        // A starts as 'none' so that chunks which assign nothing can be told from those that get
        // nil or false.
        Call("A = 'none' " + chunk);
        // The rows are static and can't know this test's folders, so a mark in braces is replaced
        // here.
        path = path.Replace("{outside}", m_Outside).Replace("{packaged}", m_Packaged).Replace("{data}", m_Data);
        Assert.Equal($"E libfileio: {function} refused {path} (outside the data folders)", Assert.Single(Errors));
        Assert.Contains(Global("A"), new[] { "nil", "false", "none" });
        // Besides the old file being whole, no new one may have appeared outside.
        Assert.Equal(new[] { "secret.txt" }, Directory.GetFiles(m_Outside).Select(Path.GetFileName));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(m_Outside, "secret.txt")));
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(m_Packaged, "shipped.txt")));
        Assert.Equal("mine", File.ReadAllText(InData("mine.txt")));
        Assert.True(Directory.Exists(m_Data));
    }

    [Fact]
    public void Packaged_files_are_found_and_the_folder_above_them_is_refused()
    {
        // The packaged folder answers questions about its files, but '..' after it climbs to the
        // parent, and that logs the one error.
        Call("B = F.ExistsFile(PACKAGED .. '/shipped.txt') C = F.ExistsFolder(PACKAGED .. '/..')");
        Assert.Equal(("true", "false"), (Global("B"), Global("C")));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_link_inside_the_data_folder_is_followed_to_its_target()
    {
        Directory.CreateDirectory(InData("real"));
        // Unlike "away", this link ends inside the data folder. A link is judged by where it
        // leads, so writing through it is allowed.
        File.CreateSymbolicLink(InData("near"), InData("real"));
        Call("F.WriteAllText('near/x.txt', 'via link') A = F.ReadAllText('real/x.txt')");
        Assert.Equal("via link", Global("A"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("F.ReadAllText()", "#1", "string expected, got no value")]
    [InlineData("F.MoveFile('a', nil)", "#2", "string expected, got nil")]
    [InlineData("F.ExistsFile({})", "#1", "string expected, got table")]
    public void Paths_are_required_texts(string call, string argument, string message)
    {
        // A wrong argument is the script's mistake and is raised in Lua. The message tells a
        // missing argument, "no value", from a nil that was passed.
        string? error = ErrorOf(Lib + call);
        Assert.Contains("bad argument " + argument, error);
        Assert.Contains(message, error);
    }
}
