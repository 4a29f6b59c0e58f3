/*
 * Checks how UILabel turns text into sizes, vertices and hit positions. The tests build a label
 * under a root and panel, call Rebuild to run the panel update, and then read the label or the
 * vertices of the panel's first draw call. A property set after one Rebuild needs another before
 * the draw call shows it. The last two tests are about DynamicFont, whose growth is tied to the
 * frame count, so they step or reset the engine.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

/// <summary>Labels over the engine's real text font, headless.</summary>
public sealed class LabelTests : WidgetTest
{
    /// <summary>
    /// The pivot and alignment are both at the top left, so the offsets given to At fall straight
    /// on the text.
    /// </summary>
    private static UILabel Label(string text, int size = 20, UILabel.Overflow overflow = UILabel.Overflow.ResizeFreely, int w = 100, int h = 100)
    {
        var root = Root();
        var p = Panel(root, 0);
        var l = Widget<UILabel>(p, "Label", w, h);
        l.pivot = UIWidget.Pivot.TopLeft;
        l.alignment = TextAlignment.Left;
        l.overflowMethod = overflow;
        l.fontSize = size;
        l.text = text;
        return l;
    }

    /// <summary>A world point at (x, y) pixels right of and below the label's top-left corner.</summary>
    private static Vector3 At(UILabel l, float x, float y) => l.transform.TransformPoint(new Vector3(x, -y, 0));

    [Fact]
    public void Character_index_at_a_point_counts_in_the_source_text_and_is_minus_one_on_none()
    {
        // Indices count the line break and the tags as well: c, the first character of the second
        // line, is at 3.
        var l = Label("ab\ncd [url=http://example.org]link[/url]");
        Rebuild();
        // A line is as high as the font size, so 0.5 and 1.5 hit the middle of the two lines and
        // 3.5 lies below the text.
        float lh = l.fontSize;
        Assert.Equal(0, l.GetCharacterIndexAtPosition(At(l, 1, lh * 0.5f), true));
        Assert.Equal(3, l.GetCharacterIndexAtPosition(At(l, 1, lh * 1.5f), true));
        Assert.Equal(-1, l.GetCharacterIndexAtPosition(At(l, l.printedSize.x + 20, lh * 0.5f), true));
        Assert.Equal(-1, l.GetCharacterIndexAtPosition(At(l, 1, lh * 3.5f), true));
        Assert.Null(l.GetUrlAtPosition(At(l, 1, lh * 0.5f)));

        int linkStart = l.text.IndexOf("link", StringComparison.Ordinal);
        // The second line is the wider one, so two pixels in from the printed right edge is the k
        // of "link", three past its l.
        float x = l.printedSize.x - 2;
        int i = l.GetCharacterIndexAtPosition(At(l, x, lh * 1.5f), true);
        Assert.Equal(linkStart + 3, i);
        Assert.Equal("http://example.org", l.GetUrlAtCharacterIndex(i));
        Assert.Equal("http://example.org", l.GetUrlAtPosition(At(l, x, lh * 1.5f)));
    }

    [Fact]
    public void Colour_codes_tint_their_characters_and_pop_back()
    {
        var l = Label("[FF0000]a[-]b[00FF0080]c");
        Rebuild();
        var v = l.panel!.GetDrawCall(0).vertices;
        // A glyph has four vertices and the codes have none, so a, b and c start at 0, 4 and 8.
        Assert.Equal(12, v.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[4].color);
        Assert.Equal(new Color32(0, 255, 0, 128), v[8].color);
        // With encoding off the codes print as text: 24 characters instead of 3, well over the 12
        // glyphs the check asks for.
        l.supportEncoding = false;
        Rebuild();
        Assert.True(l.panel!.GetDrawCall(0).vertexCount > 12 * 4);
    }

    [Fact]
    public void Overflow_rules_resize_wrap_clamp_or_shrink()
    {
        var free = Label("hello world");
        Assert.Equal((int)MathF.Ceiling(free.printedSize.x), free.width);
        Assert.Equal(20, free.height);

        var tall = Label("hello world again and again", 20, UILabel.Overflow.ResizeHeight, 80);
        Assert.True(tall.height >= 40, "wrapped onto several lines");
        Assert.Contains('\n', tall.processedText);
        Assert.Equal(80, tall.width);

        var clamp = Label("one two three four five six", 20, UILabel.Overflow.ClampContent, 60, 40);
        // A height of 40 holds two lines of 20; the words that do not fit are dropped.
        Assert.Equal(2, clamp.processedText.Split('\n').Length);

        var shrink = Label("a rather long line of text", 30, UILabel.Overflow.ShrinkContent, 100, 30);
        Assert.True(shrink.finalFontSize < 30);
        Assert.True(shrink.printedSize.x <= 100.5f && shrink.printedSize.y <= 30.5f);
    }

    [Fact]
    public void Gradient_outline_and_shadow_shape_the_vertices()
    {
        var l = Label("暴", 40);
        l.applyGradient = true;
        l.gradientTop = Color.white;
        l.gradientBottom = Color.black;
        // The character may wait for the font's next rebuild.
        Engine.Step();
        Rebuild();
        var v = l.panel!.GetDrawCall(0).vertices;
        // Vertex 0 is at the bottom of the glyph's quad and vertex 1 at its top.
        Assert.True(v[1].color.r > v[0].color.r, "top brighter than bottom");

        l.effectStyle = UILabel.Effect.Outline;
        l.effectColor = Color.blue;
        Rebuild();
        v = l.panel!.GetDrawCall(0).vertices;
        // Four outline copies and the glyph make 5 × 4 vertices. The copies come first, so the
        // glyph itself starts at 16.
        Assert.Equal(20, v.Length);
        Assert.Equal(new Color32(0, 0, 255, 255), v[0].color);
        Assert.Equal(v[16].position.x + 1, v[0].position.x);

        l.effectStyle = UILabel.Effect.Shadow;
        Rebuild();
        // A shadow is a single copy: 2 × 4 vertices.
        Assert.Equal(8, l.panel!.GetDrawCall(0).vertexCount);
    }

    [Fact]
    public void A_destroyed_font_draws_nothing_with_one_warning()
    {
        var l = Label("abc");
        var fontGo = new SceneObject("Font");
        var font = fontGo.AddComponent<UIFont>();
        l.bitmapFont = font;
        Rebuild();
        Assert.Equal(1, l.panel!.drawCallCount);
        Object.DestroyImmediate(fontGo);
        // The label is marked changed twice so that it meets the lost font in two rebuilds, which
        // must still log one warning.
        l.MarkAsChanged();
        Rebuild();
        l.MarkAsChanged();
        Rebuild();
        Assert.Equal(0, l.panel!.drawCallCount);
        Assert.Single(Warnings, w => w.Contains("font is gone"));
    }

    [Fact]
    public void New_characters_grow_the_font_at_most_once_a_frame_and_labels_refill_when_they_arrive()
    {
        var font = new DynamicFont(null, 24);
        var fontGo = new SceneObject("Font");
        var uf = fontGo.AddComponent<UIFont>();
        uf.dynamicFont = font;
        var a = Label("甲");
        a.bitmapFont = uf;
        Rebuild();
        // The font has already grown in this frame for the first label, so the second label's
        // character has to wait as pending until the next step.
        int rebuilds = font.rebuildCount;
        var b = Widget<UILabel>(a.panel!, "B", 10, 10);
        b.bitmapFont = uf;
        b.text = "乙";
        Rebuild();
        Assert.Equal(rebuilds, font.rebuildCount);
        Assert.True(font.pending);
        Engine.Step();
        Assert.Equal(rebuilds + 1, font.rebuildCount);
        Rebuild();
        Assert.True(font.GetCharacterInfo('乙', out _));
        Assert.Equal(1, a.panel!.drawCallCount);
        // Both labels share the font, so once the character is there they fit in one draw call.
        Assert.Equal(2, a.panel!.GetDrawCall(0).widgetCount);
    }

    [Fact]
    public void A_font_kept_into_a_new_engine_grows_in_its_first_frame_whatever_the_old_engine_built_last()
    {
        var font = new DynamicFont(null, 24);
        font.RequestCharactersInTexture("甲");
        Assert.Equal(0, Time.frameCount);
        // The new engine counts frames from 0 again: its frame 0 is not the frame the font last grew in.
        Engine.Reset(clock);
        font.RequestCharactersInTexture("乙");
        Assert.True(font.GetCharacterInfo('乙', out _));
        Assert.False(font.pending);
    }
}
