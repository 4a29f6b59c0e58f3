using Kiln;

/// <summary>
/// Converters between a clip's float samples and integer sample arrays (the voice recorder's). Values are held
/// to ±1 before scaling, so a loud sample stays loud instead of wrapping round to the opposite sign; reads past
/// the clip's end give zeros.
/// </summary>
public static class AudioTools
{
    /// <summary>length × channels samples from sample <paramref name="offset"/> as 16-bit values (v × 32767 towards zero); length 0 reads the whole clip.</summary>
    public static short[] GetBuffer(AudioClip clip, int offset, int length)
    {
        var f = Read(clip, offset, length);
        var buffer = new short[f.Length];
        for (int i = 0; i < f.Length; i++) buffer[i] = (short)(Held(f[i]) * 32767f);
        return buffer;
    }

    /// <summary>Writes the values / 32767 into the clip from its start.</summary>
    public static void SetBuffer(AudioClip clip, short[] buffer)
    {
        var f = new float[buffer.Length];
        for (int i = 0; i < f.Length; i++) f[i] = buffer[i] / 32767f;
        clip.SetData(f, 0);
    }

    /// <summary>As <see cref="GetBuffer"/> with v × 127 towards zero, stored as signed 8-bit values.</summary>
    public static byte[] GetBytes(AudioClip clip, int offset, int length)
    {
        var f = Read(clip, offset, length);
        var bytes = new byte[f.Length];
        for (int i = 0; i < f.Length; i++) bytes[i] = unchecked((byte)(sbyte)(Held(f[i]) * 127f));
        return bytes;
    }

    /// <summary>Writes the signed 8-bit values / 127 into the clip from its start.</summary>
    public static void SetBytes(AudioClip clip, byte[] bytes)
    {
        var f = new float[bytes.Length];
        for (int i = 0; i < f.Length; i++) f[i] = unchecked((sbyte)bytes[i]) / 127f;
        clip.SetData(f, 0);
    }

    private static float[] Read(AudioClip clip, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (length == 0) length = clip.samples;
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a negative sample count");
        var f = new float[checked(length * clip.channels)];
        clip.GetData(f, offset);
        return f;
    }

    private static float Held(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
