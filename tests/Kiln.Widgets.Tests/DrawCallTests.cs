/*
 * Checks how panels turn their widgets into draw calls: how widgets are grouped by texture and
 * depth, which render queue each call gets, and where its vertices lie. Tests build panels and
 * sprites, call Rebuild, and read the result through drawCallCount and GetDrawCall. A change to a
 * widget, a transform or a panel is read back only after another Rebuild. Calls are indexed in
 * drawing order, so the index itself is part of what is tested.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class DrawCallTests : WidgetTest
{
    /// <summary>
    /// Holds a red sprite "a" and a green one "b" on one texture. Each call gives a texture of its
    /// own even though the contents are equal, and the splitting test relies on that.
    /// </summary>
    private static UIAtlas Atlas(string name) => SolidAtlas(("a", new Color32(255, 0, 0, 255)), ("b", new Color32(0, 255, 0, 255)));

    [Fact]
    public void Widgets_of_one_atlas_share_one_draw_call_and_a_texture_change_by_depth_splits_them()
    {
        var root = Root();
        var p = Panel(root, 0);
        var atlasA = Atlas("A");
        // The sprites alternate between "a" and "b": a different sprite name on the same texture
        // must not split the call.
        for (int i = 0; i < 5; i++) Sprite(p, atlasA, i % 2 == 0 ? "a" : "b", 20, 20, new Vector3(i * 30, 0, 0), i);
        Rebuild();
        Assert.Equal(1, p.drawCallCount);
        Assert.Equal(5, p.GetDrawCall(0).widgetCount);
        // Five simple sprites of four vertices each.
        Assert.Equal(20, p.GetDrawCall(0).vertexCount);

        // Textures A, B, A by depth: three calls, though two use the same texture.
        var q = Panel(root, 1, "Q");
        var atlasB = Atlas("B");
        var first = Sprite(q, atlasA, "a", 10, 10, default, 0);
        var middle = Sprite(q, atlasB, "a", 10, 10, default, 1);
        var last = Sprite(q, atlasA, "b", 10, 10, default, 2);
        Rebuild();
        Assert.Equal(3, q.drawCallCount);
        Assert.Same(atlasA.texture, q.GetDrawCall(0).mainTexture);
        Assert.Same(atlasB.texture, q.GetDrawCall(1).mainTexture);
        // The first and last sprites cannot share a call, because the middle one must be drawn
        // between them.
        Assert.Same(q.GetDrawCall(2), last.drawCall);

        // Moving the middle one behind the others joins the two A widgets.
        middle.depth = -1;
        Rebuild();
        // By depth the textures now run B, A, A, which needs just two calls.
        Assert.Equal(2, q.drawCallCount);
        Assert.Same(first.drawCall, last.drawCall);
    }

    [Fact]
    public void Render_queues_follow_panel_depth_from_3000_or_from_a_panels_start()
    {
        var root = Root();
        var atlas = Atlas("A");
        // Created before the panel of lower depth, so that the queues show sorting by depth and
        // not by creation.
        var later = Panel(root, 5, "Later");
        var early = Panel(root, 1, "Early");
        var startAt = Panel(root, 9, "StartAt");
        startAt.renderQueue = UIPanel.RenderQueueMode.StartAt;
        startAt.startingRenderQueue = 4000;
        var explicitPanel = Panel(root, 10, "Explicit");
        explicitPanel.renderQueue = UIPanel.RenderQueueMode.Explicit;
        explicitPanel.startingRenderQueue = 3500;
        foreach (var p in new[] { later, early, startAt, explicitPanel })
        {
            Sprite(p, atlas, "a", 10, 10, default, 0);
            // A second atlas gives each panel two draw calls, which makes the numbering within a
            // panel visible.
            Sprite(p, SolidAtlas(("a", new Color32(1, 2, 3, 255))), "a", 10, 10, default, 1);
        }
        Rebuild();
        int[] Queues(UIPanel p) => Enumerable.Range(0, p.drawCallCount).Select(i => p.GetDrawCall(i).renderQueue).ToArray();
        // The early panel (depth 1) takes 3000 and 3001, and the later one (depth 5) goes on from
        // 3002. StartAt counts up from its own 4000, while Explicit gives both calls the same
        // 3500.
        Assert.Equal(new[] { 3000, 3001 }, Queues(early));
        Assert.Equal(new[] { 3002, 3003 }, Queues(later));
        Assert.Equal(new[] { 4000, 4001 }, Queues(startAt));
        Assert.Equal(new[] { 3500, 3500 }, Queues(explicitPanel));
    }

    [Fact]
    public void Missing_sprites_and_destroyed_atlases_draw_nothing_with_one_warning_each()
    {
        var root = Root();
        var p = Panel(root, 0);
        var atlas = Atlas("A");
        var good = Sprite(p, atlas, "a", 10, 10);
        // Two sprites ask for the same missing name, yet one warning is expected. Neither may
        // count as a widget of the draw call.
        Sprite(p, atlas, "nope", 10, 10, default, 1);
        Sprite(p, atlas, "nope", 10, 10, default, 2);
        Rebuild();
        Assert.Equal(1, p.GetDrawCall(0).widgetCount);
        Assert.Single(Warnings, w => w.Contains("\"nope\""));

        Object.DestroyImmediate(atlas.sceneObject);
        // Marks the sprite so that the next pass builds it again and finds its atlas destroyed.
        // The second Rebuild shows that the warning is not repeated with each pass.
        good.MarkAsChanged();
        Rebuild();
        Rebuild();
        Assert.Equal(0, p.drawCallCount);
        Assert.Single(Warnings, w => w.Contains("atlas is gone"));
    }

    [Fact]
    public void Panel_alpha_scales_vertex_alpha_and_zero_hides_the_calls()
    {
        var root = Root();
        var p = Panel(root, 0);
        Sprite(p, Atlas("A"), "a", 10, 10, default, 0, new Color(1, 1, 1, 0.5f));
        p.alpha = 0.5f;
        Rebuild();
        // The sprite's 0.5 times the panel's 0.5 gives 0.25, and 0.25 * 255 = 63.75 rounds to 64.
        Assert.Equal(64, p.GetDrawCall(0).vertices[0].color.a);
        p.alpha = 0f;
        Rebuild();
        var cam = root.GetComponentInChildren<Camera>()!;
        // At zero alpha the draw call still exists and can be fetched, but the camera does not
        // draw it.
        Assert.False(p.GetDrawCall(0).IsDrawnBy(cam));
    }

    [Fact]
    public void Vertices_are_placed_in_the_panels_space_from_pivot_and_position()
    {
        var root = Root();
        var p = Panel(root, 0);
        // The panel's own offset of 100 must not appear in the vertices, which are relative to the
        // panel.
        p.transform.localPosition = new Vector3(100, 0, 0);
        var s = Sprite(p, Atlas("A"), "a", 40, 20, new Vector3(10, 5, 0));
        // With this pivot the widget's position is its lower left corner: vertex 0 lies at (10, 5)
        // and vertex 2, the opposite corner, at (10 + 40, 5 + 20).
        s.pivot = UIWidget.Pivot.BottomLeft;
        Rebuild();
        var v = p.GetDrawCall(0).vertices;
        Assert.Equal(new Vector3(10, 5, 0), v[0].position);
        Assert.Equal(new Vector3(50, 25, 0), v[2].position);
        // Moving the transform is enough; the widget is not marked as changed by hand.
        s.transform.localPosition = new Vector3(0, 0, 0);
        Rebuild();
        Assert.Equal(Vector3.zero, p.GetDrawCall(0).vertices[0].position);
    }

    // Matrices and panels found once are kept while nothing above the widget changes: each step below changes
    // something above it (a group between it and its panel, its parent, a panel going) and must show.
    [Fact]
    public void A_widget_follows_changes_above_it_after_its_matrix_and_panel_are_kept()
    {
        var root = Root();
        var outer = Panel(root, 0, "Outer");
        var group = new SceneObject("Group") { layer = outer.sceneObject.layer };
        group.transform.SetParent(outer.transform, false);
        var s = Sprite(group.transform, Atlas("A"), "a", 40, 20, new Vector3(10, 5, 0));
        s.pivot = UIWidget.Pivot.BottomLeft;
        Rebuild();
        // The second pass changes nothing, so the sprite's matrix and panel are already kept when
        // the group moves.
        Rebuild();
        Assert.Equal(new Vector3(10, 5, 0), outer.GetDrawCall(0).vertices[0].position);

        // The sprite's own transform is untouched; its corner moves to 100 + 10 = 110 only through
        // its parent.
        group.transform.localPosition = new Vector3(100, 0, 0);
        Rebuild();
        Assert.Equal(new Vector3(110, 5, 0), outer.GetDrawCall(0).vertices[0].position);

        var inner = Panel(outer, 1, "Inner");
        inner.transform.localPosition = new Vector3(0, 50, 0);
        // Passing false keeps the local position, so the corner is at (10, 5) again, now measured
        // from the inner panel. The outer panel loses its only widget and with it its only call.
        s.transform.SetParent(inner.transform, false);
        Rebuild();
        Assert.Same(inner, s.panel);
        Assert.Equal(0, outer.drawCallCount);
        Assert.Equal(new Vector3(10, 5, 0), inner.GetDrawCall(0).vertices[0].position);

        // With the inner panel off, the sprite falls back to the next panel above. The transform
        // of the inner object still counts, so y becomes 50 + 5 = 55.
        inner.enabled = false;
        Rebuild();
        Assert.Same(outer, s.panel);
        Assert.Equal(new Vector3(10, 55, 0), outer.GetDrawCall(0).vertices[0].position);
    }

    /// <summary>
    /// The last four numbers are the corners that remain, as fractions of the size. An inverted
    /// fill keeps the far end: a vertical amount of 0.25 covers 1 - 0.25 = 0.75 up to 1.
    /// </summary>
    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, false, 0.5f, 0f, 0f, 0.5f, 1f)]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, true, 0.5f, 0.5f, 0f, 1f, 1f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, false, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, true, 0.25f, 0f, 0.75f, 1f, 1f)]
    public void Straight_fills_keep_the_filled_part_of_the_rectangle(UIBasicSprite.FillDirection dir, bool invert, float amount, float x0, float y0, float x1, float y1)
    {
        var root = Root();
        var p = Panel(root, 0);
        var s = Sprite(p, Atlas("A"), "a", 100, 100);
        s.pivot = UIWidget.Pivot.BottomLeft;
        s.type = UIBasicSprite.Type.Filled;
        s.fillDirection = dir;
        s.invert = invert;
        s.fillAmount = amount;
        Rebuild();
        var v = p.GetDrawCall(0).vertices;
        // A straight fill stays one rectangle. With the lower left pivot and a size of 100, the
        // fractions times 100 are the corners themselves.
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector3(x0 * 100, y0 * 100, 0), v[0].position);
        Assert.Equal(new Vector3(x1 * 100, y1 * 100, 0), v[2].position);
    }
}
