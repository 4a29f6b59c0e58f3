/*
 * Checks how views are placed on the grid, what happens to effects when a view dies, and which
 * handler shows a cast. A role can exist without a view; ObjView.SubscribeCast then attaches
 * shared handlers to it, and a view subscribed later takes over. The tests raise the role's events
 * directly, run a frame, and count the named scene objects, timers or labels that result. The last
 * test compares the facing of the two camps' casters.
 */
using Battle;
using Battle.FX;
using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.Battle.View;

/// <summary>The view base: placing, parked effects, the shared stage handlers; the caster view's facing.</summary>
public sealed class ObjViewTests : ViewTest
{
    /// <summary>
    /// The aura names Body as its bone, which is why it ends up under a view's body point. The
    /// other two are plain parts that are just counted by name.
    /// </summary>
    public ObjViewTests() : base(
        ("spark", Part("spark")),
        ("hitfx", Part("hitfx")),
        ("aura", """
            { "name": "aura", "components": [ { "type": "FxCtrl", "fields": { "m_AutoDespwan": 0 } },
              { "type": "Battle.FX.FxBoneType", "fields": { "point": "Body", "m_Offset": [0, 0, 0], "m_Forward": false } } ] }
            """))
    { }

    private static DS_Skill Skill(int id, string? fxC = null, string? sfxCed = null) => new() { id = id, fxC = fxC, sfxCed = sfxCed, act = "attack" };

    [Fact]
    public void Placing_moves_a_bound_view_over_its_cell_keeping_its_height_and_leaves_an_unbound_one()
    {
        var loose = new SceneObject("loose").AddComponent<PlaceholderView>();
        loose.transform.position = new Vector3(1, 2, 3);
        // Without a subscribed object there is no cell to go to, so the call must leave all three
        // coordinates alone.
        loose.SyncGrid(0);
        Assert.Equal(new Vector3(1, 2, 3), loose.transform.position);

        var role = Unit(x: 4, y: 1);
        var view = new SceneObject("view").AddComponent<PlaceholderView>();
        view.transform.position = new Vector3(9, 2.5f, 9);
        view.Subscribe(role);
        view.SyncGrid(0);
        // The cell supplies x and z and the view keeps its own height, here 2.5.
        var cell = BattleMgr.Grid2World(role.grid);
        Assert.Equal(new Vector3(cell.x, 2.5f, cell.z), view.transform.position);
    }

    [Fact]
    public void A_following_effect_outlives_its_view_in_place_and_attaches_to_the_next_view()
    {
        var (view, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        Frames(1);
        FxTool.PlayFx(role, role, "aura", null);
        var aura = Named("aura").Single();
        Assert.Same(view.bodyPoint, aura.transform.parent);
        // The position is taken while the view still lives, to prove later that the aura did not
        // jump when it lost its parent.
        var at = aura.transform.position;

        view.DestroySelf(0);
        Frames(1);
        Assert.True(view == null);
        Assert.True(aura != null && aura.activeInHierarchy, "the aura lives on");
        // The aura has to be moved under the effect root before the view goes, since destroying a
        // parent destroys its children too.
        Assert.Same(FxTool.FxRoot, aura.transform.parent);
        Assert.Equal(at, aura.transform.position);

        var next = Hero(Clip("stand", 1, WrapMode.Loop));
        // Subscribing to the same role is what hands the waiting aura over; nothing plays it a
        // second time.
        next.Subscribe(role);
        Frames(1);
        Assert.Same(next.bodyPoint, aura.transform.parent);
    }

    [Fact]
    public void Start_cast_effects_show_through_the_shared_handler_until_the_unit_has_a_view_and_then_only_through_the_view()
    {
        var role = Unit();
        // The role has no view yet, so the first spark can come from the shared handler alone.
        ObjView.SubscribeCast(role);
        var skill = Skill(5, fxC: "spark");
        role.OnStartCast(role, skill);
        Frames(1);
        Assert.Single(Named("spark"));

        var view = Hero(Clip("attack", 0.6f));
        view.Subscribe(role);
        Frames(1);
        role.OnStartCast(role, skill);
        Frames(1);
        // The first spark is still there, so 2 means the second cast added one. A count of 3 would
        // mean that the shared handler and the view both played it.
        Assert.Equal(2, Named("spark").Length);
    }

    [Fact]
    public void The_ready_sound_runs_on_a_cast_timer_keyed_by_the_units_index()
    {
        var role = Unit(index: 7);
        ObjView.SubscribeCast(role);
        role.OnCastReady(role, Skill(5, sfxCed: "beep"));
        // The timer is found by a key ending in the role's index, so index 7 gives FxList|Ready|7
        // and units with different indices do not share a timer.
        var timer = L.Timer.Find("FxList|Ready|7");
        Assert.NotNull(timer);
        Assert.Equal(("cast", "FxList|Ready|7"), (timer!.tag, timer.unique));
        Assert.IsType<FxList>(timer.param);
    }

    [Fact]
    public void Skipped_parameters_and_a_battle_without_views_show_nothing()
    {
        var role = Unit(index: 8);
        ObjView.SubscribeCast(role);
        // A DS_SubSk is passed where the other casts pass a DS_Skill. It must be skipped without a
        // logged error, while views are still switched on.
        role.OnCastReady(role, new DS_SubSk { id = 9 });
        // From here on the parameters are valid, so the missing timer and spark are due to hasView
        // alone.
        mgr.hasView = false;
        role.OnCastReady(role, Skill(5, sfxCed: "beep"));
        role.OnStartCast(role, Skill(6, fxC: "spark"));
        Frames(1);
        Assert.Null(L.Timer.Find("FxList|Ready|8"));
        Assert.Empty(Named("spark"));
        Assert.DoesNotContain(Errors, e => e.Contains("OnCaster", StringComparison.Ordinal));
    }

    /// <summary>
    /// A miss and a dodge each show one word and no effect; a plain hit shows one effect and no
    /// word.
    /// </summary>
    [Theory]
    [InlineData(HitResult.Miss, 0, "丢失")]
    [InlineData(HitResult.Dodge, 0, "闪避")]
    [InlineData(HitResult.Hit, 1, null)]
    public void A_missed_hit_shows_its_word_and_no_hit_effect(HitResult result, int effects, string? word)
    {
        var (casterView, caster) = Bound(Clip("attack", 0.6f));
        var (targetView, target) = Bound(Clip("stand", 1, WrapMode.Loop));
        // Both units get a HUD, so the word is found whichever of the two shows it.
        casterView.hud = TextHud(casterView.transform);
        targetView.hud = TextHud(targetView.transform);
        ObjView.SubscribeCast(caster);
        caster.OnHitTarget(target, new DS_SubSk { id = 1, fxH = "hitfx" }, result);
        Frames(1);
        Assert.Equal(effects, Named("hitfx").Length);
        // The template labels are also named Text but hold no text, so the length test leaves the
        // words actually shown.
        var words = Kiln.Object.FindObjectsOfType<Kiln.Widgets.UILabel>().Where(l => l.sceneObject.name == "Text" && l.text.Length > 0).Select(l => l.text).ToList();
        if (word == null) Assert.Empty(words);
        else Assert.Equal(word, Assert.Single(words));
    }

    /// <summary>A HUD with a text template only, beside the view.</summary>
    private static MOBAHud TextHud(Transform parent)
    {
        var go = new SceneObject("Hud");
        // Kept inactive until lbText is set, so the HUD does not wake without its label.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var label = new SceneObject("Text").AddComponent<Kiln.Widgets.UILabel>();
        label.transform.SetParent(go.transform, false);
        var hud = go.AddComponent<MOBAHud>();
        hud.lbText = label;
        go.SetActive(true);
        return hud;
    }

    [Fact]
    public void Camp_casters_face_opposite_ways_across_the_battle()
    {
        var faces = new List<Vector3>();
        foreach (int camp in new[] { 1, 2 })
        {
            // Both casters stand on the same cell, so the place cannot explain a difference in
            // facing.
            var caster = new Caster(L, new DS_Attr()) { camp = camp, index = camp * BattleMgr.HIDDEN_INDEX, grid = new Vector2(6, 4) };
            var view = new SceneObject("caster" + camp).AddComponent<CasterView>();
            view.Subscribe(caster);
            Assert.Same(view, caster.view);
            view.SyncGrid(0);
            faces.Add(view.transform.forward);
        }
        var right = mgr.transform.right;
        // Camp 1 must look along the battle's right and camp 2 against it, each within about 2.6
        // degrees.
        Assert.True(Vector3.Dot(faces[0], right) > 0.999f && Vector3.Dot(faces[1], -right) > 0.999f, $"{faces[0]} {faces[1]}");
    }
}
