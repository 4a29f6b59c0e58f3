/*
 * Supplies the codec benchmarks with repeatable input and with a reference coder.
 * CodecSample.Create fills an array stretch by stretch, drawing the kind of content and the
 * content itself from one seeded generator, so the order of draws is part of the result.
 * XzTool.Run pipes a byte array through an xz process and returns the number of bytes that came
 * out.
 */
using System.Diagnostics;
using System.Text;

namespace Bench;

/// <summary>Deterministic "mixed" content: text, structured records, noise and sparse regions in 64 KiB stretches.</summary>
public static class CodecSample
{
    public static byte[] Create(int size, int seed = 1)
    {
        var rng = new Random(seed);
        var words = Enumerable.Range(0, 2000).Select(_ => Word(rng)).ToArray();
        var result = new byte[size];
        int pos = 0;
        while (pos < size)
        {
            int len = Math.Min(1 << 16, size - pos);
            var span = result.AsSpan(pos, len);
            // Out of 100 draws about 40 give text, 25 records, 20 noise and 15 sparse data. The
            // last stretch is shorter when size is not a multiple of 65,536.
            int pick = rng.Next(100);
            if (pick < 40) FillText(span, rng, words);
            else if (pick < 65) FillRecords(span, rng, pos);
            else if (pick < 85) rng.NextBytes(span);
            else FillSparse(span, rng);
            pos += len;
        }
        return result;
    }

    private static string Word(Random rng)
    {
        const string syllables = "ka lo mi ne ra to shi vu en da pe ri go an ul";
        var parts = syllables.Split(' ');
        var sb = new StringBuilder();
        // One to three syllables; the count is drawn once, in the loop's initializer. Words may
        // repeat in the list.
        for (int i = 0, n = 1 + rng.Next(3); i < n; i++) sb.Append(parts[rng.Next(parts.Length)]);
        return sb.ToString();
    }

    private static void FillText(Span<byte> span, Random rng, string[] words)
    {
        int i = 0;
        while (i < span.Length)
        {
            // Skewed choice, like real text: a few words are very common.
            double u = rng.NextDouble();
            // Cubing pulls the index towards 0: u = 0.5 gives 0.125 * 2000 = 250, so half the
            // draws land in the first 250 words.
            string w = words[(int)(u * u * u * words.Length)];
            string token = rng.Next(12) == 0 ? w + ".\n" : w + " ";
            foreach (char c in token)
            {
                if (i >= span.Length) break;
                span[i++] = (byte)c;
            }
        }
    }

    private static void FillRecords(Span<byte> span, Random rng, int start)
    {
        // Writes whole 16-byte records only; a shorter tail keeps its zeros.
        for (int i = 0; i + 16 <= span.Length; i += 16)
        {
            // The record number follows the position in the whole sample: a stretch starting at
            // 65,536 begins with 4096.
            BitConverter.TryWriteBytes(span[i..], start / 16 + i / 16);
            BitConverter.TryWriteBytes(span[(i + 4)..], (short)rng.Next(100));
            BitConverter.TryWriteBytes(span[(i + 6)..], (short)7);
            BitConverter.TryWriteBytes(span[(i + 8)..], (float)(i * 0.25 + rng.NextDouble()));
            BitConverter.TryWriteBytes(span[(i + 12)..], 0x3F800000);
        }
    }

    private static void FillSparse(Span<byte> span, Random rng)
    {
        span.Clear();
        // Steps of 1 to 200 bytes, with zeros left between.
        for (int i = 0; i < span.Length; i += 1 + rng.Next(200)) span[i] = (byte)rng.Next(256);
    }
}

/// <summary>The xz tool over in-memory bytes: the reference speed for the same format and settings.</summary>
public static class XzTool
{
    public const string SameSettings = "--lzma1=dict=8MiB,lc=3,lp=0,pb=2,mode=normal,nice=128,mf=bt4";

    public static long Run(byte[] input, params string[] args) => Run(input, null, args);

    /// <summary>Feeds <paramref name="input"/> to xz; its output goes to <paramref name="sink"/> (or is only counted).</summary>
    public static long Run(byte[] input, Stream? sink, params string[] args)
    {
        var info = new ProcessStartInfo("xz") { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        long total = 0;
        // Output must be drained while input is still being written: with both pipes full, xz and
        // this thread would wait on each other forever.
        var drain = Task.Run(() =>
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = p.StandardOutput.BaseStream.Read(buffer)) > 0)
            {
                sink?.Write(buffer, 0, n);
                total += n;
            }
        });
        p.StandardInput.BaseStream.Write(input);
        // Closing the pipe signals the end of input; without it xz keeps waiting and the drain
        // never ends.
        p.StandardInput.Close();
        // total is written by the drain task, so it is read only after this wait.
        drain.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xz failed");
        return total;
    }
}
