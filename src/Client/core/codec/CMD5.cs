using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 and SHA-1 digests as lower-case hexadecimal text. Every call uses its own digest object.</summary>
public static class CMD5
{
    public static string MD5File(string fileName) => HashFile(fileName, "md5");

    /// <summary>The digest text of a file; empty text when the file does not exist.</summary>
    public static string HashFile(string fileName, string algName)
    {
        if (!File.Exists(fileName)) return "";
        using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ByteArrayToHexString(HashData(stream, algName));
    }

    public static string MD5String(string str) => MD5Data(Encoding.UTF8.GetBytes(str));

    public static string MD5Data(byte[] data) => ByteArrayToHexString(HashData(data, "md5"));

    /// <summary>MD5 of a stream from its current position to its end; the stream stays open.</summary>
    public static string MD5Stream(Stream stream) => ByteArrayToHexString(HashData(stream, "md5"));

    public static byte[] HashData(byte[] data, string algName)
    {
        using var alg = getAlgorithm(algName);
        return alg.ComputeHash(data);
    }

    public static byte[] HashData(Stream stream, string algName)
    {
        using var alg = getAlgorithm(algName);
        return alg.ComputeHash(stream);
    }

    public static string ByteArrayToHexString(byte[] nbytes) => Convert.ToHexStringLower(nbytes);

    private static HashAlgorithm getAlgorithm(string? algName)
    {
        if (algName == null) throw new ArgumentNullException(null, "algName 不能为 null");
        if (string.Equals(algName, "sha1", StringComparison.OrdinalIgnoreCase)) return SHA1.Create();
        if (string.Equals(algName, "md5", StringComparison.OrdinalIgnoreCase)) return MD5.Create();
        throw new ArgumentException("algName 只能使用 sha1 或 md5");
    }
}
