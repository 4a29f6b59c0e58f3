namespace Tools;

/// <summary>Enciphers content for the client with the same cipher and key setting it deciphers with.</summary>
public static class CipherCommand
{
    private const string Usage = "usage: tools {0} <input> <output> [--lzf] [--key TEXT]";

    /// <summary>LZF-compresses (with --lzf) and then enciphers, the form the script loader reads.</summary>
    public static int Encipher(string[] args) => Run("encipher", args, (bytes, lzf) =>
    {
        if (lzf) bytes = CLZF2.DllCompress(bytes);
        CLZF2.Encrypt(bytes, bytes.Length);
        return bytes;
    });

    public static int Decipher(string[] args) => Run("decipher", args, (bytes, lzf) =>
    {
        CLZF2.Decrypt(bytes, bytes.Length);
        return lzf ? CLZF2.DllDecompress(bytes) : bytes;
    });

    private static int Run(string name, string[] args, Func<byte[], bool, byte[]> transform)
    {
        var paths = new List<string>();
        bool lzf = false;
        string? key = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--lzf") lzf = true;
            else if (args[i] == "--key" && i + 1 < args.Length) key = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(name, $"unknown option {args[i]}");
            else paths.Add(args[i]);
        }
        if (paths.Count != 2) return Fail(name, null);
        if (key != null) ToolLib.ByteCipher.Key = System.Text.Encoding.UTF8.GetBytes(key);
        try
        {
            File.WriteAllBytes(paths[1], transform(File.ReadAllBytes(paths[0]), lzf));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"tools {name}: {e.Message}");
            return 1;
        }
    }

    private static int Fail(string name, string? why)
    {
        if (why != null) Console.Error.WriteLine($"tools {name}: {why}");
        Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, Usage, name));
        return 2;
    }
}
