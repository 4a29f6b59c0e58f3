using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tools.Net;
using Tovrik.NetEngine;

namespace Bench;

/// <summary>
/// A 64 MiB download from the loopback server through the resumable requester (1024-byte reads, straight to the
/// file), beside HttpClient copying the same answer to a file with its own buffer, in the same run.
/// Target: at least 0.5× the plain copy's speed (a time ratio of at most 2).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HttpDownloadBench
{
    private LoopbackHttpServer? m_Server;
    private string m_Folder = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Server = new LoopbackHttpServer(maxConnections: 1000, lifetime: TimeSpan.FromMinutes(20));
        var file = new byte[64 << 20];
        new Random(3).NextBytes(file);
        m_Server.Files["big"] = file;
        m_Folder = Path.Combine(Path.GetTempPath(), "bench-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        Kiln.Application.SetPersistentDataPath(m_Folder);
    }

    private string Target()
    {
        string path = Path.Combine(m_Folder, "big.bin");
        File.Delete(path);
        return path;
    }

    [Benchmark(Baseline = true)]
    public long PlainCopy()
    {
        string path = Target();
        using var answer = Kiln.WebRequest.sharedClient.GetAsync(m_Server!.Url("/files/big"), HttpCompletionOption.ResponseHeadersRead).Result;
        using var body = answer.Content.ReadAsStream();
        using var file = File.Create(path);
        body.CopyTo(file);
        return file.Length;
    }

    [Benchmark]
    public long Requester()
    {
        string path = Target();
        using var r = HttpRequester.Download(m_Server!.Url("/files/big"), 0, path, null, null);
        var until = DateTime.UtcNow.AddMinutes(2);
        while (!r.isDone && r.error == null && DateTime.UtcNow < until) Thread.Sleep(1);
        if (!r.isDone) throw new InvalidOperationException("download failed: " + r.error);
        return r.current;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Server?.Dispose();
        Kiln.Application.SetPersistentDataPath(null);
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
