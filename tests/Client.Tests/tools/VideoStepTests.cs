/*
 * Checks that a JSON video description turns into an mp4 in the build output, and that faulty
 * descriptions are refused. The first test runs whole ContentBuild passes and probes the finished
 * file, so it needs a working ffmpeg on the machine. The fault cases call VideoStep.Arguments
 * alone, which throws while the command line is being put together.
 */
using System.Text;
using Kiln;
using global::Tools;

namespace Client.Tests.Tools;

/// <summary>Video descriptions of a content folder become videos of the output, made by ffmpeg at build time.</summary>
public sealed class VideoStepTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("videos").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private string Content(string path, string text)
    {
        string src = Path.Combine(m_Dir, "src");
        string full = Path.Combine(src, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return src;
    }

    [Fact]
    public void A_description_makes_a_video_file_beside_the_bundles_the_same_every_time()
    {
        string src = Content("Movies/intro.video.json", "// an intro\n{ \"picture\": \"smptebars\", \"size\": \"160x90\", \"rate\": 10, \"seconds\": 1.5, \"tone\": 220 }");
        var first = new ContentBuild(src, Path.Combine(m_Dir, "out1"));
        first.Run();
        var second = new ContentBuild(src, Path.Combine(m_Dir, "out2"));
        second.Run();
        // Equal output entries from two folders mean that nothing specific to a run, such as a
        // path or a time, gets into the result.
        Assert.Equal(first.outputs["Movies/intro.mp4"], second.outputs["Movies/intro.mp4"]);
        Assert.DoesNotContain(first.outputs.Keys, k => k.EndsWith(".bnd", StringComparison.Ordinal));

        var info = FFmpeg.Probe(Path.Combine(m_Dir, "out1", "Movies", "intro.mp4"));
        // The frame rate is rounded before the comparison because it is a floating-point value.
        Assert.Equal((160, 90, 10.0, true), (info.width, info.height, Math.Round(info.frameRate, 3), info.hasAudio));
        // One decimal is enough: the container's length need not match 1.5 s exactly.
        Assert.Equal(1.5, info.duration, 1);
        // The video must also be entered in the file list, although it is in no bundle.
        Assert.Contains("Movies/intro.mp4", File.ReadAllText(Path.Combine(m_Dir, "out1", Tovrik.Asset.AssetBundleLoader.FILE_LIST)));
    }

    /// <summary>
    /// The first row tries to pass an ffmpeg source expression as the picture; it must fail as an
    /// unknown name. The size 641x360 has the right form and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("{ \"picture\": \"movie=/etc/passwd\" }", "unknown picture \"movie=/etc/passwd\"")]
    [InlineData("{ \"size\": \"641x360\" }", "\"size\" must be WIDTHxHEIGHT")]
    [InlineData("{ \"size\": \"big\" }", "\"size\" must be WIDTHxHEIGHT")]
    [InlineData("{ \"seconds\": 120 }", "\"seconds\" must lie between 0.1 and 30")]
    [InlineData("{ \"tone\": \"high\" }", "\"tone\" must be a number")]
    [InlineData("[1]", "a video description is a JSON object")]
    public void A_faulty_description_fails_the_build_naming_its_file_and_fault(string description, string fault)
    {
        var e = Assert.Throws<BuildException>(() => VideoStep.Arguments("Movies/x.video.json", Encoding.UTF8.GetBytes(description)));
        Assert.StartsWith("Movies/x.video.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }
}
