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
