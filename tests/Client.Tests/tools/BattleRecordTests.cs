/*
 * Checks that script answers survive recording, the way through JSON text and playback.
 * RecordingScript wraps a script with a fixed answer and notes each call in a BattleRecord;
 * PlaybackScript then answers from the parsed record without that script.
 */
using Battle;
using Tools;

namespace Client.Tests.Tools;

/// <summary>A record gives the battle back each answer of the script as the kind it was.</summary>
public sealed class BattleRecordTests
{
    /// <summary>
    /// Gives the same answer whatever is called, so a test decides the kind that gets recorded.
    /// </summary>
    sealed class Answering(object? answer) : IBattleScript
    {
        public object? Call(string name, object?[] args) => answer;

        public void Release() { }
    }

    public static TheoryData<string, object?> Kinds => new()
    {
        { "nil", null },
        { "bool", true },
        { "number", 2.5f },
        { "string", "Hit" },
        { "table", JsonVariant.Parse("""{"id": 7, "Params": [1, 2]}""") },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_replayed_answer_keeps_its_kind(string kind, object? answer)
    {
        var record = new BattleRecord();
        var recording = new RecordingScript(new Answering(answer), record);
        recording.Call("exec_effect", ["eff", 1, 2]);
        var stored = BattleRecord.Parse(record.ToJson());
        Assert.Equal(kind, stored.calls[0].value["kind"]!.GetString());

        var playback = new PlaybackScript(stored, new BattleHost());
        // Must repeat the recorded name and arguments, since playback checks the call against the
        // record and notes a difference in mismatch.
        var again = playback.Call("exec_effect", ["eff", 1, 2]);
        Assert.Null(playback.mismatch);
        // The text alone would not tell true from the string "True", so the types are compared as
        // well.
        Assert.Equal(answer?.GetType(), again?.GetType());
        Assert.Equal(Text(answer), Text(again));
    }

    static string? Text(object? o) => o is JsonVariant v ? v.ToJson() : o?.ToString();

    [Fact]
    public void A_replayed_script_effect_gets_its_hit_result_without_an_error()
    {
        var record = new BattleRecord();
        // as the battle calls it: the effect object, the units
        new RecordingScript(new Answering("Immune"), record).Call("exec_effect", [new object(), null, null]);
        var lines = new List<string>();
        var host = new BattleHost();
        host.Context.LogSink = (level, format, args) => lines.Add(level + " " + format);
        host.Script = new PlaybackScript(BattleRecord.Parse(record.ToJson()), host);
        // The recorded answer is the string "Immune"; the host has to turn the played back text
        // into the enum value, and without logging anything.
        Assert.Equal(HitResult.Immune, host.ScriptEffectExec(new object(), "9", null, null));
        Assert.Empty(lines);
    }
}
