/*
 * Tests how saving, transferring and unpacking behave when the disk has no room, using a real
 * tmpfs of a few KiB instead of a simulated error. SmallDisk mounts the file system, can fill it,
 * and unmounts it on Dispose. Its static probe tries a mount once, and FullDiskFactAttribute turns
 * a failed probe into a skip, so the tests run just where mounting works. Each test checks that a
 * failed write leaves earlier data intact and no partial files behind.
 */
using System.Diagnostics;
using Client.Tests.Core;
using Client.Tests.Assets.Pack;
using Kiln;

namespace Client.Tests.Assets;

/// <summary>A tiny file system mounted for the test, so writes meet a full disk for real.</summary>
public sealed class SmallDisk : IDisposable
{
    public readonly string path = Directory.CreateTempSubdirectory("small-disk").FullName;

    public SmallDisk(int kib)
    {
        if (!Mount(path, kib)) throw new InvalidOperationException("cannot mount a small file system at " + path);
    }

    /// <summary>Why no small file system can be mounted here, or null when one can.</summary>
    public static readonly string? unavailable = Probe();

    /// <summary>
    /// Tries a real 16 KiB mount, because being on Linux does not tell whether mounting is
    /// permitted. The static field keeps the answer, so this runs once per process.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux tmpfs";
        string dir = Directory.CreateTempSubdirectory("small-disk-probe").FullName;
        try
        {
            if (!Mount(dir, 16)) return "cannot mount a tmpfs here (needs root or a user namespace)";
            Run("umount", dir);
            return null;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static bool Mount(string dir, int kib) => Run("mount", "-t", "tmpfs", "-o", "size=" + kib + "k", "tmpfs", dir) == 0;

    /// <summary>
    /// Returns the exit code, or -1 when the program is not installed or has not ended after ten
    /// seconds. Callers can therefore treat whatever is not 0 as failure.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Fills what is left of the disk.</summary>
    public void Fill()
    {
        try
        {
            using var f = new FileStream(Path.Combine(path, "filler"), FileMode.Create);
            // Writes 4 KiB blocks until the disk refuses one; that IOException is the way out of
            // the loop. The filler stays in place, so the disk remains full for the test.
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        // Unmounting comes first, because a folder cannot be removed while a file system is
        // mounted on it.
        Run("umount", path);
        Directory.Delete(path, true);
    }
}

public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with that reason; left null, the
        // test runs.
        if (SmallDisk.unavailable != null) Skip = SmallDisk.unavailable;
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the log and
/// the transfer state are shared across the process.
/// </summary>
[Collection("Engine")]
public sealed class FullDiskTests
{
    [FullDiskFact]
    public void A_preference_save_on_a_full_disk_warns_and_keeps_the_file_and_the_values()
    {
        using var disk = new SmallDisk(64);
        using var log = new LogCapture();
        var store = new PlayerPrefsStore(disk.path);
        store.SetString("k", "first");
        Assert.True(store.Save());
        disk.Fill();
        // 100,000 characters exceed the whole 64 KiB disk, so the save cannot succeed even by
        // reusing the space of the old file.
        store.SetString("k", new string('x', 100_000));
        Assert.False(store.Save());
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("not saved"));
        Assert.Equal(100_000, store.GetString("k").Length);
        // A second store reads from disk, which shows that the old file is still whole while the
        // first store keeps the new value in memory.
        Assert.Equal("first", new PlayerPrefsStore(disk.path).GetString("k"));
        Assert.DoesNotContain(Directory.GetFiles(disk.path), AtomicFile.IsTemporary);
    }

    [FullDiskFact]
    public void A_transfer_on_a_full_disk_leaves_the_old_target_and_no_partial_file()
    {
        using var disk = new SmallDisk(64);
        using var log = new LogCapture();
        string target = Path.Combine(disk.path, "bundle.bnd");
        File.WriteAllText(target, "old");
        disk.Fill();
        new Tovrik.Asset.AssetsTransfer(new byte[200_000], target).Begin();
        // The transfer goes on after Begin returns, so the test polls for its end and gives up
        // after 20 seconds.
        Assert.True(SpinWait.SpinUntil(() => !Tovrik.Asset.AssetsTransfer.IsTransfering(), TimeSpan.FromSeconds(20)));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFiles(disk.path), AtomicFile.IsTemporary);
    }

    [FullDiskFact]
    public void An_unpack_that_would_not_fit_fails_before_it_writes()
    {
        using var disk = new SmallDisk(256);
        string pack = Path.Combine(disk.path, "zeros.pack");
        File.WriteAllBytes(pack, PackFixture.Build(new PackFixture.Entry("zeros.bin", new byte[1 << 20])));
        // The pack stays below 8 KiB, so it fits the 256 KiB disk easily, while its single entry
        // unpacks to 1 << 20 = 1,048,576 bytes and cannot fit.
        Assert.True(new FileInfo(pack).Length < 8 << 10);
        string output = Path.Combine(disk.path, "out");

        var result = PackFixture.Unpack(pack, output, 4096);
        // A progress of -1 marks failure. The error gives the entry's full size, and the empty
        // output folder shows that the check came before the first write.
        Assert.Equal(-1, result.Progress);
        Assert.Contains("zeros.bin: it needs 1048576 bytes", result.Error);
        Assert.Empty(PackFixture.FilesUnder(output));
    }
}
