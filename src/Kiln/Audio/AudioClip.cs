using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// A sound held as interleaved float samples. Clips decode from WAV, OGG or MP3 bytes without a sound
/// device, so bundles and headless runs can load them; playing them is the audio device's business.
/// </summary>
public sealed class AudioClip : Object
{
    private float[] m_Samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        m_Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>The interleaved samples themselves, for the mixer.</summary>
    internal float[] raw => m_Samples;

    public int frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int samples => m_Samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1)
            throw new ArgumentException("bad clip shape: " + lengthSamples + " samples, " + channels + " channels, " + frequency + " Hz");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Copies interleaved samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > m_Samples.Length) return false;
        Array.Copy(m_Samples, start, data, 0, Math.Min(data.Length, m_Samples.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > m_Samples.Length) return false;
        Array.Copy(data, 0, m_Samples, start, Math.Min(data.Length, m_Samples.Length - start));
        return true;
    }

    /// <summary>Decodes a WAV, OGG or MP3 file image; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        var samples = DecodeSamples(data, 0, out int channels, out int frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>A sound file as a clip of one channel at <paramref name="frequency"/> (resampled and mixed down); throws as <see cref="Decode"/>.</summary>
    public static AudioClip DecodeMono(string name, byte[] data, int frequency) => new(name, DecodeSamples(data, frequency, out _, out _), 1, frequency);

    // frequency 0 keeps the file's rate and channels; else the sound is resampled and mixed down to mono.
    private static float[] DecodeSamples(byte[] data, int frequency, out int channels, out int rate)
    {
        string type = FileType(data) ?? throw new InvalidDataException("not a WAV, OGG or MP3 sound");
        // The decoder's own notes go to the engine log at its threshold, not to the console.
        NativeLog.Install();
        Wave wave;
        unsafe
        {
            fixed (byte* p = data)
            {
                wave = LoadWave(type, p, data.Length);
            }
        }
        if (wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
        {
            Raylib.UnloadWave(wave);
            throw new InvalidDataException("the sound could not be decoded");
        }
        try
        {
            if (frequency > 0) Raylib.WaveFormat(ref wave, frequency, 32, 1);
            var samples = new float[checked((int)(wave.SampleCount * wave.Channels))];
            unsafe
            {
                float* s = Raylib.LoadWaveSamples(wave);
                Marshal.Copy((IntPtr)s, samples, 0, samples.Length);
                Raylib.UnloadWaveSamples(s);
            }
            channels = (int)wave.Channels;
            rate = (int)wave.SampleRate;
            return samples;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private static unsafe Wave LoadWave(string type, byte* data, int length)
    {
        var ext = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        fixed (byte* e = ext)
        {
            return Raylib.LoadWaveFromMemory((sbyte*)e, data, length);
        }
    }

    private static string? FileType(byte[] d)
    {
        if (d.Length >= 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A' && d[10] == 'V' && d[11] == 'E') return ".wav";
        if (d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return ".ogg";
        if (d.Length >= 3 && d[0] == 'I' && d[1] == 'D' && d[2] == '3') return ".mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }
}
