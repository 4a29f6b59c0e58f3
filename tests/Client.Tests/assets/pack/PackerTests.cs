/*
 * Runs Bundle.Packer on small folders and checks the pack it saves. Run starts a packer and waits
 * for it, and the test then reads progress: 1 for a saved pack, 0 when there was nothing to pack,
 * -1 for a failure. ReadRecords parses the bytes without the unpacker, so an error shared by
 * packer and unpacker would still show; one test also unpacks the result for a full round trip.
 */
using System.Text;
using Tovrik;

namespace Client.Tests.Assets.Pack;

/// <summary>
/// Shares its collection with the unpacker tests, whose quit test calls Bundle.AbortAll; run in
/// parallel, that call could stop a packer here.
/// </summary>
[Collection("pack workers")]
public class PackerTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("pack").FullName;
    private string Src => Path.Combine(m_Dir, "src");
    private string PackPath => Path.Combine(m_Dir, "out", "data.pack");

    public void Dispose() => Directory.Delete(m_Dir, true);

    private void Write(string name, string text)
    {
        string path = Path.Combine(Src, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Asserts only that the worker ends within 30 seconds, not that it succeeds, so the failure
    /// tests can use it too.
    /// </summary>
    private static Bundle.Packer Run(string folder, IEnumerable<string> files, string savePath)
    {
        var packer = new Bundle.Packer();
        packer.Start(folder, files, savePath);
        Assert.True(packer.Wait(TimeSpan.FromSeconds(30)));
        return packer;
    }

    /// <summary>Reads the records back by the format alone.</summary>
    private static List<(string name, string md5, byte[] content)> ReadRecords(byte[] pack)
    {
        var records = new List<(string, string, byte[])>();
        // The first record starts after the 4-byte count.
        int count = BitConverter.ToInt32(pack, 0), p = 4;
        for (int i = 0; i < count; i++)
        {
            int l = BitConverter.ToInt32(pack, p);
            string name = Encoding.UTF8.GetString(pack, p + 4, l);
            string md5 = Encoding.ASCII.GetString(pack, p + 4 + l, 32);
            // A record has 40 fixed bytes: 4 for the name length, 32 for the digest, 4 for the
            // body length. With "c.txt", l is 5, so the digest is at p + 9, the body length at p +
            // 41 and the body at p + 45.
            int c = BitConverter.ToInt32(pack, p + 36 + l);
            records.Add((name, md5, CLZMA.Decompress(pack[(p + 40 + l)..(p + 40 + l + c)], null, null)!));
            p += 40 + l + c;
        }
        // The last record must end exactly at the end of the pack, with no bytes over.
        Assert.Equal(pack.Length, p);
        return records;
    }

    [Fact]
    public void Writes_slash_names_digests_and_lzma_bodies_that_unpack_to_the_same_folder()
    {
        Write("a/b.txt", "inner");
        Write("c.txt", "outer");
        // These are full paths, while the next test passes names relative to the folder; either
        // way the record holds the relative name.
        var packer = Run(Src, Directory.EnumerateFiles(Src, "*", SearchOption.AllDirectories), PackPath);
        Assert.Equal(1, packer.progress);

        var records = ReadRecords(File.ReadAllBytes(PackPath));
        // Sorted, because the order in which a folder lists its files is not guaranteed.
        Assert.Equal(["a/b.txt", "c.txt"], records.Select(r => r.name).Order(StringComparer.Ordinal));
        Assert.All(records, r => Assert.Equal(CMD5.MD5Data(r.content), r.md5));

        var result = PackFixture.Unpack(PackPath, Path.Combine(m_Dir, "back"), 5);
        Assert.Equal(1, result.Progress);
        Assert.Equal("inner", File.ReadAllText(Path.Combine(m_Dir, "back", "a", "b.txt")));
    }

    [Fact]
    public void Missing_files_are_left_out_and_none_at_all_writes_nothing()
    {
        Write("c.txt", "here");
        var packer = Run(Src, ["c.txt", "gone.txt"], PackPath);
        Assert.Equal(1, packer.progress);
        Assert.Equal(["c.txt"], ReadRecords(File.ReadAllBytes(PackPath)).Select(r => r.name));

        string other = Path.Combine(m_Dir, "none.pack");
        packer = Run(Src, ["gone.txt"], other);
        // Nothing to pack is not a failure: progress stays at 0, not -1, and no file appears.
        Assert.Equal(0, packer.progress);
        Assert.False(File.Exists(other));
    }

    [Fact]
    public void A_failure_ends_with_minus_one_and_keeps_the_old_pack()
    {
        Write("c.txt", "here");
        Directory.CreateDirectory(Path.GetDirectoryName(PackPath)!);
        File.WriteAllText(PackPath, "old pack");
        string outside = Path.Combine(m_Dir, "outside.txt");
        File.WriteAllText(outside, "not under the folder");

        // One file outside the folder fails the whole pack, although "c.txt" ahead of it is valid.
        var packer = Run(Src, ["c.txt", outside], PackPath);
        Assert.Equal(-1, packer.progress);
        Assert.Contains("not under", packer.error);
        Assert.Equal("old pack", File.ReadAllText(PackPath));
        // The old pack is the only file in the folder, so the failed run left no half-written file
        // behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PackPath)!));
    }
}
