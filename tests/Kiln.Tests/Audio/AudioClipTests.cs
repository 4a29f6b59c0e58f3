/*
 * Checks WAV decoding on byte images built in memory, so no sound files are needed. Wav writes a
 * header and samples, which go either straight to AudioClip.Decode or through the reader
 * registered for the audio asset kind.
 */
namespace Kiln.Tests.Audio;

public sealed class AudioClipTests
{
    // A 16-bit PCM WAV file image of the given frames.
    private static byte[] Wav(short[] samples, int channels, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 36 for the rest of the 44-byte
        // header plus the data.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8000, 800)]
    [InlineData(2, 44100, 441)]
    public void A_wav_decodes_to_its_shape_and_samples(int channels, int rate, int frames)
    {
        var pcm = new short[frames * channels];
        // Repeats -16384, 0, 16384 across the interleaved values; divided by 32768 they read back
        // as -0.5, 0 and 0.5.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((i % 3 - 1) * 16384);
        var clip = AudioClip.Decode("beep", Wav(pcm, channels, rate));
        // The clip's samples count frames, not values: 882 stereo values make 441.
        Assert.Equal((channels, rate, frames), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal((float)frames / rate, clip.length, 5);
        var data = new float[pcm.Length];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(new[] { -0.5f, 0f, 0.5f }, data.Take(3));
    }

    [Fact]
    public void A_bundle_entry_of_the_audio_kind_reads_as_a_clip()
    {
        var kind = AssetKinds.Find(AssetKinds.Audio)!;
        var clip = Assert.IsType<AudioClip>(kind.reader("click", Wav(new short[] { 0, 1, 2, 3 }, 1, 8000)));
        Assert.Equal("click", clip.name);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Bytes_that_are_no_sound_are_refused(byte[] data)
    {
        // Refused alike: no bytes, twelve without the RIFF mark, and a RIFF/WAVE header with no
        // chunks after it.
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", data));
    }
}
