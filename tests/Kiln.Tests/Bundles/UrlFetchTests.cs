/*
 * Checks that UrlFetch finishes on the next frame, with the bytes and text of a file URL or, on
 * failure, with an error and no asset.
 */
namespace Kiln.Tests.Bundles;

public sealed class UrlFetchTests : EngineTest
{
    [Fact]
    public void A_file_url_gives_its_bytes_and_text_after_one_frame()
    {
        string path = Path.Combine(Path.GetTempPath(), "fetch-" + Guid.NewGuid().ToString("N") + ".txt");
        // The leading character is a byte order mark, which WriteAllText stores as three bytes.
        // The text must come back without it.
        File.WriteAllText(path, "\uFEFFabc");
        try
        {
            using var f = new UrlFetch("file://" + path);
            Assert.False(f.isDone);
            Frames(1);
            Assert.True(f.isDone);
            Assert.Null(f.error);
            Assert.Equal("abc", f.text);
            var asset = Assert.IsType<TextAsset>(f.MakeAsset(AssetKinds.Text));
            Assert.Equal(Path.GetFileNameWithoutExtension(path), asset.name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("file:///no/such/file.txt")]
    [InlineData("http://example.invalid/x.txt")]
    [InlineData("")]
    public void A_failed_fetch_has_an_error_text_and_no_asset(string url)
    {
        using var f = new UrlFetch(url);
        Frames(1);
        Assert.True(f.isDone);
        Assert.False(string.IsNullOrEmpty(f.error));
        // On failure bytes is an empty array, not null, so callers can read its length without a
        // check.
        Assert.Empty(f.bytes);
        Assert.True(f.MakeAsset(AssetKinds.Text) == null);
    }
}
