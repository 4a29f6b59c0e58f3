/*
 * Writes packs in memory and runs Bundle.Unpacker over them for the pack tests. Build lays out a
 * count and then the records, taking the count and digests as given so that they can be wrong.
 * Unpack starts the worker, polls its progress while emptying the queue of announced files, and
 * returns the outcome with the names in order.
 */
using System.Text;
using Tovrik;

namespace Client.Tests.Assets.Pack;

/// <summary>Builds pack bytes record by record, so tests can also write the broken packs a reader must refuse.</summary>
public static class PackFixture
{
    /// <summary>
    /// A null Md5 means the true digest of the content; any other text is written as it is.
    /// </summary>
    public record Entry(string Name, byte[] Content, string? Md5 = null);

    /// <summary>
    /// The count is written without comparing it to the entries. Each record is name length, UTF-8
    /// name, 32 digest characters, body length and LZMA body, with lengths as 4-byte integers.
    /// </summary>
    public static byte[] Build(int count, params Entry[] entries)
    {
        var s = new MemoryStream();
        s.Write(BitConverter.GetBytes(count));
        foreach (var entry in entries)
        {
            byte[] name = Encoding.UTF8.GetBytes(entry.Name);
            byte[] body = CLZMA.Compress(entry.Content, null, null)!;
            s.Write(BitConverter.GetBytes(name.Length));
            s.Write(name);
            // The digest covers the plain content, not the compressed body.
            s.Write(Encoding.ASCII.GetBytes(entry.Md5 ?? CMD5.MD5Data(entry.Content)));
            s.Write(BitConverter.GetBytes(body.Length));
            s.Write(body);
        }
        return s.ToArray();
    }

    public static byte[] Build(params Entry[] entries) => Build(entries.Length, entries);

    /// <summary>Short names first, so small block sizes fall inside names, digests and lengths.</summary>
    public static readonly Entry[] Files =
    [
        new("c.txt", "plain text\n"u8.ToArray()),
        new("a/b.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("repeated line\n", 200)))),
        new("empty.bin", []),
        new("数据/名字.txt", Encoding.UTF8.GetBytes("unicode name")),
        new("deep/er/mixed.dat", Core.Codec.Samples.Mixed(40_000)),
    ];

    public record Result(float Progress, string? Error, List<(string name, string md5)> Announced);

    /// <summary>Runs an unpack to its end, draining the queue the way the per-frame caller does.</summary>
    public static Result Unpack(string packPath, string output, int blockSize, Action<Bundle.Unpacker>? afterStart = null)
    {
        using var unpacker = new Bundle.Unpacker(blockSize);
        return Unpack(packPath, output, unpacker, afterStart);
    }

    /// <summary>
    /// The hook runs after Start and before the first wait, which lets a test interfere while the
    /// worker is busy. The caller keeps ownership of the unpacker.
    /// </summary>
    public static Result Unpack(string packPath, string output, Bundle.Unpacker unpacker, Action<Bundle.Unpacker>? afterStart = null)
    {
        var announced = new List<(string, string)>();
        unpacker.Start(packPath, output);
        afterStart?.Invoke(unpacker);
        float progress;
        do
        {
            unpacker.Wait(TimeSpan.FromMilliseconds(2));
            // Progress is read before the queue is emptied. The other way round, a file announced
            // between the two steps just before the end would be lost from the result.
            progress = unpacker.progress;
            while (unpacker.PeekUnpacking(out var name, out var md5)) announced.Add((name!, md5!));
        }
        while (progress != 1 && progress != -1);
        // A final progress value may show before the worker has ended, so this waits for the end
        // itself before files are inspected.
        Assert.True(unpacker.Wait(TimeSpan.FromSeconds(30)));
        return new Result(progress, unpacker.error, announced);
    }

    // A folder that was never made holds nothing.
    public static string[] FilesUnder(string folder) => !Directory.Exists(folder) ? [] :
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
}
