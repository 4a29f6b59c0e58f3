using System.Collections;
using Kiln;
using Tovrik.Asset;

namespace Battle
{
    /// <summary>
    /// The scene component that owns one battle: it holds the engine-free <see cref="BattleHost"/>,
    /// gives it the Lua script table, the engine's repeating invocation as its tick and the views
    /// as its presentation, and does the engine work around it (camera, light, effect root, centre
    /// marker, the windowed launch, world conversions). Scripts reach it as "Battle.BattleMgr".
    /// </summary>
    public sealed class BattleMgr : SceneSingleton<BattleMgr>, ITickSource
    {
        public const string UPDATING = BattleHost.UPDATING;
        public const int HIDDEN_INDEX = BattleHost.HIDDEN_INDEX;

        private readonly BattleHost m_Host = new();

        // Set on the scene object in the editor; the manager never assigns them.
        public SceneObject? m_ObjRoot;
        public Transform? m_Grave;
        public NavMeshAgent? m_Center;
        public Camera? m_Camera;

        private Kiln.Vector3 m_Velocity;
        private int m_CullingMask;

        // A scene may name its battle object library; otherwise it is loaded through the asset manager.
        [SerializeField] private ObjectLibrary? m_AssetLib;

        /// <summary>Gives the manager its battle object library (tests).</summary>
        internal ObjectLibrary? assetLib { set => m_AssetLib = value; }

        public const string MODEL_PATH = "Heroes/{0}/{0}";
        public const string FX_BUNDLE = "FX/{0}FX/";
        public const string CASTER_PATH = "MOBA/Caster";
        public const string LIB_PATH = "MOBA/MOBALib";

        public static BattleMgr? I => Instance;

        /// <summary>Makes the script bridge of each new manager: the Lua battle script table by default.</summary>
        public static Func<IBattleScript> newScript = NewLuaScript;

        private static IBattleScript NewLuaScript() => new LuaBattleScript();

        // Tests bring bridges of their own; the engine's reset brings the Lua one back.
        static BattleMgr() => Engine.AddReset(() => newScript = NewLuaScript);

        /// <summary>The engine-free battle this component drives.</summary>
        public BattleHost Host => m_Host;

        public BattleHost.Status status { get => m_Host.status; set => m_Host.status = value; }
        public int suspendFrame => m_Host.suspendFrame;
        public int zeroFrame => m_Host.zeroFrame;
        public int limitFrame => m_Host.limitFrame;
        public bool hasView { get => m_Host.hasView; set => m_Host.hasView = value; }
        public bool paused { get => m_Host.paused; set => m_Host.paused = value; }
        public Caster?[] HiddenCasters => m_Host.HiddenCasters;
        public EventDispatcher NextEvent => m_Host.NextEvent;
        public LogicMgr Logic => m_Host.Logic;
        public EventMgr Event => m_Host.Event;
        public SceneObject? objRoot => m_ObjRoot;
        public Transform? graveRoot => m_Grave;
        public NavMeshAgent? center => m_Center;
        public Camera? camera => m_Camera;

        protected override void Awaking()
        {
            m_Host.Script = newScript();
            m_Host.Tick = this;
            m_Host.Presentation = new ViewPresentation();
            m_Host.AdjustCenter = AdjustCenter;
            m_Host.RewindScene = RewindScene;
            m_Host.LaunchView = wait => StartCoroutine(Launch(wait));
            m_Host.NextGround = NextGround;
            m_Host.RoleViewLoader = LoadObj;
            m_Host.CasterViewLoader = LoadCaster;
            m_Host.Cfg.Localize = Kiln.Widgets.Localization.Get;
            FX.FxTool.Grid2World = Grid2World;
            FX.FxTool.inBattle = static () => I != null;
            m_Host.Awake();
            if (m_Camera != null)
            {
                // Nothing shows until the component starts.
                m_CullingMask = m_Camera.cullingMask;
                m_Camera.cullingMask = 0;
            }
        }

        protected override void Start()
        {
            var light = GetComponentInChildren<Light>();
            if (light != null) light.intensity = 1.1f - RenderSettings.ambientLight.grayscale;
            var fxes = cachedTransform.Find("Fxes");
            if (fxes != null)
            {
                FX.FxTool.FxRoot = fxes;
                fxes.SetParent(null);
            }
            var client = BattleClient.Instance;
            if (client != null) client.Attach(m_Host);
            if (m_Camera != null) m_Camera.cullingMask = m_CullingMask;
            m_Host.Begin();
        }

        protected override void Update() => m_Host.RenderedFrame(Time.unscaledDeltaTime);

        /// <summary>The method the repeating tick invokes; scripts may call it too.</summary>
        public void InvokeUpdating() => m_Host.InvokeUpdating();

        void ITickSource.Start(Action tick, float first, float period) => InvokeRepeating(UPDATING, first, period);

        void ITickSource.Cancel() => CancelInvoke(UPDATING);

        bool ITickSource.IsActive => IsInvoking(UPDATING);

        public object? CallLuaFunc(string funcName, params object?[] args) => m_Host.CallLuaFunc(funcName, args);

        public bool IsAutoFight(int camp) => m_Host.IsAutoFight(camp);
        public void SetAutoFight(int camp, bool auto) => m_Host.SetAutoFight(camp, auto);
        public void StartNextRound(float wait) => m_Host.StartNextRound(wait);
        public void FreezeTime(float secs) => m_Host.FreezeTime(secs);
        public void Rewind() => m_Host.Rewind();
        public void Suspend() => m_Host.Suspend();
        public void Suspend(int frameIdx) => m_Host.Suspend(frameIdx);
        public void Continue() => m_Host.Continue();
        public void Finish() => m_Host.Finish();
        public bool IsUpdating() => m_Host.IsUpdating();
        public void LoadView() => m_Host.LoadView();
        public void UnloadView() => m_Host.UnloadView();

        // The scene's next battleground, with the manager moved onto it; without a stage manager the battle's own stage.
        private GroundInfo? NextGround()
        {
            var stages = StageMgr.Instance;
            if (stages == null) return m_Host.Stage.Next();
            var ground = stages.Next();
            if (ground == null) return null;
            cachedTransform.SetPositionAndRotation(ground.cachedTransform.position, ground.cachedTransform.rotation);
            return ground.ToInfo();
        }

        /// <summary>The windowed launch: prepare between rendered frames, load the views, wait for them, then arm the round.</summary>
        private IEnumerator Launch(float wait)
        {
            yield return null;
            AttachUnits(null);
            if (m_Center != null) m_Center.transform.SetParent(null, true);
            m_Host.PrepareData();
            yield return null;
            AttachUnits(m_ObjRoot != null ? m_ObjRoot.transform : null);
            if (m_Center != null)
            {
                m_Center.transform.SetParent(cachedTransform, true);
                foreach (var tw in m_Center.GetComponents<Kiln.Widgets.TweenAngles>()) tw.enabled = false;
                foreach (var tw in m_Center.GetComponents<Kiln.Widgets.TweenAlpha>()) tw.enabled = false;
                m_Center.enabled = true;
            }
            if (m_Host.m_Preparing.Count > 0)
            {
                var loader = AssetsMgr.A != null ? AssetsMgr.A.Loader : null;
                for (int i = 0; i < m_Host.m_Preparing.Count; i++)
                {
                    var role = m_Host.m_Preparing[i];
                    string path = ModelPath(role);
                    Kiln.Object? asset = null;
                    if (loader != null && !loader.TryLoad(typeof(SceneObject), path, out asset))
                    {
                        yield return loader.LoadingAsset(typeof(SceneObject), path, LoadMethod.Cache);
                        asset = loader.loadedObj;
                    }
                    __CoroLoadObj(path, asset, role);
                }
                m_Host.SendViewReady();
                if (loader != null)
                {
                    var tasks = new List<AsyncLoadingTask>();
                    var paths = new List<string>();
                    foreach (var role in m_Host.m_Preparing)
                    {
                        string? bundle = (role as Unit)?.Data?.fxBundle;
                        if (string.IsNullOrEmpty(bundle)) continue;
                        string path = string.Format(FX_BUNDLE, bundle);
                        if (paths.Contains(path)) continue;
                        paths.Add(path);
                        tasks.Add(loader.NewTask(path, LoadMethod.Cache, OnFxBundleLoaded));
                    }
                    if (tasks.Count > 0) yield return loader.LoadMultiBundles(tasks, null);
                }
                while (true)
                {
                    var list = m_Host.m_Preparing;
                    for (int i = list.Count - 1; i >= 0; i--)
                    {
                        var v = list[i].view;
                        if (v == null || !v.ready) break;
                        list.RemoveAt(i);
                    }
                    if (list.Count == 0) break;
                    yield return null;
                }
            }
            m_Host.status = BattleHost.Status.Normal;
            if (wait > 0) yield return new WaitForSeconds(wait);
            m_Host.ViewsReady();
            if (m_Host.HoldForPeers())
                while (m_Host.Client != null && !m_Host.Client.IsReady()) yield return null;
            else yield return null;
            if (m_Center != null)
            {
                m_Center.enabled = false;
                Kiln.Widgets.TweenAngles.Begin(m_Center.sceneObject, 3f, new Kiln.Vector3(0, 90, 0));
            }
            m_Velocity = Kiln.Vector3.zero;
            m_Host.ArmStart();
        }

        static string ModelPath(IObject obj) => string.Format(MODEL_PATH, (obj as Unit)?.Data?.model ?? "");

        /// <summary>The view loader of every role: its effect bundle, then its model, which builds the view and joins it.</summary>
        public void LoadObj(IObject obj)
        {
            if (!hasView || obj is not Unit unit) return;
            var assets = AssetsMgr.A;
            if (assets == null)
            {
                __CoroLoadObj(ModelPath(unit), null, unit);
                return;
            }
            string? bundle = unit.Data?.fxBundle;
            if (!string.IsNullOrEmpty(bundle)) assets.Loader.BundleTask(string.Format(FX_BUNDLE, bundle), LoadMethod.Cache);
            assets.LoadAsync(typeof(SceneObject), ModelPath(unit), LoadMethod.Cache, __CoroLoadObj, unit);
        }

        /// <summary>
        /// The model callback: the model's view is subscribed to the unit, which then joins the logic.
        /// Without a model or without a view on it the unit gets a ready placeholder view, so it is
        /// simulated as on every other peer and the launch does not wait for it forever.
        /// </summary>
        public void __CoroLoadObj(string assetPath, Kiln.Object? asset, object? param)
        {
            if (this == null || param is not Unit unit) return;
            using var entered = m_Host.Context.Enter();
            var root = m_ObjRoot;
            IObjView? view = null;
            if (asset is SceneObject template)
            {
                var go = root.AddChild(template);
                view = go.GetComponent<IObjView>();
                if (view == null)
                {
                    LogMgr.W("{0}没有视图，使用占位视图", assetPath);
                    Destroy(go);
                }
            }
            else LogMgr.W("{0}没有模型，使用占位视图", assetPath);
            view ??= root.AddChild().AddComponent<PlaceholderView>();
            view.Subscribe(unit);
            // Placed for the round: the view walks to its cell and turns to the battle before it reports ready.
            view.SyncGrid(0);
            if (unit.L != null && unit.L.Join(unit)) unit.L.OnObjLoaded(unit);
        }

        /// <summary>The view loader of a camp caster: its view only, it never joins the logic.</summary>
        public void LoadCaster(IObject obj)
        {
            if (!hasView || AssetsMgr.A == null) return;
            var template = AssetsMgr.A.Load<SceneObject>(CASTER_PATH);
            if (template == null) return;
            m_ObjRoot.AddChild(template).GetComponent<IObjView>()?.Subscribe(obj);
        }

        /// <summary>The FX bundle callback; no routine, so the loader goes on at once.</summary>
        public Coroutine? OnFxBundleLoaded(string bundleName, AbstractAssetBundleRef? ab) => null;

        /// <summary>The battle object library from its already loaded bundle.</summary>
        public static ObjectLibrary? GetLib()
        {
            var assets = AssetsMgr.A;
            var go = assets != null ? assets.Load<SceneObject>(LIB_PATH) : null;
            if (assets == null) LogMgr.W("[{0}]未加载。", LIB_PATH);
            return go != null ? go.GetComponent<ObjectLibrary>() : null;
        }

        /// <summary>Loaded anew on every use before a manager exists; kept by the manager, and reloaded when the kept one is gone.</summary>
        public static ObjectLibrary? ObjL
        {
            get
            {
                var mgr = I;
                if (mgr == null) return GetLib();
                if (mgr.m_AssetLib == null) mgr.m_AssetLib = GetLib();
                return mgr.m_AssetLib;
            }
        }

        /// <summary>The configuration of the battle the manager runs, or null without a manager.</summary>
        public static BattleCfg? RunningCfg()
        {
            var mgr = I;
            return mgr != null ? mgr.m_Host.Cfg : null;
        }

        public static CurveLib? CurveL => ObjL is { } lib && lib != null ? lib.Get<CurveLib>("MOBACurves") : null;

        public static ColorLib? ColorL => ObjL is { } lib && lib != null ? lib.Get<ColorLib>("MOBAColors") : null;

        /// <summary>The views of the live objects leave for <paramref name="root"/> (null: the scene root), keeping their world places.</summary>
        private void AttachUnits(Transform? root)
        {
            var L = m_Host.Logic;
            for (int i = 0; i < L.objCount; i++)
                if (L.Item(i).view is Component view && view != null) view.transform.SetParent(root, true);
        }

        private void RewindScene()
        {
            if (m_Center != null) m_Center.enabled = true;
            if (m_Grave != null)
                for (int i = m_Grave.childCount - 1; i >= 0; i--) Destroy(m_Grave.GetChild(i).sceneObject);
        }

        /// <summary>Moves the centre marker towards the middle of the live units, critically damped over one second.</summary>
        private void AdjustCenter()
        {
            if (m_Center == null || !isActiveAndEnabled) return;
            float minX = 99, minY = 99, maxX = -99, maxY = -99;
            bool any = false;
            var L = m_Host.Logic;
            for (int i = 0; i < L.objCount; i++)
            {
                if (L.Item(i) is not IUnitTarget u || !u.IsAlive()) continue;
                any = true;
                var g = u.grid;
                minX = Math.Min(minX, g.x);
                maxX = Math.Max(maxX, g.x);
                minY = Math.Min(minY, g.y);
                maxY = Math.Max(maxY, g.y);
            }
            var cell = any ? new Core.Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f) : Core.Vector2.zero;
            var t = m_Center.transform;
            var target = Grid2World(cell);
            target.y = t.position.y;
            t.position = Kiln.Vector3.SmoothDamp(t.position, target, ref m_Velocity, 1f);
        }

        /// <summary>Battle plane to world: the manager's rotation and position applied to (x, 0, y).</summary>
        public static Kiln.Vector3 Local2World(Kiln.Vector2 p)
        {
            var mgr = I;
            if (mgr == null) return new Kiln.Vector3(p.x, 0, p.y);
            var t = mgr.cachedTransform;
            return t.rotation * new Kiln.Vector3(p.x, 0, p.y) + t.position;
        }

        /// <summary>World to battle plane.</summary>
        public static Kiln.Vector2 World2Local(Kiln.Vector3 w)
        {
            var mgr = I;
            var q = mgr == null ? w : Quaternion.Inverse(mgr.cachedTransform.rotation) * (w - mgr.cachedTransform.position);
            return new Kiln.Vector2(q.x, q.z);
        }

        // The running battle's map: the manager's, else (headless, where world and plane coincide) the current battle's.
        static BattleMap? CurrentMap => I != null ? I.m_Host.Logic.Map : BattleHost.I?.Logic.Map;

        /// <summary>A grid cell to world, through its point on the battle plane.</summary>
        public static Kiln.Vector3 Grid2World(Core.Vector2 g)
        {
            var map = CurrentMap;
            var p = map != null ? map.Grid2Pos(g) : g;
            return Local2World(new Kiln.Vector2(p.x, p.y));
        }

        /// <summary>World to the grid cell under it.</summary>
        public static Core.Vector2 World2Grid(Kiln.Vector3 w)
        {
            var p = World2Local(w);
            var v = new Core.Vector2(p.x, p.y);
            var map = CurrentMap;
            return map != null ? map.Pos2Grid(v) : v;
        }

        protected override void OnDestroy()
        {
            m_Host.Release();
            base.OnDestroy();
        }
    }
}
