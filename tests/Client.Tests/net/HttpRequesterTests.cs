/*
 * Runs HttpRequester against a test HTTP server and checks the files on disk, the server's request
 * log and the requester's own fields. Each test starts a request, polls with Until because the
 * result arrives on its own time, then asserts and disposes. Download tests look for unfinished
 * bytes in path + ".part" and for the finished file at path itself. The server and the data folder
 * come from the base class.
 */
using Client.Tests.Core;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

[Collection("Engine")]
public class HttpRequesterTests : HttpTest
{
    private static void Until(Func<bool> c) => Assert.True(Wait.Until(c), "timed out");

    [Fact]
    public void Nothing_is_written_after_dispose_and_a_later_download_resumes()
    {
        byte[] file = Bytes(200_000);
        server.Files["f"] = file;
        string path = Path.Combine(data, "f.bin");
        // before the answer's first byte: the server holds this one back for longer than the test runs
        var waiting = HttpRequester.Download(server.Url("/late?ms=60000"), 0, Path.Combine(data, "late.bin"), null, null);
        Assert.Equal((0L, 1L, 0f), (waiting.current, waiting.total, waiting.progress));
        waiting.Dispose();

        // The server goes silent after 100,000 of the 200,000 bytes, so the dispose below falls in
        // the middle of the transfer.
        var r = HttpRequester.Download(server.Url("/stall/f?after=100000"), 0, path, null, null);
        Until(() => r.current >= 100_000);
        r.Dispose();
        long kept = new FileInfo(path + ".part").Length;
        Assert.Equal(100_000, kept);
        // Leaves time for a write still under way at dispose to land, which would change the
        // length.
        Thread.Sleep(100);
        Assert.Equal(kept, new FileInfo(path + ".part").Length);
        Assert.False(File.Exists(path));

        // Passing the kept length makes the request ask for bytes=100000-, and the final
        // comparison shows the second half was joined to the first.
        var again = HttpRequester.Download(server.Url("/files/f"), kept, path, null, null);
        Until(() => again.isDone || again.error != null);
        Assert.Null(again.error);
        Assert.Equal($"bytes={kept}-", server.Log[^1].Header("Range"));
        Assert.Equal(file, File.ReadAllBytes(path));
        again.Dispose();
    }

    [Fact]
    public void A_range_that_does_not_start_at_the_file_end_leaves_the_file()
    {
        server.Files["f"] = Bytes(3000);
        string path = Path.Combine(data, "f.bin");
        // Another seed gives bytes that differ from the server's, so an overwrite or append would
        // show.
        byte[] before = Bytes(1000, seed: 5);
        File.WriteAllBytes(path + ".part", before);
        var r = HttpRequester.Download(server.Url("/shifted/f"), 1000, path, null, null);
        Until(() => r.isDone || r.error != null);
        Assert.Equal(HttpRequester.Unknown, r.error);
        r.Dispose();
        Assert.Equal(before, File.ReadAllBytes(path + ".part"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Text_modes_ask_as_their_method_says()
    {
        string? got = null;
        var get = HttpRequester.SendRequest(server.Url("/echo"), "", "get", null, (_, text, _) => got = text);
        Until(() => get.isDone);
        // The question mark is added even when there are no parameters.
        Assert.Equal("/echo?", server.Log[^1].target);
        var post = HttpRequester.SendRequest(server.Url("/echo"), "a=1&b=二", "POST", null, (_, text, _) => got = text);
        Until(() => post.isDone);
        var seen = server.Log[^1];
        // Content-Length counts UTF-8 bytes: 6 for "a=1&b=" and 3 for the one Chinese character.
        Assert.Equal(("application/x-www-form-urlencoded", "9"), (seen.Header("Content-Type"), seen.Header("Content-Length")));
        Assert.Equal("a=1&b=二", got);
        var empty = HttpRequester.SendRequest(server.Url("/echo"), "", "POST", null, null);
        Until(() => empty.isDone);
        Assert.Equal("0", server.Log[^1].Header("Content-Length"));
    }

    [Fact]
    public void The_storage_check_compares_bytes()
    {
        server.Files["f"] = Bytes(5000);
        // Both printed numbers come out as 0, and comparing those would find no shortage; 5000
        // bytes against 4000 does.
        var r = new HttpRequester(server.Url("/files/f"), "", "GET", null, null, null) { storageSiz = 4000 };
        r.Start();
        Until(() => r.error != null);
        Assert.Equal("Disk Full (0 / 0)", r.error);
        Assert.Equal(string.Format(HttpRequester.DiskFull, 0, 0), r.error);
    }
}
