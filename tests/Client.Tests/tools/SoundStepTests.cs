/*
 * Builds sounds from small JSON descriptions and checks what comes out, through a whole
 * ContentBuild run or by calling SoundStep.Synthesise directly. Content writes the descriptions
 * under a temporary folder that Dispose removes. Samples turns a decoded clip into floats, on
 * which the tests check peaks, silence and, through Pitch, frequency. The faulty descriptions go
 * through ContentBuild, where the exception's text and the absence of an output folder are
 * checked.
 */
using System.Text;
using Kiln;
using global::Tools;

namespace Client.Tests.Tools;

/// <summary>Sound descriptions of a content folder become sounds of its bundles at build time.</summary>
[Collection("Engine")]
public sealed class SoundStepTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no run sees the files of
    /// another.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("sounds").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Writes the files under one "src" folder and returns that folder, the root to give to
    /// ContentBuild. Missing parent folders are made first, because WriteAllText does not create
    /// them.
    /// </summary>
    private string Content(params (string path, string text)[] files)
    {
        string src = Path.Combine(m_Dir, "src");
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return src;
    }

    private static AudioClip Clip(byte[] wav) => AudioClip.Decode("t", wav);

    private static float[] Samples(AudioClip clip)
    {
        // A clip counts its samples per channel, so the buffer needs that count times the channels
        // to hold the whole interleaved sound.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    // Rising zero crossings per second of a span of samples.
    private static double Pitch(float[] s, int rate, double from, double to)
    {
        // The count starts at a + 1 so that s[i - 1] stays inside the span. From 0.1 to 0.9 s at
        // 16000 Hz the span is samples 1600 to 14400; a 440 Hz sine rises through zero about 352
        // times there, and 352 / 0.8 gives 440.
        int a = (int)(from * rate), b = (int)(to * rate), n = 0;
        for (int i = a + 1; i < b; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n / (to - from);
    }

    [Fact]
    public void A_description_builds_a_sound_of_its_folders_bundle_the_same_every_time()
    {
        // At a tempo of 60 a beat lasts one second: A4 fills second 0 to 1, the "-" is a rest from
        // 1 to 2, and A5:2 lasts from 2 to 4. That makes the 4 s expected below.
        string src = Content(("BGM/tune/tune.sound.json",
            "// a tune\n{ \"rate\": 16000, \"tempo\": 60, \"tracks\": [ { \"wave\": \"sine\", \"volume\": 0.5, \"attack\": 0, \"release\": 0, \"notes\": \"A4 - A5:2\" } ] }"));
        var first = new ContentBuild(src, Path.Combine(m_Dir, "out1"));
        first.Run();
        var second = new ContentBuild(src, Path.Combine(m_Dir, "out2"));
        second.Run();
        // The bundle is keyed by its folder's path in lower case, although the folder is written
        // BGM.
        Assert.Equal(first.outputs["bgm/tune.bnd"], second.outputs["bgm/tune.bnd"]);
        Assert.False(File.Exists(Path.Combine(src, "BGM/tune/tune.wav")), "the sound is made in the build, never beside its description");

        var clip = AssetBundle.LoadFromMemory(first.outputs["bgm/tune.bnd"])!.LoadAsset<AudioClip>("tune")!;
        Assert.Equal(("tune", 1, 16000, 4f), (clip.name, clip.channels, clip.frequency, clip.length));
        var s = Samples(clip);
        // The spans stop 0.1 s short of the note's edges, and a precision of 0 compares whole
        // hertz, so one crossing more or less at a border does not decide the result.
        Assert.Equal(440, Pitch(s, 16000, 0.1, 0.9), 0);
        Assert.All(s.Skip(16000).Take(16000), v => Assert.Equal(0f, v));
        Assert.Equal(880, Pitch(s, 16000, 2.1, 3.9), 0);
        Assert.Equal(0.5f, s.Max(), 2);
    }

    [Fact]
    public void Chords_tracks_and_tones_sum_and_the_sum_is_held_at_full_scale()
    {
        // Both notes of the chord are the same C4, so their square waves run in phase and add up
        // fully instead of partly cancelling.
        var wav = SoundStep.Synthesise("x", Encoding.UTF8.GetBytes(
            "{ \"rate\": 8000, \"length\": 1, \"tracks\": [" +
            " { \"wave\": \"square\", \"volume\": 0.5, \"attack\": 0, \"release\": 0, \"notes\": \"C4+C4\" }," +
            " { \"wave\": \"square\", \"volume\": 0.25, \"attack\": 0, \"release\": 0, \"tones\": [ { \"at\": 0.5, \"length\": 0.5, \"from\": 100 } ] } ] }"));
        var s = Samples(Clip(wav));
        Assert.Equal(8000, s.Length);
        // 0.5 + 0.5 for the first half (a tempo of 120 gives half a second a beat), 0.25 for the second.
        Assert.Equal(1f, s.Take(4000).Max(MathF.Abs), 3);
        Assert.Equal(0.25f, s.Skip(4000).Max(MathF.Abs), 3);

        // Three full-volume squares reach 3 wherever their signs agree; the peaks must still read
        // 1 and -1.
        var loud = Samples(Clip(SoundStep.Synthesise("x", Encoding.UTF8.GetBytes(
            "{ \"tracks\": [ { \"wave\": \"square\", \"volume\": 1, \"attack\": 0, \"release\": 0, \"notes\": \"C4+E4+G4\" } ] }"))));
        Assert.Equal(1f, loud.Max(), 3);
        Assert.Equal(-1f, loud.Min(), 3);
    }

    [Fact]
    public void Noise_repeats_exactly_and_a_slide_ends_near_its_target()
    {
        // The noise fills 0 to 0.5 s, and the sine slides from 200 to 400 Hz between 1 and 2 s, so
        // neither disturbs the other's measurement.
        byte[] desc = Encoding.UTF8.GetBytes(
            "{ \"rate\": 8000, \"tracks\": [ { \"wave\": \"noise\", \"attack\": 0, \"release\": 0, \"tones\": [ { \"length\": 0.5, \"from\": 0 } ] }," +
            " { \"wave\": \"sine\", \"attack\": 0, \"release\": 0, \"volume\": 0.1, \"tones\": [ { \"at\": 1, \"length\": 1, \"from\": 200, \"to\": 400 } ] } ] }");
        Assert.Equal(SoundStep.Synthesise("x", desc), SoundStep.Synthesise("x", desc));
        var s = Samples(Clip(SoundStep.Synthesise("x", desc)));
        // The first 4000 samples are the half second of noise; asking for 3000 distinct values
        // leaves room for chance repeats.
        Assert.True(s.Take(4000).Distinct().Count() > 3000, "white noise changes every sample");
        // An even slide averages 220 Hz over its first 0.2 s and 380 Hz over its last. One
        // crossing in such a short span is worth 5 Hz, hence the wide ranges.
        Assert.InRange(Pitch(s, 8000, 1.0, 1.2), 190, 230);
        Assert.InRange(Pitch(s, 8000, 1.8, 2.0), 370, 410);
    }

    /// <summary>
    /// The two length limits are reached differently: at a tempo of 20 a beat lasts 3 s, so C4:64
    /// runs 192 s, while the tone starting at 50 s and lasting 20 s ends at 70 s.
    /// </summary>
    [Theory]
    [InlineData("{ broken", "x.sound.json: ")]
    [InlineData("[1]", "is a JSON object")]
    [InlineData("{ \"tracks\": [] }", "\"tracks\" must be a list")]
    [InlineData("{ \"tracks\": [ { \"wave\": \"organ\", \"notes\": \"C4\" } ] }", "track 0: unknown wave \"organ\"")]
    [InlineData("{ \"tracks\": [ { \"notes\": \"C4 H4\" } ] }", "\"H4\" is no note")]
    [InlineData("{ \"tracks\": [ { \"notes\": \"C4:0\" } ] }", "\"C4:0\" needs a length")]
    [InlineData("{ \"tracks\": [ { \"notes\": 5 } ] }", "\"notes\" must be a text")]
    [InlineData("{ \"tracks\": [ { \"wave\": \"sine\" } ] }", "needs \"notes\" or \"tones\"")]
    [InlineData("{ \"rate\": 96000, \"tracks\": [ { \"notes\": \"C4\" } ] }", "\"rate\" must lie between 8000 and 48000")]
    [InlineData("{ \"tracks\": [ { \"volume\": \"loud\", \"notes\": \"C4\" } ] }", "\"volume\" must be a number")]
    [InlineData("{ \"tempo\": 20, \"tracks\": [ { \"notes\": \"C4:64\" } ] }", "the notes last past 60 s")]
    [InlineData("{ \"tracks\": [ { \"tones\": [ { \"at\": 50, \"length\": 20 } ] } ] }", "would last 70 s")]
    public void A_faulty_description_fails_the_build_naming_its_file_and_fault(string json, string expected)
    {
        string src = Content(("sounds/x.sound.json", json));
        var e = Assert.Throws<BuildException>(() => new ContentBuild(src, Path.Combine(m_Dir, "out")).Run());
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("sounds/x.sound.json", e.Message);
        // The fault must surface before the build creates its output folder.
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "out")));
    }

    [Fact]
    public void A_description_beside_a_sound_of_the_same_name_fails_the_build()
    {
        // The description's sound would itself be named hum.wav, so the two sources compete for
        // one name and the message has to point at the existing file.
        string src = Content(("sounds/hum.sound.json", "{ \"tracks\": [ { \"notes\": \"C4\" } ] }"), ("sounds/hum.wav", "RIFF"));
        var e = Assert.Throws<BuildException>(() => new ContentBuild(src, Path.Combine(m_Dir, "out")).Run());
        Assert.Contains("sounds/hum.wav", e.Message);
    }
}
