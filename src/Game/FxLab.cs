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

/// <summary>One effect the lab plays on one of its views, caused by the same or another, once or again and again.</summary>
[Serializable]
public sealed class LabPlay
{
    public string fx = "";
    public string sfx = "";
    /// <summary>The view that holds it.</summary>
    public int on;
    /// <summary>The view that caused it; below 0 the holder itself.</summary>
    public int by = -1;
    /// <summary>Seconds after the bundles opened.</summary>
    public float at;
    /// <summary>Seconds between two plays; 0 plays once.</summary>
    public float every;
    [NonSerialized] public float next = -1f;
}

/// <summary>
/// A lab scene's driver: opens the effect bundles through an asset manager of its own (without the UI root and
/// its scripts), then plays its list of effects on its views (a walking dummy, stands) through the effect service.
/// </summary>
public sealed class FxLab : ScriptBehaviour
{
    public LabView?[] views = Array.Empty<LabView?>();
    public LabPlay[] plays = Array.Empty<LabPlay>();

    private int m_Open;
    private float m_Opened = -1f;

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
        if (ab == null) LogMgr.E("fx lab: the effect bundle {0} did not open", bundleName);
        else m_Open++;
        return null;
    }

    private LabUnit? View(int i) => i >= 0 && i < views.Length && views[i] != null ? views[i]!.unit : null;

    protected override void Update()
    {
        if (m_Open < 2) return;
        if (m_Opened < 0f) m_Opened = Time.time;
        float now = Time.time - m_Opened;
        foreach (var p in plays)
        {
            if (p.next < 0f) p.next = p.at;
            if (now < p.next || float.IsInfinity(p.next)) continue;
            p.next = p.every > 0f ? p.next + p.every : float.PositiveInfinity;
            var holder = View(p.on);
            if (holder == null) continue;
            var caster = p.by < 0 ? holder : View(p.by) ?? holder;
            FxTool.PlayFx(caster, holder, p.fx, null);
            FxTool.PlaySfx(caster, holder, p.sfx, false, -1f);
        }
    }
}
