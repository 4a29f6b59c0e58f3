/*
 * Checks the static bookkeeping around live effect controllers, and the small components that
 * describe where and how long an effect plays. The registry tests spawn controllers on plain
 * holders, then look them up, hide them or stop them through FxInst. The remaining tests ask a
 * group for its parts, ask bone components for an anchor on a test view, and step a sound
 * controller through frames of 1/30 second. Lists returned by FindFxesOn are pooled, so the tests
 * release them after use.
 */
using Battle;
using Battle.FX;
using Kiln;

namespace Client.Tests.FX;

/// <summary>The registry of live controllers, template parts, anchors and the sound controller.</summary>
public sealed class FxRegistryTests : FxTest
{
    /// <summary>A controller whose destruction skipped its deregistration (as one lost with its scene could).</summary>
    public sealed class Leaky : FxCtrl
    {
        /// <summary>
        /// The base method is deliberately not called. Calling it would deregister the controller,
        /// and the lookup would find no dead entry to warn about.
        /// </summary>
        protected override void OnDestroy() { }
    }

    [Fact]
    public void The_live_pooled_controllers_of_a_holder_come_newest_first_and_a_destroyed_entry_is_dropped_with_a_warning()
    {
        var a = new Holder(1);
        var b = new Holder(2);
        var first = Spawn(CtrlTemplate("one"), a)[0];
        var other = Spawn(CtrlTemplate("other"), b)[0];
        var second = Spawn(CtrlTemplate("two"), a)[0];
        // Spawned on the same holder but not pooled, so it must be missing from both lookups
        // below.
        Spawn(CtrlTemplate("kept", "\"m_Pooled\": false"), a);
        var leaky = Template("""{ "name": "leaky", "components": [ { "type": "Client.Tests.FX.FxRegistryTests+Leaky" } ] }""");
        var lost = Spawn(leaky, a)[0];
        Frames(1);
        Kiln.Object.Destroy(lost.node);
        // Destroy is deferred, so a frame has to pass before the lookup can meet the dead entry.
        Frames(1);

        var found = FxInst.FindFxesOn(a);
        Assert.Equal(new[] { second, first }, found);
        FxTool.ReleasePool(found);
        Assert.Equal(new[] { "W 特效引用为空！" }, Warnings);

        // A null holder matches controllers on any holder. The spawn order one, other, two comes
        // back reversed.
        var all = FxInst.FindFxesOn(null);
        Assert.Equal(new[] { second, other, first }, all);
        FxTool.ReleasePool(all);
    }

    [Fact]
    public void Stopping_a_holders_effects_leaves_the_others_and_hiding_touches_only_the_following_ones()
    {
        var a = new Holder(1);
        var b = new Holder(2);
        var follow = (FxCtrl)Spawn(CtrlTemplate("f"), a)[0];
        var stay = (FxCtrl)Spawn(CtrlTemplate("s", "\"m_Follow\": false"), a)[0];
        var other = Spawn(CtrlTemplate("o"), b)[0];
        Frames(1);
        FxInst.SetVisible(a, false);
        Assert.Equal(LAYERS.Invisible, follow.sceneObject.layer);
        Assert.NotEqual(LAYERS.Invisible, stay.sceneObject.layer);
        // Stop also ends the part that does not follow, which SetVisible left untouched.
        FxInst.Stop(a);
        Assert.True(Recycled(follow) && Recycled(stay));
        Assert.False(Recycled(other));
        FxInst.StopAll();
        Assert.True(Recycled(other));
    }

    [Fact]
    public void A_recycled_controller_forgets_its_units_shows_again_and_leaves_the_registry()
    {
        var a = new Holder(1);
        var fx = (FxCtrl)Spawn(CtrlTemplate("f"), a)[0];
        Frames(1);
        // Hidden first, so that the return to the FX layer after recycling is a real change and a
        // reused controller does not come back invisible.
        fx.SetVisible(false);
        fx.Stop(true);
        Assert.Equal((null, null, LAYERS.FX), (fx.caster, fx.holder, fx.sceneObject.layer));
        var left = FxInst.FindFxesOn(null);
        Assert.Empty(left);
        FxTool.ReleasePool(left);
    }

    [Fact]
    public void A_group_lists_its_parts_until_the_first_missing_one_and_a_controller_root_is_one_part()
    {
        var group = Template("""
            { "name": "grp", "components": [ { "type": "Battle.FX.FxGroup", "fields": { "ctrls": [
                { "ref": "A", "component": "FxCtrl" }, { "ref": "B", "component": "FxCtrl" }, { "ref": "C", "component": "FxCtrl" } ] } } ],
              "children": [
                { "name": "A", "components": [ { "type": "FxCtrl" } ] },
                { "name": "B", "components": [ { "type": "FxCtrl" } ] },
                { "name": "C", "components": [ { "type": "FxCtrl" } ] } ] }
            """);
        var cfg = group.GetComponent<FxGroup>()!;
        // Destroyed at once, so the group's second reference is dead without running a frame.
        Kiln.Object.DestroyImmediate(group.transform.Find("B")!.sceneObject);
        Assert.Equal("A", cfg.Item(0)!.node.name);
        Assert.Null(cfg.Item(1));
        Assert.NotNull(cfg.Item(2));
        Assert.Null(cfg.Item(-1));
        // Item(2) still answers by index, but spawning walks from 0 and stops at the first null.
        // With B gone only A is made, and C is never reached.
        Assert.Single(Spawn(group, new Holder()));

        var one = CtrlTemplate("one").GetComponent<FxCtrl>()!;
        // A lone controller acts as its own one-part configuration: index 0 is itself and index 1
        // ends the walk.
        Assert.Same(one, one.Item(0));
        Assert.Null(one.Item(1));
    }

    [Fact]
    public void Anchors_a_weapon_never_turns_a_screen_part_needs_the_effect_camera_and_a_named_bone_is_searched_depth_first()
    {
        var holder = new Holder();
        var view = PointsView.Make(holder);
        var bone = new SceneObject("bone").AddComponent<FxBoneType>();
        bone.m_Offset = new Vector3(0, 2, 0);

        bone.point = FXPoint.Weapon;
        Assert.Equal((view.firePoint, false), (bone.GetAnchor(view).anchor, bone.GetAnchor(view).forward));
        bone.point = FXPoint.Head;
        Assert.Equal((view.headPoint, true, new Vector3(0, 2, 0)), (bone.GetAnchor(view).anchor, bone.GetAnchor(view).forward, bone.GetAnchor(view).offset));
        bone.point = FXPoint.Screen;
        // The screen point does not come from the view: the anchor is null until an object with
        // the camera tag exists, and the next call finds it.
        Assert.Null(bone.GetAnchor(view).anchor);
        var cam = new SceneObject("cam") { tag = FxBoneType.FX_CAMERA };
        Assert.Same(cam.transform, bone.GetAnchor(view).anchor);
        Assert.Null(FxBoneType.GetBone(null, FXPoint.Body));

        // "Fire" has a child "Tip" and "Body" has a deeper "Tip": the first child's subtree is searched first
        var named = new SceneObject("named").AddComponent<FxBoneName>();
        var deepTip = new SceneObject("Tip");
        deepTip.transform.SetParent(view.headPoint, false);
        var fireTip = new SceneObject("Tip");
        fireTip.transform.SetParent(view.firePoint, false);
        named.bone = "Tip";
        // PointsView.Make adds Body before Fire, so Body/Hud/Tip is reached before Fire/Tip
        // although it lies one level deeper. A breadth-first search would return fireTip.
        Assert.Same(deepTip.transform, named.GetAnchor(view).anchor);
        named.bone = "Nowhere";
        // An unknown bone name falls back to the body point without turning the effect; only a
        // missing view gives no anchor.
        Assert.Equal((view.bodyPoint, false), (named.GetAnchor(view).anchor, named.GetAnchor(view).forward));
        Assert.Null(named.GetAnchor(null).anchor);
    }

    [Fact]
    public void A_sound_controller_lives_as_long_as_its_clip()
    {
        var template = Template("""{ "name": "sfx", "components": [ { "type": "Battle.FX.FxAudioCtrl" }, { "type": "Kiln.AudioSource", "fields": { "playOnAwake": false } } ] }""");
        var silent = (FxAudioCtrl)Spawn(template, null)[0];
        Assert.Equal(0.1f, silent.autoDespwan);
        Frames(1);
        Assert.True(Recycled(silent));

        // 4410 samples at 44100 per second last 0.1 seconds, which is the despawn time expected
        // for the single play below.
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        var looping = (FxAudioCtrl)Spawn(template, null)[0];
        looping.Play(clip, 1f, true);
        // Zero means no timed end, so a looping sound runs until it is stopped.
        Assert.Equal(0f, looping.autoDespwan);
        looping.Stop(true);
        Frames(1);
        Assert.True(Recycled(looping));

        var once = (FxAudioCtrl)Spawn(template, null)[0];
        once.Play(clip, 1f, false);
        Assert.Equal(0.1f, once.autoDespwan, 4);
        // A soft stop does not cut a one-shot clip. After 1 frame (0.033 s) it still plays; after
        // 5 frames (0.167 s) its 0.1 seconds are over and it is recycled.
        Assert.Equal(0f, once.Stop(false));
        Frames(1);
        Assert.False(Recycled(once));
        Assert.True(once.cachedAud.isPlaying);
        Frames(4);
        Assert.True(Recycled(once));
    }
}
