/*
 * Runs Lua chunks against "libmoba" while a battle is live and checks the bars, effects, sounds,
 * actions and camera that come of them. The constructor leaves the library in a Lua global, so a
 * later chunk can call it without its own require. Host objects reach a chunk through Global, Run
 * hands back its return values as an array, and Frames moves the engine on, because actions, loads
 * and camera moves take several frames. Bound, from the base class, gives a view with its role;
 * the scripts then name units by number, the first one bound being 1.
 */
using Battle;
using Battle.FX;
using Client.Tests.Battle.View;
using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Client.Tests.LuaLibs;

/// <summary>"libmoba" from Lua on a battle with views: overhead bars, effects and sounds, actions and bones.</summary>
[Collection("Engine")]
public sealed class LibMOBAViewTests : ViewTest
{
    /// <summary>
    /// One Lua state serves the whole test, so a global set by one chunk or by Global is there for
    /// the next.
    /// </summary>
    private readonly IntPtr m_L;

    /// <summary>
    /// The "spark" part handed to the base is the template that the effect and pool tests ask for
    /// by that name.
    /// </summary>
    public LibMOBAViewTests() : base(("spark", Part("spark")))
    {
        ClientSetup.Install(new ClientSettings { packedScripts = false });
        m_L = new LuaEnv().L;
        // Without "local" the name goes into the state's globals and outlives this chunk; a local
        // would be gone at its end.
        Run("libmoba = require 'libmoba'");
    }

    private object?[] Run(string chunk) => LuaTest.Run(m_L, chunk);

    /// <summary>
    /// The push leaves the value on top of the Lua stack and SetGlobal pops it into the name, so
    /// the stack ends as high as it began.
    /// </summary>
    private void Global(string name, object? value)
    {
        LuaUtil.PushAnyObject(m_L, value);
        LuaAPI.SetGlobal(m_L, name);
    }

    [Fact]
    public void Two_bars_share_one_root_each_follows_its_views_head_and_shows_its_units_health()
    {
        // The bars come from the interface's templates: the shared root and a bar with a health slider.
        GoTools.loadTemplate = GoTools.LoadBuiltInTemplate;
        Resources.Register(UnitHud.ROOT_TEMPLATE, ObjectJson.LoadTemplate("""
            { "name": "UI Hud", "layer": 5, "components": [ { "type": "Kiln.Widgets.UIPanel" } ],
              "children": [ { "name": "Root", "layer": 5, "components": [ { "type": "Kiln.Widgets.UIRoot" } ] } ] }
            """));
        // The "ref" ties the hud's sldHealth to the slider of the child named "Slider"; the
        // assertions on sldHealth below depend on that link.
        Resources.Register("UI/Bar", ObjectJson.LoadTemplate("""
            { "name": "Bar", "layer": 5, "components": [ { "type": "MOBAHud", "fields": { "sldHealth": { "ref": "Slider", "component": "Kiln.Widgets.UISlider" } } } ],
              "children": [ { "name": "Slider", "layer": 5, "components": [ { "type": "Kiln.Widgets.UISlider" } ] } ] }
            """));
        // A mask of 1 holds only bit 0, so layer 5 (bit value 32), where both templates live, is
        // not among the layers of this camera.
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().cullingMask = 1;
        var (a, _) = Bound();
        var (b, roleB) = Bound();
        roleB.Health.Add(-250);
        Global("A", a.sceneObject);
        Global("B", roleB);
        // a view by its object, a unit by its logic object
        Run("HA = libmoba.MakeUnitHud(A, 'Bar') HB = libmoba.MakeUnitHud(B, 'Bar', 'bar of b')");
        // Only parentless objects with the root's name count, and Single then fails if the second
        // bar had made a root of its own.
        var roots = Kiln.Object.FindObjectsOfType<Transform>().Where(t => t.name == MOBAHud.ROOT_NAME && t.parent == null).ToArray();
        var bars = roots.Single().GetComponentInChildren<UIRoot>()!.transform;
        // The third argument of MakeUnitHud names the bar; the first call leaves it out and the
        // bar keeps its template's name.
        Assert.Equal(new[] { "Bar", "bar of b" }, Enumerable.Range(0, bars.childCount).Select(i => bars.GetChild(i).name));
        Assert.Same(a.headPoint, a.hud!.sldHealth!.GetComponent<UIFollowTarget>()!.target);
        Assert.Same(b.headPoint, b.hud!.sldHealth!.GetComponent<UIFollowTarget>()!.target);
        // Unit a is untouched and shows 1. Unit b lost 250 and shows 0.75, which makes its full
        // health 1000 here: (1000 − 250) / 1000.
        Assert.Equal((1f, 0.75f), (a.hud.sldHealth.value, b.hud.sldHealth.value));
    }

    [Fact]
    public void Effects_are_listed_per_holder_and_all_of_them_for_nil()
    {
        Bound();
        Bound();
        Frames(1);
        // PlayFx returns a list of effects, so #a and #b are 1 each. GetUnitFxes returns names:
        // two for nil, which takes in both holders, and one for unit 2 alone.
        var r = Run("local a = libmoba.PlayFx(1, 1, 'spark') local b = libmoba.PlayFx(1, 2, 'spark') return #a, #b, a[1] ~= b[1], #libmoba.GetUnitFxes(nil), #libmoba.GetUnitFxes(2), libmoba.GetUnitFxes(1)[1]");
        Assert.Equal(new object?[] { 1f, 1f, true, 2f, 1f, "spark" }, r);
    }

    [Fact]
    public void An_action_is_refused_while_one_plays_and_the_actor_returns_to_idle_after_its_clip_less_the_crossfade_it_left_out()
    {
        var (view, _) = Bound(Clip("stand", 1, WrapMode.Loop), Clip("attack", 1));
        Global("A", view);
        // The first call returns the clip's length, 1. The second comes while the actor is busy
        // and returns nil, without disturbing the action that plays.
        Frames(1);
        // crossfade 0.1: idle after 1 − (0.3 − 0.1) = 0.8 s
        Assert.Equal(new object?[] { 1f, null }, Run("return libmoba.PlayAction(A, 'attack', 0.1), libmoba.PlayAction(A, 'attack')"));
        // Thirty frames make a second, so 22 frames are about 0.73 s, just short of the 0.8 s, and
        // the 3 after them reach about 0.83 s, just past it.
        Frames(22);
        Assert.True(view.busying, "still playing");
        Frames(3);
        Assert.False(view.busying, "free after the clip");
        Frames(10);
        Assert.True(Ani(view)["stand"]!.enabled, "idle again");
        // a clip that is not there: length 0, and the actor stays free
        Assert.Equal(new object?[] { 0f }, Run("return libmoba.PlayAction(A, 'dance')"));
        Assert.False(view.busying);
    }

    [Fact]
    public void A_sound_with_a_key_no_timer_has_plays_freely_and_one_with_a_running_timers_key_ends_with_it()
    {
        var (_, role) = Bound();
        Frames(1);
        // "song" is the key that the second sound below names; "nobody" matches no timer.
        var timer = BattleUtil.NewTimer(role, role, role, 30, 1).SetIdentify("aura", "song");
        Run("libmoba.PlaySfx(1, 1, 'beep', false, -1, 'nobody') libmoba.PlaySfx(1, 1, 'beep', false, -1, 'song')");
        Assert.Equal(2, Named("sfx_common_ctrl").Length);
        // The timer holds its sound through recycleObj, which is how breaking the timer can end
        // the sound as well.
        Assert.IsType<FxList>(timer.recycleObj);
        timer.Break();
        // The sound's object is looked for only after two more frames, not straight after the
        // break. The one left over is the free sound.
        Frames(2);
        Assert.Single(Named("sfx_common_ctrl"));
    }

    /// <summary>
    /// A point is found by name or by number, 1 being the body. "Screen" is a known name without a
    /// point and gives one nil, while an unknown name gives no value at all and logs an error; the
    /// two assertions keep these outcomes apart.
    /// </summary>
    [Fact]
    public void A_bone_is_a_point_of_the_objects_view_by_name_and_screen_has_none()
    {
        var (view, _) = Bound();
        Assert.Same(view.headPoint, Run("return libmoba.GetUnitBone(1, 'Head')")[0]);
        Assert.Same(view.bodyPoint, Run("return libmoba.GetUnitBone(1, 1)")[0]);
        Assert.Equal(new object?[] { null }, Run("return libmoba.GetUnitBone(1, 'Screen')"));
        Assert.Empty(Run("return libmoba.GetUnitBone(1, 'Nose')"));
        Assert.Contains(Errors, e => e.Contains("no such point: Nose", StringComparison.Ordinal));
    }

    [Fact]
    public void An_effect_shown_on_a_view_is_loaded_first_and_shows_there()
    {
        var (view, _) = Bound();
        Global("A", view);
        Run("libmoba.ShowFx(A, 'spark')");
        // not at once: a routine of the view waits for the load
        Assert.Empty(Named("spark"));
        // Stops at the first frame that shows the effect and gives up after ten, so the test does
        // not depend on how many frames the load takes.
        for (int i = 0; i < 10 && Named("spark").Length == 0; i++) Frames(1);
        Assert.Single(Named("spark"));
    }

    [Fact]
    public void The_camera_moves_under_the_centres_mark_at_once_or_over_its_times()
    {
        var center = new SceneObject("Center").AddComponent<NavMeshAgent>();
        center.enabled = false;
        var mark = new SceneObject("CAM").transform;
        mark.SetParent(center.transform, false);
        mark.position = new Vector3(3, 4, 5);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(-2, 9, -9);
        mgr.m_Center = center;
        mgr.m_Camera = camera;
        // A nil target means the mark under the manager's centre, and zero times put the camera
        // there within the call, with no frame in between.
        Run("libmoba.SetCamera(nil, 0, 0)");
        Assert.Same(mark, camera.transform.parent);
        Assert.Equal(Vector3.zero, camera.transform.localPosition);
        // over a second: on its way after a third of it, there at its end
        var other = new SceneObject("Other").transform;
        Global("OTHER", other);
        // The new parent is set at once; only the local position takes the second to shrink to
        // zero.
        Run("libmoba.SetCamera(OTHER, 1, 1)");
        Assert.Same(other, camera.transform.parent);
        Frames(10);
        Assert.NotEqual(Vector3.zero, camera.transform.localPosition);
        // With the 10 frames before, this makes 35, about 1.17 s, so the one-second move is over.
        // The distance allows for float rounding.
        Frames(25);
        Assert.True(Vector3.Distance(Vector3.zero, camera.transform.localPosition) < 0.01f, camera.transform.localPosition.ToString());
    }

    [Fact]
    public void A_child_made_from_a_template_path_is_pooled_named_and_goes_back_to_the_pool()
    {
        var parent = new SceneObject("Parent");
        Global("P", parent);
        var made = (SceneObject?)Run("return libmoba.AddChild(P, 'FX/spark', 'copy')")[0];
        Assert.NotNull(made);
        Assert.Equal(("copy", parent.transform), (made.name, made.transform.parent));
        // An unknown path gives a single nil, not an empty result, so a script can test the value
        // it gets.
        Assert.Equal(new object?[] { null }, Run("return libmoba.AddChild(P, 'FX/nothing')"));
        Global("C", made);
        Run("libmoba.Destroy(C)");
        // The object is still there to be asked after Destroy; being inactive is the sign that it
        // was put back and not torn down.
        Assert.False(made.activeInHierarchy);
    }
}
