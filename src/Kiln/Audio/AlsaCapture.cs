/*
 * Lists ALSA capture devices and records from one of them as mono float samples. Open gets a
 * configured handle and passes it to the private constructor, which starts a worker thread on Run.
 * The worker fills a ring that Take empties from the caller's thread; the ring, its head and its
 * count are shared, and m_Lock guards them once the worker runs. Dispose ends the worker before it
 * closes the handle.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kiln;

/// <summary>
/// Capture from an ALSA device (libasound by P/Invoke): a worker reads 16-bit mono frames into a ring, and the
/// main thread takes them each frame. The ring holds two seconds; a main thread that falls further behind loses
/// the oldest samples rather than memory.
/// </summary>
internal sealed unsafe partial class AlsaCapture : Microphone.Capture
{
    private const string Lib = "libasound.so.2";
    private const int StreamCapture = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;
    private const int NonBlocking = 1;
    private const int Again = -11;
    private const int ReadFrames = 256;

    private IntPtr m_Pcm;
    private readonly Thread m_Worker;
    private readonly float[] m_Ring;
    /// <summary>
    /// m_Head indexes the oldest unread sample and m_Count says how many are held, so the next
    /// write goes to (m_Head + m_Count) modulo the ring length.
    /// </summary>
    private int m_Head, m_Count;
    private volatile bool m_Stop;
    private readonly object m_Lock = new();

    public readonly record struct Device(string name, string pcm);

    private AlsaCapture(IntPtr pcm, int frequency)
    {
        m_Pcm = pcm;
        m_Ring = new float[Math.Max(ReadFrames * 4, frequency * 2)];
        // Started last, because Run uses the handle and the ring at once.
        m_Worker = new Thread(Run) { IsBackground = true, Name = "microphone" };
        m_Worker.Start();
    }

    /// <summary>The capture devices the sound cards list (/proc/asound/pcm); empty without any.</summary>
    internal static Device[] Devices()
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/asound/pcm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<Device>();
        }
        var found = new List<Device>();
        foreach (var line in lines)
        {
            // "00-01: ALC892 Digital : ALC892 Digital : playback 1 : capture 1"
            var m = PcmLine().Match(line);
            if (!m.Success || !line.Contains(": capture ", StringComparison.Ordinal)) continue;
            int card = int.Parse(m.Groups[1].Value), dev = int.Parse(m.Groups[2].Value);
            // The sample line above gives the name "ALC892 Digital (0,1)" and the pcm
            // "plughw:0,1"; parsing to int drops the leading zeros.
            found.Add(new Device(m.Groups[3].Value.Trim() + " (" + card + "," + dev + ")", "plughw:" + card + "," + dev));
        }
        return found.ToArray();
    }

    [GeneratedRegex(@"^(\d+)-(\d+): ([^:]*)")]
    private static partial Regex PcmLine();

    /// <summary>Opens the PCM for capture at the rate; null (the reason logged) when it cannot.</summary>
    internal static AlsaCapture? Open(string pcm, int frequency)
    {
        IntPtr handle;
        int err;
        try
        {
            err = snd_pcm_open(out handle, pcm, StreamCapture, NonBlocking);
            if (err >= 0)
            {
                // One channel, resampling allowed so the card need not support the rate itself,
                // and a latency of 200,000 microseconds (0.2 s).
                err = snd_pcm_set_params(handle, FormatS16Le, AccessRwInterleaved, 1, (uint)frequency, 1, 200_000);
                // The device is already open here, so a refused format must close it; a failed
                // open leaves nothing to close.
                if (err < 0) snd_pcm_close(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogError("microphone: no ALSA library (" + e.Message + ")");
            return null;
        }
        if (err < 0)
        {
            Debug.LogError("microphone: cannot capture from " + pcm + ": " + Error(err));
            return null;
        }
        return new AlsaCapture(handle, frequency);
    }

    private static string Error(int err) => Marshal.PtrToStringUTF8(snd_strerror(err)) ?? ("error " + err);

    private void Run()
    {
        var frames = new short[ReadFrames];
        while (!m_Stop)
        {
            long n;
            // Read outside the lock, so Take waits only for a copy into the ring. With one channel
            // a frame is one short.
            fixed (short* p = frames) n = snd_pcm_readi(m_Pcm, p, ReadFrames);
            if (n == Again || n == 0)
            {
                // Nothing yet: the reads never block, so the worker alone ever touches the device.
                Thread.Sleep(5);
                continue;
            }
            if (n < 0)
            {
                // Recovery handles an overrun, a suspend or an interrupted call, and reading goes
                // on. Any other error comes back negative and ends the worker, with its text left
                // in failed.
                int r = snd_pcm_recover(m_Pcm, (int)n, 1);
                if (r < 0 && !m_Stop)
                {
                    failed = Error(r);
                    return;
                }
                continue;
            }
            lock (m_Lock)
            {
                for (int i = 0; i < n; i++)
                {
                    // Scales to -1 up to just under 1: -32768 gives -1, 16384 gives 0.5. In a full
                    // ring this slot is the oldest sample, so the head then moves on by one and
                    // the count stays.
                    m_Ring[(m_Head + m_Count) % m_Ring.Length] = frames[i] / 32768f;
                    if (m_Count < m_Ring.Length) m_Count++;
                    else m_Head = (m_Head + 1) % m_Ring.Length;
                }
            }
        }
    }

    /// <summary>
    /// Copies the oldest samples first and returns how many, 0 when none wait. What does not fit in
    /// the array stays for the next call.
    /// </summary>
    internal override int Take(float[] into)
    {
        lock (m_Lock)
        {
            int n = Math.Min(into.Length, m_Count);
            for (int i = 0; i < n; i++) into[i] = m_Ring[(m_Head + i) % m_Ring.Length];
            m_Head = (m_Head + n) % m_Ring.Length;
            m_Count -= n;
            return n;
        }
    }

    public override void Dispose()
    {
        // A zero handle marks a finished Dispose, so a second call does nothing.
        if (m_Pcm == IntPtr.Zero) return;
        m_Stop = true;
        // The worker may still be inside a read, so the handle can be closed only after it has
        // ended.
        m_Worker.Join();
        snd_pcm_close(m_Pcm);
        m_Pcm = IntPtr.Zero;
    }

    [DllImport(Lib)] private static extern int snd_pcm_open(out IntPtr pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);
    [DllImport(Lib)] private static extern int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);
    [DllImport(Lib)] private static extern long snd_pcm_readi(IntPtr pcm, short* buffer, ulong frames);
    [DllImport(Lib)] private static extern int snd_pcm_recover(IntPtr pcm, int err, int silent);
    [DllImport(Lib)] private static extern int snd_pcm_close(IntPtr pcm);
    [DllImport(Lib)] private static extern IntPtr snd_strerror(int err);
}
