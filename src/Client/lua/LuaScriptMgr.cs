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
        private bool m_Failed;
        private bool m_Started;
        private bool m_LevelLoadedPending;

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
            // The built-in text is deciphered over its whole length and the result dropped: its content is
            // enciphered data the client never interprets. The call stays for its place in the order of
            // deciphers (after the window manager's byte block, before any script), which a stateful
            // cipher may depend on.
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
            LogMgr.Always(LogType.Log, "start-up: scripts handed over on " + ui.sceneObject.name);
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
            try
            {
                if (LuaStatic.Load(SCRIPT_FILE) == null)
                {
                    Fail("start-up: there is no script " + SCRIPT_FILE + " to run (see the messages above)");
                    return;
                }
                int n = LuaUtil.DoFile(L, SCRIPT_FILE);
                if (n > 0) m_Tb = LuaIndexTo.ToLuaTable(L, -1);
            }
            catch (LuaScriptException e)
            {
                Fail("start-up: " + SCRIPT_FILE + " failed: " + e.Message);
                return;
            }
            finally
            {
                LuaAPI.SetTop(L, top);
            }
            LogMgr.Always(LogType.Log, m_Tb != null ? "start-up: " + SCRIPT_FILE + " ran, calling awake" : "start-up: " + SCRIPT_FILE + " gave no main table");
            CallMain("awake");
        }

        /// <summary>A start-up failure of the scripts: reported once; what would follow from it is not called.</summary>
        private void Fail(string line)
        {
            m_Failed = true;
            StartupFaults.Report(line);
        }

        private void CallMain(string name, object? arg = null)
        {
            if (m_Tb == null || m_Failed) return;
            try
            {
                if (arg == null) m_Tb.CallFunc(name, 0);
                else m_Tb.CallFunc(name, 0, arg);
            }
            catch (LuaScriptException e)
            {
                Fail("start-up: " + name + " of " + SCRIPT_FILE + " failed: " + e.Message);
            }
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

            LogMgr.Always(LogType.Log, "start-up: calling start");
            CallMain("start", sceneObject);
            UICamera.onClick = OnUIClick;
            m_Started = true;
            // A preload that finished before the first frame waited for start: the order is awake, start, OnLevelLoaded.
            if (m_LevelLoadedPending) LevelLoaded();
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
            if (mgr.m_Started) mgr.LevelLoaded();
            else mgr.m_LevelLoadedPending = true;
            return null;
        }

        private void LevelLoaded()
        {
            m_LevelLoadedPending = false;
            if (m_Failed) return;
            IntPtr L = this.L;
            int top = LuaAPI.GetTop(L);
            LuaAPI.GetGlobal(L, F_ON_LEVEL_LOADED);
            // A main script without the global needs no call.
            if (!LuaAPI.IsFunction(L, -1))
            {
                LuaAPI.SetTop(L, top);
                return;
            }
            LogMgr.Always(LogType.Log, "start-up: preload done, calling " + F_ON_LEVEL_LOADED);
            try
            {
                LuaUtil.PCall(L, 0, SceneManager.GetActiveScene().name, true);
            }
            catch (LuaScriptException e)
            {
                Fail("start-up: " + F_ON_LEVEL_LOADED + " failed: " + e.Message);
            }
            LuaAPI.SetTop(L, top);
        }

        /// <summary>The widget toolkit's click hook: the main table's "on_ui_click" with the clicked object.</summary>
        public void OnUIClick(SceneObject go)
        {
            if (m_Tb != null) m_Tb.CallFunc("on_ui_click", 0, go);
        }
    }
}
