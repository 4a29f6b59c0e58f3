/*
 * Checks that overhead bars made for different unit views hang under one shared root and stay tied
 * to their own view. The templates are registered first, because MakeUnitHud loads them by name.
 * The first call creates the root, the second finds it again, and each stores its bar in the view
 * it was given.
 */
using Battle;
using Client.Tests.UI;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Battle.View;

/// <summary>The battle library's overhead bars: one shared root, one bar per unit view, stored in the view.</summary>
[Collection("Engine")]
public sealed class UnitHudTests : UITest
{
    /// <summary>The two templates the library loads by name: the shared root and a bar.</summary>
    private static void Templates()
    {
        var root = ObjectJson.LoadTemplate("""
            { "name": "UI Hud", "layer": 5, "components": [ { "type": "Kiln.Widgets.UIPanel" } ],
              "children": [ { "name": "Root", "layer": 5, "components": [ { "type": "Kiln.Widgets.UIRoot" } ] } ] }
            """);
        var bar = ObjectJson.LoadTemplate("""
            { "name": "Bar", "layer": 5, "components": [ { "type": "MOBAHud", "fields": { "sldHealth": { "ref": "Slider", "component": "Kiln.Widgets.UISlider" } } } ],
              "children": [ { "name": "Slider", "layer": 5, "components": [ { "type": "Kiln.Widgets.UISlider" } ] } ] }
            """);
        Resources.Register(UnitHud.ROOT_TEMPLATE, root);
        // The bar is registered with the UI/ prefix, while the calls below ask for plain Bar.
        Resources.Register("UI/Bar", bar);
    }

    /// <summary>
    /// Body and its child Hud are made before the Champion is added, so the points the view looks
    /// up already exist.
    /// </summary>
    private static Champion View(string name)
    {
        var go = new SceneObject(name);
        var body = new SceneObject("Body");
        body.transform.SetParent(go.transform, false);
        new SceneObject("Hud").transform.SetParent(body.transform, false);
        return go.AddComponent<Champion>();
    }

    [Fact]
    public void Two_bars_share_one_root_and_each_view_keeps_its_own_bar_following_its_head()
    {
        Templates();
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().cullingMask = 1;
        var a = View("a");
        var b = View("b");
        var hudA = UnitHud.MakeUnitHud(a, "Bar", "bar of a")!;
        var hudB = UnitHud.MakeUnitHud(b, "Bar", null)!;
        // The second call must reuse the root, so just one parentless object may carry its name.
        Assert.Single(Kiln.Object.FindObjectsOfType<Transform>(), t => t.name == MOBAHud.ROOT_NAME && t.parent == null);
        var uiRoot = SceneObject.Find("/" + MOBAHud.ROOT_NAME)!.GetComponentInChildren<UIRoot>()!;
        // A given name replaces the template's; with null the bar is called Bar.
        Assert.Equal(new[] { "bar of a", "Bar" }, Enumerable.Range(0, uiRoot.transform.childCount).Select(i => uiRoot.transform.GetChild(i).name));
        Assert.Same(hudA, a.hud);
        Assert.Same(hudB, b.hud);
        // The follower sits on the slider, not on the bar's root, and targets the head point of
        // its own view.
        Assert.Same(a.headPoint, hudA.sldHealth!.GetComponent<UIFollowTarget>()!.target);

        // Not a unit view: nothing is made.
        Assert.Null(UnitHud.MakeUnitHud(new SceneObject("plain").AddComponent<UIWidget>(), "Bar", null));
        // Still 2, so the refused call left no stray bar under the root.
        Assert.Equal(2, uiRoot.transform.childCount);
    }
}
