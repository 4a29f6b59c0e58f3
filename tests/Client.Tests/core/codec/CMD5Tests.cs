/*
 * Checks the hashing helpers against known MD5 and SHA-1 digests in lower-case hex, so that the
 * same bytes give the same answer as text, array, stream or file. The algorithm is chosen by a
 * name matched without regard to case, and the other names tried must throw with an exact message.
 */
namespace Client.Tests.Core.Codec;

public class CMD5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文 text", "1668788d4317334950e6c04f0d24b6b9")]
    public void MD_5_of_text_is_the_digest_of_its_utf_8_bytes(string text, string expected)
    {
        Assert.Equal(expected, CMD5.MD5String(text));
        Assert.Equal(expected, CMD5.MD5Data(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Theory]
    [InlineData("md5", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("MD5", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Md5", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("sha1", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("SHA1", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("ShA1", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void Digest_names_match_in_any_case(string name, string expected)
    {
        byte[] abc = "abc"u8.ToArray();
        Assert.Equal(expected, CMD5.ByteArrayToHexString(CMD5.HashData(abc, name)));
        Assert.Equal(expected, CMD5.ByteArrayToHexString(CMD5.HashData(new MemoryStream(abc), name)));
    }

    [Theory]
    [InlineData("sha-1")]
    [InlineData("sha256")]
    [InlineData("md4")]
    [InlineData("")]
    public void Other_digest_names_are_refused(string name)
    {
        // Assert.Throws wants exactly this type, so the derived ArgumentNullException would fail.
        // The full message is compared, so passing a paramName, which .NET appends to Message,
        // would break it.
        var e = Assert.Throws<ArgumentException>(() => CMD5.HashData([1], name));
        Assert.Equal("algName 只能使用 sha1 或 md5", e.Message);
    }

    [Fact]
    public void A_null_digest_name_is_an_argument_null_error()
    {
        var e = Assert.Throws<ArgumentNullException>(() => CMD5.HashData([1], null!));
        Assert.Equal("algName 不能为 null", e.Message);
    }

    [Fact]
    public void Files_and_streams()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "xabc");
            Assert.Equal(CMD5.MD5String("xabc"), CMD5.MD5File(path));
            // A SHA-1 digest is 20 bytes, hence 40 hex digits.
            Assert.Equal(40, CMD5.HashFile(path, "SHA1").Length);

            // Position 1 skips the "x", so the digest must be that of "abc": hashing starts where
            // the stream stands.
            var stream = new MemoryStream("xabc"u8.ToArray()) { Position = 1 };
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CMD5.MD5Stream(stream));
            // The stream must be left open for its caller.
            Assert.True(stream.CanRead);
        }
        finally
        {
            File.Delete(path);
        }
        // The file is deleted by now, and a missing file must give an empty string rather than an
        // exception.
        Assert.Equal("", CMD5.HashFile(path, "md5"));
        Assert.Equal("", CMD5.MD5File(path));
    }
}
