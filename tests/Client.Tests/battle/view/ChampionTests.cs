/*
 * Exercises the unit view on roles of a running battle: which clip it picks, how it blends and how
 * fast it plays, and how it reacts to states, damage, movement and death. Most tests take a view
 * already bound to a role, act through the view or the role, let frames pass and read the
 * animation states or spawned effects. A frame lasts 1/30 s, so frame counts stand for exact
 * times. Effects are found by the template names registered in the constructor.
 */
using Battle;
using Battle.FX;
using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.Battle.View;

/// <summary>The unit view's clips, states, hurts, running, death and skins, over roles of a real battle.</summary>
public sealed class ChampionTests : ViewTest
{
    /// <summary>
    /// These names are what the hurt tests later search for, so "light" and "heavy" must stay in
    /// step with the effects the view asks for.
    /// </summary>
    public ChampionTests() : base(
        ("light", Part("light")),
        ("heavy", Part("heavy")),
        ("ring", """{ "name": "ring", "components": [ { "type": "FxCtrl", "fields": { "m_AutoDespwan": 0 } } ] }"""))
    { }

    /// <summary>A state played at once has its full weight at once; a cross-fade starts from 0.</summary>
    private static bool CrossFaded(AnimationState s) => s.enabled && s.weight == 0f;

    [Fact]
    public void Combos_chain_and_restart_cross_fading_only_their_first_step()
    {
        var (view, _) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("combo1", 0.5f), Clip("combo2", 0.5f));
        var ani = Ani(view);
        Frames(1);
        var seen = new List<(string, bool, string?)>();
        foreach (var expected in new[] { "combo1", "combo2", "combo1" })
        {
            // The same action name is played three times, two frames apart. The view itself has to
            // remember the step: combo1, combo2, then combo1 again.
            view.PlayAction("combo", 0.3f, 1f);
            var s = ani[expected]!;
            // Weight is read before any frame passes, because a cross-fade starts to gain weight
            // with the next frames and could no longer be told apart.
            seen.Add((s.enabled ? expected : "-", CrossFaded(s), view.fxSuffix));
            Frames(2);
        }
        Assert.Equal(new (string, bool, string?)[] { ("combo1", true, "1"), ("combo2", false, "2"), ("combo1", true, "1") }, seen);
        Assert.Equal(WrapMode.ClampForever, ani["combo1"]!.wrapMode);
    }

    /// <summary>
    /// 20 to 40 of 90 plays fits a chance of about one in three, with 30 expected. Without the
    /// second clip the count must be exactly 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 20, 40)]
    public void An_attack_draws_its_variant_from_the_engine_and_never_from_the_battle(bool variant, int min, int max)
    {
        var clips = new List<AnimationClip> { Clip("attack", 0.6f) };
        if (variant) clips.Add(Clip("attack01", 0.6f));
        var (view, _) = Bound(clips.ToArray());
        var ani = Ani(view);
        int draws = 0;
        // Counts draws from the battle's own generator. A view that drew from it would shift the
        // battle's later random results, and clients with and without views would part ways.
        L.G.drawn += (_, _) => draws++;
        // The fixed seed makes the number of variants the same on every run.
        Kiln.Random.InitState(12345);
        int variants = 0;
        for (int i = 0; i < 90; i++)
        {
            view.PlayAction("attack", 0f, 1f);
            bool v = ani["attack01"] is { } a && a.enabled;
            if (v) variants++;
            Assert.Equal(v ? "01" : null, view.fxSuffix);
        }
        Assert.InRange(variants, min, max);
        Assert.Equal(0, draws);
    }

    /// <summary>
    /// All rows ask for a 0.3 s fade. skill01 at 0.4 s ignores it, skill02 at 0.6 s takes it, and
    /// cast takes it at 0.4 s, so the short-clip rule depends on the name as well as the length. A
    /// caller can tell a loop by its negative result, -0.8 for a clip of 0.8 s.
    /// </summary>
    [Theory]
    [InlineData("skill01", 0.4f, WrapMode.Once, false, 0.4f)]
    [InlineData("skill02", 0.6f, WrapMode.Once, true, 0.6f)]
    [InlineData("cast", 0.4f, WrapMode.Once, true, 0.4f)]
    [InlineData("spin", 0.8f, WrapMode.Loop, true, -0.8f)]
    public void Short_skill_clips_start_at_once_and_looping_clips_report_their_length_negated(string clip, float length, WrapMode wrap, bool crossFaded, float result)
    {
        var (view, _) = Bound(Clip(clip, length, wrap));
        Assert.Equal(result, view.PlayAction(clip, 0.3f, 1f), 4);
        Assert.Equal(crossFaded, CrossFaded(Ani(view)[clip]!));
    }

    /// <summary>
    /// Hasten scales the duration, so 2 gives half speed. Zero, negative and NaN values would
    /// freeze, reverse or spoil the clip and fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_clip_plays_at_the_inverse_of_its_hasten_and_a_hasten_without_meaning_plays_at_speed_1(float hasten, float speed)
    {
        var (view, _) = Bound(Clip("attack", 0.6f));
        view.PlayAction("attack", 0f, hasten);
        Assert.Equal(speed, Ani(view)["attack"]!.speed);
    }

    [Fact]
    public void A_missing_clip_is_one_warning_and_plays_nothing()
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        Assert.Equal(0f, view.PlayAction("jump", 0.3f, 1f));
        Assert.Contains(Warnings, w => w.EndsWith(role + "：动作\"jump\"不存在。", StringComparison.Ordinal));
    }

    private static StateEffect State(ES_State s) => s == ES_State.HITAWAY ? new HitawayEffect { state = s } : new StateEffect { state = s };

    /// <summary>
    /// The stack count is changed before the role is told, so the view sees the new total: 1 on the
    /// first stack and 0 when the last one goes.
    /// </summary>
    private static void Change(Role role, StateEffect e, int by)
    {
        if (by > 0) role.State.Increase(e.state);
        else role.State.Decrease(e.state);
        role.OnStateChanged(e, by, null);
    }

    [Fact]
    public void A_second_stun_stack_or_the_loss_of_one_of_two_changes_nothing()
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("faint", 1, WrapMode.Loop));
        var ani = Ani(view);
        var agent = view.GetComponent<NavMeshAgent>()!;
        var stun = State(ES_State.STUN);
        Change(role, stun, 1);
        Assert.True(ani["faint"]!.enabled && agent.isStopped);
        // Stopped by hand so that a replay caused by the second stack would show up as the clip
        // being enabled again.
        ani.Stop("faint");
        Change(role, stun, 1);
        Assert.False(ani["faint"]!.enabled, "a second stack plays nothing");
        Change(role, stun, -1);
        Assert.True(agent.isStopped, "one stack left");
        Change(role, stun, -1);
        Assert.False(agent.isStopped);
        Assert.True(ani["stand"]!.enabled, "idle again");
    }

    [Fact]
    public void Freezing_stops_every_clip_and_thawing_restores_them_and_vanishing_hides_then_shows_the_held_effects()
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("attack", 0.6f));
        var ani = Ani(view);
        var freeze = State(ES_State.FREEZE);
        Change(role, freeze, 1);
        // The idle attack clip is checked too: freezing sets the speed of every clip, not only of
        // the one now playing.
        Assert.All(new[] { "stand", "attack" }, c => Assert.Equal(0f, ani[c]!.speed));
        Change(role, freeze, -1);
        Assert.All(new[] { "stand", "attack" }, c => Assert.Equal(1f, ani[c]!.speed));

        var ring = SpawnRing(role);
        var vanish = State(ES_State.VANISH);
        Change(role, vanish, 1);
        Assert.False(ring.gameObjectVisible(), "held effect hidden");
        Change(role, vanish, -1);
        Assert.True(ring.gameObjectVisible(), "held effect shown again");
    }

    /// <summary>A following effect with a renderer, held by the role's view.</summary>
    private FxCtrl SpawnRing(Role role)
    {
        // Automatic despawning is off, so the effect is still there for both the hide and the show
        // check.
        var template = ObjectJson.LoadTemplate("""
            { "name": "ring", "components": [ { "type": "FxCtrl", "fields": { "m_AutoDespwan": 0 } },
                { "type": "Kiln.MeshFilter", "fields": { "sharedMesh": { "asset": "builtin/Cube" } } }, { "type": "Kiln.MeshRenderer" } ] }
            """);
        var list = new List<IFxCtrl>();
        FxTool.MakeFx(role, role, "ring", template, list);
        Frames(1);
        return (FxCtrl)list.Single();
    }

    /// <summary>
    /// The bounds show that exactly half, -500, still counts as light; one point more turns it
    /// heavy.
    /// </summary>
    [Theory]
    [InlineData(-499, "light")]
    [InlineData(-500, "light")]
    [InlineData(-501, "heavy")]
    public void A_loss_of_more_than_half_the_health_limit_plays_the_heavy_hurt(int change, string fx)
    {
        var (_, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        var enemy = Unit(camp: 2);
        role.OnHealthChanged(ValueInf.Set(change, DM_Type.PHYSICS, 0, false, null, null), enemy);
        Frames(1);
        // First exactly one effect of either kind, then that it is the expected one, so playing
        // both would fail.
        Assert.Single(Named("light").Concat(Named("heavy")));
        Assert.Single(Named(fx));
    }

    [Fact]
    public void A_race_without_hurt_effects_skips_them_with_a_warning()
    {
        var (_, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        // Changed after binding, so the hurt lookup has to read the race at the moment of the hit.
        role.Data!.race = 3;
        role.OnHealthChanged(ValueInf.Set(-100, DM_Type.PHYSICS, 0, false, null, null), null);
        Frames(1);
        Assert.Empty(Named("light").Concat(Named("heavy")));
        Assert.Contains(Warnings, w => w.Contains("race 3", StringComparison.Ordinal));
        // The missing effects must be handled as a warning, not surface as an error from the
        // health event.
        Assert.DoesNotContain(Errors, e => e.Contains("OnHealthChanged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_run_clip_follows_the_speed_and_plays_backwards_when_the_view_walks_backwards(float along, float sign)
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("run", 0.6f, WrapMode.Loop));
        role.Move.move = ES_Move.RUN;
        var t = view.transform;
        t.rotation = Quaternion.identity;
        // A frame passes before the move so that the view has a resting position to measure its
        // speed from.
        Frames(1);
        // 0.5 a frame of 1/30 s is 15 a second; the role's base speed is 2 cells a second.
        t.position += new Vector3(0, 0, 0.5f * along);
        // Switched off so that the agent cannot steer the transform and the measured speed rests
        // on the move above alone.
        view.GetComponent<NavMeshAgent>()!.enabled = false;
        Frames(1);
        var run = Ani(view)["run"]!;
        Assert.True(run.enabled);
        // With a base speed of 2 the clip runs at 15 / 2 = 7.5, or -7.5 when the view moves
        // against its facing.
        Assert.Equal(sign * 15f / role.normSpeed, run.speed, 2);
    }

    [Fact]
    public void A_view_made_for_a_dead_unit_poses_and_goes_at_once()
    {
        var view = Hero(Clip("stand", 1, WrapMode.Loop), Clip("dead", 0.5f));
        var role = Unit();
        // The health is emptied before the view subscribes, so the view never sees the death
        // happen and must notice it while binding.
        role.Health.Add(-role.Health.limit);
        view.Subscribe(role);
        Frames(1);
        Assert.True(Ani(view)["dead"]!.enabled, "death pose");
        Assert.Same(mgr.graveRoot, view.transform.parent);
        Assert.Null(role.view);
        // The dead clip of 0.5 s plus 1 s makes 45 frames. With the one above, 45 have now passed
        // and the view still stands; two more take it over the edge.
        Frames(44);
        Assert.True(view != null, "still there before the dead clip and 1 s");
        Frames(2);
        // The local still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would look at the reference instead.
        Assert.True(view == null, "gone after the dead clip and 1 s");
    }

    [Fact]
    public void After_its_unit_leaves_the_body_fades_out_on_its_transparent_skin()
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("dead", 0.5f));
        // The skin name and the material added below differ only in their ending, Norm against
        // Alpha, which is how the view finds the transparent counterpart.
        view.m_DefSkin = "testNorm";
        var alpha = new Material(Shader.Find("Transparent/Diffuse")!) { name = "testAlpha" };
        library.m_Objects.Add(alpha);
        role.OnDestrut();
        var skin = view.skins.Single();
        // 16 frames are about 0.53 s, just past the dead clip of 0.5 s, so the fade has begun but
        // is not over. That is why the alpha must lie strictly between 0 and 1.
        Frames(16);
        Assert.Equal("Transparent/Diffuse", skin.material!.shader.name);
        Assert.InRange(skin.material.color.a, 0.01f, 0.99f);
        Frames(40);
        Assert.True(view == null);
    }
}

/// <summary>
/// The check reads the layer alone, so an effect with a disabled renderer would still count as
/// visible here.
/// </summary>
internal static class FxVisibility
{
    /// <summary>Whether the effect shows: a hidden one sits on the layer no camera draws.</summary>
    public static bool gameObjectVisible(this FxCtrl fx) => fx.sceneObject.layer != LAYERS.Invisible;
}
