/*
 * Builds the benchmark inputs under the temp folder and reuses them in later runs. EnsurePacks
 * first calls EnsureFolder, then makes the pack and the xz stream if they are missing. The checks
 * look only at existence, so a change to the sizes, seeds or pack settings has no effect until the
 * old files under Root are deleted.
 */
using Tovrik;

namespace Bench;

/// <summary>A 64 MiB folder of mixed files, its pack and xz's stream of the same bytes, made once and kept on disk.</summary>
public static class PackSample
{
    public const int TotalSize = 64 << 20;
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "pack-bench-v1");
    public static string Folder => Path.Combine(Root, "src");
    public static string PackFile => Path.Combine(Root, "sample.pack");
    public static string XzFile => Path.Combine(Root, "sample.lzma");

    public static void EnsureFolder()
    {
        // The marker sits beside src, so Files does not list it, and it is written last: a folder
        // without it may be half made and is rebuilt.
        string done = Path.Combine(Root, "src.done");
        if (File.Exists(done)) return;
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        var rng = new Random(5);
        int written = 0, index = 0;
        while (written < TotalSize)
        {
            // Mostly small files, some medium, a few large: like a content folder.
            int pick = rng.Next(100);
            // Of 100 picks, about 60 give 1 to 16 KiB, 32 give 64 KiB to 1 MiB and 8 give 2 to 8
            // MiB; the fixed seed repeats the same sizes.
            int size = pick < 60 ? rng.Next(1 << 10, 16 << 10) : pick < 92 ? rng.Next(64 << 10, 1 << 20) : rng.Next(2 << 20, 8 << 20);
            // Cuts the last file short so the total is exactly 67,108,864 bytes.
            size = Math.Min(size, TotalSize - written);
            // File 10, for example, goes to d3/s1/file10.bin.
            string path = Path.Combine(Folder, $"d{index % 7}", $"s{index % 3}", $"file{index}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, CodecSample.Create(size, seed: 100 + index));
            written += size;
            index++;
        }
        File.WriteAllText(done, "");
    }

    public static string[] Files() => Directory.GetFiles(Folder, "*", SearchOption.AllDirectories);

    /// <summary>All the files back to back: the same bytes for xz.</summary>
    public static byte[] Concatenated()
    {
        var all = new MemoryStream(TotalSize);
        foreach (var f in Files()) all.Write(File.ReadAllBytes(f));
        return all.ToArray();
    }

    public static void Pack(string savePath)
    {
        var packer = new Bundle.Packer();
        packer.Start(Folder, Files(), savePath);
        packer.Wait(Timeout.InfiniteTimeSpan);
        if (packer.progress != 1) throw new InvalidOperationException("pack failed: " + packer.error);
    }

    public static void EnsurePacks()
    {
        EnsureFolder();
        if (!File.Exists(PackFile)) Pack(PackFile);
        if (!File.Exists(XzFile))
        {
            AtomicFile.Write(XzFile, output => XzTool.Run(Concatenated(), output, "--format=lzma", XzTool.SameSettings, "--threads=1", "--stdout"));
        }
    }
}
