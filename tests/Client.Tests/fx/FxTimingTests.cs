using Kiln;

namespace Client.Tests.FX;

/// <summary>Objects switched on and off on the effect's clock by the timed parts.</summary>
public sealed class FxTimingTests : FxTest
{
    /// <summary>Counts how often its object was switched on.</summary>
    public sealed class Shown : ScriptBehaviour
    {
        public int count;

        protected override void OnEnable() => count++;
    }

    /// <summary>A controller whose child "T" is switched by a timed part with the given fields on the controller's object.</summary>
    private static (FxCtrl ctrl, SceneObject target) Timed(string type, string fields, bool targetActive)
    {
        var template = CtrlTemplate("timed", "", $$"""{ "type": "{{type}}", "fields": { "target": { "ref": "T" } {{fields}} } }""",
            $$"""{ "name": "T", "active": {{(targetActive ? "true" : "false")}}, "components": [ { "type": "Client.Tests.FX.FxTimingTests+Shown" } ] }""");
        var fx = (FxCtrl)Spawn(template, null)[0];
        return (fx, fx.cachedTransform.Find("T")!.sceneObject);
    }

    /// <summary>The target's active flag after each of <paramref name="frames"/> frames.</summary>
    private static string Run(SceneObject target, int frames)
    {
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            seen.Append(target.activeSelf ? '1' : '0');
        }
        return seen.ToString();
    }

    public static TheoryData<string, string, bool, double, string, int> Schedules => new()
    {
        // part, its fields, target active at first, frame step, the target after each frame, times it was switched on
        { "FxTimer", ", \"born\": 0, \"dead\": 0.09", false, 1.0 / 30, "11000", 1 },
        // born later: hidden from the first frame until born
        { "FxTimer", ", \"born\": 0.05, \"dead\": 0.09", true, 1.0 / 30, "01000", 2 },
        // one long step across both ends: on and off again in that step
        { "FxTimer", ", \"born\": 0.05, \"dead\": 0.09", true, 0.2, "00", 2 },
        { "FxTimerLoop", ", \"born\": 0.02, \"dead\": 0.05, \"loop\": true", true, 1.0 / 50, "01001001", 3 },
        // dead not after born: each cycle resets in the step that shows the target, so it never stays shown
        { "FxTimerLoop", ", \"born\": 0.06, \"dead\": 0.02, \"loop\": true", true, 1.0 / 50, "00000000", 2 },
        // the start delay moves both ends; born 0 at the first reset left the target as it was
        { "FxTimerLoop", ", \"born\": 0, \"dead\": 0.02, \"delay\": 0.05", true, 1.0 / 50, "11100", 1 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_timed_part_shows_its_target_from_born_to_dead(string type, string fields, bool active, double step, string expected, int switchedOn)
    {
        clock.frameStep = step;
        var (_, target) = Timed(type, fields, active);
        Assert.Equal(expected, Run(target, expected.Length));
        Assert.Equal(switchedOn, target.GetComponent<Shown>()!.count);
    }

    [Fact]
    public void A_multi_timer_hides_every_target_at_reset_even_one_born_at_zero()
    {
        var template = CtrlTemplate("multi", "", """
            { "type": "FxMultiTimer", "fields": { "Targets": [ { "target": { "ref": "A" }, "born": 0, "dead": 0.05 }, { "target": { "ref": "B" }, "born": 0.05, "dead": 1 } ] } }
            """, """{ "name": "A" }, { "name": "B" }""");
        var fx = (FxCtrl)Spawn(template, null)[0];
        var a = fx.cachedTransform.Find("A")!.sceneObject;
        var b = fx.cachedTransform.Find("B")!.sceneObject;
        Frames(1);
        Assert.Equal((true, false), (a.activeSelf, b.activeSelf));
        Frames(1);
        Assert.Equal((false, true), (a.activeSelf, b.activeSelf));
        fx.Reset();
        Assert.Equal((false, false), (a.activeSelf, b.activeSelf));
    }

    [Fact]
    public void Timed_parts_stop_with_the_game_clock_and_a_fade_halts_them()
    {
        var (fx, target) = Timed("FxTimer", ", \"born\": 0.05, \"dead\": 1", true);
        Time.timeScale = 0f;
        Assert.Equal("000", Run(target, 3));
        Time.timeScale = 1f;
        Assert.Equal("011", Run(target, 3));
        fx.Fade();
        var timer = fx.Timings[0];
        Assert.False(timer.enabled);
        float t = timer.time;
        Frames(3);
        Assert.Equal(t, timer.time);
    }
}
