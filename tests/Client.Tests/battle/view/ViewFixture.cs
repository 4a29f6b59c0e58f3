using Battle;
using Battle.FX;
using Client.Tests.FX;
using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.Battle.View;

/// <summary>
/// A battle manager with views over a 12 × 8 map, its battle's context entered, effect bundles built from the
/// given templates, and unit views made in code: a model with named clips, a skin, "Body" with "Hud".
/// </summary>
public abstract class ViewTest : FxContentTest
{
    private readonly Func<IBattleScript> m_Factory = BattleMgr.newScript;
    protected readonly BattleMgr mgr;
    protected readonly LogicMgr L;

    /// <summary>The battle object library, empty at first.</summary>
    protected readonly ObjectLibrary library;
    private readonly BattleContext.Scope m_Scope;
    private int m_Next = 1;

    /// <summary>Answers the hurt effects (light, heavy) for race 1; nothing else.</summary>
    private sealed class Script : IBattleScript
    {
        public object? Call(string name, object?[] args)
            => name == "load_fxnames" && (string?)args[0] == "hurt" ? JsonVariant.Parse("""[["light", "heavy"]]""") : null;

        public void Release() { }
    }

    protected ViewTest(params (string file, string text)[] templates) : base(templates)
    {
        BattleMgr.newScript = () => new Script();
        mgr = new SceneObject("Battle").AddComponent<BattleMgr>();
        library = new SceneObject("MOBALib").AddComponent<ObjectLibrary>();
        mgr.assetLib = library;
        L = mgr.Logic;
        L.Map.InitMap(12, 8, 1f);
        m_Scope = mgr.Host.Context.Enter();
        Frames(1);
    }

    public override void Dispose()
    {
        m_Scope.Dispose();
        BattleMgr.newScript = m_Factory;
        base.Dispose();
    }

    /// <summary>A clip that moves the model's "Arm" over its length.</summary>
    protected static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        var c = new AnimationClip { name = name, wrapMode = wrap };
        c.SetCurve("Arm", typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, length, 90f));
        return c;
    }

    /// <summary>A unit view over a model with these clips (a cube skin on the layer Hero).</summary>
    protected static Champion Hero(params AnimationClip[] clips)
    {
        var go = new SceneObject("hero");
        go.SetActive(false);
        var model = new SceneObject("Model");
        model.transform.SetParent(go.transform, false);
        new SceneObject("Arm").transform.SetParent(model.transform, false);
        var ani = model.AddComponent<Animation>();
        ani.playAutomatically = false;
        foreach (var c in clips) ani.AddClip(c, c.name);
        var skin = new SceneObject("Skin") { layer = LAYERS.Hero };
        skin.transform.SetParent(model.transform, false);
        skin.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        skin.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
        TestView.AddBody(go);
        var view = go.AddComponent<Champion>();
        go.SetActive(true);
        return view;
    }

    /// <summary>A role of 1000 health at a cell, in the battle.</summary>
    protected Role Unit(int camp = 1, float x = 2, float y = 3, int? index = null, DS_Fx? fx = null)
    {
        var data = new DS_Data { name = "U", model = "hero", race = 1, Fx = fx ?? new DS_Fx(), Attr = new DS_Attr { mp = 100, atkSpeed = 1 } };
        data.Attr.m_Attrs[ATTR.hpBase] = 1000;
        data.Attr.m_Attrs[ATTR.mvSpeed] = 1;
        var r = new Role(L) { Data = data, index = index ?? m_Next++ };
        r.Init(camp, new Vector2(x, y));
        L.Join(r);
        L.UpdateObjs();
        return r;
    }

    /// <summary>A view subscribed to a new role.</summary>
    protected (Champion view, Role role) Bound(params AnimationClip[] clips)
    {
        var view = Hero(clips);
        var role = Unit();
        view.Subscribe(role);
        return (view, role);
    }

    protected static Animation Ani(Champion view) => view.GetComponentInChildren<Animation>()!;
}
