using Battle;
using Battle.FX;
using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.FX;

/// <summary>A fresh engine at 30 frames a second with warnings logged, and effect templates written as JSON.</summary>
[Collection("Engine")]
public abstract class FxTest : EngineTest
{
    protected const float Frame = 1f / 30;

    protected FxTest() : base(1.0 / 30)
    {
        LogMgr.logLevel = LogMgr.LogLevel.W;
        FxCtrl.fxLevel = 0;
    }

    public override void Dispose()
    {
        LogMgr.logLevel = LogMgr.LogLevel.E;
        AudioListener.pause = false;
        base.Dispose();
    }

    protected static SceneObject Template(string json) => ObjectJson.LoadTemplate(json);

    /// <summary>A one-part effect: a controller with the given fields and, optionally, more components.</summary>
    protected static SceneObject CtrlTemplate(string name, string ctrlFields = "", string components = "", string children = "")
        => Template($$"""
            { "name": "{{name}}", "components": [ { "type": "FxCtrl", "fields": { {{ctrlFields}} } } {{(components.Length > 0 ? "," + components : "")}} ],
              "children": [ {{children}} ] }
            """);

    protected const string LoopingParticles = """{ "type": "Kiln.ParticleSystem", "fields": { "loop": true, "duration": 1.5, "rateOverTime": 20 } }""";

    /// <summary>Spawns every part of a template on a holder; the started controllers.</summary>
    protected static List<IFxCtrl> Spawn(SceneObject template, IUnitTarget? holder, IUnitTarget? caster = null, string name = "fx")
    {
        var list = new List<IFxCtrl>();
        FxTool.MakeFx(caster ?? holder, holder, name, template, list);
        return list;
    }

    /// <summary>Whether the controller's object is back in its pool (or gone).</summary>
    protected static bool Recycled(IFxCtrl fx) => fx is not Kiln.Object o || o == null || !fx.node.activeInHierarchy;

    protected IEnumerable<string> Warnings => log.Where(l => l.type == LogType.Warning).Select(l => l.text);
}

/// <summary>A battle object as the effects see it: alive or not, a cell, a view, a battle.</summary>
public sealed class Holder : IUnitTarget, IBattleTarget
{
    public bool alive = true;

    public Holder(int index = 1, Vector2 grid = default, LogicMgr? L = null)
    {
        this.index = index;
        this.grid = grid;
        this.L = L;
    }

    public LogicMgr? L { get; set; }
    public int index { get; set; }
    public int camp { get; set; } = 1;
    public IObjView? view { get; set; }
    public Action<IObject>? ViewLoader { get; set; }
    public Vector2 grid { get; set; }
    public Vector2 pos { get; set; }
    public int bodyRadius => 0;
    public IUnitTarget? currTarget { get; set; }
    public bool IsAlive() => alive;
    public bool IsSelectable(IUnitTarget? By) => true;
    public bool IsTargetInSight(IUnitTarget? target) => true;
    public void SetNextSkill(DS_Skill skill, int frame) { }
    public override string ToString() => "holder" + index;
}

/// <summary>A view that carries effects: the points a unit view has ("Body" with "Hud", "Foot", a fire point), a suffix and a shown flag.</summary>
public sealed class PointsView : TestView, IFxHolder, IHudView
{
    public bool shown = true;
    public string? suffix;
    public Transform? m_Fire;

    public static PointsView Make(Holder holder, Vector3 at = default)
    {
        var go = new SceneObject("view" + holder.index);
        go.transform.position = at;
        AddBody(go);
        var fire = new SceneObject("Fire");
        fire.transform.SetParent(go.transform, false);
        fire.transform.localPosition = new Vector3(0.5f, 1, 0);
        var view = go.AddComponent<PointsView>();
        view.m_Fire = fire.transform;
        holder.view = view;
        view.Obj = holder;
        return view;
    }

    public Transform? headPoint => cachedTransform.Find("Body/Hud");
    public Transform? bodyPoint => cachedTransform.Find("Body");
    public Transform? footPoint => cachedTransform;
    public Transform? firePoint => m_Fire;
    public string? fxSuffix => suffix;
    public bool visible => shown;

    public MOBAHud? hud { get; set; }
}

/// <summary>A unit view that is always ready and follows no battle object of its own: what the effects' test views share.</summary>
public abstract class TestView : SceneBehavior, IObjView
{
    public bool exist => this != null;
    public bool ready => true;
    public string Name => name;
    public IObject? Obj { get; protected set; }
    public void Ready(bool ready) { }
    public void Subscribe(IObject obj) => Obj = obj;
    public void Unsubscribe() { }
    public void SyncGrid(float rate) { }
    public void DestroySelf(float delay) => Destroy(sceneObject, delay);

    /// <summary>The points every unit view's object has: "Body" one unit up, "Hud" one unit above the body.</summary>
    public static void AddBody(SceneObject go)
    {
        var body = new SceneObject("Body");
        body.transform.SetParent(go.transform, false);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var head = new SceneObject("Hud");
        head.transform.SetParent(body.transform, false);
        head.transform.localPosition = new Vector3(0, 1, 0);
    }
}
