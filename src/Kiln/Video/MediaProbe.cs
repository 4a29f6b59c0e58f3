using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>A video that cannot be played: no decoder, an unreadable or missing file, a file that holds no video.</summary>
public sealed class VideoException : Exception
{
    public VideoException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>What a video file holds.</summary>
public sealed class MediaInfo
{
    public int width;
    public int height;
    /// <summary>Frames per second of the picture.</summary>
    public double frameRate;
    /// <summary>Seconds.</summary>
    public double duration;
    public bool hasAudio;
    public int audioRate;
    public int audioChannels;
    /// <summary>ffmpeg's names of the picture's pixel format, colour matrix and range ("" when not given).</summary>
    public string pixelFormat = "", colorSpace = "", colorRange = "";

    public long frameCount => (long)Math.Round(duration * frameRate);
}

/// <summary>
/// The system's decoder programs, ffprobe and ffmpeg (Debian's "ffmpeg" package). Files are always given as
/// "file:" and a full path with only the file protocol allowed, so no name can reach another protocol or be
/// read as an option.
/// </summary>
public static class FFmpeg
{
    /// <summary>Where the programs are looked for (null: the PATH variable).</summary>
    public static string? searchPath { get; set; }

    /// <summary>The full path of ffmpeg or ffprobe; a <see cref="VideoException"/> when it is not installed.</summary>
    public static string Require(string program)
        => ExternalProgram.Find(program, searchPath) ?? throw new VideoException(program + " is not installed (Debian package \"ffmpeg\")");

    /// <summary>The input arguments for a local file.</summary>
    internal static IEnumerable<string> Input(string file)
    {
        yield return "-protocol_whitelist";
        yield return "file";
        yield return "-i";
        yield return "file:" + Path.GetFullPath(file);
    }

    /// <summary>Reads the size, frame rate, duration and sound of a video file (blocking: call it off the main thread).</summary>
    public static MediaInfo Probe(string file, TimeSpan? timeout = null)
    {
        if (!File.Exists(file)) throw new VideoException("no such video file: " + file);
        string probe = Require("ffprobe");
        var args = new List<string> { "-v", "error", "-show_entries", "stream=codec_type,width,height,pix_fmt,color_space,color_range,avg_frame_rate,r_frame_rate,duration,sample_rate,channels:format=duration", "-of", "json" };
        args.AddRange(Input(file));
        // ffprobe takes the input without "-i" too, but with it the name can never be taken for an option.
        using var p = ExternalProgram.Start(probe, args, readOutput: true, readError: true);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(20)))
        {
            ExternalProgram.End(p);
            throw new VideoException("ffprobe took too long on " + file);
        }
        ExternalProgram.Forget(p.Id);
        output.Wait();
        error.Wait();
        if (p.ExitCode != 0) throw new VideoException("not a playable video: " + file + ": " + FirstLine(error.Result));
        return Parse(output.Result, file);
    }

    internal static MediaInfo Parse(string json, string file)
    {
        var info = new MediaInfo();
        bool video = false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string type = Str(s, "codec_type");
                    if (type == "video" && !video)
                    {
                        video = true;
                        info.width = Int(s, "width");
                        info.height = Int(s, "height");
                        info.frameRate = Rate(Str(s, "avg_frame_rate"));
                        if (info.frameRate <= 0) info.frameRate = Rate(Str(s, "r_frame_rate"));
                        info.duration = Num(Str(s, "duration"));
                        info.pixelFormat = Str(s, "pix_fmt");
                        info.colorSpace = Str(s, "color_space");
                        info.colorRange = Str(s, "color_range");
                    }
                    else if (type == "audio" && !info.hasAudio)
                    {
                        info.hasAudio = true;
                        info.audioRate = (int)Num(Str(s, "sample_rate"));
                        info.audioChannels = Int(s, "channels");
                    }
                }
            }
            if (info.duration <= 0 && root.TryGetProperty("format", out var format)) info.duration = Num(Str(format, "duration"));
        }
        catch (JsonException e)
        {
            throw new VideoException("ffprobe gave no readable answer for " + file, e);
        }
        if (!video || info.width <= 0 || info.height <= 0) throw new VideoException("not a video: " + file);
        if (info.frameRate <= 0 || info.frameRate > 1000) info.frameRate = 30;
        if (info.hasAudio && (info.audioRate <= 0 || info.audioChannels <= 0)) info.hasAudio = false;
        return info;
    }

    private static string Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString() : "";

    private static int Int(JsonElement e, string name) => (int)Num(Str(e, name));

    private static double Num(string s)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    private static double Rate(string s)
    {
        int slash = s.IndexOf('/');
        if (slash < 0) return Num(s);
        double n = Num(s[..slash]), d = Num(s[(slash + 1)..]);
        return d > 0 ? n / d : 0;
    }

    internal static string FirstLine(string text)
    {
        text = text.Trim();
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].Trim();
    }
}
