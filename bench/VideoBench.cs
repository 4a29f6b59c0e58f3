using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;

namespace Bench;

/// <summary>
/// Decoding a generated 1280×720 30 fps video into the frame ring (every frame taken, the taker sleeping a
/// millisecond whenever none is ready), beside ffmpeg
/// decoding the same file to raw RGBA into nothing. Times are per frame; the Ratio column compares the two.
/// The cleanup prints frames per second and the bytes allocated per frame once decoding is under way.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class VideoDecodeBench
{
    private const int Seconds = 10, Rate = 30, Frames = Seconds * Rate;
    private static readonly string s_Folder = Path.Combine(Path.GetTempPath(), "kiln-bench-video");
    private string m_File = "";
    private MediaInfo m_Info = new();
    private readonly List<double> m_RingFps = new(), m_AloneFps = new();
    private readonly List<double> m_SteadyBytes = new();

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(s_Folder);
        m_File = Path.Combine(s_Folder, "hd30.mp4");
        if (!File.Exists(m_File))
            Ffmpeg("-f", "lavfi", "-i", $"testsrc=size=1280x720:rate={Rate}:duration={Seconds}", "-c:v", "mpeg4", "-q:v", "4", "-y", m_File);
        m_Info = FFmpeg.Probe(m_File);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Ffmpeg_alone()
    {
        var watch = Stopwatch.StartNew();
        Ffmpeg("-protocol_whitelist", "file", "-i", "file:" + m_File, "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null");
        m_AloneFps.Add(Frames / watch.Elapsed.TotalSeconds);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long Decoder_into_ring()
    {
        var watch = Stopwatch.StartNew();
        using var d = new VideoDecoder(m_File, m_Info, m_Info.width, m_Info.height);
        d.Start();
        // Steady state: from the 30th frame to the 30th before the end, so neither the start nor the
        // programs' exit (which the runtime's process handling allocates for, once) is counted.
        long next = 0, steadyFrom = 0, steadyAt = 30, steadyTo = Frames - 30;
        while (!d.ring.drained)
        {
            if (!d.ring.TryTakeDue(next, out int slot, out _))
            {
                // as a main thread looks once a frame, without taking a core from the decoder
                Thread.Sleep(1);
                continue;
            }
            d.ring.Release(slot);
            next++;
            if (next == steadyAt) steadyFrom = GC.GetTotalAllocatedBytes(true);
            if (next == steadyTo) m_SteadyBytes.Add((GC.GetTotalAllocatedBytes(true) - steadyFrom) / (double)(steadyTo - steadyAt));
        }
        if (next != Frames) throw new InvalidOperationException("decoded " + next + " frames, not " + Frames + ": " + d.error);
        m_RingFps.Add(Frames / watch.Elapsed.TotalSeconds);
        return next;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (m_RingFps.Count > 0)
            Console.WriteLine($"// video: into the ring {Median(m_RingFps):F0} frames/s; steady state {Median(m_SteadyBytes):F1} bytes allocated per frame");
        if (m_AloneFps.Count > 0)
            Console.WriteLine($"// video: ffmpeg alone {Median(m_AloneFps):F0} frames/s");
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-v", "error", "-nostdin" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }
}
