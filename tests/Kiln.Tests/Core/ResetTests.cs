/*
 * Checks that callbacks given to Engine.AddReset run in the order they were added on each
 * Engine.Reset, and that one which throws is logged without stopping the others.
 */
namespace Kiln.Tests.Core;

public class ResetTests : EngineTest
{
    private static readonly List<string> s_Ran = new();
    private static bool s_Registered, s_Recording;

    [Fact]
    public void Registered_resets_run_in_order_on_every_reset_and_one_failing_does_not_stop_the_rest()
    {
        if (!s_Registered)
        {
            s_Registered = true;
            // registered for the whole run: they act only while this test records
            Engine.AddReset(() => { if (s_Recording) s_Ran.Add("first"); });
            Engine.AddReset(() => { if (s_Recording) throw new InvalidOperationException("reset failed"); });
            Engine.AddReset(() => { if (s_Recording) s_Ran.Add("last"); });
        }
        s_Ran.Clear();
        s_Recording = true;
        try
        {
            Engine.Reset(clock);
            Engine.Reset(clock);
        }
        finally
        {
            // Turned off even on failure, or the throwing callback would stay active for later
            // resets in the run.
            s_Recording = false;
        }
        // Two resets, two entries each.
        Assert.Equal(new[] { "first", "last", "first", "last" }, s_Ran);
        Assert.Equal(2, log.Count(l => l.type == LogType.Exception && l.text.Contains("reset failed")));
    }
}
