/*
 * Reads one file, transforms its bytes in memory and writes the result. Encipher and Decipher each
 * hand a lambda through Run, which adds help and usage handling, to Transform, which parses
 * arguments, sets the key and does the file work.
 */
namespace Tools;

/// <summary>Enciphers content for the client with the same cipher and key setting it deciphers with.</summary>
public static class CipherCommand
{
    public static string Usage(string name) => $"usage: tools {name} <input> <output> [--lzf] [--key TEXT]";

    /// <summary>LZF-compresses (with --lzf) and then enciphers, the form the script loader reads.</summary>
    public static int Encipher(string[] args) => Run("encipher", args, (bytes, lzf) =>
    {
        if (lzf) bytes = CLZF2.DllCompress(bytes);
        // Changes the array in place, so the length is taken after any compression.
        CLZF2.Encrypt(bytes, bytes.Length);
        return bytes;
    });

    public static int Decipher(string[] args) => Run("decipher", args, (bytes, lzf) =>
    {
        CLZF2.Decrypt(bytes, bytes.Length);
        // Reverses Encipher's order: compression was applied first, so it comes off last.
        return lzf ? CLZF2.DllDecompress(bytes) : bytes;
    });

    private static int Run(string name, string[] args, Func<byte[], bool, byte[]> transform)
        => CommandLine.Run(name, Usage(name), args, a => Transform(name, a, transform));

    private static int Transform(string name, string[] args, Func<byte[], bool, byte[]> transform)
    {
        var line = CommandLine.Parse(args, 2, ("--lzf", false), ("--key", true));
        bool lzf = line.Has("--lzf");
        string? key = line.Value("--key");
        var paths = line.positional;
        CommandLine.Paths(PathArgs.FileToRead("input", paths[0]), PathArgs.FileToWrite("output", paths[1]));
        // Static state, so it is set before the transform runs; without --key the current key
        // stays.
        if (key != null) ToolLib.ByteCipher.Key = System.Text.Encoding.UTF8.GetBytes(key);
        try
        {
            // The transform finishes before the output is opened, so if it throws, an existing
            // output is left untouched.
            File.WriteAllBytes(paths[1], transform(File.ReadAllBytes(paths[0]), lzf));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"tools {name}: {e.Message}");
            return 1;
        }
    }
}
