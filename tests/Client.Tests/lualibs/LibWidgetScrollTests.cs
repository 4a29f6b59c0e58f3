/*
 * Drives two carousels, FanwiseScrollView and UICircularScroll, through the library's Lua
 * functions and checks the components from C#. Fanwise and Ring each build a scene tree and
 * publish it as the Lua global VIEW or RING, which has to happen before a chunk uses it. A test
 * then sets the start state from Lua, moves the carousel by a Lua call or directly on the
 * component, and steps the engine until the move is over. Positions given to SetScrollViewState
 * count from 1, while the component's own indices count from 0.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Lualibs;

/// <summary>The carousels through the widget library's scroll-view functions, on frames of 0.05 s.</summary>
[Collection("Engine")]
public sealed class LibWidgetScrollTests : WidgetLibTest
{
    public LibWidgetScrollTests()
    {
        // The module's one function counts its calls in the global CENTERED, which is how a test
        // sees that the carousel told the window.
        Script("ui/carousel", "local M = {} function M.indexcenter() CENTERED = (CENTERED or 0) + 1 end return M");
        Lua("PKG['ui/carousel'] = require 'ui/carousel'");
    }

    /// <summary>A window (its Lua package counts "indexcenter") holding a row carousel of <paramref name="count"/> items after a head child.</summary>
    private FanwiseScrollView Fanwise(int count, FanwiseScrollView.Ischoose mode = FanwiseScrollView.Ischoose.lang)
    {
        var wnd = new SceneObject("Wnd");
        // In the other mode the view sits one level deeper, under "Ring", instead of directly
        // under the window.
        var holder = mode == FanwiseScrollView.Ischoose.lang ? wnd : Child(wnd, "Ring");
        wnd.AddComponent<LuaComponent>().luaScript = "ui/carousel.lua";
        var viewGo = Child(holder, "View");
        // Kept inactive until the mode, the input type and the items are in place, so that
        // activation finds a finished tree.
        viewGo.SetActive(false);
        var view = viewGo.AddComponent<FanwiseScrollView>();
        view.ischoose = mode;
        view.inputType = FanwiseScrollView.InputSystemType.EngineUIInput;
        // This child has no FanwiseItem and must not be counted: five items give five offsets
        // although the view has six children.
        Child(viewGo, "Head");
        for (int i = 0; i < count; i++)
        {
            var item = Child(viewGo, "Item" + i);
            item.AddComponent<FanwiseItem>();
            item.AddComponent<DragFanwiseView>();
        }
        viewGo.SetActive(true);
        Set("VIEW", viewGo);
        return view;
    }

    /// <summary>
    /// Rounded to four decimals so that the float results can be compared exactly with literals, in
    /// list order.
    /// </summary>
    private static float[] Offsets(FanwiseScrollView v) => v.listFanwiseItems.Select(i => MathF.Round(i.dCurveCenterOffset, 4)).ToArray();

    [Theory]
    [InlineData(5, 0.2f, 2)]
    [InlineData(4, 0.25f, 1)]
    [InlineData(1, 1f, 0)]
    public void Init_spaces_the_items_evenly_around_the_middle_one(int count, float dFactor, int centre)
    {
        var view = Fanwise(count);
        // The middle index is (count - 1) / 2 in whole numbers, so 5 items give 2 and 4 give 1.
        // Lua passes and gets it one higher.
        Lua(Lib + "W.SetScrollViewState(VIEW, " + (centre + 1) + ") C = W.SetScrollViewcenter(VIEW)");
        Assert.Equal((dFactor, centre), (view.dFactor, view.centerIndex));
        // An item is centred when the horizontal value is 0.5 minus its offset. With 4 items,
        // index 1 has offset -0.25, so the value is 0.75.
        Assert.Equal(0.5f - view.listFanwiseItems[centre].dCurveCenterOffset, view.curHorizontalValue, 4);
        Assert.Equal((centre + 1).ToString(), Global("C"));
        if (count == 5) Assert.Equal(new[] { -0.4f, -0.2f, 0f, 0.2f, 0.4f }, Offsets(view));
        // Offsets count down from the last item, so with an even count the middle index is not at offset 0.
        if (count == 4) Assert.Equal(new[] { -0.5f, -0.25f, 0f, 0.25f }, Offsets(view));
        // Each item sits where the position curve has it; the centre one at the curve's middle.
        var mid = view.listFanwiseItems[centre];
        Assert.Equal(view.positionCurve.Evaluate(0.5f) * view.totalHorizontalWidth, mid.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_carousel_without_items_does_nothing()
    {
        var view = Fanwise(0);
        // AFTER is set last, so it proves that neither library call stopped the chunk on the empty
        // list.
        Lua(Lib + "W.SetScrollViewState(VIEW, 1) W.ctrlScrollViewadd(VIEW, true) AFTER = true");
        view.OnDragFanwiseViewMove(new Vector2(30, 0));
        view.OnDragFanwiseViewEnd();
        Assert.Equal("true", Global("AFTER"));
        Assert.Empty(view.listFanwiseItems);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_first_item_centred_and_an_out_of_range_start_falls_back_to_the_middle()
    {
        var view = Fanwise(5);
        Lua(Lib + "W.SetScrollViewState(VIEW, 1)");
        // The first of five items has offset -0.4, hence 0.5 + 0.4 = 0.9. The component's
        // curmyindex counts from 1, like the Lua argument.
        Assert.Equal((0.9f, 1), (MathF.Round(view.curHorizontalValue, 4), view.curmyindex));
        // Position 9 is index 8, outside 0 to 4. The call logs this and starts from the middle
        // index 2 instead.
        Lua(Lib + "W.SetScrollViewState(VIEW, 9)");
        Assert.Equal(2, view.startCenterIndex);
        Assert.Contains(Errors, e => e.EndsWith("## startCenterIndex < 0 || startCenterIndex >= listFanwiseItems.Count  out of index ##", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_end_snaps_to_the_nearest_item()
    {
        var view = Fanwise(5);
        Lua(Lib + "W.SetScrollViewState(VIEW, 3)");
        // The five items are centred at 0.9, 0.7, 0.5, 0.3 and 0.1. From 0.37 the nearest is 0.3,
        // which is index 3, although the drag began at index 2.
        view.curHorizontalValue = 0.37f;
        view.OnDragFanwiseViewEnd();
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal(0.3f, view.curHorizontalValue, 4);
        Assert.Same(view.listFanwiseItems[3], view.curCenterItem);
        Assert.Equal(view.positionCurve.Evaluate(0.5f) * view.totalHorizontalWidth, view.listFanwiseItems[3].transform.localPosition.x, 3);
    }

    [Fact]
    public void A_click_two_to_the_right_moves_over_the_lerp_and_then_tells_the_window_once()
    {
        var view = Fanwise(5);
        // CENTERED is reset after the start state is set, so that only calls caused by the click
        // are counted.
        Lua(Lib + "W.SetScrollViewState(VIEW, 3) CENTERED = 0");
        view.SetHorizontalTargetItemIndex(view.listFanwiseItems[4]);
        // The value takes its target at the moment of the choice, before any frame: 0.5 - 0.4 for
        // the last item. Only the items' move takes time.
        Assert.Equal(0.1f, view.curHorizontalValue, 4);
        Engine.Step();
        Engine.Step();
        // A second choice while the move runs is ignored.
        view.SetHorizontalTargetItemIndex(view.listFanwiseItems[0]);
        // Two frames in, the window has not been told yet; the call belongs to the end of the
        // move.
        Assert.Equal("0", Global("CENTERED"));
        // With the two frames above this makes 0.3 s, enough for the move to finish. Item 4
        // centred, and not item 0, shows that the second choice had no effect.
        for (int i = 0; i < 4; i++) Engine.Step();
        Assert.Equal(("1", 5), (Global("CENTERED"), view.curmyindex));
        Assert.Equal(view.positionCurve.Evaluate(0.5f) * view.totalHorizontalWidth, view.listFanwiseItems[4].transform.localPosition.x, 3);
    }

    /// <summary>
    /// The same drag of 35 moves the value by 0.01 once 0.05 s have gathered, by half of that at
    /// 0.03 s, and not at all at 0.01 s.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.01f)]
    [InlineData(0.03f, 0.005f)]
    [InlineData(0.01f, 0f)]
    public void A_ring_moves_at_most_one_step_per_drag_message(float since, float moved)
    {
        var view = Fanwise(5, FanwiseScrollView.Ischoose.circle);
        Lua(Lib + "W.SetScrollViewState(VIEW, 3)");
        float before = view.curHorizontalValue;
        // The message itself adds its frame's time: start from what is left of the wait.
        view.time = since - Time.deltaTime;
        view.OnDragFanwiseViewMove(new Vector2(35, 0));
        Assert.Equal(moved, view.curHorizontalValue - before, 4);
    }

    [Theory]
    [InlineData(5, true, 4)]
    [InlineData(1, false, 0)]
    [InlineData(3, true, 3)]
    [InlineData(3, false, 1)]
    public void Stepping_wraps_at_both_ends(int centred, bool forward, int target)
    {
        var view = Fanwise(5);
        // Besides starting the step, this counts the call's results: stepping returns none, not
        // even nil.
        Lua(Lib + "W.SetScrollViewState(VIEW, " + centred + ") N = select('#', W.ctrlScrollViewadd(VIEW, " + (forward ? "true" : "false") + "))");
        Assert.Equal("0", Global("N"));
        for (int i = 0; i < 6; i++) Engine.Step();
        // At the ends the wrap decides and the row's target is not used: forward from position 5
        // gives index 0, backward from position 1 gives index 4. The two rows from the middle use
        // their target, 3 or 1.
        int expected = forward && centred == 5 ? 0 : !forward && centred == 1 ? 4 : target;
        Assert.Same(view.listFanwiseItems[expected], view.curCenterItem);
    }

    [Fact]
    public void Choosing_needs_its_index_and_does_nothing_when_not_chosen()
    {
        var view = Fanwise(5);
        // With false the valid index 4 changes nothing, yet 'x' still raises an error, so the
        // index is checked whether or not the item is chosen.
        Lua(Lib + "W.SetScrollViewState(VIEW, 3) W.SetChooseScrollview(VIEW, false, 4) OK, E = pcall(W.SetChooseScrollview, VIEW, false, 'x') ERR = tostring(E)");
        Assert.Same(view.listFanwiseItems[2], view.curCenterItem);
        Assert.Equal("false", Global("OK"));
        Assert.Contains("int expected", Global("ERR"));
        // The index here counts from 0, unlike the position given to SetScrollViewState: 0 centres
        // the first item.
        Lua(Lib + "W.SetChooseScrollview(VIEW, true, 0)");
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.Same(view.listFanwiseItems[0], view.curCenterItem);
    }

    [Fact]
    public void The_drag_controller_is_switched_by_the_library_and_a_missing_one_fails_the_call()
    {
        var view = Fanwise(5);
        view.sceneObject.AddComponent<FanwiseScrollViewDragController>();
        Lua(Lib + "W.ctrlScrollViewcontrl(VIEW, false)");
        Assert.False(view.sceneObject.GetComponent<FanwiseScrollViewDragController>()!.enabled);
        Set("PLAIN", new SceneObject("Plain"));
        // On an object without the view the call logs an error and returns nothing, and the chunk
        // runs on to set N.
        Lua(Lib + "N = select('#', W.ctrlScrollViewcontrl(PLAIN, true))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("has no FanwiseScrollView", StringComparison.Ordinal));
    }

    /// <summary>"@SpecialAltarView" with its cameras and the marker template at radius 2, and a ring of five cards in an interface.</summary>
    private UICircularScroll Ring()
    {
        // The component is given no references here, so the names and the nesting of these objects
        // matter to the set-up. Change them only together with the code that looks them up.
        var altar = new SceneObject("@SpecialAltarView");
        var cam = Child(altar, "ViewCamera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 5;
        var drag = Child(altar, "DRAG_");
        var location = Child(drag, "Location");
        var tmp = Child(location, "tmp");
        // The template's distance from its parent is the circle's radius: each marker is later
        // expected 2 units out.
        tmp.transform.localPosition = new Vector3(0, 2, 0);
        tmp.SetActive(false);
        var ui = new SceneObject("UI");
        var uiCam = Child(ui, "_Camera");
        uiCam.transform.localPosition = new Vector3(0, 0, -10);
        var u = uiCam.AddComponent<Camera>();
        u.orthographic = true;
        u.orthographicSize = 5;
        var mid = Child(ui, "Mid");
        var ringGo = Child(mid, "Ring");
        var ring = ringGo.AddComponent<UICircularScroll>();
        Child(ringGo, "Drag");
        // Each card needs its own "SubItem" child, because the tween checked by the test sits on
        // that child.
        for (int i = 0; i < 5; i++) Child(Child(ringGo, "Card" + i), "SubItem");
        Set("RING", ringGo);
        return ring;
    }

    [Fact]
    public void Ring_markers_sit_round_the_circle_from_the_top_and_cards_shrink_behind()
    {
        var ring = Ring();
        // Init comes first, as it pairs cards with markers; the second call turns the automatic
        // rotation on.
        Lua(Lib + "W.InitCircularScroll(RING) W.SetCircularScrollState(RING, true)");
        Assert.True(ring.AutoRotate);
        // Swapping the arguments and negating x makes 0° the top and counts anticlockwise. Five
        // cards stand 72° apart with the second at the top, and the last one's 216° reads as
        // -144°.
        var angles = ring.dictAvater.Select(p => MathF.Round(MathF.Atan2(-p.marker.transform.localPosition.x, p.marker.transform.localPosition.y) * 180f / MathF.PI)).ToArray();
        Assert.Equal(new[] { -72f, 0f, 72f, 144f, -144f }, angles);
        Assert.All(ring.dictAvater, p => Assert.Equal(2f, p.marker.transform.localPosition.magnitude, 3));
        // The card at the top keeps its size; those at 144° and 216° are clamped at half.
        var scales = ring.dictAvater.Select(p => MathF.Round(p.card.transform.localScale.x, 3)).ToArray();
        Assert.Equal(1f, scales[1]);
        Assert.Equal((0.5f, 0.5f), (scales[3], scales[4]));
        // Each card's "SubItem" rises with a longer tween than the one before.
        var durations = ring.dictAvater.Select(p => p.card.transform.Find("SubItem")!.sceneObject.GetComponent<TweenPosition>()!.duration).ToArray();
        // The durations start at 1.5 s and grow by 0.1 s a card, in list order.
        Assert.Equal(new[] { 1.5f, 1.6f, 1.7f, 1.8f, 1.9f }, durations.Select(d => MathF.Round(d, 3)));
    }
}
