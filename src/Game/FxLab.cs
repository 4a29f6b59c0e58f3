using Battle;
using Battle.FX;
using Kiln;
using Tovrik.Asset;
using Vector2 = Battle.Core.Vector2;

namespace Game;

/// <summary>A battle object standing for a lab view: always alive, on the cell under its view, in no battle.</summary>
public sealed class LabUnit : IUnitTarget
{
    private readonly LabView m_View;

    public LabUnit(LabView view, int index)
    {
        m_View = view;
        this.index = index;
    }

    public LogicMgr? L => null;
    public int index { get; }
    public int camp => 1;
    public bool IsAlive() => m_View != null;
    public IObjView? view => m_View != null ? m_View : null;
    public Action<IObject>? ViewLoader { get; set; }
    public int bodyRadius => 0;
    public bool IsSelectable(IUnitTarget? By) => true;
    public bool IsTargetInSight(IUnitTarget? target) => true;

    public Vector2 grid
    {
        get => m_View != null ? BattleMgr.World2Grid(m_View.transform.position) : Vector2.zero;
        set { }
    }

    public Vector2 pos
    {
        get => grid;
        set { }
    }

    public override string ToString() => "lab#" + index;
}

/// <summary>The view of a lab unit: the points effects attach to (its feet, "Body", "Body/Hud", a fire point).</summary>
public sealed class LabView : ScriptBehaviour, IObjView, IFxHolder
{
    public Transform? m_Fire;
    public int index;
    private LabUnit? m_Unit;

    public LabUnit unit => m_Unit ??= new LabUnit(this, index);

    public Transform? headPoint => transform.Find("Body/Hud");
    public Transform? bodyPoint => transform.Find("Body");
    public Transform? footPoint => transform;
    public Transform? firePoint => m_Fire;
    public string? fxSuffix => null;
    public bool visible => true;

    public bool exist => this != null;
    public bool ready => true;
    public string Name => name;
    public IObject? Obj => unit;
    public void Ready(bool ready) { }
    public void Subscribe(IObject obj) { }
    public void Unsubscribe() { }
    public void SyncGrid(float rate) { }
    public void DestroySelf(float delay) => Destroy(sceneObject, delay);
}

/// <summary>
/// The effect lab's driver: opens the effect bundles through an asset manager of its own (without the UI root
/// and its scripts), then plays the sample effects on a walking dummy and on a stand: a following aura, bursts
/// left where they were spawned (one through a reference), a two-part group and a timed flash, with sounds.
/// </summary>
public sealed class FxLab : ScriptBehaviour
{
    public LabView? walker;
    public LabView? stand;
    public float every = 2.5f;

    private int m_Open;
    private float m_Next = -1f;
    private int m_Round;

    protected override void Awake()
    {
        if (AssetsMgr.A != null) return;
        ClientSettings.current.startInterface = false;
        new SceneObject("AssetsMgr").AddComponent<AssetsMgr>();
    }

    protected override void Start()
    {
        var assets = AssetsMgr.A;
        if (assets == null) return;
        assets.Loader.BundleTask("FX/", LoadMethod.Cache, Opened);
        assets.Loader.BundleTask("FX/Common/", LoadMethod.Cache, Opened);
    }

    private Coroutine? Opened(string bundleName, AbstractAssetBundleRef? ab)
    {
        if (ab == null) LogMgr.E("fx-lab: the effect bundle {0} did not open", bundleName);
        else m_Open++;
        return null;
    }

    protected override void Update()
    {
        if (m_Open < 2 || walker == null || stand == null) return;
        var w = walker.unit;
        var s = stand.unit;
        if (m_Next < 0f)
        {
            FxTool.PlayFx(w, w, "aura", null);
            FxTool.PlayFx(s, s, "pair", null);
            FxTool.PlaySfx(s, s, "chime", false, -1f);
            m_Next = Time.time;
        }
        if (Time.time < m_Next) return;
        m_Next += every;
        // A burst stays where it was spawned while the dummy walks on; every other one comes through the reference.
        FxTool.PlayFx(w, w, m_Round % 2 == 0 ? "burst" : "echo", null);
        FxTool.PlaySfx(w, w, "spark", false, -1f);
        FxTool.PlayFx(s, s, "flash", null);
        m_Round++;
    }
}
