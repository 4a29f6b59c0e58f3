/*
 * Feeds sound and damaged packs to Bundle.Unpacker and checks progress, error text, announced
 * names and the files on disk. Most tests build bytes with PackFixture, sometimes alter them, save
 * them with WritePack and run PackFixture.Unpack into Out. Progress ends at 1 or -1, and a failure
 * keeps the records completed before it. The block size sets how much is read at once, so small
 * sizes split names, digests and lengths across reads.
 */
using Tovrik;

namespace Client.Tests.Assets.Pack;

// One collection: the quit test aborts every running pack worker.
[Collection("pack workers")]
public class UnpackerTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("unpack").FullName;
    private string Out => Path.Combine(m_Dir, "out");

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Saves beside Out, not in it, so listing Out shows only unpacked files.
    /// </summary>
    private string WritePack(byte[] bytes)
    {
        string path = Path.Combine(m_Dir, "test.pack");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// With size 1 there is a block border between any two bytes, so each field has to be pieced
    /// together from several reads.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(39)]
    [InlineData(4096)]
    public void Every_block_size_gives_the_same_files_announced_once_in_order(int blockSize)
    {
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(PackFixture.Files)), Out, blockSize);

        Assert.Equal(1, result.Progress);
        Assert.Null(result.Error);
        // Comparing whole sequences catches a missing, repeated or misplaced announcement as well
        // as a wrong digest.
        Assert.Equal(PackFixture.Files.Select(f => (f.Name, CMD5.MD5Data(f.Content))), result.Announced);
        Assert.Equal(PackFixture.Files.Select(f => f.Name).Order(StringComparer.Ordinal), PackFixture.FilesUnder(Out));
        foreach (var f in PackFixture.Files) Assert.Equal(f.Content, File.ReadAllBytes(Path.Combine(Out, f.Name)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    [InlineData(4096)]
    public void A_name_longer_than_the_first_carry_area_unpacks_wherever_the_blocks_fall(int blockSize)
    {
        // The name is 250 + 1 + 250 + 4 = 505 bytes, so it spans blocks of 1 and 300. It is split
        // by a slash because file systems limit the length of a single name.
        string name = new string('n', 250) + "/" + new string('m', 250) + ".txt";
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(new PackFixture.Entry("x", [1]), new PackFixture.Entry(name, [2, 3]))), Out, blockSize);
        Assert.Equal(1, result.Progress);
        Assert.Equal([2, 3], File.ReadAllBytes(Path.Combine(Out, name)));
    }

    [Fact]
    public void An_empty_pack_ends_done_with_no_entries()
    {
        // The pack is just the four bytes of a zero count, which is a valid end and not a
        // truncation.
        var result = PackFixture.Unpack(WritePack(PackFixture.Build()), Out, 64);
        Assert.Equal(1, result.Progress);
        Assert.Empty(result.Announced);
        Assert.Empty(PackFixture.FilesUnder(Out));
    }

    // First record "c.txt": count 0-3, L 4-7, name 8-12, digest 13-44, C 45-48, body from 49.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(47)]
    [InlineData(60)]
    [InlineData(-1)]
    public void A_truncated_pack_fails_with_a_reason_and_leaves_no_temporary_files(int cut)
    {
        byte[] pack = PackFixture.Build(PackFixture.Files);
        // A negative cut counts from the end, so -1 drops only the last byte. The others end
        // inside the count (2), right after it (4), and inside the name length (6), name (10),
        // digest (30), body length (47) and body (60).
        pack = pack[..(cut < 0 ? pack.Length + cut : cut)];
        var result = PackFixture.Unpack(WritePack(pack), Out, 7);

        Assert.Equal(-1, result.Progress);
        Assert.Contains("truncated", result.Error);
        // Files completed before the cut may stay, so only temporary ones are ruled out.
        Assert.DoesNotContain(PackFixture.FilesUnder(Out), AtomicFile.IsTemporary);
    }

    /// <summary>
    /// A count of 3 over 2 records runs out of data, while 1 over 2 and 0 over 1 leave bytes behind
    /// the last counted record. The message has to state the count.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void Records_that_do_not_match_the_count_fail(int count, int records)
    {
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(count, PackFixture.Files[..records])), Out, 4096);
        Assert.Equal(-1, result.Progress);
        Assert.Contains(count.ToString(System.Globalization.CultureInfo.InvariantCulture), result.Error);
    }

    /// <summary>
    /// The rows cover a rooted path, steps to the parent with either slash, a path that ends at the
    /// output folder itself, a drive prefix, a NUL character and an empty segment. Each is refused
    /// on every platform, even where the character would be legal in a name.
    /// </summary>
    [Theory]
    [InlineData("/abs.txt")]
    [InlineData("../up.txt")]
    [InlineData("a/../../up.txt")]
    [InlineData("a/..")]
    [InlineData("a\\..\\up.txt")]
    [InlineData("C:up.txt")]
    [InlineData("a\0b")]
    [InlineData("a//b")]
    public void Names_that_could_leave_the_output_folder_are_refused_before_anything_is_written(string name)
    {
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(new PackFixture.Entry(name, [1, 2, 3]))), Out, 4096);
        Assert.Equal(-1, result.Progress);
        Assert.Contains("refused", result.Error);
        Assert.Empty(result.Announced);
        // Lists the parent of Out, so a file that slipped out through "../up.txt" would be seen
        // too.
        Assert.Equal(["test.pack"], PackFixture.FilesUnder(m_Dir));
    }

    [Fact]
    public void A_wrong_digest_leaves_the_existing_target_untouched()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "c.txt"), "good");
        // The digest has the right length but does not belong to this content, so the record
        // parses and fails only at the comparison.
        var bad = new PackFixture.Entry("c.txt", "replacement"u8.ToArray(), new string('0', 32));
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(PackFixture.Files[1], bad)), Out, 4096);

        Assert.Equal(-1, result.Progress);
        Assert.Contains("digest", result.Error);
        Assert.Equal("good", File.ReadAllText(Path.Combine(Out, "c.txt")));
        // The good record ahead of the bad one was written and announced, and it stays.
        Assert.Equal([PackFixture.Files[1].Name], result.Announced.Select(a => a.name));
        Assert.Equal(["a/b.txt", "c.txt"], PackFixture.FilesUnder(Out));
    }

    // Records decode side by side: a big one first keeps the small ones behind it waiting, and a bad
    // record in the middle leaves exactly the records before it written.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Records_are_written_and_announced_in_pack_order_up_to_the_first_bad_one(int threads)
    {
        // Two digits in each name make the sorted order equal to the pack order, which the
        // comparison with the sorted file list needs. Record 0 is far larger than the rest, so
        // with 4 threads later ones can finish decoding first.
        var files = Enumerable.Range(0, 24)
            .Select(i => new PackFixture.Entry($"f{i:D2}.bin", i == 0 ? Core.Codec.Samples.Mixed(300_000) : [(byte)i, 1, 2]))
            .ToArray();
        // Only the digest changes. Records 0 to 14 must come out, 15 files in all; those from 16
        // on must not be written, even if already decoded.
        files[15] = files[15] with { Md5 = new string('0', 32) };
        string pack = WritePack(PackFixture.Build(files));
        using var unpacker = new Bundle.Unpacker(4096, threads);
        var result = PackFixture.Unpack(pack, Out, unpacker);

        Assert.Equal(-1, result.Progress);
        Assert.Contains("f15.bin decodes to digest", result.Error);
        string[] before = files[..15].Select(f => f.Name).ToArray();
        Assert.Equal(before, result.Announced.Select(a => a.name));
        Assert.Equal(before, PackFixture.FilesUnder(Out));
    }

    [Fact]
    public void A_body_that_is_not_lzma_fails()
    {
        byte[] pack = PackFixture.Build(PackFixture.Files[0]);
        // Both flipped bytes lie inside the only record's body, so name, digest and lengths still
        // parse and the error can name the entry.
        pack[^3] ^= 0xFF;
        pack[^8] ^= 0xFF;
        var result = PackFixture.Unpack(WritePack(pack), Out, 4096);
        Assert.Equal(-1, result.Progress);
        Assert.StartsWith("c.txt: ", result.Error);
        Assert.False(File.Exists(Path.Combine(Out, "c.txt")));
    }

    // The body of "c.txt" starts at byte 49; its declared plain length at 54.
    [Theory]
    [InlineData(-1L, "does not declare its length")]
    [InlineData(1L << 62, "free")]
    public void A_length_the_stream_cannot_be_held_to_fails_before_anything_is_decoded(long declared, string expected)
    {
        // The body opens with 5 bytes of LZMA properties, 49 to 53, followed by the 8-byte plain
        // length. In that format -1 means an unknown length; 1L << 62 is a length of about 4.6 *
        // 10^18 bytes, which cannot be provided for.
        byte[] pack = PackFixture.Build(PackFixture.Files[0]);
        BitConverter.GetBytes(declared).CopyTo(pack, 54);
        var result = PackFixture.Unpack(WritePack(pack), Out, 4096);
        Assert.Equal(-1, result.Progress);
        Assert.StartsWith("c.txt: ", result.Error);
        Assert.Contains(expected, result.Error);
        // Not even an empty or temporary file may remain, since the length is checked first.
        Assert.Empty(PackFixture.FilesUnder(Out));
    }

    [Fact]
    public void A_temp_name_never_clobbers_a_packed_file()
    {
        // If "a" were written through a temporary file called "a.tmp", it would replace the entry
        // of that name unpacked just before it.
        var files = new[] { new PackFixture.Entry("a.tmp", [9, 9]), new PackFixture.Entry("a", [1]) };
        var result = PackFixture.Unpack(WritePack(PackFixture.Build(files)), Out, 4096);
        Assert.Equal(1, result.Progress);
        Assert.Equal([9, 9], File.ReadAllBytes(Path.Combine(Out, "a.tmp")));
    }

    [Fact]
    public void Quit_aborts_a_running_unpack()
    {
        string pack = WritePack(PackFixture.Build(new PackFixture.Entry("big.dat", Core.Codec.Samples.Mixed(400_000))));
        // Reading 1 byte at a time keeps the worker busy when the hook calls AbortAll right after
        // Start. The abort has to end in -1 like any other failure, or the polling loop would not
        // stop.
        var result = PackFixture.Unpack(pack, Out, 1, _ => Bundle.AbortAll());
        Assert.Equal(-1, result.Progress);
        Assert.Contains("aborted", result.Error);
        Assert.Empty(PackFixture.FilesUnder(Out));
    }

    [Fact]
    public void A_pack_that_cannot_be_opened_fails_start()
    {
        using var unpacker = new Bundle.Unpacker(16);
        // A missing pack throws from Start on the caller's thread and is not reported through
        // progress and error.
        Assert.Throws<FileNotFoundException>(() => unpacker.Start(Path.Combine(m_Dir, "missing.pack"), Out));
    }
}
