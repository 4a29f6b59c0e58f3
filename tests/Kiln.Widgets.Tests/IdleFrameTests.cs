/*
 * Compares what is drawn after a change made in idle frames with what a forced full rebuild draws.
 * Build sets up a scene with clipping, anchors, a plain group object, a texture, a label and a
 * second panel, and returns it as a Scene. The theory runs once for each name in Changes: it lets
 * the scene go idle, takes a Snapshot, lets Apply make the change, and takes snapshots before and
 * after the forced rebuild. Snapshots are plain text, so any difference in the draw calls shows as
 * a difference between strings.
 */
using System.Text;
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

/// <summary>
/// The toolkit skips its pass over the widgets while nothing they draw changed. Each case makes one change
/// after a few idle frames; the frames after it must draw what a full pass draws, and differ from before.
/// </summary>
public sealed class IdleFrameTests : WidgetTest
{
    /// <summary>
    /// Handles to what Build creates, so that Apply can reach each object. The fields are declared
    /// with null! because Build fills them after construction.
    /// </summary>
    private sealed class Scene
    {
        public UIRoot root = null!;
        public Camera camera = null!;
        public UIPanel clip = null!, view = null!;
        public UISprite sprite = null!, anchored = null!, grouped = null!;
        public UITexture picture = null!;
        public UILabel label = null!;
        public UIWidget follower = null!;
        public UIAtlas atlas = null!;
        public SceneObject group = null!, point = null!;
    }

    /// <summary>
    /// Creates the scene but runs no frame; the caller must Rebuild before draw calls can be read.
    /// </summary>
    private static Scene Build()
    {
        var s = new Scene { root = Root() };
        s.camera = s.root.GetComponentInChildren<Camera>()!;
        s.atlas = SolidAtlas(("a", new Color32(255, 0, 0, 255)), ("b", new Color32(0, 255, 0, 255)));
        s.clip = Panel(s.root, 0, "Clip");
        s.clip.clipping = UIPanel.Clipping.SoftClip;
        s.clip.baseClipRegion = new Vector4(0, 0, 200, 100);
        s.sprite = Sprite(s.clip, s.atlas, "a", 20, 20, new Vector3(-50, 0, 0));
        // Follows the clip region's left edge.
        s.anchored = Sprite(s.clip, s.atlas, "b", 10, 10, default, 1);
        // Both sides hang on the same edge, at offsets 0 and 10, so the sprite stays 10 wide
        // wherever the edge goes.
        s.anchored.leftAnchor.Set(s.clip.transform, 0f, 0);
        s.anchored.rightAnchor.Set(s.clip.transform, 0f, 10);
        // This object carries no widget: moving it, switching it off or giving it a panel must
        // reach the grouped sprite from above.
        s.group = new SceneObject("Group") { layer = 5 };
        s.group.transform.SetParent(s.clip.transform, false);
        s.grouped = Sprite(s.group.transform, s.atlas, "a", 8, 8, new Vector3(30, 0, 0), 2);
        var tex = new Texture2D(4, 4);
        s.picture = Widget<UITexture>(s.clip, "Picture", 16, 16, new Vector3(0, 30, 0), 3);
        s.picture.texture = tex;
        s.label = Widget<UILabel>(s.clip, "Label", 100, 30, new Vector3(0, -30, 0), 4);
        s.label.text = "ab";
        // A panel that does not clip: anchors to it follow the camera's view.
        s.view = Panel(s.root, 1, "View");
        s.follower = Sprite(s.view, s.atlas, "a", 10, 10);
        // The offsets keep the sprite 10 inside each edge of the view, so a change of camera or
        // screen has to show in its vertices.
        s.follower.SetAnchor(s.view.transform, 10, 10, -10, -10);
        // Anchored to a mark in a hierarchy of its own.
        s.point = new SceneObject("Point");
        var mark = new SceneObject("Mark");
        mark.transform.SetParent(s.point.transform, false);
        var tail = Sprite(s.view, s.atlas, "b", 10, 10, default, 1);
        tail.leftAnchor.Set(mark.transform, 0f, 0);
        tail.rightAnchor.Set(mark.transform, 0f, 40);
        return s;
    }

    /// <summary>
    /// Each name is one run of the theory and must have a case in Apply, which throws for a name it
    /// does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "widget size", "widget colour", "widget depth", "sprite name", "atlas sprite list", "texture",
        "label text", "panel alpha", "parent panel alpha", "alpha tween", "panel depth", "widget disabled",
        "widget enabled", "object deactivated", "panel disabled", "panel added above", "widget destroyed",
        "widget added", "group moved", "widget reparented", "anchor field", "anchor target moved",
        "clip offset", "clip region", "camera size", "camera moved", "camera disabled", "panel layer",
        "screen size", "scroll", "transform replaced",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_idle_frames_draws_what_a_full_pass_draws(string change)
    {
        var s = Build();
        // The first frames lay out and draw the scene; the rest find nothing changed, so the
        // change below meets an idle toolkit.
        for (int i = 0; i < 4; i++) Rebuild();
        string before = Snapshot(s);
        // The screen size is shared by everything that runs in the process, so it is noted here
        // and put back in the finally block.
        int width = Screen.width, height = Screen.height;
        try
        {
            Apply(s, change);
            Rebuild();
            // A second frame follows the change, so the snapshot also shows that the result lasts
            // once frames turn idle again.
            Rebuild();
            string skipped = Snapshot(s);
            // Makes the next pass a full one; its snapshot is the reference for the frames before
            // it.
            UIPanel.RebuildAllDrawCalls();
            Rebuild();
            Assert.Equal(Snapshot(s), skipped);
            // Without this check, a change that has no visible effect would pass even if it had
            // been missed.
            Assert.NotEqual(before, skipped);
        }
        finally
        {
            if (Screen.width != width || Screen.height != height) Screen.SetResolution(width, height, false);
        }
    }

    /// <summary>
    /// Makes one named change. Some cases run frames of their own first, to reach the state in
    /// which the change matters.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "widget size": s.sprite.width = 30; break;
            case "widget colour": s.sprite.color = Color.blue; break;
            case "widget depth": s.sprite.depth = 10; break;
            case "sprite name": s.sprite.spriteName = "b"; break;
            case "atlas sprite list":
                // The entry is edited in place, so the atlas has to be told before its sprites
                // take the new position.
                s.atlas.spriteList[0].x = 16;
                s.atlas.MarkSpriteListAsChanged();
                break;
            case "texture": s.picture.texture = new Texture2D(8, 8); break;
            case "label text": s.label.text = "abc"; break;
            case "panel alpha": s.clip.alpha = 0.5f; break;
            case "parent panel alpha":
                var outer = s.root.sceneObject.AddComponent<UIPanel>();
                // A frame with the new panel in place, so that its alpha is the only change left
                // for the frames that follow.
                Rebuild();
                outer.alpha = 0.5f;
                break;
            case "alpha tween":
                var tween = TweenAlpha.Begin(s.sprite.sceneObject, 0.2f, 0.25f);
                // Four frames outlast the 0.2 s tween, and the assertion proves it has ended. Both
                // snapshots therefore see the final alpha and not two moments of the fade.
                Frames(4);
                Assert.False(tween.enabled);
                break;
            case "panel depth": s.clip.depth = 5; break;
            case "widget disabled": s.sprite.enabled = false; break;
            case "widget enabled":
                s.sprite.enabled = false;
                // Idle frames while the sprite is off. The new sprite name is needed as well:
                // merely switched on again, the sprite would look as it did before and the check
                // for a difference would fail.
                Rebuild();
                Rebuild();
                s.sprite.enabled = true;
                s.sprite.spriteName = "b";
                break;
            case "object deactivated": s.group.SetActive(false); break;
            case "panel disabled": s.clip.enabled = false; break;
            // The new panel lies between the grouped sprite and the clipped panel, so it takes
            // that sprite over.
            case "panel added above": s.group.AddComponent<UIPanel>(); break;
            case "widget destroyed": Object.DestroyImmediate(s.sprite.sceneObject); break;
            case "widget added": Sprite(s.clip, s.atlas, "b", 12, 12, new Vector3(60, 0, 0), 5); break;
            case "group moved": s.group.transform.localPosition = new Vector3(0, 20, 0); break;
            case "widget reparented": s.grouped.transform.SetParent(s.view.transform, false); break;
            // Written straight to the anchor's field, with no call to announce it; the right edge
            // moves from 10 to 40 inside the view.
            case "anchor field": s.follower.rightAnchor.absolute = -40; break;
            case "anchor target moved": s.point.transform.position = new Vector3(1, 0, 0); break;
            case "clip offset": s.clip.clipOffset = new Vector2(20, 0); break;
            case "clip region": s.clip.baseClipRegion = new Vector4(0, 0, 100, 100); break;
            case "camera size": s.camera.orthographicSize = 0.5f; break;
            case "camera moved": s.camera.transform.localPosition = new Vector3(50, 0, -100); break;
            // No camera draws the panel's layer now: anchors to it take its position as a point.
            case "camera disabled": s.camera.enabled = false; break;
            case "panel layer": s.view.sceneObject.layer = 6; break;
            case "screen size": Screen.SetResolution(1600, 720, false); break;
            // A scroll view moves its content one way and the clip region the other (the anchored sprite stays).
            case "scroll":
                s.clip.transform.localPosition = new Vector3(-15, 0, 0);
                s.clip.clipOffset = new Vector2(15, 0);
                break;
            // The mark's hierarchy gets a new root transform, which then moves.
            case "transform replaced":
                s.point.AddComponent<RectTransform>();
                // A frame between the two steps lets the anchors settle on the new transform; only
                // then does it move.
                Rebuild();
                s.point.transform.position = new Vector3(1, 0, 0);
                break;
            default: throw new ArgumentException(change);
        }
    }

    // What the toolkit hands to drawing: every call's texture, queue, order and vertices.
    private static string Snapshot(Scene s)
    {
        var b = new StringBuilder();
        foreach (var p in UIPanel.list)
        {
            // The name comes first, so a panel without draw calls still leaves a line in the text.
            b.Append(p.name).Append(':');
            for (int i = 0; i < p.drawCallCount; i++)
            {
                var dc = p.GetDrawCall(i);
                // The hash code only tells one texture from another within a run, which is enough
                // because the snapshots compared come from one scene in one process.
                b.Append(" [").Append(dc.mainTexture?.GetHashCode()).Append(' ').Append(dc.renderQueue).Append(' ').Append(dc.sortingOrder);
                foreach (var v in dc.vertices) b.Append(' ').Append(v.position).Append(v.uv).Append(v.color);
                b.Append(']');
            }
            b.Append('\n');
        }
        return b.ToString();
    }
}
