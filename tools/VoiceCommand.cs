/*
 * Converts between sound files and packed voice messages from the command line. Run passes the
 * arguments to Voice, which checks them and both paths before Pack or Unpack does the work. Both
 * directions use the recorder's sample rate and the same limit in seconds: Pack shortens a longer
 * sound, while Unpack refuses a message by that limit before decoding it.
 */
using System.Globalization;
using Kiln;

namespace Tools;

/// <summary>Packs a sound file into a voice message the way the recorder does, and unpacks one into a WAV.</summary>
public static class VoiceCommand
{
    public const string Usage = "usage: tools voice pack <sound file> <message> | tools voice unpack <message> <out.wav>";

    /// <summary>The longest message: what the recorder keeps and every client plays.</summary>
    public const int MaxSeconds = 30;

    public static int Run(string[] args) => CommandLine.Run("voice", Usage, args, Voice);

    private static int Voice(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h") throw new HelpRequested();
        if (args.Length == 0) throw new UsageException("pack or unpack?");
        var line = CommandLine.Parse(args[1..], 2);
        string from = line.positional[0], to = line.positional[1];
        // An unknown word skips the path checks, so that the switch below can report it by name.
        if (args[0] is "pack" or "unpack") CommandLine.Paths(PathArgs.FileToRead("input", from), PathArgs.FileToWrite("output", to));
        try
        {
            return args[0] switch
            {
                "pack" => Pack(from, to),
                "unpack" => Unpack(from, to),
                _ => throw new UsageException("unknown voice command '" + args[0] + "' (pack or unpack)"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("tools voice: " + e.Message);
            return 1;
        }
    }

    private static int Pack(string input, string message)
    {
        Debug.echoToConsole = false;
        var clip = AudioClip.DecodeMono(Path.GetFileNameWithoutExtension(input), File.ReadAllBytes(input), RecordMgr.FREQUENCY);
        // The limit in samples; the clip was decoded at the same rate, so the two counts compare
        // directly.
        int max = MaxSeconds * RecordMgr.FREQUENCY;
        if (clip.samples > max)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.###} s, only the first {2} s are packed", input, clip.length, MaxSeconds));
        var samples = AudioTools.GetBuffer(clip, 0, Math.Min(clip.samples, max));
        var bytes = VoiceCodec.Pack(samples, samples.Length);
        AtomicFile.WriteAllBytes(message, bytes);
        Console.WriteLine("header: " + Convert.ToHexString(bytes, 0, VoiceCodec.Header).ToLowerInvariant());
        // The count is shown rounded down to an even number: 2401 samples print as 2400.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "samples: {0} at {1} Hz ({2:0.###} s)", samples.Length & ~1, RecordMgr.FREQUENCY, (samples.Length & ~1) / (double)RecordMgr.FREQUENCY));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "code bytes: {0}", VoiceCodec.ClaimedCodeBytes(bytes)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "message: {0} bytes, written to {1}", bytes.Length, message));
        return 0;
    }

    private static int Unpack(string message, string output)
    {
        var bytes = File.ReadAllBytes(message);
        // The limit is the code size of the longest message. Null means accepted; a refusal throws
        // before anything is decoded, so an existing output file stays as it was.
        string? refusal = VoiceCodec.Refusal(bytes, VoiceCodec.CodeBytes(MaxSeconds * RecordMgr.FREQUENCY));
        if (refusal != null) throw new InvalidDataException(message + ": " + refusal);
        // Room for the longest message; n is how much of it was filled, and only that part goes
        // on.
        var samples = new short[MaxSeconds * RecordMgr.FREQUENCY];
        int n = VoiceCodec.Unpack(bytes, samples);
        // Only what the message holds: the recorder's clip would run on in silence to 30 s.
        var clip = AudioClip.Create("voice", n, 1, RecordMgr.FREQUENCY);
        AudioTools.SetBuffer(clip, samples[..n]);
        // The clip serves as the converter here: 16-bit samples go in and the floats that the WAV
        // encoder takes come out.
        var f = new float[n];
        clip.GetData(f, 0);
        AtomicFile.WriteAllBytes(output, WavFile.Encode16(f, 1, RecordMgr.FREQUENCY));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "code bytes: {0}", VoiceCodec.ClaimedCodeBytes(bytes)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "samples: {0} at {1} Hz ({2:0.###} s), written to {3}", n, RecordMgr.FREQUENCY, n / (double)RecordMgr.FREQUENCY, output));
        return 0;
    }
}
