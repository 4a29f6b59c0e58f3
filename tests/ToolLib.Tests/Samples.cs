/*
 * Builds named byte arrays for tests, each kind chosen in one switch and listed again in Kinds for
 * theories.
 */
namespace ToolLib.Tests;

/// <summary>Small deterministic inputs that exercise literals, short and long matches and overlaps.</summary>
public static class Samples
{
    public static byte[] Get(string kind)
    {
        // A fresh generator with a fixed seed on each call keeps a sample independent of which
        // kinds were asked for before.
        var rng = new Random(7);
        switch (kind)
        {
            case "one": return [42];
            case "two": return [1, 2];
            case "run": return Enumerable.Repeat((byte)'a', 5000).ToArray();
            case "text":
                return System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"line {i % 37} of the sample, 中文 {i * 7 % 13};\n")));
            case "random":
            {
                var b = new byte[20000];
                rng.NextBytes(b);
                return b;
            }
            case "far":
            {
                // The same 300-byte block again at distances around the 8 KiB reference limit.
                var block = new byte[300];
                rng.NextBytes(block);
                var filler = new byte[8192 - 300];
                rng.NextBytes(filler);
                // The second block starts exactly 8192 bytes after the first; the third starts 301
                // after the second, and the fourth 300 after the third.
                return [.. block, .. filler, .. block, .. filler[..1], .. block, .. block];
            }
            case "mixed":
            {
                // Stretches of 4096 bytes take turns: a ramp, noise, then a nine-byte pattern.
                var b = new byte[300_000];
                for (int i = 0; i < b.Length; i++)
                    b[i] = (i / 4096 % 3) switch { 0 => (byte)(i % 251), 1 => (byte)rng.Next(256), _ => (byte)"abcabcabd"[i % 9] };
                return b;
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// A name added here needs its own case in Get, which otherwise throws.
    /// </summary>
    public static TheoryData<string> Kinds => ["one", "two", "run", "text", "random", "far", "mixed"];
}
