/*
 * Compares CLZMA with the xz tool in two categories, each with xz as its baseline. Setup creates
 * one sample and packs it with CLZMA; both decompressors then read that same packed array. The xz
 * figures include starting a process and piping the data through it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>CLZMA against xz on the same 16 MiB mixed sample and the same coder settings, one thread each.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBench
{
    private byte[] m_Plain = [];
    private byte[] m_Packed = [];

    [GlobalSetup]
    public void Setup()
    {
        // 16 << 20 is 16,777,216 bytes; the sample's default seed makes it the same on every run.
        m_Plain = CodecSample.Create(16 << 20);
        m_Packed = CLZMA.Compress(m_Plain, null, null)!;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public long Compress_Xz() => XzTool.Run(m_Plain, "--format=lzma", XzTool.SameSettings, "--threads=1", "--stdout");

    [Benchmark, BenchmarkCategory("compress")]
    public int Compress_Clzma() => CLZMA.Compress(m_Plain, null, null)!.Length;

    [Benchmark(Baseline = true), BenchmarkCategory("decompress")]
    public long Decompress_Xz() => XzTool.Run(m_Packed, "--format=lzma", "--decompress", "--stdout");

    [Benchmark, BenchmarkCategory("decompress")]
    public int Decompress_Clzma() => CLZMA.Decompress(m_Packed, null, null)!.Length;
}
