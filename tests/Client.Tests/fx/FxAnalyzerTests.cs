/*
 * Checks the analyser that keeps peak and limit numbers per effect in a text file, and a checker
 * that counts an effect's parts during one frame. The constructor points the persistent data path
 * at a temporary folder, which must happen before an analyser is made. Most file tests go through
 * Cycle, where creating the component reads the file and destroying it writes the file back. The
 * checker test uses a spawned effect and no file.
 */
using Battle.FX;
using Client.Tests.Assets;
using Kiln;

namespace Client.Tests.FX;

/// <summary>The effect budget file read when the analyser is made and written back when it goes, and the one-frame checker.</summary>
public sealed class FxAnalyzerTests : FxTest
{
    private const string Head = FxAnalyzer.ANALYZE_HEAD;
    private readonly string m_Dir = Directory.CreateTempSubdirectory("fxanalyzer").FullName;

    public FxAnalyzerTests() => Application.SetPersistentDataPath(m_Dir);

    /// <summary>
    /// The base class cleans up first, while the data path still points at the temporary folder. A
    /// folder that cannot be deleted is left behind and does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(m_Dir, FxAnalyzer.ANALYZE_FILE);

    /// <summary>Makes an analyser over the file (none for null), lets <paramref name="use"/> work on it, destroys it; the file's lines after.</summary>
    private string[] Cycle(string[]? lines, Action<FxAnalyzer>? use = null)
    {
        if (lines != null) File.WriteAllText(FilePath, string.Join("\n", lines) + "\n");
        var go = new SceneObject("Analyzer");
        var analyzer = go.AddComponent<FxAnalyzer>();
        use?.Invoke(analyzer);
        // Destroyed immediately and not at the end of a frame, because the file is written on
        // destruction and is read in the next statement.
        Kiln.Object.DestroyImmediate(go);
        return File.ReadAllLines(FilePath);
    }

    /// <summary>
    /// Lists peak and limit in pairs, in the order of the file's columns, so that an entry can be
    /// compared with its line.
    /// </summary>
    private static string Entries(FxAnalyzer a) => string.Join(";", a.analyzies.Select(e =>
        $"{e.name}:{e.maxMesh},{e.lmtMesh},{e.maxParticle},{e.lmtParticle},{e.maxRibbonTrail},{e.lmtRibbonTrail},{e.maxEngineTrail},{e.lmtEngineTrail}"));

    /// <summary>
    /// In the row with a repeated name the two lines for "a" merge: peaks take the higher value (1
    /// and 5 give 5, 1 and 0 give 1), and the limits of 9 survive the later zeros. A negative peak
    /// is read as 0. A bad line is dropped without affecting the lines around it.
    /// </summary>
    public static TheoryData<string, string[]?, string, string[]> Files => new()
    {
        // what the file holds, its lines (none: no file), the entries read, the lines written back
        { "no file", null, "", new[] { Head } },
        { "the header only", new[] { Head }, "", new[] { Head } },
        { "a negative peak", new[] { Head, "fire,3,5,-1,10,0,2,1,1" }, "fire:3,5,0,10,0,2,1,1", new[] { Head, "fire,3,5,0,10,0,2,1,1" } },
        { "a short line between two good ones", new[] { Head, "a,1,1,1,1,1,1,1,1", "b,2,2", "c,3,3,3,3,3,3,3,3" }, "a:1,1,1,1,1,1,1,1;c:3,3,3,3,3,3,3,3",
            new[] { Head, "a,1,1,1,1,1,1,1,1", "c,3,3,3,3,3,3,3,3" } },
        { "a field that is no number, then a repeated name", new[] { Head, "a,1,9,1,9,1,9,1,9", "b,2,x,2,2,2,2,2,2", "a,5,0,0,0,7,0,0,0", "c,3,3,3,3,3,3,3,3" },
            "a:5,9,1,9,7,9,1,9;c:3,3,3,3,3,3,3,3", new[] { Head, "a,5,9,1,9,7,9,1,9", "c,3,3,3,3,3,3,3,3" } },
        { "fields past the ninth", new[] { Head, "a,1,2,3,4,5,6,7,8,extra,more" }, "a:1,2,3,4,5,6,7,8", new[] { Head, "a,1,2,3,4,5,6,7,8" } },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_record_is_read_on_its_own_and_written_back_in_order(string what, string[]? lines, string entries, string[] written)
    {
        string read = "";
        // The entries are captured inside the callback, while the analyser still exists.
        Assert.Equal(written, Cycle(lines, a => read = Entries(a)));
        Assert.True(entries == read, what + ": " + read);
        var bytes = File.ReadAllBytes(FilePath);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not start with.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.EndsWith(Environment.NewLine, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_line_with_a_field_that_is_no_number_is_skipped_with_a_warning_naming_it()
    {
        Cycle(new[] { Head, "a,1,1,1,1,1,1,1,1", "b,2,x,2,2,2,2,2,2" });
        Assert.Equal(new[] { "W .fxanalyzer.csv, line 3: \"x\" is not a whole number; the line is skipped" }, Warnings);
    }

    [Fact]
    public void Peaks_only_rise_limits_are_set_and_a_name_holding_a_comma_is_not_written()
    {
        var written = Cycle(null, a =>
        {
            var fire = a.GetAnalyze("fire");
            fire.SetMax(4, 4, 4, 4);
            fire.SetMax(2, 6, 1, 4);
            fire.SetLimit(9, 8, 7, 6);
            Assert.Same(fire, a.GetAnalyze("fire"));
            a.GetAnalyze("a,b").SetMax(1, 1, 1, 1);
        });
        // Peaks of 4, 4, 4, 4 followed by 2, 6, 1, 4 leave 4, 6, 4, 4. Interleaved with the limits
        // 9, 8, 7, 6 they give this line. The name "a,b" would split into two fields when read
        // back, so it is left out with a warning.
        Assert.Equal(new[] { Head, "fire,4,9,6,8,4,7,4,6" }, written);
        Assert.Contains(Warnings, w => w.Contains("\"a,b\" holds a comma", StringComparison.Ordinal));
    }

    [FullDiskFact]
    public void A_write_that_fails_logs_an_error_and_keeps_the_old_file_whole()
    {
        using var disk = new SmallDisk(64);
        Application.SetPersistentDataPath(disk.path);
        string path = Path.Combine(disk.path, FxAnalyzer.ANALYZE_FILE);
        string old = Head + "\na,1,1,1,1,1,1,1,1\n";
        File.WriteAllText(path, old);
        // Uses up the remaining space, so the 2000 entries added below cannot be written.
        disk.Fill();
        var go = new SceneObject("Analyzer");
        var a = go.AddComponent<FxAnalyzer>();
        for (int i = 0; i < 2000; i++) a.GetAnalyze("effect-with-a-long-name-" + i).SetMax(i, i, i, i);
        Kiln.Object.DestroyImmediate(go);
        Assert.Equal(old, File.ReadAllText(path));
        Assert.Contains(Errors, e => e.StartsWith("E cannot write " + path, StringComparison.Ordinal));
        // The listing shows that the failed write leaves no partial file next to the old one.
        Assert.Equal(new[] { FxAnalyzer.ANALYZE_FILE, "filler" }, Directory.GetFiles(disk.path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_checker_counts_the_active_parts_of_its_frame_and_then_removes_only_itself()
    {
        var fx = (FxCtrl)Spawn(CtrlTemplate("fx", "", "", """
            { "name": "A", "components": [ { "type": "Kiln.ParticleSystem" } ] },
            { "name": "B", "components": [ { "type": "Kiln.ParticleSystem" } ] },
            { "name": "C", "active": false, "components": [ { "type": "Kiln.ParticleSystem" } ] }
            """), null)[0];
        var checker = fx.sceneObject.AddComponent<FxChecker>();
        Frames(1);
        // A and B count; C has a particle system too but is inactive.
        Assert.Equal((2, 0, 0, 0), (checker.nParticle, checker.nMesh, checker.nRibbonTrail, checker.nEngineTrail));
        Assert.True(checker == null);
        Assert.True(fx != null);
        fx.cachedTransform.Find("C")!.sceneObject.SetActive(true);
        Frames(1);
        // The checker is gone from the scene, but its fields can still be read through the
        // reference. Switching C on does not raise the count, because a removed checker no longer
        // runs.
        Assert.Equal(2, checker!.nParticle);
    }
}
