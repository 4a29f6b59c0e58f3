/*
 * Checks that AtomicFile swaps in new content as a whole or leaves the target as it was, with no
 * temporary left behind. Each test works in its own folder, and Temporaries lists what
 * AtomicFile.IsTemporary recognises there, so both the outcome and the clean-up can be asserted.
 * The remaining tests cover the temporaries themselves: links planted at guessable names, and the
 * form of the generated names.
 */
namespace Common.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so a leftover found here comes from the test that looks
    /// for it.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("atomic-file").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private string[] Temporaries() => Directory.GetFileSystemEntries(m_Dir).Where(AtomicFile.IsTemporary).ToArray();

    [Fact]
    public void A_write_replaces_the_target_and_leaves_no_temporary()
    {
        string target = Path.Combine(m_Dir, "a.json");
        File.WriteAllText(target, "old");
        AtomicFile.WriteAllText(target, "new");
        Assert.Equal("new", File.ReadAllText(target));
        AtomicFile.WriteAllBytes(Path.Combine(m_Dir, "b.bin"), [1, 2]);
        Assert.Equal([1, 2], File.ReadAllBytes(Path.Combine(m_Dir, "b.bin")));
        Assert.Empty(Temporaries());
    }

    /// <summary>
    /// Three ways to fail: the content callback throws midway, a folder occupies the target's name,
    /// or the file is disposed without a commit.
    /// </summary>
    public enum Failure { WriterThrows, FolderAtTarget, NotCommitted }

    [Theory]
    [InlineData(Failure.WriterThrows)]
    [InlineData(Failure.FolderAtTarget)]
    [InlineData(Failure.NotCommitted)]
    public void A_failed_write_leaves_the_old_target_whole_and_removes_its_temporary(Failure failure)
    {
        string target = Path.Combine(m_Dir, "a.json");
        // The folder gets a child so that it is not empty, and the child's survival shows it was
        // left whole.
        if (failure == Failure.FolderAtTarget) Directory.CreateDirectory(Path.Combine(target, "kept"));
        else File.WriteAllText(target, "old");

        switch (failure)
        {
            case Failure.WriterThrows:
                // Some bytes are written before the throw, so a partial temporary exists to be
                // removed; the callback's own exception must reach the caller.
                Assert.Throws<InvalidDataException>(() => AtomicFile.Write(target, s =>
                {
                    s.Write(new byte[10_000]);
                    throw new InvalidDataException("digest mismatch");
                }));
                break;
            case Failure.FolderAtTarget:
                Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "new"));
                break;
            case Failure.NotCommitted:
                // Leaving the using block without a commit has to discard the 100 bytes.
                using (var file = AtomicFile.Begin(target)) file.Stream.Write(new byte[100]);
                break;
        }

        if (failure == Failure.FolderAtTarget) Assert.True(Directory.Exists(Path.Combine(target, "kept")));
        else Assert.Equal("old", File.ReadAllText(target));
        Assert.Empty(Temporaries());
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".part")]
    public void A_link_planted_at_a_fixed_temporary_name_is_neither_followed_nor_kept_as_the_file(string suffix)
    {
        string victim = Path.Combine(m_Dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        string target = Path.Combine(m_Dir, "a.json");
        // A write that opened this fixed name would go through the link and overwrite the victim.
        File.CreateSymbolicLink(target + suffix, victim);

        AtomicFile.WriteAllText(target, "new");

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(target));
        // The target must be a real file, not the link moved into place, and the planted link must
        // still point at the victim.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(victim, new FileInfo(target + suffix).LinkTarget);
    }

    [Fact]
    public void Temporary_files_are_fresh_hidden_names_in_the_given_folder()
    {
        // Both streams stay open to the end of the test, so the two names have to differ while
        // both files exist.
        using var a = AtomicFile.CreateTemp(m_Dir, 4096, FileOptions.None, out string first);
        using var b = AtomicFile.CreateTemp(m_Dir, 4096, FileOptions.None, out string second);
        Assert.NotEqual(first, second);
        Assert.Equal(m_Dir, Path.GetDirectoryName(first));
        Assert.True(AtomicFile.IsTemporary(first) && AtomicFile.IsTemporary(second));
        Assert.StartsWith(".", Path.GetFileName(first));
        // Near misses are refused: no leading dot, a short middle, upper-case digits, another
        // ending. A looser match would take unrelated files for temporaries.
        Assert.All(new[] { "a.tmp", ".a.tmp", ".0123456789ABCDEF.tmp", ".0123456789abcdef.part" }, n => Assert.False(AtomicFile.IsTemporary(n)));
    }
}
