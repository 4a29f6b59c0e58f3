/*
 * Exercises UILoopScrollView, UICullContent and UIScrollviewDrag on small scenes built in code.
 * The List, Cull and Throne helpers each build a hierarchy and return the parts a test works on;
 * the test then steps the engine by hand and reads back names, positions, depths or activity. For
 * the loop list, control runs from Init through stepped frames until isInitFinished is set, and
 * only then do the tests move the clip and call Recycle. ListReceiver sits on an object of its own
 * and keeps what the list sends it.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

/// <summary>Writes the names of the items each fill message lists, and the end of each set-up.</summary>
public sealed class ListReceiver : ScriptBehaviour
{
    /// <summary>
    /// One entry per message, with the names in the order the list passed them, so fills[^1] is the
    /// latest message.
    /// </summary>
    public readonly List<string> fills = new();
    public int ends;

    /// <summary>
    /// Reached by name: the tests pass the string "OnFill" to Init, so a rename here has to be made
    /// there too.
    /// </summary>
    public void OnFill(List<UIWidget> items) => fills.Add(string.Join(",", items.Select(w => w.sceneObject.name)));

    public void OnLoopScrollViewInitEnd() => ends++;
}

/// <summary>The loop scroll list, content culling and the throne list's layout, on a stepped clock (0.1 s a frame).</summary>
[Collection("Engine")]
public sealed class ScrollListTests : EngineTest
{
    private const string ItemJson = """{ "name": "Item", "layer": 5, "components": [ { "type": "Kiln.Widgets.UISprite", "fields": { "m_Width": 100, "m_Height": 90 } } ] }""";

    public ScrollListTests() : base(0.1) { }

    /// <summary>A clipped panel with a vertical scroll view, its grid (cells 100 × 100) and the loop list on the grid.</summary>
    private static (UILoopScrollView list, UIPanel panel, UIGrid grid, ListReceiver receiver) List(int perLine, bool active = true)
    {
        var view = new SceneObject("View") { layer = 5 };
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        view.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        var gridGo = new SceneObject("Grid") { layer = 5 };
        gridGo.transform.SetParent(view.transform, false);
        // With active false the grid is switched off before the list is added, so Init meets a
        // list that is not running yet.
        gridGo.SetActive(active);
        var grid = gridGo.AddComponent<UIGrid>();
        grid.maxPerLine = perLine;
        grid.cellWidth = grid.cellHeight = 100;
        var list = gridGo.AddComponent<UILoopScrollView>();
        // Prefix of the names Init gives: the item for index 3 is called ent3.
        list.entName = "ent";
        // Off by default here; the reuse test switches it on before Init because it counts the
        // turn-in tweens.
        list.useAppearTween = false;
        var receiver = new SceneObject("Receiver").AddComponent<ListReceiver>();
        return (list, panel, grid, receiver);
    }

    private static SceneObject Template() => ObjectJson.LoadTemplate(ItemJson);

    /// <summary>
    /// Steps at most 50 frames, 5 s on this clock, and asks before each one, so a condition already
    /// met costs no frame. The condition is asked again at the end, so it must not change anything
    /// itself.
    /// </summary>
    private static void Until(Func<bool> done)
    {
        for (int i = 0; i < 50 && !done(); i++) Engine.Step();
        Assert.True(done());
    }

    [Theory]
    [InlineData(7, 3, 9)]
    [InlineData(6, 3, 6)]
    [InlineData(5, 1, 5)]
    public void Items_fill_whole_rows(int showCount, int perLine, int made)
    {
        var (list, _, _, receiver) = List(perLine);
        list.Init(receiver.sceneObject, Template(), showCount, 100, "OnFill");
        Until(() => list.isInitFinished);
        // The number shown is rounded up to full rows: 7 at 3 per line need 3 rows and make 9
        // items, while 6 fill 2 rows exactly.
        Assert.Equal(made, list.items.Count);
        Assert.Equal(1, receiver.ends);
    }

    [Fact]
    public void Items_beyond_the_data_are_made_at_once_and_stay_inactive()
    {
        var (list, _, _, receiver) = List(1);
        list.Init(receiver.sceneObject, Template(), 9, 4, "OnFill");
        // One item per frame while they stand for data.
        Engine.Step();
        Assert.Single(list.items);
        Until(() => list.isInitFinished);
        // Nine items for four entries of data: indices 0 to 3 are active and the five spare ones
        // are switched off.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false }, list.items.Select(w => w.sceneObject.activeSelf));
        // The last message lists the spare items as well, so a receiver must expect items with no
        // data behind them.
        Assert.Equal("ent0,ent1,ent2,ent3,ent4,ent5,ent6,ent7,ent8", receiver.fills[^1]);
        Assert.All(list.items, w => Assert.NotNull(w.sceneObject.GetComponent<UIDragScrollView>()));
    }

    [Fact]
    public void A_second_init_with_the_same_template_reuses_the_parked_items()
    {
        var (list, _, _, receiver) = List(1);
        list.useAppearTween = true;
        // Kept in a variable because both Init calls have to be given the same template object for
        // the items to be reused.
        var template = Template();
        list.Init(receiver.sceneObject, template, 3, 10, "OnFill");
        Until(() => list.isInitFinished);
        var first = list.items.ToArray();
        // Half a second for the first three items to finish turning in; a tween still enabled
        // would be counted at the end.
        Frames(5);
        list.Init(receiver.sceneObject, template, 5, 10, "OnFill");
        Until(() => list.isInitFinished);
        // The same widgets in the same order, not just equal names.
        Assert.Equal(first, list.items.Take(3));
        // Reused items do not turn in again; only the two new ones do.
        Assert.Equal(2, list.items.Count(w => w.sceneObject.GetComponent<TweenRotation>() is { } t && t != null && t.enabled));
    }

    [Fact]
    public void An_init_while_inactive_runs_when_enabled()
    {
        var (list, _, _, receiver) = List(1, active: false);
        // The request has to be remembered: five frames make no item, and enabling the object is
        // enough to start the set-up.
        list.Init(receiver.sceneObject, Template(), 3, 10, "OnFill");
        Frames(5);
        Assert.Empty(list.items);
        list.sceneObject.SetActive(true);
        Until(() => list.isInitFinished);
        Assert.Equal(3, list.items.Count);
    }

    [Theory]
    // The clip shows the last items (tail), the first ones (head at index 0), or the tail once the data's end is near.
    [InlineData(20, -800f, "10")]
    [InlineData(20, 0f, null)]
    [InlineData(10, -800f, null)]
    public void A_shown_end_row_moves_the_other_end_across(int dataCount, float clipY, string? moved)
    {
        var (list, panel, _, receiver) = List(1);
        // Ten items stand for indices 0 to 9. With 20 entries of data there is an index 10 to move
        // on to, with 10 there is none.
        list.Init(receiver.sceneObject, Template(), 10, dataCount, "OnFill");
        Until(() => list.isInitFinished);
        // Set-up has sent messages of its own, so a case where nothing moves is told by this count
        // staying the same.
        int fills = receiver.fills.Count;
        // Item i sits at y = -100 * i. A clip 300 high around -800 covers -950 to -650 and so
        // shows the last item at -900; around 0 it shows the first one.
        panel.baseClipRegion = new Vector4(0, clipY, 400, 300);
        panel.clipOffset = Vector2.zero;
        list.Recycle();
        if (moved == null)
        {
            Assert.Equal(fills, receiver.fills.Count);
        }
        else
        {
            // The first item takes over index 10 and is the only one in the message. Its name is
            // now the bare index, without the prefix Init gave it.
            Assert.Equal(moved, receiver.fills[^1]);
            Assert.Equal("ent1", list.items[0].sceneObject.name);
            Assert.Equal(moved, list.items[^1].sceneObject.name);
            // Index 10 times the cell height of 100, downwards.
            Assert.Equal(-1000f, list.items[^1].transform.localPosition.y);
        }
        // The content is held within the panel again once nothing is left to move.
        Assert.Equal(moved == null, panel.sceneObject.GetComponent<UIScrollView>()!.restrictWithinPanel);
    }

    [Fact]
    public void A_name_without_an_index_skips_the_step_with_one_warning()
    {
        // The log level is static, so the old value is put back in a finally block even when a
        // check fails.
        var level = LogMgr.logLevel;
        LogMgr.logLevel = LogMgr.LogLevel.W;
        try { NameWithoutIndex(); }
        finally { LogMgr.logLevel = level; }
    }

    private void NameWithoutIndex()
    {
        var (list, panel, _, receiver) = List(1);
        list.Init(receiver.sceneObject, Template(), 10, 20, "OnFill");
        Until(() => list.isInitFinished);
        // The list reads an item's index from its name. The last item is the one in view, so its
        // name is the one the step needs.
        list.items[^1].sceneObject.name = "entX";
        panel.baseClipRegion = new Vector4(0, -800, 400, 300);
        list.Recycle();
        // Meets the same bad name again and must not add a second warning.
        list.Recycle();
        Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("entX", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, 7, 100f, -200f)]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, 7, 700f, 0f)]
    [InlineData(UIGrid.Arrangement.Vertical, 3, 7, 200f, -100f)]
    [InlineData(UIGrid.Arrangement.Vertical, 0, 7, 0f, -700f)]
    public void The_grid_offset_is_where_the_grid_puts_that_index(UIGrid.Arrangement arrangement, int perLine, int idx, float x, float y)
    {
        var (list, _, grid, _) = List(perLine);
        grid.arrangement = arrangement;
        // Asked while the grid has no children, so the answer comes from the grid's settings
        // alone.
        Assert.Equal(new Vector3(x, y, 0f), list.GridOffset(idx));
        // The grid itself agrees.
        for (int i = 0; i <= idx; i++) new SceneObject("c" + i).transform.SetParent(grid.transform, false);
        grid.Reposition();
        Assert.Equal(new Vector3(x, y, 0f), grid.transform.GetChild(idx).localPosition);
    }

    /// <summary>A horizontal view clipped to 400 × 200 around its centre, its content with ten children 100 apart from −300 to 600.</summary>
    private static (UIPanel panel, UICullContent cull, Transform content) Cull(Transform? parent = null)
    {
        var view = new SceneObject("View") { layer = 5 };
        if (parent != null) view.transform.SetParent(parent, false);
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 200);
        view.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Horizontal;
        var content = new SceneObject("Content") { layer = 5 };
        content.transform.SetParent(view.transform, false);
        for (int i = 0; i < 10; i++)
        {
            var c = new SceneObject("c" + i) { layer = 5 };
            c.transform.SetParent(content.transform, false);
            c.transform.localPosition = new Vector3(-300 + 100 * i, 0, 0);
            var w = c.AddComponent<UISprite>();
            w.SetDimensions(80, 80);
            c.AddComponent<BoxCollider>();
            w.autoResizeBoxCollider = true;
            // Fits the collider to the 80 × 80 sprite; the touch test needs it to hit a child.
            w.ResizeCollider();
        }
        var cull = content.AddComponent<UICullContent>();
        return (panel, cull, content.transform);
    }

    private static bool[] Shown(Transform content) => Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).sceneObject.activeSelf).ToArray();

    [Fact]
    public void Culling_keeps_the_children_within_an_item_of_the_clip_and_wraps_the_far_ones()
    {
        var (panel, _, content) = Cull();
        Engine.Step();
        // −200 … 200 lie within 300 of the centre; 600 wraps to −400, beyond the clip's item of room.
        Assert.Equal(new[] { false, true, true, true, true, true, false, false, false, false }, Shown(content));
        // No frame is stepped before the check, so moving the clip must cull at once. The centre
        // is now 300 and the reach is half the clip, 200, plus one item, 100: children at 100 to
        // 500 stay, while those at 0 and 600 lie exactly 300 away and are hidden.
        panel.clipOffset = new Vector2(300, 0);
        Assert.Equal(new[] { false, false, false, false, true, true, true, true, true, false }, Shown(content));
    }

    [Fact]
    public void Culling_without_a_panel_warns_once_and_does_nothing()
    {
        var level = LogMgr.logLevel;
        LogMgr.logLevel = LogMgr.LogLevel.W;
        try
        {
            var go = new SceneObject("Loose");
            new SceneObject("child").transform.SetParent(go.transform, false);
            go.AddComponent<UICullContent>();
            // Several frames, so that a warning repeated per frame would show.
            Frames(3);
            Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("no panel", StringComparison.Ordinal));
            Assert.True(go.transform.GetChild(0).sceneObject.activeSelf);
        }
        finally { LogMgr.logLevel = level; }
    }

    [Fact]
    public void A_pressed_child_keeps_its_activity_while_the_view_moves()
    {
        Screen.ReportSize(640, 360);
        UICamera.ResetTouches();
        // A root height of 360 on a screen 360 pixels high makes one unit one pixel, with the
        // middle at (320, 180). That puts c1 at pixel (120, 180).
        var root = TestSupport.InterfaceCamera.Root(360);
        var (panel, _, content) = Cull(root.transform);
        Engine.Step();
        // Press c1 (at −200) and hold it while the clip moves away from it.
        Input.FeedTouch(0, true, new Vector2(320 - 200, 180));
        Engine.Step();
        Assert.True(UICamera.IsPressed(content.GetChild(1).sceneObject));
        panel.clipOffset = new Vector2(300, 0);
        // c1 is now 500 from the clip's centre, past the reach of 300, so only the press keeps it
        // active. c2, 400 away and not pressed, is hidden.
        Assert.True(content.GetChild(1).sceneObject.activeSelf);
        Assert.False(content.GetChild(2).sceneObject.activeSelf);
        // The release needs a frame to be seen by the input camera; the touch state is static and
        // is cleared so it does not outlive the test.
        Input.FeedTouch(0, false, new Vector2(320 - 200, 180));
        Engine.Step();
        UICamera.ResetTouches();
    }

    /// <summary>The throne window's list: the card template at radius 100 and <paramref name="cards"/> cards after child 0.</summary>
    private static UIScrollviewDrag Throne(int cards, float x)
    {
        var wnd = new SceneObject("WNDThroneSystem");
        var list = new SceneObject("GrpThroneList");
        list.transform.SetParent(wnd.transform, false);
        var tmp = new SceneObject("entitem");
        tmp.transform.SetParent(list.transform, false);
        tmp.transform.localPosition = new Vector3(0, 100, 0);
        // Moves the whole circle sideways: at -1000 or 1000 every card lies on one side of world x
        // = 0, at 0 they fall on both.
        list.transform.position = new Vector3(x, 0, 0);
        var drag = new SceneObject("Cards");
        drag.transform.SetParent(list.transform, false);
        // Takes child index 0, so that card i is child i in the checks.
        new SceneObject("Head").transform.SetParent(drag.transform, false);
        for (int i = 1; i <= cards; i++)
        {
            var c = new SceneObject("card" + i);
            c.transform.SetParent(drag.transform, false);
            c.AddComponent<UISprite>();
        }
        return drag.AddComponent<UIScrollviewDrag>();
    }

    [Theory]
    // Round the circle from the top: x = 0, −, −, +, + for a list at the origin.
    [InlineData(5, 0f, new[] { 9, 12, 13, 11, 10 })]
    [InlineData(5, -1000f, new[] { 11, 12, 13, 14, 15 })]
    [InlineData(5, 1000f, new[] { 9, 8, 7, 6, 5 })]
    public void Throne_cards_take_depths_by_their_side_and_rise_away_from_the_deepest(int cards, float x, int[] depths)
    {
        var drag = Throne(cards, x);
        Engine.Step();
        var t = drag.transform;
        Assert.Equal(depths, Enumerable.Range(1, cards).Select(i => t.GetChild(i).sceneObject.GetComponent<UISprite>()!.depth));
        int g = drag.deepest.index;
        // IndexOf counts from 0 and the cards from 1. With the list at the origin the greatest
        // depth, 13, belongs to card 3.
        Assert.Equal(Array.IndexOf(depths, depths.Max()) + 1, g);
        // Cards stand 200 apart and rise 20 for each place away from the deepest: with card 3
        // deepest, y runs 40, 20, 0, 20, 40.
        Assert.All(Enumerable.Range(1, cards), i => Assert.Equal(new Vector3(200 * i, 20 * Math.Abs(i - g), 0), t.GetChild(i).localPosition));
    }
}
