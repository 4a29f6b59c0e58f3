using System.Buffers.Binary;

namespace Kiln;

/// <summary>Writes 16-bit PCM WAV file images, the form clips decode from and tools write.</summary>
public static class WavFile
{
    /// <summary>
    /// A WAV image of interleaved float samples; values beyond ±1 are held at ±1 rather than wrapping round.
    /// </summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentException("bad sound shape: " + channels + " channels, " + frequency + " Hz");
        if (interleaved.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames of " + channels + " channels");
        int dataLen = checked(interleaved.Length * 2);
        var bytes = new byte[checked(44 + dataLen)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(interleaved[i]));
        return bytes;
    }

    /// <summary>One sample as 16-bit PCM, rounded, held at ±32767.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }
}
