/*
 * Follows an effect controller from spawning to its return to the pool. Tests spawn it from a
 * template text, advance it by frames and then read its clock, its particles, meshes and
 * animations, or whether it was recycled. Most of them run a frame after spawning before they act
 * on the controller. The pause test also needs a battle presentation and an audio manager, since
 * it pauses controllers and sound together.
 */
using Battle;
using Battle.FX;
using Kiln;

namespace Client.Tests.FX;

/// <summary>One controller's life: its clock, its end by time or by its holder's death, its fade and the battle pause.</summary>
public sealed class FxCtrlTests : FxTest
{
    /// <summary>
    /// With 0 the controller has no time limit and ends when its holder dies, provided it has one.
    /// A positive time makes it fade when the time is up, and with −1 it outlives its holder.
    /// </summary>
    public static TheoryData<float, bool, bool, string> Despawns => new()
    {
        // auto-despawn, has a holder, the holder dies, what becomes of the controller
        { 0f, false, false, "lives" },
        { 0f, true, false, "lives" },
        { 0f, true, true, "stopped at once" },
        { 0.01f, false, false, "fading" },
        { -1f, true, true, "lives" },
    };

    [Theory]
    [MemberData(nameof(Despawns))]
    public void The_auto_despawn_time_and_the_holders_death_end_a_controller(float autoDespwan, bool hasHolder, bool dies, string expected)
    {
        var holder = new Holder();
        // The invariant culture keeps the decimal point in 0.01; a culture that writes a comma
        // would break the template's JSON.
        var fx = (FxCtrl)Spawn(CtrlTemplate("aura", $"\"m_AutoDespwan\": {autoDespwan.ToString(System.Globalization.CultureInfo.InvariantCulture)}", LoopingParticles), hasHolder ? holder : null, holder)[0];
        Frames(1);
        if (dies) holder.alive = false;
        Frames(1);
        // Recycling is tested first, as a controller back in its pool must not be classed by its
        // particles' emission.
        string state = Recycled(fx) ? "stopped at once" : fx.Particles[0].isEmitting ? "lives" : "fading";
        Assert.Equal(expected, state);
        if (expected != "fading") return;
        // a fade waits for the looping particles' duration, then the part goes back to its pool
        Frames(40);
        Assert.False(Recycled(fx));
        Frames(10);
        Assert.True(Recycled(fx));
    }

    /// <summary>
    /// Looping parts and ribbons hold a fade open: 1.5 against 2.5 gives 2.5. A particle system
    /// that does not loop adds nothing, even with a duration of 3.
    /// </summary>
    public static TheoryData<string, string, float> Fades => new()
    {
        { "looping particles give their duration", LoopingParticles, 1.5f },
        { "the longest of particles and a ribbon", LoopingParticles + """, { "type": "Kiln.RibbonTrail", "fields": { "m_Lifetime": 2.5 } }""", 2.5f },
        { "only non-looping particles give 0", """{ "type": "Kiln.ParticleSystem", "fields": { "loop": false, "duration": 3 } }""", 0f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void A_fade_lasts_as_long_as_its_longest_looping_part(string what, string components, float delay)
    {
        // The mesh is added to each row to show that meshes disappear at the start of a fade,
        // whatever the delay.
        var fx = (FxCtrl)Spawn(CtrlTemplate("fx", "", components + """, { "type": "Kiln.MeshRenderer" }"""), null)[0];
        Frames(1);
        Assert.True(delay == fx.Fade(), what);
        Assert.False(fx.Meshes[0].enabled);
        Assert.All(fx.Particles, p => Assert.False(p.isEmitting));
    }

    [Fact]
    public void A_controller_that_does_not_fade_stops_without_delay_and_keeps_its_particles()
    {
        // With fading switched off, Fade returns 0 and leaves the particles emitting, unlike the
        // fades above.
        var fx = (FxCtrl)Spawn(CtrlTemplate("fx", "\"m_Fading\": false", LoopingParticles), null)[0];
        Frames(1);
        Assert.Equal(0f, fx.Fade());
        Assert.True(fx.Particles[0].isEmitting);
    }

    [Fact]
    public void A_reused_controller_starts_again_from_zero_with_its_parts_enabled()
    {
        var template = CtrlTemplate("fx", "", LoopingParticles + """, { "type": "Kiln.MeshRenderer" }""");
        var fx = (FxCtrl)Spawn(template, null)[0];
        Frames(10);
        Assert.Equal(10 * Frame, fx.time, 3);
        // Stopping this way puts the controller back in its pool without waiting for the looping
        // particles.
        fx.Stop(true);
        Assert.True(Recycled(fx));
        var again = (FxCtrl)Spawn(template, null)[0];
        // The same instance comes back from the pool, so a clock or a disabled part left from its
        // first life would show up in the checks below.
        Assert.Same(fx, again);
        Assert.Equal(0f, again.time);
        Assert.True(again.Meshes[0].enabled);
        Assert.True(again.Particles[0].isEmitting);
    }

    [Fact]
    public void The_battle_pause_freezes_controllers_and_pauses_effect_sounds_except_those_ignoring_it()
    {
        var presentation = new ViewPresentation();
        var anim = """{ "type": "Kiln.Animation" }""";
        var frozen = (FxCtrl)Spawn(CtrlTemplate("a", "", LoopingParticles + "," + anim), null)[0];
        var free = (FxCtrl)Spawn(CtrlTemplate("b", "\"ignoreGamePause\": true", LoopingParticles + "," + anim), null)[0];
        new SceneObject("Audio").AddComponent<AudioMgr>();
        Frames(2);
        presentation.PauseAll();
        Frames(5);
        // Two frames ran before the pause and five during it: the frozen clock stays at 2 while
        // the free one reaches 7.
        Assert.Equal(2 * Frame, frozen.time, 4);
        Assert.True(frozen.Particles[0].isPaused);
        Assert.False(frozen.Animations[0].enabled);
        Assert.True(AudioListener.pause);
        Assert.Equal(7 * Frame, free.time, 4);
        Assert.False(free.Particles[0].isPaused);
        Assert.True(free.Animations[0].enabled);

        presentation.ResumeAll();
        Frames(1);
        // The clock continues from 2 to 3 and does not catch up on the five paused frames.
        Assert.Equal(3 * Frame, frozen.time, 4);
        Assert.False(frozen.Particles[0].isPaused);
        Assert.True(frozen.Animations[0].enabled);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void An_animator_without_a_state_machine_is_removed_with_an_error()
    {
        // The animator sits on a child, so the error has to give the path from the root,
        // "bird/Wing".
        var fx = (FxCtrl)Spawn(CtrlTemplate("fx", "", "", """{ "name": "Wing", "components": [ { "type": "Kiln.Animator" } ] }"""), null, name: "bird")[0];
        Frames(1);
        Assert.Empty(fx.Animators);
        Assert.Contains("E 多余的动作控制器（缺少状态机）:bird/Wing", Errors);
    }

    [Fact]
    public void Showing_and_hiding_moves_every_part_between_the_effect_and_the_invisible_layer()
    {
        // The particles sit on a child object, so the checks show that the layer change reaches
        // below the root.
        var fx = (FxCtrl)Spawn(CtrlTemplate("fx", "", "", """{ "name": "Sparks", "components": [ """ + LoopingParticles + """ ] }"""), null)[0];
        Frames(1);
        fx.HideView(1f);
        Assert.Equal((LAYERS.Invisible, LAYERS.Invisible), (fx.sceneObject.layer, fx.Particles[0].sceneObject.layer));
        fx.ShowView(0f);
        Assert.Equal((LAYERS.FX, LAYERS.FX), (fx.sceneObject.layer, fx.Particles[0].sceneObject.layer));
    }
}
