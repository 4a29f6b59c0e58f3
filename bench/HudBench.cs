using BenchmarkDotNet.Attributes;
using Battle;
using Kiln;
using Kiln.Widgets;

namespace Bench;

/// <summary>
/// 20 overhead HUDs in one frame: with nothing shown (the baseline), and in a steady fight where a number lands
/// every third frame (about 30 floating entries live at once) and a bar changes every tenth, so bars hold and
/// fade in turn. One operation is one frame; the target is 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private const int Count = 20;
    private readonly MOBAHud[] m_Huds = new MOBAHud[Count];
    private BattleHost m_Battle = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        WidgetScene.FreshEngine();
        var (root, _) = WidgetScene.Root(-500);
        var panel = new SceneObject("Panel") { layer = 5 };
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        m_Battle = new BattleHost();
        var colors = new SceneObject("HUDColors").AddComponent<MOBAHudColors>();
        colors.hud2a = new MOBAHudColors.HudColors { fontSize = 22, applyGradient = true, gradientTop = Kiln.Color.white, gradientBottom = Kiln.Color.red };
        var lib = new SceneObject("MOBALib").AddComponent<ObjectLibrary>();
        lib.m_Objects.Add(colors);
        HudLinks.objects = () => lib;
        HudLinks.config = () => m_Battle.Cfg;
        for (int i = 0; i < Count; i++) m_Huds[i] = Make(panel.transform, i);
        // Long enough for every pool and list to reach its steady size.
        for (int i = 0; i < 600; i++) Fight();
    }

    private static MOBAHud Make(Transform parent, int i)
    {
        var go = new SceneObject("Hud" + i) { layer = 5 };
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var bar = new SceneObject("Bar") { layer = 5 };
        bar.transform.SetParent(go.transform, false);
        bar.transform.localPosition = new Vector3(i % 5 * 200 - 400, i / 5 * 150 - 200, 0);
        var slider = bar.AddComponent<UISlider>();
        slider.backgroundWidget = Widget<UISprite>(bar.transform, "Back");
        slider.foregroundWidget = Widget<UISprite>(bar.transform, "Fill");
        var hud = go.AddComponent<MOBAHud>();
        hud.sldHealth = slider;
        hud.HudRoot = bar.transform;
        hud.floatingLabels = bar.AddComponent<FloatingLabels>();
        hud.floatingLabels.bornOffset = new Vector3(16, 34, 0);
        hud.lbValue = Widget<UILabel>(bar.transform, "Value");
        hud.lbText = Widget<UILabel>(bar.transform, "Text");
        go.SetActive(true);
        return hud;
    }

    private static T Widget<T>(Transform parent, string name) where T : UIWidget
    {
        var go = new SceneObject(name) { layer = 5 };
        go.transform.SetParent(parent, false);
        var w = go.AddComponent<T>();
        w.SetDimensions(100, 10);
        return w;
    }

    private void Fight()
    {
        int f = ++m_Frame;
        if (f % 3 == 0) m_Huds[f / 3 % Count].NumberNorm(-250 - f % 7, "damage2a");
        if (f % 10 == 0) m_Huds[f / 10 % Count].SetValue(f % 20 == 0 ? 0.5f : 0.4f);
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Engine.Step();

    [Benchmark]
    public void FightFrame() => Fight();
}
