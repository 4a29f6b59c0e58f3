/*
 * Runs the FxTool service against a small set of effect templates handed to the base class, from
 * loading by name to the effects of a whole skill cast. The placement tests give holders a cell
 * and often a view at a different position, so the result shows which of the two was used. The
 * cast and lasting-effect tests first create timers under the identifiers the service looks up,
 * then play a stage and read the FxList bound to the timer. Settings such as the effect level, the
 * effect root and the grid conversion are static on the effect classes, so they apply to whatever
 * is played after they are set.
 */
using Battle;
using Battle.FX;
using Kiln;
using Timer = Battle.Timers.Timer;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.FX;

/// <summary>The effect service over built effect bundles: loading, naming, placing, target groups and the cast stages.</summary>
public sealed class FxServiceTests : FxContentTest
{
    private const string Anchored = """, { "type": "Battle.FX.FxBoneType", "fields": { "point": "Body", "m_Offset": [0, 0.5, 0] } }""";

    /// <summary>
    /// The names decide what the cast test can prove. The caster there has the suffix "01": c, ced,
    /// g and gt exist only with it, while ct and cted exist only without it, so a wrongly built
    /// name would find no template.
    /// </summary>
    public FxServiceTests() : base(
        ("burst", Part("burst")),
        ("aura", """{ "name": "aura", "components": [ { "type": "FxCtrl" }, { "type": "Battle.FX.FxBoneType", "fields": { "point": "Body", "m_Offset": [0, 0.5, 0] } } ] }"""),
        ("spot", """{ "name": "spot", "components": [ { "type": "FxCtrl", "fields": { "m_Follow": false } }, { "type": "Battle.FX.FxBoneType", "fields": { "point": "Head" } } ] }"""),
        ("ahead", """{ "name": "ahead", "components": [ { "type": "FxCtrl" }, { "type": "Battle.FX.FxBoneType", "fields": { "point": "Foot", "m_Forward": true } } ] }"""),
        ("grp", """
            { "name": "grp", "components": [ { "type": "Battle.FX.FxGroup", "fields": { "ctrls": [ { "ref": "A", "component": "FxCtrl" }, { "ref": "B", "component": "FxCtrl" } ] } } ],
              "children": [ { "name": "A", "components": [ { "type": "FxCtrl" } ] }, { "name": "B", "components": [ { "type": "FxCtrl", "fields": { "m_Follow": false } } ] } ] }
            """),
        ("refs", """
            { "name": "refs", "components": [ { "type": "Battle.FX.FxGroup", "fields": { "ctrls": [ { "ref": "R1", "component": "Battle.FX.FxReference" }, { "ref": "R2", "component": "Battle.FX.FxReference" } ] } } ],
              "children": [ { "name": "R1", "components": [ { "type": "Battle.FX.FxReference", "fields": { "refenrence": "FX/burst" } } ] },
                            { "name": "R2", "components": [ { "type": "Battle.FX.FxReference", "fields": { "refenrence": "aura" } } ] } ] }
            """),
        ("plain", """{ "name": "plain", "components": [ { "type": "Kiln.MeshRenderer" } ] }"""),
        ("high", """{ "name": "high", "components": [ { "type": "FxCtrl", "fields": { "m_Level": 2 } } ] }"""),
        ("c01", Part("c01")), ("ct", Part("ct")), ("ced01", Part("ced01")), ("cted", Part("cted")),
        ("g01", Part("g01")), ("gt01", Part("gt01")), ("hit", Part("hit")))
    {
    }

    [Fact]
    public void A_template_loads_only_when_it_exists_is_an_effect_and_is_not_above_the_effect_level()
    {
        Assert.NotNull(FxTool.Get("burst", true));
        Assert.Null(FxTool.Get("", true));
        Assert.Null(FxTool.Get("missing", true));
        // The warning shows that a bare name is looked up under "FX/". The "refs" template uses
        // both spellings, "FX/burst" and "aura", and both resolve.
        Assert.Contains(Warnings, w => w.Contains("FX/missing", StringComparison.Ordinal));
        Assert.Null(FxTool.Get("plain", true));
        Assert.Contains("E plain is NOT an <IFxCfg>！", Errors);
        // Counted just before the call, to show that refusing an effect for its level logs
        // nothing, unlike a missing template or one that is no effect.
        int logged = log.Count;
        Assert.Null(FxTool.Get("high", true));
        Assert.Equal(logged, log.Count);
        // The limit is inclusive: level 2 passes once fxLevel is 2. The base constructor sets it
        // back to 0 for the next test.
        FxCtrl.fxLevel = 2;
        Assert.NotNull(FxTool.Get("high", true));
    }

    [Fact]
    public void A_controller_root_spawns_one_object_named_after_the_effect_and_a_group_names_each_part()
    {
        var holder = new Holder();
        var list = new List<IFxCtrl>();
        FxTool.PlayFx(holder, holder, "burst", list);
        FxTool.PlayFx(holder, holder, "grp", list);
        FxTool.PlayFx(holder, holder, "refs", list);
        // Group parts are named effect/child. A reference takes the name of the effect it points
        // to, so R1 becomes "refs/burst", not "refs/R1".
        Assert.Equal(new[] { "burst", "grp/A", "grp/B", "refs/burst", "refs/aura" }, list.Select(f => f.node.name));
        Assert.All(list, f => Assert.Same(holder, f.holder));

        var view = PointsView.Make(new Holder(5));
        FxTool.ShowFx(view, "grp", "show");
        Assert.Single(Named("show/A"));
        Assert.Single(Named("show/B"));
    }

    [Fact]
    public void Each_member_of_a_target_group_gets_its_own_copy()
    {
        var a = new Holder(1, new Vector2(1, 1));
        var b = new Holder(2, new Vector2(4, 1));
        var group = new TargetGroup(new Vector2(2, 1), new List<IUnitTarget> { a, b });
        var list = new List<IFxCtrl>();
        FxTool.PlayFx(a, group, "burst", list);
        Assert.Equal(new IUnitTarget[] { a, b }, list.Select(f => f.holder));
        // The positions are the members' own cells, with (x, y) becoming (x, 0, y). The group's
        // centre (2, 1) appears in neither.
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(4, 0, 1) }, list.Select(f => f.position));
    }

    [Fact]
    public void A_part_without_anchor_sits_at_the_holders_cell_and_an_anchored_one_on_its_point()
    {
        var root = new SceneObject("Fxes").transform;
        FxTool.FxRoot = root;
        // Doubling the grid makes cell (3, 2) land at (6, 0, 4), well away from the view at (10,
        // 0, 10), so the two sources of a position cannot be confused.
        FxTool.Grid2World = g => new Vector3(g.x * 2, 0, g.y * 2);
        var holder = new Holder(1, new Vector2(3, 2));
        var view = PointsView.Make(holder, new Vector3(10, 0, 10));
        var list = new List<IFxCtrl>();
        FxTool.PlayFx(holder, holder, "burst", list);
        FxTool.PlayFx(holder, holder, "aura", list);
        FxTool.PlayFx(holder, holder, "spot", list);
        var (burst, aura, spot) = (list[0].node.transform, list[1].node.transform, list[2].node.transform);
        Assert.Equal((root, new Vector3(6, 0, 4)), (burst.parent, burst.position));
        // The body point is 1 above the view and the offset adds 0.5, hence a height of 1.5. The
        // head point used by "spot" is 1 above the body, hence 2.
        Assert.Equal((view.bodyPoint, new Vector3(0, 0.5f, 0), new Vector3(10, 1.5f, 10)), (aura.parent, aura.localPosition, aura.position));
        // not following: left under the effect root where it was spawned
        Assert.Equal((root, new Vector3(10, 2, 10)), (spot.parent, spot.position));
        // Moving the view away shows that "spot" only took its starting position from the head
        // point.
        view.cachedTransform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(10, 2, 10), spot.position);
    }

    [Fact]
    public void A_following_part_on_a_hidden_holder_starts_hidden_and_one_on_a_dead_holder_is_left_behind()
    {
        var holder = new Holder();
        var view = PointsView.Make(holder);
        view.shown = false;
        var list = new List<IFxCtrl>();
        FxTool.PlayFx(holder, holder, "aura", list);
        Frames(1);
        Assert.Equal(LAYERS.Invisible, list[0].node.layer);
        // The view and its body point still exist, so only the dead holder can be why the new part
        // is not attached.
        holder.alive = false;
        FxTool.PlayFx(holder, holder, "aura", list);
        Assert.Null(list[1].node.transform.parent);
    }

    [Fact]
    public void A_forward_part_faces_the_casters_target_or_the_caster()
    {
        var caster = new Holder(1, new Vector2(0, 0));
        var target = new Holder(2, new Vector2(0, 5));
        // Faces along x, while the target lies along z, so a direction taken from the wrong source
        // gives a different vector.
        PointsView.Make(caster).cachedTransform.forward = new Vector3(1, 0, 0);
        PointsView.Make(target, new Vector3(0, 0, 5));
        var list = new List<IFxCtrl>();
        // on the caster itself with a target elsewhere: towards the target's cell
        caster.currTarget = target;
        FxTool.PlayFx(caster, caster, "ahead", list);
        // no target: the caster view's facing
        caster.currTarget = null;
        FxTool.PlayFx(caster, caster, "ahead", list);
        // on someone else: towards the caster's cell
        FxTool.PlayFx(caster, target, "ahead", list);
        // Cell (0, 0) towards (0, 5) gives +z, the view's own facing gives +x, and from the
        // target's cell back to the caster's gives -z.
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, -1) }, list.Select(f => Round(f.node.transform.forward)));
    }

    /// <summary>
    /// Rotations leave small float errors, which would fail an exact comparison of vectors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));

    /// <summary>
    /// The id must match the 7 used in the timer identifiers. The hold value picks the effects of
    /// the prepare stage: zero plays fxCed and fxCTed, a positive one plays fxG and fxGT.
    /// </summary>
    private static DS_Skill Skill(int hold) => new()
    {
        id = 7, hold = hold,
        fxC = "c", fxCT = "ct", fxCed = "ced", fxCTed = "cted", fxG = "g", fxGT = "gt", sfxC = "beep",
    };

    /// <summary>
    /// A missing timer, or one without a list, reads as an empty array, so a test can assert
    /// "nothing bound" in the same way as a list of names.
    /// </summary>
    private static string[] Bound(Timer? tm) => tm?.recycleObj is FxList l ? l.Select(f => f.node.name).ToArray() : Array.Empty<string>();

    [Fact]
    public void The_cast_stages_play_their_effects_with_the_casters_suffix_and_bind_them_to_the_stage_timers()
    {
        var L = new LogicMgr();
        var caster = new Holder(3, default, L);
        var target = new Holder(4, new Vector2(2, 0), L);
        PointsView.Make(caster).suffix = "01";
        PointsView.Make(target);
        // Both timers must exist before a stage is played, because the service finds them by
        // identifier, built from skill id 7 and caster index 3.
        var ready = L.Timer.New(caster).Init(caster, caster, 30, 30).SetIdentify("cast", Timer.GenPreCasting(7, 3));
        var hold = L.Timer.New(caster).Init(caster, caster, 30, 30).SetIdentify("cast", Timer.GenHolding(7, 3));

        FxTool.PlayFxOnStartCast(caster, target, Skill(0));
        // the target's start effect never takes the suffix; the sound plays on the caster
        Assert.Equal(new[] { "sfx_common_ctrl", "c01", "ct" }, Bound(ready));
        Assert.Same(caster.view, ((Component)caster.view!).transform.Find("sfx_common_ctrl")!.parent!.GetComponent<PointsView>());

        FxTool.PlayFxOnCastPrepare(caster, target, Skill(0));
        Assert.Single(Named("ced01"));
        Assert.Single(Named("cted"));
        // With no hold time the effects were played, but the waiting hold timer got none of them.
        Assert.Empty(Bound(hold));
        FxTool.PlayFxOnCastPrepare(caster, target, Skill(10));
        Assert.Equal(new[] { "g01", "gt01" }, Bound(hold));

        // a hit's effect and sound go to the target, bound to nothing
        var sub = new DS_SubSk { fxH = "hit", sfxH = "beep" };
        FxTool.PlayFxOnHitTarget(caster, target, sub);
        var hit = Named("hit").Single().GetComponent<FxCtrl>()!;
        Assert.Same(target, hit.holder);
        Assert.NotNull(((Component)target.view!).transform.Find("sfx_common_ctrl"));
    }

    [Fact]
    public void A_sound_without_a_holder_view_sits_at_the_casters_cell_and_a_muted_manager_plays_none()
    {
        var caster = new Holder(1, new Vector2(2, 3));
        var sfx = FxTool.PlaySfx(caster, null, "beep", false, -1f);
        Assert.NotNull(sfx);
        // Without a holder the caster's cell (2, 3) gives the place. With neither, as in the next
        // call, the sound still plays.
        Assert.Equal(new Vector3(2, 0, 3), sfx!.position);
        Assert.Equal(0.2f, sfx.autoDespwan, 3);
        Assert.NotNull(FxTool.PlaySfx(null, null, "beep", false, -1f));
        audio.Sound_mute = true;
        Assert.Null(FxTool.PlaySfx(caster, caster, "beep", false, -1f));
        // Muting works on both sides: a new request returns null, and the sound started earlier is
        // silenced but not removed.
        Assert.True(((FxAudioCtrl)sfx).cachedAud.mute);
    }

    [Fact]
    public void A_refreshed_lasting_effect_breaks_off_its_earlier_effects_and_keeps_only_the_new_ones()
    {
        var L = new LogicMgr();
        var caster = new Holder(1, default, L);
        var target = new Holder(2, default, L);
        var effect = new AttrEffect { id = "e1", duration = 60, fxH = "burst" };
        // The identifier comes from the effect itself, so both plays below find this same timer.
        var tm = L.Timer.New(target).Init(caster, target, 60, 60).SetIdentify("aura", effect.GetTimerUnique(caster, target));
        FxTool.PlayFxOnEffecting(caster, target, effect);
        var first = ((FxList)tm.recycleObj!).Single();
        FxTool.PlayFxOnEffecting(caster, target, effect);
        // Single throws unless the list holds exactly one entry, so this also proves the first
        // effect left the list. The timer itself must survive the refresh.
        var second = ((FxList)tm.recycleObj!).Single();
        Assert.NotSame(first, second);
        Assert.True(Recycled(first));
        Assert.False(tm.expire);

        // an instant effect starts its effect unbound; an effect without a timer too
        FxTool.PlayFxOnEffecting(caster, target, new AttrEffect { id = "e2", duration = 0, fxH = "burst" });
        // The two are the refreshed effect still bound to the timer and this instant one; the
        // recycled first is not counted.
        Assert.Equal(2, Named("burst").Length);
    }

    [Fact]
    public void A_sound_player_waits_on_its_controllers_clock_then_plays_under_the_holders_view()
    {
        var template = CtrlTemplate("voiced", "", """{ "type": "Battle.FX.SfxPlayer", "fields": { "m_Delay": 0.1 } }""");
        // The clip is set on the template before spawning, so the spawned copy has it. It lasts
        // 22050 / 22050 = 1 second, long enough to be still there when the test looks for its
        // controller.
        template.GetComponent<SfxPlayer>()!.m_Clip = AudioClip.Create("tone", 22050, 1, 22050);
        var holder = new Holder();
        var view = PointsView.Make(holder);
        Time.timeScale = 0f;
        Spawn(template, holder);
        // Ten frames would be 0.33 seconds, far beyond the 0.1 delay, but with the time scale at 0
        // the controller's clock stands still.
        Frames(10);
        Assert.Null(view.cachedTransform.Find("sfx_common_ctrl"));
        Time.timeScale = 1f;
        // The delay of 0.1 seconds is 3 frames of 1/30, and the fourth leaves room for rounding.
        Frames(4);
        var sfx = view.cachedTransform.Find("sfx_common_ctrl")!.GetComponent<FxAudioCtrl>()!;
        // The sound sits under the holder's view only by its transform: it has no caster or
        // holder, so a lookup by holder would not match it.
        Assert.Equal(("tone", null, null), (sfx.cachedAud.clip!.name, sfx.caster, sfx.holder));
    }
}
