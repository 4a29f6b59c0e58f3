/*
 * Checks how Debug echoes entries to the console by putting string writers in place of the two
 * console streams. Warnings and errors go to the error stream, plain entries to the output stream.
 */
namespace Kiln.Tests.Core;

/// <summary>What the console shows of the engine's log: a flood of one line is one line and its count; a huge line is cut.</summary>
public sealed class LogEchoTests : EngineTest
{
    private readonly StringWriter m_Out = new(), m_Err = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the real streams, which
    /// Dispose puts back.
    /// </summary>
    private readonly TextWriter m_OldOut = Console.Out, m_OldErr = Console.Error;

    public LogEchoTests()
    {
        Console.SetOut(m_Out);
        Console.SetError(m_Err);
        Debug.echoToConsole = true;
    }

    public override void Dispose()
    {
        Console.SetOut(m_OldOut);
        Console.SetError(m_OldErr);
        base.Dispose();
    }

    private static string[] Shown(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_line_repeated_within_a_second_is_shown_once_with_its_count_and_every_subscriber_gets_each()
    {
        for (int i = 0; i < 20000; i++) Debug.LogWarning("wrong argument");
        Debug.LogWarning("another");
        Debug.Log("plain");
        Debug.Log("plain");
        // The count is written when a different line arrives or on a flush. "another" brings out
        // the first count, but the last "plain" has nothing after it.
        Debug.FlushRepeats();
        Assert.Equal(new[] { "wrong argument", "(the line above 19999 more times)", "another" }, Shown(m_Err));
        Assert.Equal(new[] { "plain", "(the line above 1 more time)" }, Shown(m_Out));
        // 20000 repeats and "another": the subscribers are not spared the repeats.
        Assert.Equal(20001, log.Count(l => l.type == LogType.Warning));
    }

    [Fact]
    public void A_huge_entry_is_cut_with_a_note_for_the_console_and_the_subscribers()
    {
        Debug.LogError(new string('x', 1_000_000));
        // The note comes on top of the limit, so a cut entry is MaxEntryChars plus the note's
        // length.
        string note = " … (" + (1_000_000 - Debug.MaxEntryChars) + " characters left out)";
        Assert.Equal(new string('x', Debug.MaxEntryChars) + note, Assert.Single(Shown(m_Err)));
        Assert.Equal(Debug.MaxEntryChars + note.Length, Assert.Single(log).text.Length);
    }
}
