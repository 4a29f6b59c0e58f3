using System.Globalization;

namespace Kiln;

/// <summary>
/// Sound capture into a clip. A capture fills its clip from the start, one mono sample after another, on the
/// main thread at the end of every frame; without looping it ends by itself once the clip is full. One capture
/// runs at a time. The devices are the capture cards ALSA lists, or the one fed device when <see cref="feed"/>
/// is set (a tone or a WAV file that advances with the engine's real-time clock, so a stepped clock gives exact
/// positions).
/// </summary>
public static class Microphone
{
    private static MicrophoneFeed? s_Feed;
    private static Capture? s_Capture;
    private static float[] s_Chunk = new float[4096];

    /// <summary>The fed device that replaces every real one; null for the capture cards.</summary>
    public static MicrophoneFeed? feed
    {
        get => s_Feed;
        set
        {
            Stop();
            s_Feed = value;
        }
    }

    /// <summary>The names of the devices that can capture; empty when there is none.</summary>
    public static string[] devices => s_Feed != null ? new[] { s_Feed.name } : AlsaCapture.Devices().Select(d => d.name).ToArray();

    /// <summary>
    /// Starts capturing from the device (null: the default one) into a new clip of <paramref name="lengthSec"/>
    /// seconds at <paramref name="frequency"/> samples a second, ending any capture before; null when the device
    /// is unknown or cannot start (the reason is logged).
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1 || frequency < 1) throw new ArgumentException("a capture needs at least a second and a sample a second, not " + lengthSec + " s at " + frequency + " Hz");
        End(null);
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        Capture? capture;
        if (s_Feed != null)
        {
            if (deviceName != null && deviceName != s_Feed.name) return Unknown(deviceName);
            capture = s_Feed.Open(frequency);
        }
        else
        {
            var all = AlsaCapture.Devices();
            string pcm = "default";
            if (deviceName != null)
            {
                int i = Array.FindIndex(all, d => d.name == deviceName);
                if (i < 0) return Unknown(deviceName);
                pcm = all[i].pcm;
            }
            else if (all.Length == 0)
            {
                Debug.LogError("microphone: there is no capture device");
                return null;
            }
            capture = AlsaCapture.Open(pcm, frequency);
        }
        if (capture == null) return null;
        capture.clip = clip;
        capture.loop = loop;
        capture.device = deviceName;
        s_Capture = capture;
        return clip;
    }

    private static AudioClip? Unknown(string name)
    {
        Debug.LogError("microphone: no capture device \"" + name + "\"");
        return null;
    }

    /// <summary>Ends the capture (any device's: one runs at a time); its clip keeps what it took, up to now.</summary>
    public static void End(string? deviceName)
    {
        var c = s_Capture;
        if (c == null) return;
        // What the device gave since the last frame belongs to the recording too.
        Pump(c);
        Stop();
    }

    private static void Stop()
    {
        var c = s_Capture;
        s_Capture = null;
        c?.Dispose();
    }

    public static bool IsRecording(string? deviceName) => s_Capture != null;

    /// <summary>The next sample the capture writes into its clip; 0 when nothing is capturing.</summary>
    public static int GetPosition(string? deviceName) => s_Capture != null ? s_Capture.position : 0;

    /// <summary>Once per frame: what the device took since moves into the clip.</summary>
    internal static void EndFrame()
    {
        var c = s_Capture;
        if (c != null) Pump(c);
    }

    private static void Pump(Capture c)
    {
        if (c.clip == null)
        {
            Stop();
            return;
        }
        while (true)
        {
            int n = c.Take(s_Chunk);
            if (n <= 0) break;
            if (!Write(c, n)) return;
        }
        if (c.failed != null)
        {
            Debug.LogError("microphone: the capture stopped: " + c.failed);
            Stop();
        }
    }

    // False once a capture without looping has filled its clip and ended.
    private static bool Write(Capture c, int n)
    {
        var clip = c.clip!;
        var data = clip.raw;
        int i = 0;
        while (i < n)
        {
            int room = data.Length - c.position;
            int k = Math.Min(room, n - i);
            Array.Copy(s_Chunk, i, data, c.position, k);
            c.position += k;
            i += k;
            if (c.position < data.Length) continue;
            if (!c.loop)
            {
                Stop();
                return false;
            }
            c.position = 0;
        }
        return true;
    }

    internal static void Reset()
    {
        Stop();
        s_Feed = null;
    }

    /// <summary>A running capture: the device side hands over mono samples as they come.</summary>
    internal abstract class Capture : IDisposable
    {
        internal AudioClip? clip;
        internal bool loop;
        internal string? device;
        internal int position;
        /// <summary>Why the device stopped giving samples, once it has.</summary>
        internal volatile string? failed;

        /// <summary>Copies samples taken since the last call into <paramref name="into"/>; their count.</summary>
        internal abstract int Take(float[] into);

        public abstract void Dispose();
    }
}

/// <summary>
/// A device that captures no sound but plays a tone or a WAV file into the capture (resampled to the rate asked
/// for, mixed down to one channel; silence after the file's end), as fast as the engine's real-time clock runs.
/// </summary>
public sealed class MicrophoneFeed
{
    private readonly float m_Hz;
    private readonly float m_Level;
    private readonly byte[]? m_Wav;

    private MicrophoneFeed(string name, float hz, float level, byte[]? wav)
    {
        this.name = name;
        m_Hz = hz;
        m_Level = level;
        m_Wav = wav;
    }

    public string name { get; }

    /// <summary>A sine of <paramref name="hz"/> at half of full scale.</summary>
    public static MicrophoneFeed Tone(float hz, float level = 0.5f)
    {
        if (!(hz > 0f) || hz > 20000f) throw new ArgumentException("a tone needs a frequency above 0 and at most 20000 Hz, not " + hz.ToString(CultureInfo.InvariantCulture));
        return new MicrophoneFeed("tone " + hz.ToString(CultureInfo.InvariantCulture) + " Hz", hz, level, null);
    }

    /// <summary>A WAV (or OGG, MP3) file, read and checked at once.</summary>
    public static MicrophoneFeed File(string path)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException("cannot read " + path + ": " + e.Message);
        }
        try
        {
            AudioClip.Decode(Path.GetFileName(path), bytes);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException(path + ": " + e.Message);
        }
        return new MicrophoneFeed("file " + Path.GetFileName(path), 0f, 1f, bytes);
    }

    /// <summary>"tone:HZ" or "wav:FILE"; an <see cref="ArgumentException"/> says what is wrong.</summary>
    public static MicrophoneFeed Parse(string spec)
    {
        if (spec.StartsWith("tone:", StringComparison.Ordinal))
        {
            if (!float.TryParse(spec.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float hz))
                throw new ArgumentException("tone: needs a frequency in Hz, not '" + spec[5..] + "'");
            return Tone(hz);
        }
        if (spec.StartsWith("wav:", StringComparison.Ordinal) && spec.Length > 4) return File(spec[4..]);
        throw new ArgumentException("a fed microphone is tone:HZ or wav:FILE, not '" + spec + "'");
    }

    internal Microphone.Capture Open(int frequency)
        => new Fed(m_Wav != null ? AudioClip.DecodeMono(name, m_Wav, frequency).raw : null, m_Hz, m_Level, frequency);

    private sealed class Fed : Microphone.Capture
    {
        private readonly float[]? m_Samples;
        private readonly double m_Step;
        private readonly float m_Level;
        private readonly int m_Frequency;
        private readonly double m_Start = Engine.RealNow;
        private long m_Given;

        internal Fed(float[]? samples, float hz, float level, int frequency)
        {
            m_Samples = samples;
            m_Step = 2 * Math.PI * hz / frequency;
            m_Level = level;
            m_Frequency = frequency;
        }

        internal override int Take(float[] into)
        {
            // The samples due by now on the real-time clock, a hair early so stepped times add up.
            long due = (long)Math.Floor((Engine.RealNow - m_Start) * m_Frequency + 1e-6);
            int n = (int)Math.Min(into.Length, due - m_Given);
            if (n <= 0) return 0;
            for (int i = 0; i < n; i++)
            {
                long k = m_Given + i;
                into[i] = m_Samples != null ? (k < m_Samples.Length ? m_Samples[k] : 0f) : m_Level * (float)Math.Sin(m_Step * k);
            }
            m_Given += n;
            return n;
        }

        public override void Dispose() { }
    }
}
