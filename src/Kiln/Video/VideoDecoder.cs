using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>
/// Decodes one video file with two ffmpeg processes: one writes the frames at the size asked to its standard
/// output, which a reader thread puts into a <see cref="FrameRing"/> as RGBA, bottom row first (4:2:0 pictures
/// cross as planes and another thread converts them); the other writes 16-bit stereo PCM, which a third thread
/// hands to the sound. Disposing ends both processes.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private readonly string m_File;
    private Process? m_Video, m_Audio;
    private Thread? m_VideoThread, m_ConvertThread, m_AudioThread;
    private readonly StringBuilder m_Errors = new();
    private volatile bool m_Stopped;
    private volatile bool m_Failed;
    private readonly VideoSoundClip? m_Sound;

    /// <summary>Frames of <paramref name="width"/> × <paramref name="height"/>, without the sound.</summary>
    public VideoDecoder(string file, MediaInfo info, int width, int height, int slots = 4)
        : this(file, info, width, height, null, slots) { }

    /// <summary>As above, the sound (when the file has some) written into <paramref name="sound"/>.</summary>
    internal VideoDecoder(string file, MediaInfo info, int width, int height, VideoSoundClip? sound, int slots)
    {
        if (width < 1 || height < 1) throw new ArgumentException("a video needs a positive size");
        m_File = Path.GetFullPath(file);
        this.info = info;
        this.width = width;
        this.height = height;
        m_Sound = sound;
        ring = new FrameRing(checked(width * height * 4), slots);
    }

    public MediaInfo info { get; }
    public int width { get; }
    public int height { get; }
    public FrameRing ring { get; }

    /// <summary>Frames read from the decoder so far.</summary>
    public long framesDecoded => Interlocked.Read(ref m_Frames);
    private long m_Frames;

    /// <summary>Why decoding failed (ffmpeg's own words), or null.</summary>
    public string? error
    {
        get
        {
            if (!m_Failed) return null;
            lock (m_Errors) return m_Errors.Length > 0 ? FFmpeg.FirstLine(m_Errors.ToString()) : "the decoder failed";
        }
    }

    /// <summary>Process ids of the decoder programs still running.</summary>
    public int[] processIds
    {
        get
        {
            var ids = new List<int>(2);
            foreach (var p in new[] { m_Video, m_Audio })
            {
                try { if (p != null && !p.HasExited) ids.Add(p.Id); }
                catch (InvalidOperationException) { }
            }
            return ids.ToArray();
        }
    }

    /// <summary>Starts the decoder programs (a <see cref="VideoException"/> when ffmpeg is missing).</summary>
    public void Start()
    {
        string ffmpeg = FFmpeg.Require("ffmpeg");
        var v = Common();
        v.AddRange(new[] { "-an", "-sn", "-dn" });
        string scale = width == info.width && height == info.height ? "" : "scale=" + width + ":" + height;
        m_Planes = Planar(info, width, height);
        if (m_Planes != null)
        {
            // The stream's own planes cross the pipe (less than half the bytes of RGBA) and become RGBA on
            // the reader thread, while ffmpeg decodes the next frame.
            // In the stream's own format, so that ffmpeg changes neither its range nor its matrix.
            if (scale.Length > 0) v.AddRange(new[] { "-vf", scale });
            v.AddRange(new[] { "-f", "rawvideo", "-pix_fmt", info.pixelFormat });
        }
        else
        {
            // Rows bottom first, as textures keep them.
            v.AddRange(new[] { "-vf", (scale.Length > 0 ? scale + "," : "") + "vflip", "-f", "rawvideo", "-pix_fmt", "rgba" });
        }
        // Written in blocks as large as the widened pipe, so each frame crosses in a few writes.
        v.AddRange(new[] { "-blocksize", "1048576", "pipe:1" });
        m_Video = ExternalProgram.Start(ffmpeg, v, readOutput: true, readError: true);
        Collect(m_Video);
        if (m_Planes != null)
        {
            m_PlaneRing = new FrameRing(m_Planes.frameBytes, 2);
            m_ConvertThread = new Thread(ConvertFrames) { IsBackground = true, Name = "video colours" };
            m_ConvertThread.Start();
        }
        m_VideoThread = new Thread(ReadFrames) { IsBackground = true, Name = "video frames" };
        m_VideoThread.Start(m_Video);

        if (info.hasAudio && m_Sound != null)
        {
            var a = Common();
            a.AddRange(new[] { "-vn", "-sn", "-dn", "-f", "s16le", "-acodec", "pcm_s16le",
                "-ac", VideoSoundClip.Channels.ToString(CultureInfo.InvariantCulture), "-ar", VideoSoundClip.Rate.ToString(CultureInfo.InvariantCulture), "pipe:1" });
            m_Audio = ExternalProgram.Start(ffmpeg, a, readOutput: true, readError: true);
            Collect(m_Audio);
            m_AudioThread = new Thread(ReadSound) { IsBackground = true, Name = "video sound" };
            m_AudioThread.Start(m_Audio);
        }
    }

    private Yuv420? m_Planes;
    // Planes read but not yet converted: reading the next frame goes on while one is converted.
    private FrameRing? m_PlaneRing;

    /// <summary>Whether frames cross as 4:2:0 planes (8-bit 4:2:0 at an even size, in a matrix converted as ffmpeg would).</summary>
    internal bool planar => m_Planes != null;

    private static Yuv420? Planar(MediaInfo info, int width, int height)
    {
        bool full = info.pixelFormat == "yuvj420p" || info.colorRange == "pc";
        if (info.pixelFormat != "yuv420p" && info.pixelFormat != "yuvj420p") return null;
        // At odd sizes ffmpeg blends neighbouring chroma samples instead of repeating them.
        if (width % 2 != 0 || height % 2 != 0) return null;
        // ffmpeg converts untagged and 601-tagged streams with BT.601, 709-tagged ones with BT.709.
        bool bt709 = info.colorSpace == "bt709";
        if (!bt709 && info.colorSpace is not ("" or "unknown" or "bt470bg" or "smpte170m" or "fcc")) return null;
        return new Yuv420(width, height, bt709, full);
    }

    private List<string> Common()
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        args.AddRange(FFmpeg.Input(m_File));
        return args;
    }

    private void Collect(Process p)
    {
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (m_Errors)
            {
                if (m_Errors.Length < 4096) m_Errors.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
    }

    private void ReadFrames(object? state)
    {
        var p = (Process)state!;
        var s = p.StandardOutput.BaseStream;
        // A frame is megabytes: a wide pipe lets it cross in a few reads.
        ExternalProgram.WidenPipe(s, 1 << 20);
        var into = m_PlaneRing ?? ring;
        try
        {
            long n = 0;
            while (!m_Stopped)
            {
                int slot = into.AcquireFree();
                if (slot < 0) break;
                if (!ReadFull(s, into.Buffer(slot)))
                {
                    into.Return(slot);
                    break;
                }
                into.Publish(slot, n++);
                if (into == ring) Interlocked.Exchange(ref m_Frames, n);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process was ended, or its pipe broke: the exit code below tells which.
        }
        Finish(p);
        into.Complete();
    }

    private void ConvertFrames()
    {
        var planes = m_PlaneRing!;
        while (true)
        {
            int from = planes.TakeNext(out long n);
            if (from < 0) break;
            int slot = ring.AcquireFree();
            if (slot >= 0) m_Planes!.ToRgba(planes.Buffer(from), ring.Buffer(slot));
            planes.Release(from);
            if (slot < 0) break;
            ring.Publish(slot, n);
            Interlocked.Exchange(ref m_Frames, n + 1);
        }
        ring.Complete();
    }

    private void ReadSound(object? state)
    {
        var p = (Process)state!;
        var s = p.StandardOutput.BaseStream;
        var bytes = new byte[8192];
        try
        {
            int have = 0;
            while (!m_Stopped)
            {
                int r = s.Read(bytes, have, bytes.Length - have);
                if (r <= 0) break;
                have += r;
                // Whole stereo frames only; a split sample waits for its other half.
                int whole = have / (2 * VideoSoundClip.Channels) * (2 * VideoSoundClip.Channels);
                m_Sound!.Write(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)));
                Array.Copy(bytes, whole, bytes, 0, have - whole);
                have -= whole;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        Finish(p);
        m_Sound?.End();
    }

    private void Finish(Process p)
    {
        try
        {
            if (!p.WaitForExit(5000)) return;
            p.WaitForExit();
            if (!m_Stopped && p.ExitCode != 0) m_Failed = true;
        }
        catch (InvalidOperationException) { }
        finally
        {
            try { ExternalProgram.Forget(p.Id); } catch (InvalidOperationException) { }
        }
    }

    // False at a clean end before the frame; a frame cut short ends the video too.
    private static bool ReadFull(Stream s, byte[] buffer)
    {
        int have = 0;
        while (have < buffer.Length)
        {
            int r = s.Read(buffer, have, buffer.Length - have);
            if (r <= 0) return false;
            have += r;
        }
        return true;
    }

    /// <summary>Ends the decoder programs by their process ids and waits for the reader threads.</summary>
    public void Dispose()
    {
        m_Stopped = true;
        ring.Close();
        m_PlaneRing?.Close();
        ExternalProgram.End(m_Video);
        ExternalProgram.End(m_Audio);
        m_VideoThread?.Join(2000);
        m_ConvertThread?.Join(2000);
        m_AudioThread?.Join(2000);
        m_Video?.Dispose();
        m_Audio?.Dispose();
    }
}
