/*
 * Plays the fx-lab scene headless twice over one data folder, to check that the first run writes a
 * header-only csv and that the second leaves existing records untouched.
 */
using Kiln;

namespace Game.Tests;

/// <summary>The effect lab's analyser keeps its budget file in the data folder across runs.</summary>
public sealed class FxAnalyzerRunTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "game-fxanalyzer-" + Guid.NewGuid().ToString("N"));

    public FxAnalyzerRunTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose()
    {
        Engine.Reset();
        // The constructor does not create the folder, so it may be missing if a run failed early.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    private void Run() => Assert.Equal(0, new GameHost(GameOptions.Parse(new[] { "--scene", "fx-lab", "--headless", "--frames", "30", "--data", m_Dir })).Run());

    [Fact]
    public void A_run_writes_the_header_and_a_file_with_records_survives_the_next_run_unchanged()
    {
        string file = Path.Combine(m_Dir, ".fxanalyzer.csv");
        Run();
        Assert.Equal(Battle.FX.FxAnalyzer.ANALYZE_HEAD + Environment.NewLine, File.ReadAllText(file));

        string records = Battle.FX.FxAnalyzer.ANALYZE_HEAD + "\nburst,1,4,1,2,0,0,0,0\naura,2,4,1,3,1,1,0,0\n";
        File.WriteAllText(file, records);
        // The second run starts on a fresh engine, so only the file carries over from the first.
        Engine.Reset(new ManualClock(1.0 / 60));
        Run();
        Assert.Equal(records, File.ReadAllText(file));
        // A temporary file left beside the csv would mean a write was not finished.
        Assert.Empty(Directory.GetFiles(m_Dir, ".*.tmp"));
    }
}
