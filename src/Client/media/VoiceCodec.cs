using NAudio.Codecs;

using System.Buffers.Binary;

/// <summary>
/// Voice messages: the G.722 code bytes of the samples, compressed into an LZMA-alone container (properties
/// byte 5D, dictionary 00 00 80 00, the code byte count as 8 little-endian bytes, then the stream).
/// The code bytes: 16-bit samples at 8000 a second fed to the coder's wideband path as
/// they are, two samples a 6-bit code (the 48 kbit/s mode), the codes packed least significant bit first with
/// the bits after the last whole byte dropped: n samples give n / 2 codes and ⌊3n / 8⌋ bytes. Every call uses a
/// fresh coder state, so nothing of one message's history reaches the next.
/// </summary>
public static class VoiceCodec
{
    public const int Rate = 48000;

    private static readonly G722Codec s_Codec = new();

    /// <summary>The code bytes of the first <paramref name="count"/> samples (an odd last sample is left out) into <paramref name="output"/>; their count.</summary>
    public static int Encode(short[] samples, int count, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(output);
        // The coder takes two samples a code and would read past an odd count.
        count = Math.Min(count, samples.Length) & ~1;
        if (output.Length < CodeBytes(count)) throw new ArgumentException("the output holds " + output.Length + " bytes; " + CodeBytes(count) + " are needed");
        return s_Codec.Encode(new G722CodecState(Rate, G722Flags.Packed), output, samples, count);
    }

    /// <summary>Code bytes for a count of samples.</summary>
    public static int CodeBytes(int samples) => (int)((samples & ~1) * 3L / 8);

    /// <summary>Samples the code bytes decode to: two a code, every whole 6 bits a code.</summary>
    public static int DecodedSamples(int codeBytes) => (int)(codeBytes * 8L / 6 * 2);

    /// <summary>
    /// Decodes <paramref name="count"/> code bytes into <paramref name="output"/> from its start; the samples
    /// written. The codes are unpacked here, so a code whose bits end the input is decoded too.
    /// </summary>
    public static int Decode(byte[] codes, int count, short[] output)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(output);
        count = Math.Min(count, codes.Length);
        int samples = DecodedSamples(count);
        if (samples > output.Length) throw new ArgumentException(count + " code bytes give " + samples + " samples; the output holds " + output.Length);
        var unpacked = new byte[samples / 2];
        int bits = 0, held = 0, n = 0;
        for (int i = 0; i < count; i++)
        {
            bits |= codes[i] << held;
            held += 8;
            while (held >= 6)
            {
                unpacked[n++] = (byte)(bits & 0x3F);
                bits >>= 6;
                held -= 6;
            }
        }
        return s_Codec.Decode(new G722CodecState(Rate, G722Flags.None), output, unpacked, n);
    }

    /// <summary>The LZMA-alone header before the stream: properties, dictionary size, plain length.</summary>
    public const int Header = 13;

    /// <summary>The voice message of the first <paramref name="count"/> samples (an odd last one is left out).</summary>
    public static byte[] Pack(short[] samples, int count)
    {
        var codes = new byte[CodeBytes(Math.Min(count, samples.Length))];
        int n = Encode(samples, count, codes);
        return CLZMA.Compress(n == codes.Length ? codes : codes[..n], null, null)!;
    }

    /// <summary>
    /// The code byte count a message's header claims, or null for data too short to have a header. The count is
    /// the sender's word: hold it to what a message can be before anything is decompressed.
    /// </summary>
    public static long? ClaimedCodeBytes(byte[] message)
        => message.Length < Header ? null : BinaryPrimitives.ReadInt64LittleEndian(message.AsSpan(5, 8));

    /// <summary>Why a message is refused before it is unpacked (its header claims fewer than none or more than <paramref name="maxCodeBytes"/> code bytes); null when it is not.</summary>
    public static string? Refusal(byte[] message, int maxCodeBytes)
    {
        long? claimed = ClaimedCodeBytes(message);
        if (claimed is null || (claimed >= 0 && claimed <= maxCodeBytes)) return null;
        return "a voice message claims " + claimed + " code bytes; at most " + maxCodeBytes + " are accepted";
    }

    /// <summary>
    /// Decompresses and decodes a message into <paramref name="output"/> from its start; the samples written.
    /// Data that is no LZMA-alone stream fails as the LZMA reader fails; a message longer than the output is refused.
    /// </summary>
    public static int Unpack(byte[] message, short[] output)
    {
        var codes = CLZMA.Decompress(message, null, null)!;
        return Decode(codes, codes.Length, output);
    }
}
