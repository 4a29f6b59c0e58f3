using System.Globalization;
using System.Text.Json.Nodes;
using Kiln;

namespace Tools;

/// <summary>
/// Makes every "NAME.video.json" of the content into "NAME.mp4" at the same place in the output, a file the
/// game plays full screen by path ("AssetBundles/NAME.mp4" under the packaged folder). pictures and sound come
/// from ffmpeg's generated sources, so no video is ever kept in the repository.
/// <code>
/// { "picture": "testsrc2", "size": "640x360", "rate": 25, "seconds": 3, "tone": 440 }
/// </code>
/// "picture" is one of the generated sources named in <see cref="pictures"/>; "tone" (Hz, 0 for silence) is a
/// sine sound under it. Sizes are even numbers of pixels up to 1920×1080.
/// </summary>
public sealed class VideoStep : IContentStep
{
    public const string Suffix = ".video.json";
    public const double MaxSeconds = 30;

    /// <summary>The generated pictures a description may name; nothing else reaches ffmpeg's filter graph.</summary>
    public static readonly string[] pictures = { "testsrc", "testsrc2", "smptebars", "smptehdbars", "rgbtestsrc", "mandelbrot", "yuvtestsrc" };

    public bool Claims(string relativePath) => relativePath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        foreach (var rel in files) build.Add(rel[..^Suffix.Length] + ".mp4", Make(rel, build.ReadSource(rel)));
    }

    /// <summary>The ffmpeg arguments (before the output file) a description asks for; a faulty one fails naming its file.</summary>
    public static List<string> Arguments(string file, byte[] description)
    {
        var root = Descriptions.Object(file, description, "video");
        string picture = Text(root, file, "picture", "testsrc2");
        if (!pictures.Contains(picture)) throw new BuildException(file + ": unknown picture \"" + picture + "\" (" + string.Join(", ", pictures) + ")");
        string size = Text(root, file, "size", "640x360");
        var wh = size.Split('x');
        if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 16 || h < 16 || w > 1920 || h > 1080 || w % 2 != 0 || h % 2 != 0)
            throw new BuildException(file + ": \"size\" must be WIDTHxHEIGHT in even pixels from 16x16 to 1920x1080, not \"" + size + "\"");
        double rate = Descriptions.Number(root, file, "rate", 25, 1, 60);
        double seconds = Descriptions.Number(root, file, "seconds", 3, 0.1, MaxSeconds);
        double tone = Descriptions.Number(root, file, "tone", 0, 0, 20000);
        string n = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string> { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i",
            picture + "=size=" + w + "x" + h + ":rate=" + rate.ToString("0.###", CultureInfo.InvariantCulture) + ":duration=" + n };
        if (tone > 0) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=" + tone.ToString("0.###", CultureInfo.InvariantCulture) + ":duration=" + n });
        // One thread and no stamps of the encoder: the same description gives the same file again.
        args.AddRange(new[] { "-c:v", "mpeg4", "-q:v", "3", "-pix_fmt", "yuv420p", "-threads", "1", "-map_metadata", "-1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact" });
        if (tone > 0) args.AddRange(new[] { "-c:a", "aac", "-flags:a", "+bitexact", "-shortest" });
        args.AddRange(new[] { "-f", "mp4" });
        return args;
    }

    private static byte[] Make(string file, byte[] description)
    {
        var args = Arguments(file, description);
        string ffmpeg;
        try
        {
            ffmpeg = FFmpeg.Require("ffmpeg");
        }
        catch (VideoException e)
        {
            throw new BuildException(file + ": " + e.Message);
        }
        string temp = Path.Combine(Path.GetTempPath(), "video-step-" + Guid.NewGuid().ToString("N") + ".mp4");
        args.Add("file:" + temp);
        try
        {
            using var p = ExternalProgram.Start(ffmpeg, args, readError: true);
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                ExternalProgram.End(p);
                throw new BuildException(file + ": ffmpeg took too long");
            }
            ExternalProgram.Forget(p.Id);
            if (p.ExitCode != 0) throw new BuildException(file + ": ffmpeg failed: " + error.Trim());
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static string Text(JsonObject root, string file, string key, string fallback)
    {
        var node = root[key];
        if (node == null) return fallback;
        return node is JsonValue v && v.TryGetValue(out string? s) ? s : throw new BuildException(file + ": \"" + key + "\" must be a text");
    }
}
