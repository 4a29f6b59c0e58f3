/*
 * Times packing and unpacking of the sample folder against the xz tool working on the same bytes.
 * Both set-ups rely on PackSample to create the inputs. The xz runs get their input as an array
 * loaded beforehand, while the bundle code reads its files within the measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tovrik;

namespace Bench;

/// <summary>Packing the 64 MiB folder beside xz compressing the same bytes. Slow (whole-folder LZMA), so few runs.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class PackBench
{
    private byte[] m_All = [];
    private readonly string m_Out = Path.Combine(PackSample.Root, "bench-out.pack");

    [GlobalSetup]
    public void Setup()
    {
        PackSample.EnsureFolder();
        m_All = PackSample.Concatenated();
    }

    [Benchmark(Baseline = true)]
    public long Pack_Xz() => XzTool.Run(m_All, "--format=lzma", XzTool.SameSettings, "--threads=1", "--stdout");

    [Benchmark]
    public long Pack_Bundle()
    {
        // Pack waits for the packer and throws unless its progress reached 1, so the length read
        // below is that of a finished pack.
        PackSample.Pack(m_Out);
        return new FileInfo(m_Out).Length;
    }
}

/// <summary>Unpacking the 64 MiB pack (files written, digests checked) beside xz decompressing the same bytes.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class UnpackBench
{
    private byte[] m_Xz = [];
    private readonly string m_Out = Path.Combine(PackSample.Root, "bench-out");

    [GlobalSetup]
    public void Setup()
    {
        PackSample.EnsurePacks();
        m_Xz = File.ReadAllBytes(PackSample.XzFile);
    }

    [Benchmark(Baseline = true)]
    public long Unpack_Xz() => XzTool.Run(m_Xz, "--format=lzma", "--decompress", "--stdout");

    [Benchmark]
    public int Unpack_Bundle()
    {
        using var unpacker = new Bundle.Unpacker(64 * 1024);
        unpacker.Start(PackSample.PackFile, m_Out);
        unpacker.Wait(Timeout.InfiniteTimeSpan);
        // The files are counted after Wait by draining the notices the unpacker has queued; the
        // progress check then turns a failed run into an exception instead of a misleadingly short
        // time.
        int files = 0;
        while (unpacker.PeekUnpacking(out _, out _)) files++;
        if (unpacker.progress != 1) throw new InvalidOperationException("unpack failed: " + unpacker.error);
        return files;
    }
}
