using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

/// <summary>
/// A fresh engine on a stepped clock, a data folder of its own, the loopback HTTP server and an HTTP handler
/// recording its reports.
/// </summary>
public abstract class HttpTest : IDisposable
{
    protected readonly ManualClock clock = new(0);
    protected readonly string data;
    protected readonly LoopbackHttpServer server = new(lifetime: TimeSpan.FromSeconds(60));
    protected readonly HttpHandler handler;
    protected readonly List<(string tag, bool isDone, string? error, long status, string text)> responses = new();
    protected readonly List<(string url, uint current, uint total, object? error)> downloads = new();

    protected HttpTest()
    {
        Engine.Reset(clock);
        data = Path.Combine(Path.GetTempPath(), "http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        handler = new SceneObject("HTTP").AddComponent<HttpHandler>();
        // the response is readable only during the callback
        handler.onHttpResp = (tag, r, done, error) => responses.Add((tag, done, error, r.responseCode, done && r.bytes.Length > 0 ? r.text : ""));
        handler.onHttpDL = (url, c, t, e) => downloads.Add((url, c, t, e));
    }

    public virtual void Dispose()
    {
        server.Dispose();
        Engine.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Runs frames (no clock change) until the condition holds, waiting for real I/O between them.</summary>
    protected void StepUntil(Func<bool> condition, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>One frame after moving the clock on.</summary>
    protected void Step(double seconds)
    {
        clock.Advance(seconds);
        Engine.Step();
    }

    protected static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new System.Random(seed).NextBytes(b);
        return b;
    }
}

/// <summary>A transfer whose numbers the test sets.</summary>
internal sealed class StubTransfer : IHttpTransfer
{
    public float progress { get; set; }
    public long current { get; set; }
    public long total { get; set; } = 1;
    public bool isDone { get; set; }
    public object? error { get; set; }
    public bool disposed;
    public void Dispose() => disposed = true;
}
