using Battle.FX;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// An effect of particles, a ribbon and a mesh: taken from the scene pool through the effect service, faded and
/// given back, against instantiating and destroying its template. Reuse should cost far less than a fresh copy.
/// </summary>
[MemoryDiagnoser]
public class FxPoolBench
{
    internal const string Effect = """
        { "name": "spark", "components": [
            { "type": "FxCtrl", "fields": { "m_AutoDespwan": 1 } },
            { "type": "Kiln.ParticleSystem", "fields": { "loop": true, "duration": 1, "rateOverTime": 30, "maxParticles": 50 } },
            { "type": "Kiln.ParticleSystemRenderer" } ],
          "children": [
            { "name": "Tail", "components": [ { "type": "Kiln.RibbonTrail", "fields": { "m_Lifetime": 0.5 } } ] },
            { "name": "Core", "components": [ { "type": "Kiln.MeshFilter" }, { "type": "Kiln.MeshRenderer" } ] } ] }
        """;

    private SceneObject m_Template = null!;
    private IFxCfg m_Cfg = null!;
    private readonly List<IFxCtrl> m_List = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Template = ObjectJson.LoadTemplate(Effect);
        m_Cfg = m_Template.GetComponent<IFxCfg>()!;
        // Warm the pool: its manager and one queued, started instance exist before measuring.
        Take().Stop(true);
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    private IFxCtrl Take()
    {
        m_List.Clear();
        FxTool.AddFx(null, null, m_Cfg, "spark", m_List);
        return m_List[0];
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = Kiln.Object.Instantiate(m_Template);
        Kiln.Object.DestroyImmediate(go);
    }

    [Benchmark]
    public void TakeFadeAndGiveBack()
    {
        var fx = (FxCtrl)Take();
        fx.Fade();
        FxTool.DestroyPooled(fx.sceneObject, 0f);
    }
}

/// <summary>A frame of live effect controllers with particles (200 against none): a steady frame should allocate nothing.</summary>
[MemoryDiagnoser]
public class FxFrameBench
{
    [Params(0, 200)]
    public int controllers;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        var cfg = ObjectJson.LoadTemplate(FxPoolBench.Effect).GetComponent<IFxCfg>()!;
        var list = new List<IFxCtrl>();
        for (int i = 0; i < controllers; i++) FxTool.AddFx(null, null, cfg, "spark", list);
        foreach (var fx in list) fx.autoDespwan = 0f;
        // Past the start-up frames and the particles' first second: every pool and list has grown to its size.
        for (int i = 0; i < 60; i++) Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => Engine.Step();
}

/// <summary>A frame of 50 motion trails (10 sections, 3 segments, rebuilt every frame) and 200 transform and material animators: a steady frame should allocate nothing.</summary>
[MemoryDiagnoser]
public class FxComponentsBench
{
    [Params(0, 1)]
    public int scale;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        var mat = new Material(Shader.Find("Unlit/Color")!);
        for (int i = 0; i < 50 * scale; i++)
        {
            // A blade turning round its pivot: it moves every frame, so every frame takes a section and rebuilds the ribbon.
            var pivot = new SceneObject("pivot" + i);
            pivot.AddComponent<FxRotate>().m_Speed = 180f;
            var blade = new SceneObject("blade");
            blade.transform.SetParent(pivot.transform, false);
            blade.transform.localPosition = new Vector3(1, 0, 0);
            blade.SetActive(false);
            var trail = blade.AddComponent<FxMotionTrail>();
            trail.m_MaxSections = 10;
            trail.m_MaxSegments = 3;
            trail.m_time = 5f;
            trail.m_minDistance = 0.01f;
            blade.SetActive(true);
        }
        for (int i = 0; i < 200 * scale; i++)
        {
            var go = new SceneObject("animated" + i);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            switch (i % 4)
            {
                case 0: go.AddComponent<FxPosition>(); break;
                case 1: go.AddComponent<FxScaling>().m_Curve = AnimationCurve.Linear(0, 0, 1000, 1); break;
                case 2: go.AddComponent<FxMaterialColor>().m_Property = "_Color"; break;
                default: go.AddComponent<FxMaterialFloat>().m_Property = "_Glow"; break;
            }
        }
        // Past the first frames: every list, mesh and material has grown to its size.
        for (int i = 0; i < 60; i++) Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => Engine.Step();
}
