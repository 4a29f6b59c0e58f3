using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Tovrik
{
    /// <summary>
    /// Owns the client's Lua environment and the main script table, and connects the scripts to the start:
    /// runs "framework/main" when created, gives the scripts their settings and the UI root when it first
    /// starts, and from then on passes watched keys, widget clicks and the end of the start-up preload on.
    /// </summary>
    public class LuaScriptMgr : SceneSingleton<LuaScriptMgr>
    {
        public const string SCRIPT_FILE = "framework/main";
        public const string F_ON_LEVEL_LOADED = "OnLevelLoaded";
        public const string S_APP_PERSISTENTDATA_PATH = "app_persistentdata_path";
        public const string S_APP_STREAMINGASSETS_PATH = "app_streamingassets_path";
        public const string B_USING_ASSETBUNDLE = "using_assetbundle";

        /// <summary>The built-in enciphered text deciphered once before any script.</summary>
        public const string CODING_RESOURCE = "bcjknwzdn";

        private LuaTable? m_Tb;

        /// <summary>The table "framework/main" returned; null before creation or when it returned none.</summary>
        public LuaTable? main => m_Tb;

        public LuaEnv? Env { get; set; }

        /// <summary>The state; the environment is created on first use.</summary>
        public IntPtr L
        {
            get
            {
                if (Env == null) Env = new LuaEnv();
                return Env.L;
            }
        }

        public bool IsLua => Env != null;

        /// <summary>Whether a script manager exists whose state others may use.</summary>
        internal static bool HasState => Instance != null;

        /// <summary>The state of the registered script manager.</summary>
        internal static IntPtr State => (Instance ?? throw new InvalidOperationException("no script manager")).L;

        private static IScriptHost? s_Host;

        /// <summary>The window manager that carries the script manager, while it lives.</summary>
        private static IScriptHost? Host => s_Host is Kiln.Object o && o != null ? s_Host : null;

        /// <summary>The hand-over to the scripts, called once by the window manager's start routine with itself.</summary>
        public static void OnScriptsFinish(IScriptHost? host)
        {
            s_Host = host;
            var coding = Resources.Load<TextAsset>(CODING_RESOURCE);
            if (coding != null)
            {
                byte[] bytes = (byte[])coding.bytes.Clone();
                CLZF2.Decrypt(bytes, bytes.Length);
            }

            var ui = Host;
            if (ui == null)
            {
                LogMgr.E("OnScriptsFinish: no window manager to carry the script manager");
                return;
            }
            Debug.Log("start-up: scripts handed over on " + ui.sceneObject.name);
            ui.sceneObject.AddComponent<LuaScriptMgr>();

            Application.runInBackground = true;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;

            var bundles = AssetsMgr.startup;
            if (bundles != null && bundles.hasBundleLoader) bundles.LoadFileList();
            if (bundles != null) bundles.ExecutePreload(OnAssetBundleLoaded);
            else OnAssetBundleLoaded(null, null);
        }

        protected override void Awaking()
        {
            IntPtr L = this.L;
            int top = LuaAPI.GetTop(L);
            int n = LuaUtil.DoFile(L, SCRIPT_FILE);
            if (n > 0) m_Tb = LuaIndexTo.ToLuaTable(L, -1);
            LuaAPI.SetTop(L, top);
            Debug.Log(m_Tb != null ? "start-up: " + SCRIPT_FILE + " ran, calling awake" : "start-up: " + SCRIPT_FILE + " gave no main table");
            if (m_Tb != null) m_Tb.CallFunc("awake", 0);
        }

        protected override void Start()
        {
            IntPtr L = this.L;
            int top = LuaAPI.GetTop(L);
            LuaAPI.GetGlobal(L, "ENV");
            if (LuaAPI.IsTable(L, -1))
            {
                var bundles = AssetsMgr.startup;
                bool usingBundles = bundles != null && bundles.hasBundleLoader;
                SetField(L, S_APP_PERSISTENTDATA_PATH, bundles != null ? bundles.persistentDataPath : Application.persistentDataPath);
                SetField(L, S_APP_STREAMINGASSETS_PATH, bundles != null ? bundles.streamingAssetsPath : Application.streamingAssetsPath);
                SetField(L, B_USING_ASSETBUNDLE, usingBundles ? "true" : "false");
                LuaAPI.GetField(L, -1, "limit_frame_rate");
                int limit = LuaAPI.IsNumber(L, -1) ? LuaAPI.ToInteger(L, -1) : 0;
                if (limit >= 1) Application.targetFrameRate = limit;
            }
            LuaAPI.SetTop(L, top);

            Debug.Log("start-up: calling start");
            if (m_Tb != null) m_Tb.CallFunc("start", 0, sceneObject);
            UICamera.onClick = OnUIClick;
        }

        private static void SetField(IntPtr L, string key, string value)
        {
            LuaAPI.PushString(L, key);
            LuaAPI.PushString(L, value);
            LuaAPI.RawSet(L, -3);
        }

        protected override void Update()
        {
            Env?.ReleaseDropped();
            var ui = Host;
            if (ui == null || m_Tb == null) return;
            var key = ui.GetKeyDown();
            if (key != KeyCode.None) m_Tb.CallFunc("on_key", 0, key.ToString());
        }

        /// <summary>Completion of the start-up preload: the global "OnLevelLoaded"(active scene name, true).</summary>
        public static Coroutine? OnAssetBundleLoaded(string? bundleName, Tovrik.Asset.AbstractAssetBundleRef? ab)
        {
            var mgr = Instance;
            if (mgr == null) return null;
            IntPtr L = mgr.L;
            Debug.Log("start-up: preload done, calling " + F_ON_LEVEL_LOADED);
            LuaAPI.GetGlobal(L, F_ON_LEVEL_LOADED);
            LuaUtil.PCall(L, 0, SceneManager.GetActiveScene().name, true);
            return null;
        }

        /// <summary>The widget toolkit's click hook: the main table's "on_ui_click" with the clicked object.</summary>
        public void OnUIClick(SceneObject go)
        {
            if (m_Tb != null) m_Tb.CallFunc("on_ui_click", 0, go);
        }
    }
}
