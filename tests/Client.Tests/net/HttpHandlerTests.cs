/*
 * Checks the GET, POST and download calls of HttpHandler against the loopback server, or against a
 * StubTransfer where exact numbers matter. The handler reports through callbacks, which the base
 * class records in responses and downloads. Time-outs run on the manual clock and move only with
 * Step, while StepUntil waits for real I/O with that clock standing still, so a slow machine
 * cannot cause a time-out there. A download writes to the target path plus ".part" and takes its
 * final name only when complete; after a stall or a broken connection the part stays.
 */
using System.Net;
using System.Net.Sockets;
using Client.Tests.Core;
using Kiln;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

[Collection("Engine")]
public class HttpHandlerTests : HttpTest
{
    /// <summary>
    /// A null or empty parameter leaves the address as it is; any other is put after a "?"
    /// unchanged, including its trailing "&amp;".
    /// </summary>
    [Theory]
    [InlineData("", "/echo")]
    [InlineData(null, "/echo")]
    [InlineData("a=1&", "/echo?a=1&")]
    public void Get_joins_the_parameter_only_when_there_is_one(string? param, string target)
    {
        handler.StartGet("t", server.Url("/echo"), param, 10);
        StepUntil(() => responses.Count == 1);
        Assert.Equal(target, server.Log.Single().target);
        Assert.Equal(("t", true, (string?)null, 200L), (responses[0].tag, responses[0].isDone, responses[0].error, responses[0].status));
    }

    [Fact]
    public void Post_sends_the_bytes_and_both_headers()
    {
        var headers = new Dictionary<string, string> { ["X-One"] = "1", ["Content-Type"] = "text/plain" };
        Kiln.WebRequest? kept = null;
        var record = handler.onHttpResp;
        // Keeps the request beyond its callback but still calls the recorder, since the wait below
        // depends on the recorded response.
        handler.onHttpResp = (tag, r, done, error) => { kept = r; record!(tag, r, done, error); };
        handler.StartPost("p", server.Url("/echo"), "体=1"u8.ToArray(), headers, 10);
        StepUntil(() => responses.Count == 1);
        // Once the callback has returned, reading the text throws, so a listener has to take what
        // it needs inside the callback.
        Assert.Contains("during its callback", Assert.Throws<ObjectDisposedException>(() => kept!.text).Message);
        var seen = server.Log.Single();
        Assert.Equal("POST", seen.method);
        Assert.Equal("体=1"u8.ToArray(), seen.body);
        Assert.Equal(("1", "text/plain"), (seen.Header("X-One"), seen.Header("Content-Type")));
        Assert.Equal(("p", true, (string?)null, 200L, "体=1"), responses[0]);
    }

    [Fact]
    public void An_answer_after_the_deadline_is_never_reported()
    {
        handler.StartGet("late", server.Url("/late?ms=600"), "", 1);
        // The deadline is 1 s of engine time: 0.5 s is within it, and 0.6 s more makes 1.1 s. The
        // time-out is reported as not done and without an error text.
        Step(0.5);
        Assert.Empty(responses);
        Step(0.6);
        Assert.Equal(new[] { ("late", false, (string?)null) }, responses.Select(r => (r.tag, r.isDone, r.error)));
        // The server answers after 600 ms of real time, so after 800 ms the late answer has had
        // time to arrive, and the ten frames give it the chance to be reported wrongly.
        Thread.Sleep(800);
        for (int i = 0; i < 10; i++) Step(0.1);
        Assert.Single(responses);
    }

    [Fact]
    public void Failures_report_their_text()
    {
        // Opening and stopping a listener yields a port where nothing listens, so the connection
        // is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int closed = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        handler.StartGet("refused", $"http://127.0.0.1:{closed}/", "", 10);
        handler.StartGet("500", server.Url("/status/500"), "", 10);
        handler.StartPost("ftp", "ftp://127.0.0.1/x", null, null, 10);
        StepUntil(() => responses.Count == 3);
        var by = responses.ToDictionary(r => r.tag);
        // A refused connection counts as done with an error, unlike a time-out, which is not done.
        Assert.True(by["refused"].isDone);
        Assert.False(string.IsNullOrEmpty(by["refused"].error));
        Assert.Equal((true, "500 Internal Server Error", 500L), (by["500"].isDone, by["500"].error, by["500"].status));
        Assert.StartsWith("only http and https", by["ftp"].error);
        // Only the status request reached the server; the ftp address was turned down without one.
        Assert.Single(server.Log);
    }

    [Fact]
    public void A_download_resumes_after_what_the_file_holds()
    {
        byte[] file = Bytes(1500);
        server.Files["f"] = file;
        // The part holds bytes 0 to 999, so the request has to ask from offset 1000 and only 500
        // bytes are still to come.
        File.WriteAllBytes(Path.Combine(data, "f.bin.part"), file[..1000]);
        handler.StartDownload(server.Url("/files/f"), "f.bin", 10);
        StepUntil(() => downloads.Count > 0 && downloads[^1].current == 1500);
        Assert.Equal("bytes=1000-", server.Log.Single().Header("Range"));
        var progress = downloads[..^1];
        Assert.All(progress, d => Assert.Equal(1500u, d.total));
        Assert.All(progress, d => Assert.True(d.current >= 1000 && d.current < 1500));
        Assert.Equal((1500u, 1500u, (object?)null), (downloads[^1].current, downloads[^1].total, downloads[^1].error));
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(data, "f.bin")));
        Assert.False(File.Exists(Path.Combine(data, "f.bin.part")));
        // Progress stops at total - 1, here 1499, until the file has its final name. A listener
        // can therefore take current == total as the end.
        Assert.Equal(1499u, progress[^1].current);
    }

    [Fact]
    public void A_complete_part_ends_at_once()
    {
        server.Files["f"] = Bytes(800);
        File.WriteAllBytes(Path.Combine(data, "f.bin.part"), server.Files["f"]);
        handler.StartDownload(server.Url("/files/f"), "f.bin", 10);
        StepUntil(() => downloads.Count == 2);
        // With nothing left to fetch, the counts are 0 of 1 and 1 of 1 rather than bytes, and
        // current == total still marks the end.
        Assert.Equal(new[] { (0u, 1u), (1u, 1u) }, downloads.Select(d => (d.current, d.total)));
        Assert.All(downloads, d => Assert.Null(d.error));
        Assert.Equal(server.Files["f"], File.ReadAllBytes(Path.Combine(data, "f.bin")));
    }

    [Fact]
    public void Not_found_gives_the_number_and_keeps_the_empty_part()
    {
        handler.StartDownload(server.Url("/files/none"), "sub/none.bin", 10);
        StepUntil(() => downloads.Count == 1);
        Assert.Equal(404, downloads[0].error);
        // The missing folder is created and the part opened, but the body of the 404 answer must
        // not end up in it.
        Assert.Equal(0, new FileInfo(Path.Combine(data, "sub", "none.bin.part")).Length);
        Assert.False(File.Exists(Path.Combine(data, "sub", "none.bin")));
    }

    [Fact]
    public void A_stalled_download_ends_with_408_the_time_out_after_its_last_change()
    {
        server.Files["f"] = Bytes(5000);
        handler.StartDownload(server.Url("/stall/f?after=3000"), "f.bin", 5);
        StepUntil(() => downloads.Count > 0 && downloads[^1].current >= 2999);
        // Lets the last progress change be reported before the count is taken; otherwise a late
        // report would end the loop below too early.
        Thread.Sleep(100);
        Engine.Step();
        int reports = downloads.Count;
        double lastChange = Time.realtimeSinceStartupAsDouble;
        while (downloads.Count == reports) Step(0.25);
        double finalAt = Time.realtimeSinceStartupAsDouble;
        Assert.Equal((3000u, 5000u, (object?)408), (downloads[^1].current, downloads[^1].total, downloads[^1].error));
        // the 408 is set on the first frame past the deadline (5.25 s), the transfer disposed on the next, the end reported after it
        Assert.Equal(5.75, finalAt - lastChange, 6);
        // The 3000 bytes stay in the part, where a later download can resume.
        Assert.Equal(3000, new FileInfo(Path.Combine(data, "f.bin.part")).Length);
        Assert.False(File.Exists(Path.Combine(data, "f.bin")));
    }

    [Fact]
    public void Steady_progress_never_times_out()
    {
        var stub = new StubTransfer { total = 1000 };
        handler.downloadFactory = (_, _) => stub;
        handler.StartDownload("http://127.0.0.1/x", "x", 2);
        // The 50 steps add up to 95 s against a time-out of 2 s, but each step of 1.9 s brings a
        // change, and the limit counts from the last change.
        for (int i = 1; i <= 50; i++)
        {
            stub.current = i;
            stub.progress = i / 1000f;
            Step(1.9);
        }
        Assert.Equal(50, downloads.Count);
        Assert.All(downloads, d => Assert.Null(d.error));
        Assert.False(stub.disposed);
    }

    [Fact]
    public void Counts_beyond_4_gi_b_are_passed_modulo_32_bits()
    {
        var stub = new StubTransfer { total = 6L << 30, current = (5L << 30) + 7, progress = 0.8f };
        handler.downloadFactory = (_, _) => stub;
        handler.StartDownload("http://127.0.0.1/x", "x", 2);
        // The first report was already made inside StartDownload, because 5 GiB + 7 is gone from
        // the stub before any frame runs.
        stub.progress = 1f;
        stub.current = stub.total;
        stub.isDone = true;
        Step(0.1);
        // The middle report is the cap of total - 1: 6 GiB - 1 is 6442450943, and less 4294967296
        // that leaves 2147483647, or 2^31 - 1. It comes on the first frame, and the real end on
        // the second.
        Step(0.1);
        // 6 GiB is 2 GiB modulo 2^32, 5 GiB + 7 is 1 GiB + 7
        Assert.Equal(new[] { ((1u << 30) + 7, 1u << 31), ((1u << 31) - 1, 1u << 31), (1u << 31, 1u << 31) }, downloads.Select(d => (d.current, d.total)));
    }

    [Theory]
    [InlineData("norange")]
    [InlineData("nolength")]
    public void A_whole_body_restarts_the_file_and_no_length_is_unknown(string route)
    {
        byte[] file = Bytes(3000);
        server.Files["f"] = file;
        // The old bytes lie under the final name and not in a part, so they must not be taken as a
        // start to resume from.
        File.WriteAllBytes(Path.Combine(data, "f.bin"), Bytes(1000, seed: 9));
        handler.StartDownload(server.Url($"/{route}/f"), "f.bin", 10);
        // Either an error or the full count ends the wait, because the two routes finish
        // differently: the one without a length ends as Unknown.
        StepUntil(() => downloads.Count > 0 && (downloads[^1].error != null || downloads[^1].current == 3000 && downloads[^1].total == 3000));
        if (route == "norange")
        {
            Assert.Null(downloads[^1].error);
            Assert.Equal(file, File.ReadAllBytes(Path.Combine(data, "f.bin")));
        }
        else Assert.Equal(HttpRequester.Unknown, downloads[^1].error);
    }

    [Fact]
    public void A_broken_connection_is_unknown_and_keeps_what_came()
    {
        server.Files["f"] = Bytes(5000);
        handler.StartDownload(server.Url("/cut/f?after=1000"), "f.bin", 10);
        StepUntil(() => downloads.Any(d => d.error != null));
        // A connection cut after 1000 of 5000 bytes gives Unknown at once, where a silent one
        // would wait for the time-out and give 408.
        Assert.Equal((1000u, 5000u, (object?)HttpRequester.Unknown), (downloads[^1].current, downloads[^1].total, downloads[^1].error));
        Assert.Equal(server.Files["f"][..1000], File.ReadAllBytes(Path.Combine(data, "f.bin.part")));
        Assert.False(File.Exists(Path.Combine(data, "f.bin")));
    }

    // What lies at f.bin.part before (none, the server's whole file, more than it, a link elsewhere) and whether an
    // old f.bin is there → the ranges asked for; the download always ends as the server's file under its name.
    [Theory]
    [InlineData("none", true, "bytes=0-")]
    [InlineData("whole", false, "bytes=1500-")]
    [InlineData("longer", false, "bytes=1600- bytes=0-")]
    [InlineData("link", true, "bytes=0-")]
    public void Only_a_complete_download_takes_its_name(string part, bool oldFile, string ranges)
    {
        byte[] file = Bytes(1500);
        server.Files["f"] = file;
        string path = Path.Combine(data, "f.bin"), elsewhere = Path.Combine(data, "elsewhere.bin");
        if (oldFile) File.WriteAllText(path, "old");
        switch (part)
        {
            case "whole": File.WriteAllBytes(path + ".part", file); break;
            // The part is 100 bytes longer than the server's file, so asking from 1600 cannot work
            // and the download starts again from 0.
            case "longer": File.WriteAllBytes(path + ".part", Bytes(1600, seed: 9)); break;
            case "link":
                File.WriteAllText(elsewhere, "not the download's");
                // The link must be neither measured nor written through: the range starts at 0 and
                // the file it points to keeps its text.
                File.CreateSymbolicLink(path + ".part", elsewhere);
                break;
        }
        handler.StartDownload(server.Url("/files/f"), "f.bin", 10);
        // A whole part ends with 1 of 1, which the total > 1 test leaves out, so that case waits
        // for its second report instead.
        StepUntil(() => downloads.Any(d => d.error != null || d.current == d.total && d.total > 1) || downloads.Count > 1 && part == "whole");
        Assert.All(downloads, d => Assert.Null(d.error));
        Assert.Equal(ranges, string.Join(" ", server.Log.Select(r => r.Header("Range"))));
        Assert.Equal(file, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));
        if (part == "link") Assert.Equal("not the download's", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void A_second_download_of_one_path_is_busy()
    {
        server.Files["f"] = Bytes(5000);
        handler.StartDownload(server.Url("/stall/f?after=2000"), "f.bin", 30);
        // The first download has to be under way and holding the path before the second one asks
        // for it.
        StepUntil(() => downloads.Count > 0 && downloads[^1].current >= 1999);
        handler.StartDownload(server.Url("/files/f"), "f.bin", 30);
        StepUntil(() => downloads.Any(d => d.error != null));
        Assert.Equal(HttpRequester.Busy, downloads.Single(d => d.error != null).error);
        // Leaves time for a wrongly sent second request to reach the log or disturb the part.
        Thread.Sleep(50);
        Assert.Equal(server.Files["f"][..2000], File.ReadAllBytes(Path.Combine(data, "f.bin.part")));
        Assert.Single(server.Log);
    }

    /// <summary>
    /// The cases are a path leading upwards, an absolute path, an empty path and two schemes other
    /// than http. Each is refused with a text, not a number, before a part or folder is made.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/x", "../x")]
    [InlineData("http://127.0.0.1:1/x", "/tmp/outside-of-data.bin")]
    [InlineData("http://127.0.0.1:1/x", "")]
    [InlineData("ftp://127.0.0.1/x", "ok.bin")]
    [InlineData("file:///etc/hostname", "ok.bin")]
    public void Refused_downloads_touch_no_file(string url, string savePath)
    {
        handler.StartDownload(url, savePath, 10);
        StepUntil(() => downloads.Count == 1);
        Assert.IsType<string>(downloads[0].error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.False(File.Exists("/tmp/outside-of-data.bin"));
    }

    [Fact]
    public void A_download_through_a_link_that_leads_out_of_the_data_folder_is_refused()
    {
        // The path looks as if it lies inside the data folder, so only following the link shows
        // that it leads out.
        string outside = Directory.CreateTempSubdirectory("outside-of-data").FullName;
        Directory.CreateSymbolicLink(Path.Combine(data, "out"), outside);
        server.Files["f"] = Bytes(100);
        handler.StartDownload(server.Url("/files/f"), "out/f.bin", 10);
        StepUntil(() => downloads.Count == 1);
        Assert.Contains("only inside the data folder", Assert.IsType<string>(downloads[0].error));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.Empty(server.Log);
        // This delete works only on an empty folder, which the check above has made sure of.
        Directory.Delete(outside);
    }

    [Fact]
    public void A_stopped_download_routine_disposes_its_transfer()
    {
        var stub = new StubTransfer();
        handler.downloadFactory = (_, _) => stub;
        handler.StartDownload("http://127.0.0.1/x", "x", 10);
        Step(0.1);
        // Destroying the object stops the routine midway, and the transfer must still be disposed.
        // The stub's progress never changed, so no report is due.
        Kiln.Object.Destroy(handler.sceneObject);
        Step(0.1);
        Assert.True(stub.disposed);
        Assert.Empty(downloads);
    }
}
