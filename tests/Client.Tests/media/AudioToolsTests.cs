/*
 * Checks the conversion between a clip's float samples and 16-bit or signed 8-bit buffers. Reads
 * go through GetBuffer and GetBytes with an offset and a length in frames; writes go through
 * SetBuffer and SetBytes.
 */
using Kiln;

namespace Client.Tests.Media;

public sealed class AudioToolsTests
{
    private static AudioClip Clip(int channels, params float[] samples)
    {
        var clip = AudioClip.Create("c", samples.Length / channels, channels, 8000);
        clip.SetData(samples, 0);
        return clip;
    }

    [Fact]
    public void Samples_are_held_to_full_scale_and_truncated_towards_zero()
    {
        var clip = Clip(1, 0.5f, -0.5f, 1f, 1.5f, -1.5f, 0.00001f);
        // Half of 32767 is 16383.5 and becomes 16383; 1.5 is held to 32767.
        Assert.Equal(new short[] { 16383, -16383, 32767, 32767, -32767, 0 }, AudioTools.GetBuffer(clip, 0, 0));
        Assert.Equal(new sbyte[] { 63, -63, 127, 127, -127, 0 }, AudioTools.GetBytes(clip, 0, 0).Select(b => (sbyte)b));
    }

    /// <summary>
    /// Length 0 means the clip's whole frame count, even from an offset: the stereo clip has two
    /// frames, so offset 1 gives its last frame and one of zeros.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, new short[] { 3276, 6553, 9830, 13106 })]
    [InlineData(1, 1, 2, new short[] { 6553, 9830 })]
    [InlineData(1, 3, 3, new short[] { 13106, 0, 0 })]
    [InlineData(1, 9, 2, new short[] { 0, 0 })]
    [InlineData(2, 1, 0, new short[] { 9830, 13106, 0, 0 })]
    public void A_read_takes_length_frames_from_the_offset_and_past_the_end_gives_zeros(int channels, int offset, int length, short[] expected)
    {
        var clip = Clip(channels, 0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(expected, AudioTools.GetBuffer(clip, offset, length));
    }

    [Fact]
    public void Writes_go_from_the_clips_start_as_fractions_of_full_scale()
    {
        var clip = Clip(1, 0f, 0f, 0f, 0.9f);
        var f = new float[4];
        AudioTools.SetBuffer(clip, new short[] { 32767, -16384, 100 });
        clip.GetData(f, 0);
        Assert.Equal(new[] { 1f, -16384f / 32767, 100f / 32767, 0.9f }, f);
        AudioTools.SetBytes(clip, new[] { (byte)127, unchecked((byte)(sbyte)-64) });
        clip.GetData(f, 0);
        // The third value survives from the longer write before.
        Assert.Equal(new[] { 1f, -64f / 127, 100f / 32767, 0.9f }, f);
    }
}
