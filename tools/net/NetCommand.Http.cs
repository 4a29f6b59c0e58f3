/*
 * Shows a download that is cut and then resumed, using an in-process HTTP server and the client's
 * own handler. Two downloads run one after the other into the same file name: the first from a
 * path that cuts the answer, the second from the plain path, which can build on the part left on
 * disk. The handler's callback sets a local flag that ends each stepping loop. The exit code comes
 * from comparing the saved bytes with the served ones.
 */
using System.Globalization;
using Kiln;
using Tovrik.NetEngine;

namespace Tools.Net;

public static partial class NetCommand
{
    /// <summary>
    /// Must stay above CutAfter, or the cut would not fall inside the file; with 5000 and 1000,
    /// 4000 bytes are still to come after it.
    /// </summary>
    private const int HttpFileSize = 5000;
    private const int CutAfter = 1000;

    /// <summary>
    /// tools net http: the loopback HTTP server cuts a download after 1000 bytes, the handler resumes it; every request
    /// with its Range, every status, every progress report and both files' MD5 are printed.
    /// </summary>
    private static int Http(string[] args)
    {
        CommandLine.Parse(args, 0);
        string folder = Path.Combine(Path.GetTempPath(), "tools-net-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The 30 seconds equal the two 15-second waits below together.
        using var server = new LoopbackHttpServer(maxConnections: 8, lifetime: TimeSpan.FromSeconds(30));
        var file = new byte[HttpFileSize];
        // The fixed seed gives the same bytes on each run, so the printed MD5 values can be
        // compared between runs.
        new System.Random(7).NextBytes(file);
        server.Files["sample.bin"] = file;
        server.onRequest = r => Console.WriteLine($"request  {r.method} {r.target}  Range: {r.Header("Range") ?? "(none)"}");
        server.onAnswer = status => Console.WriteLine($"answer   {status}");
        try
        {
            Engine.Reset();
            Application.SetPersistentDataPath(folder);
            var handler = new SceneObject("HTTP-DL").AddComponent<HttpHandler>();
            bool ended = false;
            handler.onHttpDL = (url, current, total, error) =>
            {
                // An error ends a download as much as the last byte does: 1000 / 5000 without an
                // error is progress, 5000 / 5000 is final.
                bool final = error != null || current == total;
                Console.WriteLine($"{(final ? "final   " : "progress")} {current.ToString(CultureInfo.InvariantCulture)} / {total.ToString(CultureInfo.InvariantCulture)}  error: {Describe(error)}");
                ended = final;
            };
            foreach (var (what, url) in new[] { ($"cut after {CutAfter} bytes", server.Url($"/cut/sample.bin?after={CutAfter}")), ("resumed", server.Url("/files/sample.bin")) })
            {
                Console.WriteLine($"-- download {what}: {url}");
                // Cleared before the start, or the second loop would end at once on the first
                // download's flag.
                ended = false;
                handler.StartDownload(url, "sample.bin", 10);
                var until = DateTime.UtcNow.AddSeconds(15);
                while (!ended && DateTime.UtcNow < until)
                {
                    Engine.Step();
                    Thread.Sleep(1);
                }
                // Reached with the flag unset only on a time-out; a download that ended with an
                // error goes on, as the cut one is expected to.
                if (!ended) return Fail("the download did not end");
                // the bytes wait under the part's name until the file is complete
                string saving = Path.Combine(folder, "sample.bin");
                Console.WriteLine($"on disk  sample.bin.part {Size(saving + HttpRequester.PartSuffix)}, sample.bin {Size(saving)}");
            }
            string saved = Path.Combine(folder, "sample.bin");
            Console.WriteLine($"served     {CMD5.MD5Data(file)}  {file.Length.ToString(CultureInfo.InvariantCulture)} bytes");
            Console.WriteLine($"downloaded {CMD5.MD5File(saved)}  {new FileInfo(saved).Length.ToString(CultureInfo.InvariantCulture)} bytes");
            return File.ReadAllBytes(saved).AsSpan().SequenceEqual(file) ? 0 : Fail("the files differ");
        }
        finally
        {
            Engine.Reset();
            Application.SetPersistentDataPath(null);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string Size(string file) => File.Exists(file) ? new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture) + " bytes" : "none";

    /// <summary>
    /// Strings are quoted so that an empty error text still looks different from no error.
    /// </summary>
    private static string Describe(object? error) => error switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        _ => Convert.ToString(error, CultureInfo.InvariantCulture) ?? "",
    };
}
