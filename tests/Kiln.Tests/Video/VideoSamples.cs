using System.Diagnostics;

namespace Kiln.Tests.Video;

/// <summary>
/// Small videos made with ffmpeg's generated sources when a test class first needs them (none is kept in the
/// repository), in a temporary folder removed afterwards.
/// </summary>
public sealed class VideoSamples : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "video-samples-" + Guid.NewGuid().ToString("N"));

    public VideoSamples() => Directory.CreateDirectory(folder);

    /// <summary>2 s of a 16:9 picture at 30 fps, green with a red band at the left and a blue one at the right (an eighth of the width each), and a 440 Hz tone.</summary>
    public string Bands => Make("bands.mp4", "-f", "lavfi", "-i", "color=c=0x00FF00:s=320x180:r=30:d=2,drawbox=x=0:y=0:w=40:h=180:color=0xFF0000:t=fill,drawbox=x=280:y=0:w=40:h=180:color=0x0000FF:t=fill",
        "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-c:v", "mpeg4", "-q:v", "2", "-c:a", "aac", "-shortest");

    /// <summary>2 s at 25 fps, no sound: frame n is grey with level 5·n.</summary>
    public string Indexed => Make("indexed.mp4", "-f", "lavfi", "-i", "color=c=black:s=32x16:r=25:d=2,format=gray,geq=lum='N*5'", "-c:v", "mpeg4", "-q:v", "1", "-pix_fmt", "yuv420p");

    /// <summary>A 1280×720 30 fps test pattern of <paramref name="seconds"/>.</summary>
    public string Large(int seconds) => Make("large" + seconds + ".mp4", "-f", "lavfi", "-i", "testsrc=size=1280x720:rate=30:duration=" + seconds, "-c:v", "mpeg4", "-q:v", "4");

    /// <summary>
    /// Half a second of ffmpeg's colour test pattern at an odd size, in one of the picture formats the decoder
    /// treats apart: "420" (untagged, BT.601), "odd" (the same at an odd size), "709" (tagged BT.709), "full"
    /// (full-range JPEG 4:2:0), "444".
    /// </summary>
    public string Pattern(string kind) => kind switch
    {
        "420" => Make("pattern420.mp4", PatternSource(), "-c:v", "mpeg4", "-q:v", "1"),
        "odd" => Make("patternodd.mkv", PatternSource(), "-vf", "format=rgb24,crop=37:21", "-c:v", "ffv1", "-pix_fmt", "yuv420p"),
        "709" => Make("pattern709.mp4", PatternSource(), "-c:v", "mpeg4", "-q:v", "1", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709"),
        "full" => Make("patternfull.avi", PatternSource(), "-c:v", "mjpeg", "-q:v", "1", "-pix_fmt", "yuvj420p"),
        "444" => Make("pattern444.mkv", PatternSource(), "-c:v", "ffv1", "-pix_fmt", "yuv444p"),
        _ => throw new ArgumentException(kind),
    };

    private static string[] PatternSource() => new[] { "-f", "lavfi", "-i", "testsrc2=size=74x42:rate=10:duration=0.5" };

    /// <summary>A file with a video's name and no video in it.</summary>
    public string NotAVideo
    {
        get
        {
            string f = Path.Combine(folder, "fake.mp4");
            if (!File.Exists(f)) File.WriteAllText(f, "this is not a video");
            return f;
        }
    }

    private string Make(string name, string[] source, params string[] args) => Make(name, source.Concat(args).ToArray());

    private string Make(string name, params string[] args)
    {
        string file = Path.Combine(folder, name);
        if (File.Exists(file)) return file;
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
