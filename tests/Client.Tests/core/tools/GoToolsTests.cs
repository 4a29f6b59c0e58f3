/*
 * Exercises the helpers that find, create, parent and place scene objects, and those for layers,
 * cameras, culling masks and materials. Most tests build a small hierarchy with Child, call one
 * helper, and then compare names, parents, layers or positions. The tables list the lookup rules
 * row by row, including the fallbacks and misses. The two Overlay tests share one camera setup, in
 * which the same screen point lies at different world positions for each camera.
 */
using ClassExtension;
using Kiln;

namespace Client.Tests.Core.Tools;

[Collection("Engine")]
public sealed class GoToolsTests : SceneToolsTest
{
    /// <summary>
    /// Siblings keep the order in which they are added here, and the search and collection tests
    /// depend on that order.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform);
        return go;
    }

    /// <summary>
    /// The second row finds no a/b/c, but a direct child named c, and takes it. In the third row
    /// a/b exists without c, yet the new c goes directly under p and not under a/b. Intermediate
    /// segments are never created.
    /// </summary>
    public static TheoryData<string[], string, string, string[]> NeedChildCases => new()
    {
        // existing objects below p, path asked, path of the result below p, p's direct children afterwards
        { new[] { "a/b/c" }, "a/b/c", "a/b/c", new[] { "a" } },
        { new[] { "c" }, "a/b/c", "c", new[] { "c" } },
        { new[] { "a/b" }, "a/b/c", "c", new[] { "a", "c" } },
        { Array.Empty<string>(), "a/b/c", "c", new[] { "c" } },
        { Array.Empty<string>(), "x", "x", new[] { "x" } },
    };

    [Theory]
    [MemberData(nameof(NeedChildCases))]
    public void NeedChild_finds_by_path_then_by_last_segment_else_makes_one_direct_child(string[] existing, string path, string expected, string[] children)
    {
        // The layer is set to something other than the default so that inheriting it can be seen.
        var p = new SceneObject("p") { layer = LAYERS.FX };
        foreach (var e in existing)
        {
            var cur = p;
            // Segments that exist are reused, so a path is built only as far as it is missing.
            foreach (var seg in e.Split('/')) cur = cur.transform.Find(seg)?.sceneObject ?? Child(cur, seg);
        }
        var got = p.NeedChild(path);
        Assert.Same(p.transform.Find(expected)!.sceneObject, got);
        Assert.Equal(children, Enumerable.Range(0, p.transform.childCount).Select(i => p.transform.GetChild(i).name));
        // With nothing there beforehand the result must be newly made, and a new child takes its
        // parent's layer.
        if (existing.Length == 0) Assert.Equal(LAYERS.FX, got.layer);
    }

    /// <summary>
    /// The leading slash is optional. A path whose first segment names no root, or whose later
    /// segment is missing, gives null, and so does a lone slash.
    /// </summary>
    public static TheoryData<string, string?> SeekCases => new()
    {
        { "/top/x/y", "y" },
        { "top/x/y", "y" },
        { "top", "top" },
        { "/top", "top" },
        { "alone", null },
        { "/missing/x", null },
        { "/top/nothing", null },
        { "/", null },
    };

    [Theory]
    [MemberData(nameof(SeekCases))]
    public void Seek_falls_back_to_a_root_and_a_relative_path_that_reaches_inactive_objects(string path, string? expected)
    {
        var top = new SceneObject("top");
        var x = Child(top, "x");
        Child(x, "y");
        // The global search only sees active objects, so only the fallback finds y.
        x.SetActive(false);
        var got = GoTools.Seek(path);
        Assert.Equal(expected, got == null ? null : got!.name);
    }

    /// <summary>
    /// The root's own name is left out of the text, so asking for leaf below top gives mid/leaf and
    /// asking for leaf below itself gives an empty string. A root that is no ancestor, like other,
    /// is never met on the way up, so the result is the full path, as with null.
    /// </summary>
    public static TheoryData<string?, string, string> HierarchyCases => new()
    {
        // root, object asked about, expected text
        { "top", "leaf", "mid/leaf" },
        { null, "leaf", "top/mid/leaf" },
        { "leaf", "leaf", "" },
        { "mid", "leaf", "leaf" },
        { "other", "leaf", "top/mid/leaf" },
        { null, "top", "top" },
    };

    [Theory]
    [MemberData(nameof(HierarchyCases))]
    public void GetHierarchy_names_the_path_below_root(string? root, string of, string expected)
    {
        var all = new Dictionary<string, SceneObject> { ["top"] = new SceneObject("top"), ["other"] = new SceneObject("other") };
        all["mid"] = Child(all["top"], "mid");
        all["leaf"] = Child(all["mid"], "leaf");
        Assert.Equal(expected, all[of].transform.GetHierarchy(root == null ? null : all[root].transform));
    }

    [Fact]
    public void AddChild_without_template_makes_an_active_empty_object_reset_under_parent()
    {
        // The parent is moved and scaled so that local and world values differ. A child reset in
        // world space would fail the checks on local position and scale below.
        var parent = new SceneObject("p") { layer = LAYERS.Ground };
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        // The cast selects the overload that takes a template object; a bare null would also fit
        // the one that takes a path.
        var go = parent.AddChild((SceneObject?)null);
        Assert.Equal("SceneObject", go.name);
        Assert.True(go.activeSelf);
        Assert.Same(parent.transform, go.transform.parent);
        Assert.Equal(LAYERS.Ground, go.layer);
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.True(go.transform.localRotation == Quaternion.identity);
    }

    /// <summary>
    /// The copy is active although its template is not, and its name has no clone suffix.
    /// AddForever differs in that its copy lives in the scene that survives scene loads.
    /// </summary>
    [Fact]
    public void AddChild_copies_an_inactive_template_active_and_named_as_it()
    {
        var template = new SceneObject("Tpl");
        template.SetActive(false);
        var go = GoTools.AddChild(null, template);
        Assert.Equal("Tpl", go.name);
        Assert.True(go.activeInHierarchy);
        Assert.NotSame(template, go);
        var forever = GoTools.AddForever(template);
        Assert.Equal("DontDestroyOnLoad", forever.scene.name);
    }

    /// <summary>
    /// A path that leads nowhere is no failure: the call warns once and goes on as if no template
    /// had been given.
    /// </summary>
    [Fact]
    public void AddChild_by_path_with_a_missing_template_makes_an_empty_object()
    {
        var go = GoTools.AddChild(null, "no/such/template");
        Assert.Equal("SceneObject", go.name);
        Assert.Single(Warnings);
    }

    [Fact]
    public void SetParent_without_parent_keeps_no_parent_but_resets_the_local_placement()
    {
        var go = new SceneObject("o");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(4, 4, 4);
        go.transform.localRotation = Quaternion.Euler(10, 20, 30);
        // False means that the world placement is not kept, so the local values are reset even
        // though there is no parent to reset them against.
        go.SetParent(null, false);
        Assert.Null(go.transform.parent);
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.True(go.transform.localRotation == Quaternion.identity);
    }

    [Fact]
    public void SetParent_keeping_world_placement_takes_the_parent_layer()
    {
        var parent = new SceneObject("p") { layer = LAYERS.UI };
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new SceneObject("o");
        go.transform.position = new Vector3(1, 0, 0);
        // By default the world placement is kept: the object stays at x = 1, which makes its local
        // x -9 under a parent at 10. The layer changes all the same.
        go.SetParent(parent);
        Assert.Equal(LAYERS.UI, go.layer);
        Assert.Equal(new Vector3(1, 0, 0), go.transform.position);
    }

    [Fact]
    public void NewChild_and_NeedComponent()
    {
        var parent = new SceneObject("p");
        var cam = parent.NewChild<Camera>("eye");
        Assert.Equal("eye", cam.name);
        Assert.Same(parent.transform, cam.transform.parent);
        Assert.Equal("SceneObject", parent.NewChild<Light>().name);
        // An existing component is returned instead of a second one being added. The Light below
        // is first added through its Type and then found by the generic form, so both forms look
        // at the same components.
        Assert.Same(cam, cam.sceneObject.NeedComponent<Camera>());
        var light = cam.sceneObject.NeedComponent(typeof(Light));
        Assert.IsType<Light>(light);
        Assert.Same(light, cam.sceneObject.NeedComponent<Light>());
    }

    /// <summary>
    /// The search goes depth first: the target inside first is reached before the one that is a
    /// direct child of root, although that one is nearer. The starting object itself is not a
    /// candidate.
    /// </summary>
    [Fact]
    public void FindByName_searches_an_earlier_subtree_before_later_siblings()
    {
        var root = new SceneObject("root");
        var first = Child(root, "first");
        var deep = Child(first, "target");
        Child(root, "target");
        Assert.Same(deep.transform, root.transform.FindByName("target"));
        Assert.Null(root.transform.FindByName("root"));
        Assert.Null(root.transform.FindByName("none"));
    }

    [Fact]
    public void GetComponentsInChildren_collects_the_start_always_and_inactive_children_when_asked()
    {
        var root = new SceneObject("root");
        root.AddComponent<Light>();
        var off = Child(root, "off");
        off.AddComponent<Light>();
        Child(off, "under").AddComponent<Light>();
        Child(root, "on").AddComponent<Light>();
        off.SetActive(false);
        root.SetActive(false);

        // The list starts with an entry to show that results are appended and not cleared. Both
        // names read root, one from this transform and one from the Light.
        var results = new List<Component> { root.transform };
        root.GetComponentsInChildren(typeof(Light), results);
        // The start object counts although it is inactive. The child on is left out too, because
        // its inactive parent makes it inactive in the hierarchy.
        Assert.Equal(new[] { "root", "root" }, results.Select(c => c.name));
        results.Clear();
        root.transform.GetComponentsInChildren(typeof(Light), results, true);
        // With inactive objects included the order is depth first, so under comes before its
        // parent's sibling on.
        Assert.Equal(new[] { "root", "off", "under", "on" }, results.Select(c => c.name));
    }

    [Fact]
    public void SetLayerRecursively_reaches_every_descendant()
    {
        var root = new SceneObject("root");
        // The leaf sits two levels down, so setting only the direct children would not pass.
        var leaf = Child(Child(root, "a"), "b");
        root.SetLayerRecursively(LAYERS.Invisible);
        Assert.Equal(LAYERS.Invisible, leaf.layer);
    }

    [Fact]
    public void FindCameraForLayer_prefers_the_main_camera_then_the_first_that_draws_the_layer()
    {
        // The tag makes this the main camera, which is asked first but taken only if its mask
        // holds the object's layer.
        var main = new SceneObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        main.cullingMask = 1 << LAYERS.Scene;
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.cullingMask = 1 << LAYERS.UI;
        ui.depth = 5;
        var hero = new SceneObject("hero") { layer = LAYERS.Scene };
        var button = new SceneObject("button") { layer = LAYERS.UI };
        var fx = new SceneObject("fx") { layer = LAYERS.FX };

        Assert.Same(main, hero.FindCameraForLayer());
        Assert.Same(ui, button.FindCameraForLayer());
        // Neither mask contains the FX layer, so the result is null rather than some fallback
        // camera.
        Assert.Null(fx.FindCameraForLayer());
        // A disabled camera is passed over, and the main one doesn't draw the interface layer, so
        // nothing is left.
        ui.enabled = false;
        Assert.Null(button.FindCameraForLayer());
    }

    // An orthographic world camera and an interface camera 100 to its right, and a unit the world shows at (2, 1).
    private static Transform WorldUnitUnderInterfaceCamera()
    {
        var world = new SceneObject("world") { tag = "MainCamera" }.AddComponent<Camera>();
        world.cullingMask = 1 << LAYERS.Scene;
        // Both cameras are orthographic and keep the same default size, so an offset from one
        // camera's axis equals the offset from the other's, whatever the depth.
        world.orthographic = true;
        var hud = new SceneObject("hud").AddComponent<Camera>();
        hud.cullingMask = 1 << LAYERS.UI;
        hud.orthographic = true;
        hud.transform.position = new Vector3(100, 0, 0);
        Screen.ReportSize(200, 100);
        var target = new SceneObject("unit") { layer = LAYERS.Scene };
        target.transform.position = new Vector3(2, 1, 10);
        return target.transform;
    }

    [Fact]
    public void Overlay_puts_an_object_over_the_point_another_camera_shows()
    {
        var target = WorldUnitUnderInterfaceCamera();
        var bar = new SceneObject("bar") { layer = LAYERS.UI };
        // Only x and y should follow the target; this z of 7 has to survive.
        bar.transform.position = new Vector3(0, 0, 7);

        bar.transform.Overlay(target);

        var p = bar.transform.position;
        // The unit is 2 right of and 1 above the world camera's axis. The same screen point for
        // the interface camera, which stands at x = 100, is 100 + 2 = 102 and 1.
        Assert.Equal(102f, p.x, 3);
        Assert.Equal(1f, p.y, 3);
        Assert.Equal(7f, p.z, 3);
    }

    [Fact]
    public void Overlay_of_an_interface_element_sets_its_anchored_position_in_the_parent_rectangle()
    {
        var target = WorldUnitUnderInterfaceCamera();
        var panel = new SceneObject("panel") { layer = LAYERS.UI };
        panel.AddComponent<RectTransform>();
        // The panel is centred on the interface camera's axis, so the world point (102, 1) becomes
        // (2, 1) within its rectangle.
        panel.transform.position = new Vector3(100, 0, 5);
        var bar = new SceneObject("bar") { layer = LAYERS.UI };
        var rt = (RectTransform)bar.AddComponent<RectTransform>()!;
        rt.SetParent(panel.transform, false);

        rt.Overlay(target);
        Assert.Equal(2f, rt.anchoredPosition.x, 3);
        Assert.Equal(1f, rt.anchoredPosition.y, 3);

        // Without a rectangle above it an element stays where it is.
        rt.SetParent(null, false);
        // Any position other than the overlay result would do here; it shows that the call leaves
        // the value untouched.
        rt.anchoredPosition = new Vector2(7, 7);
        rt.Overlay(target);
        Assert.Equal(new Vector2(7, 7), rt.anchoredPosition);
    }

    /// <summary>
    /// Hero is layer 11, so its bit is 1 &lt;&lt; 11. Removing Default, bit 0, from a full mask of
    /// -1 leaves -2. An unknown name resolves to -1, and C# turns 1 &lt;&lt; -1 into bit 31, so
    /// without a guard the mask 5 would change on Add and -1 would on Del.
    /// </summary>
    public static TheoryData<int, string, int, int, bool> MaskCases => new()
    {
        // mask, layer, after Add, after Del, Has
        { 0, "Hero", 1 << 11, 0, false },
        { 1 << 11, "Hero", 1 << 11, 0, true },
        { -1, "Default", -1, -2, true },
        { 5, "NoSuchLayer", 5, 5, false },
        { -1, "NoSuchLayer", -1, -1, false },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Culling_masks_by_layer_name_leave_unknown_layers_alone(int mask, string layer, int added, int deleted, bool has)
    {
        Assert.Equal(added, mask.AddCullingMask(layer));
        Assert.Equal(deleted, mask.DelCullingMask(layer));
        Assert.Equal(has, mask.HasCullingMask(layer));
        // Each of the three calls warns once about an unknown layer. The count is taken before the
        // light is used, since its calls may warn again.
        Assert.Equal(layer == "NoSuchLayer" ? 3 : 0, Warnings.Count());

        var light = new SceneObject("l").AddComponent<Light>();
        light.cullingMask = mask;
        light.AddCullingMask(layer);
        Assert.Equal(added, light.cullingMask);
        light.DelCullingMask(layer);
        // The light is changed in place, so Del works on the mask that Add left behind, unlike the
        // integer calls above, which both start from the given mask.
        Assert.Equal(mask.AddCullingMask(layer).DelCullingMask(layer), light.cullingMask);
    }

    [Fact]
    public void The_project_layers_resolve_and_unknown_names_give_minus_one()
    {
        // A -1 here would mean a constant whose name has no layer, and a repeated number would
        // make two layers indistinguishable in masks.
        int[] layers = { LAYERS.Default, LAYERS.UI, LAYERS.UI2nd, LAYERS.Scene, LAYERS.Ground, LAYERS.Hero, LAYERS.HeroX, LAYERS.FX, LAYERS.Projector, LAYERS.Invisible };
        Assert.DoesNotContain(-1, layers);
        Assert.Equal(layers.Length, layers.Distinct().Count());
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
    }

    [Fact]
    public void Material_copies_go_from_the_target_into_self_only_when_self_has_the_property()
    {
        var self = new Material(Shader.Find("Standard")!);
        var tar = new Material(Shader.Find("Standard")!);
        tar.SetColor("_Tint", Color.red);
        tar.SetFloat("_Cut", 0.25f);
        // Only the target gets _Mode, so the copy must neither set it nor add it to self.
        tar.SetInt("_Mode", 3);
        self.SetColor("_Tint", Color.blue);
        self.SetFloat("_Cut", 1f);

        self.CopyColor("_Tint", tar);
        self.CopyFloat("_Cut", tar);
        self.CopyInt("_Mode", tar);
        // A null target is accepted and leaves the 0.25 copied just before.
        self.CopyFloat("_Cut", null);

        Assert.Equal(Color.red, self.GetColor("_Tint"));
        Assert.Equal(0.25f, self.GetFloat("_Cut"));
        Assert.False(self.HasProperty("_Mode"));
    }

    /// <summary>
    /// Each setter changes one component and writes the whole vector back, so the values set
    /// earlier have to survive the later calls.
    /// </summary>
    [Fact]
    public void Local_position_components_are_set_one_at_a_time()
    {
        var t = new SceneObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetLPX(7);
        t.SetLPY(8);
        Assert.Equal(new Vector3(7, 8, 3), t.localPosition);
        t.SetLPZ(9);
        Assert.Equal(new Vector3(7, 8, 9), t.localPosition);
    }
}
