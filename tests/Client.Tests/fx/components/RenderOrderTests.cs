/*
 * Checks how effects are drawn in front of or behind interface widgets, along with a few helpers
 * for quads and materials. WidgetAt builds a window whose panel gives its draw call a chosen
 * queue, and Sparks hangs particle parts under that widget with a modifier that reads the queue
 * and sets the parts' materials. The panels have to be updated before the modifier runs, since the
 * queue reaches it through the widget's draw call. The remaining tests set up their own objects
 * for a fixed queue, a quad's proportions and copying material values.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.FX.Components;

/// <summary>Effects ordered against a window's widgets by render queue, and the small material tools.</summary>
public sealed class RenderOrderTests : FxTest
{
    /// <summary>A widget whose panel hands its draw call the queue <paramref name="queue"/>.</summary>
    private static (UIPanel panel, UITexture widget) WidgetAt(int queue)
    {
        var root = InterfaceCamera.Root();
        var go = new SceneObject("Window") { layer = 5 };
        go.transform.SetParent(root.transform, false);
        var panel = go.AddComponent<UIPanel>();
        panel.renderQueue = UIPanel.RenderQueueMode.StartAt;
        panel.startingRenderQueue = queue;
        var w = new SceneObject("Button") { layer = 5 };
        w.transform.SetParent(go.transform, false);
        var tex = w.AddComponent<UITexture>();
        tex.texture = new Texture2D(4, 4);
        tex.SetDimensions(40, 20);
        // Gives the widget its draw call; until the panels are updated, the chosen queue exists
        // only as a setting on the panel.
        UIPanel.UpdateAll();
        return (panel, tex);
    }

    /// <summary>
    /// Every part gets its own material, so queues can differ between parts. The local z is what
    /// the depth-sorted type looks at.
    /// </summary>
    private static Renderer Part(Transform parent, string name, float z)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, z);
        go.AddComponent<ParticleSystem>();
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        return r;
    }

    private static RenderQueueModifier Sparks(UIWidget under, RenderQueueModifier.RenderType type, params float[] zs)
    {
        var fx = new SceneObject("Sparks");
        fx.transform.SetParent(under.transform, false);
        for (int i = 0; i < zs.Length; i++) Part(fx.transform, "part" + i, zs[i]);
        // Added after its parts and below the widget, so the modifier can find both. Its type is
        // set before any frame or DoModify call uses it.
        var m = fx.AddComponent<RenderQueueModifier>();
        m.m_type = type;
        return m;
    }

    /// <summary>
    /// Reads each renderer's own material, in the order of the modifier's list.
    /// </summary>
    private static int[] Queues(RenderQueueModifier m) => m.allRenderers.Select(r => r.material!.renderQueue).ToArray();

    [Fact]
    public void In_front_follows_its_widgets_queue_and_touches_the_materials_only_when_that_queue_moves()
    {
        var (panel, widget) = WidgetAt(3005);
        var m = Sparks(widget, RenderQueueModifier.RenderType.FRONT, 0f, 0f);
        Frames(1);
        Assert.Same(widget, m.m_target);
        Assert.Equal(new[] { 3006, 3006 }, Queues(m));

        // A queue that stays is not applied again.
        m.allRenderers[0].material!.renderQueue = 2000;
        // The 2000 written by hand serves as a marker: applying the queue again would turn it back
        // into 3006.
        m.DoModify();
        Assert.Equal(2000, m.allRenderers[0].material!.renderQueue);

        panel.startingRenderQueue = 3010;
        // Moves the new start value into the draw call. Without this the modifier would still see
        // 3005 and leave the materials as they are.
        UIPanel.UpdateAll();
        m.DoModify();
        Assert.Equal(new[] { 3011, 3011 }, Queues(m));
    }

    /// <summary>
    /// Behind is one below the widget's queue and in front one above. By depth, a part with
    /// positive z goes behind and one with negative z in front; a part at exactly 0 counts as in
    /// front, so 3000 becomes 3001.
    /// </summary>
    [Theory]
    [InlineData(RenderQueueModifier.RenderType.BACK, 3005, new[] { 0f }, new[] { 3004 })]
    [InlineData(RenderQueueModifier.RenderType.CLIP, 3000, new[] { -1f, 1f }, new[] { 3001, 2999 })]
    [InlineData(RenderQueueModifier.RenderType.CLIP, 3000, new[] { 0f }, new[] { 3001 })]
    public void Behind_and_by_depth(RenderQueueModifier.RenderType type, int queue, float[] zs, int[] expected)
    {
        var (_, widget) = WidgetAt(queue);
        var m = Sparks(widget, type, zs);
        m.DoModify();
        Assert.Equal(expected, Queues(m));
    }

    [Fact]
    public void Without_a_widget_or_a_draw_call_nothing_changes()
    {
        var (_, widget) = WidgetAt(3005);
        var loose = new SceneObject("loose");
        var r = Part(loose.transform, "p", 0);
        var m = loose.AddComponent<RenderQueueModifier>();
        // The widget is switched off and the panels updated before the sparks are made, so the
        // modifier finds a widget but no draw call to read a queue from.
        widget.enabled = false;
        UIPanel.UpdateAll();
        var drawless = Sparks(widget, RenderQueueModifier.RenderType.FRONT, 0f);
        Frames(1);
        Assert.True(m.m_target == null);
        // Looks at the shared material, which must still have the default queue of solid geometry.
        Assert.Equal(RenderQueue.Geometry, r.sharedMaterial!.renderQueue);
        Assert.True(widget.drawCall == null);
        Assert.Equal(RenderQueue.Geometry, drawless.allRenderers[0].sharedMaterial!.renderQueue);
    }

    [Fact]
    public void A_fixed_queue_enabled_twice_keeps_one_copy_and_sets_a_panel_to_start_there()
    {
        var go = new SceneObject("quad");
        var r = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Color")!) { name = "glow" };
        r.sharedMaterial = shared;
        var panel = go.AddComponent<UIPanel>();
        var set = go.AddComponent<SetRenderQueue>();
        set.renderQueue = 3100;
        // Switching off and on makes the component apply the queue that was assigned after it was
        // added.
        set.enabled = false;
        set.enabled = true;
        // Remembers the copy made by this enabling, to show that the next one replaces it instead
        // of leaving a second copy behind.
        var first = set.mMat;
        set.enabled = false;
        set.enabled = true;
        // The checks on destroyed copies come after a frame has passed, here and again below.
        Frames(1);

        Assert.True(first == null);
        Assert.Same(set.mMat, r.sharedMaterial);
        Assert.Equal(3100, r.sharedMaterial!.renderQueue);
        // The queue was set on the copy, so other users of the shared material keep their order.
        Assert.Equal(RenderQueue.Geometry, shared.renderQueue);
        Assert.Equal((UIPanel.RenderQueueMode.StartAt, 3100), (panel.renderQueue, panel.startingRenderQueue));

        var copy = set.mMat;
        // The copy belongs to the component and has to go with it, though the object and its
        // renderer remain.
        Kiln.Object.Destroy(set);
        Frames(1);
        Assert.True(copy == null);
    }

    [Fact]
    public void A_quad_takes_its_textures_aspect_at_the_height_scaled_from_the_interface_height()
    {
        var go = new SceneObject("quad");
        // The texture is twice as wide as it is high, so the x scale is twice the y scale: 18
        // gives 36, and later 36 gives 72. The z scale becomes 0.
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = new Texture2D(1024, 512) };
        var q = go.AddComponent<QuadRatio>();
        Frames(1);
        Assert.Equal(new Vector3(36, 18, 0), go.transform.localScale);
        // Takes effect in the setter; no frame runs before the check.
        q.Height = 360;
        Assert.Equal(new Vector3(72, 36, 0), go.transform.localScale);

        // Without a renderer there is no texture to take an aspect from, and the scale stays as it
        // was.
        var bare = new SceneObject("bare").AddComponent<QuadRatio>();
        Frames(1);
        Assert.Equal(Vector3.one, bare.transform.localScale);
    }

    [Fact]
    public void Material_tools_copy_from_the_second_material_into_the_first_and_scripts_set_numbers_on_the_own_copy()
    {
        var shader = Shader.Find("Unlit/Color")!;
        var self = new Material(shader);
        var from = new Material(shader);
        from.SetFloat("_Cutoff", 0.3f);
        from.SetInt("_Mode", 2);
        from.SetColor("_Tint", Color.red);
        self.SetFloat("_Cutoff", 0.9f);

        // A missing source leaves the target's value alone, so 0.9 survives until a real source is
        // given.
        MatTools.CopyFloat(self, "_Cutoff", null);
        Assert.Equal(0.9f, self.GetFloat("_Cutoff"));
        MatTools.CopyFloat(self, "_Cutoff", from);
        MatTools.CopyInt(self, "_Mode", from);
        MatTools.CopyColor(self, "_Tint", from);
        Assert.Equal((0.3f, 2, Color.red), (self.GetFloat("_Cutoff"), self.GetInt("_Mode"), self.GetColor("_Tint")));

        var go = new SceneObject("ctrl");
        var r = go.AddComponent<MeshRenderer>();
        var shared = new Material(shader);
        r.sharedMaterial = shared;
        var ctrl = go.AddComponent<MaterialCtrl>();
        // No renderer is assigned yet, so this call has to pass without effect; only the later 0.5
        // arrives.
        ctrl.UpdateValue(1f, "_Glow");
        ctrl.TargetRenderer = r;
        ctrl.UpdateValue(0.5f, "_Glow");
        // The number lands on the renderer's own copy, and the shared material still reads 0.
        Assert.Equal((0.5f, 0f), (r.material!.GetFloat("_Glow"), shared.GetFloat("_Glow")));
    }
}
