using System.Collections;
using Kiln;
using Kiln.Widgets;
using Tovrik;

/// <summary>
/// The window manager on the UI root: opens windows at panel depths it chooses (a shared panel per depth for
/// windows without a script), hides, shows and clears them, reports the first watched key of each frame, hosts
/// routines that outlive a scene, and one frame after it starts hands control to the script manager.
/// </summary>
public class UIManager : SceneBehavior, IScriptHost
{
    private static UIManager? s_Single;

    /// <summary>The shared panels for windows without a script, by depth.</summary>
    public readonly Dictionary<int, UIPanel> dictPanels = new();

    /// <summary>The input camera that drives the interface.</summary>
    public UICamera? EventSystem;

    /// <summary>The watched keys, in priority order.</summary>
    public List<KeyCode> Kyes = new();

    public int autoPanelDepth = 100;

    /// <summary>An enciphered block handed to the native decipher at start-up; nothing reads it afterwards.</summary>
    public byte[] nbytes = Array.Empty<byte>();

    /// <summary>While set, every panel the manager opens or re-depths starts at alpha 0.</summary>
    public bool blockDepth;

    /// <summary>The registered instance, or null before one was created; never creates one.</summary>
    public static UIManager? Instance => s_Single != null ? s_Single : null;

    /// <summary>
    /// The length of <see cref="nbytes"/> to decipher, built from the application controller's editor value.
    /// It never runs past the block, whatever the editor data says.
    /// </summary>
    public int byteLen
    {
        get
        {
            var app = AppController.Instance;
            int n = app != null ? app.byteLen : nbytes.Length;
            return n < 0 ? 0 : Math.Min(n, nbytes.Length);
        }
    }

    protected override void Awake()
    {
        Tovrik.Asset.VersionMgr.Reset();
        if (s_Single != null && s_Single != this)
        {
            Destroy(sceneObject);
            return;
        }
        s_Single = this;
        DontDestroyOnLoad(sceneObject);
        Localization.Reset();
        Localization.loadFunction = LoadLanguage;
        if (EventSystem != null) EventSystem.useMouse = false;
        // Widgets parked in the pools belong to a panel that draws nothing.
        var poolGo = ObjectPoolManager.Instance.sceneObject;
        if (poolGo.GetComponent<UIPanel>() == null) poolGo.AddComponent<UIPanel>().enabled = false;
    }

    /// <summary>The localization table of a language: the text asset "Text/{lang}/{lang}", or null.</summary>
    public static byte[]? LoadLanguage(string lang)
    {
        var mgr = AssetsMgr.A;
        if (mgr == null) return null;
        var text = mgr.Load<TextAsset>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Text/{0}/{0}", lang), true);
        return text != null ? text.bytes : null;
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return null;
        if (nbytes.Length > 0) CLZF2.Decrypt(nbytes, byteLen);
        Tovrik.LuaScriptMgr.OnScriptsFinish(this);
    }

    /// <summary>The first watched key, in list order, that went down in this frame; <see cref="KeyCode.None"/> when none did.</summary>
    public KeyCode GetKeyDown()
    {
        for (int i = 0; i < Kyes.Count; i++)
        {
            if (Input.GetKeyDown(Kyes[i])) return Kyes[i];
        }
        return KeyCode.None;
    }

    /// <summary>A non-zero depth unchanged; 0 gives the next multiple of ten above the open windows below the automatic range's bound.</summary>
    public int GetNextDepth(int depth)
    {
        if (depth != 0) return depth;
        int limit = autoPanelDepth - 10, m = 0;
        foreach (var com in LuaComponent.dictLuaComs.Values)
        {
            if (com == null) continue;
            var p = com.sceneObject.GetComponent<UIPanel>();
            if (p != null && m < p.depth && p.depth < limit) m = p.depth;
        }
        foreach (var kv in dictPanels)
        {
            var p = kv.Value;
            if (p == null || p.depth >= limit || p.transform.childCount == 0) continue;
            if (m < p.depth) m = p.depth;
        }
        return (m + 10) / 10 * 10;
    }

    /// <summary>The shared panel of a depth, created under the manager's object when missing.</summary>
    public UIPanel NeedPannel(int depth)
    {
        if (!dictPanels.TryGetValue(depth, out var panel) || panel == null)
        {
            var go = new SceneObject("Panel@" + depth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.layer = sceneObject.layer;
            go.transform.SetParent(transform, false);
            panel = go.AddComponent<UIPanel>();
            panel.depth = depth;
            dictPanels[depth] = panel;
        }
        panel.alpha = blockDepth ? 0f : 1f;
        return panel;
    }

    /// <summary>
    /// Opens a window from a template at a depth (0: automatic); null without a manager or a template. The
    /// window comes from the global object pool: a reused one is started again here, since its component
    /// started once already.
    /// </summary>
    public static SceneObject? Create(SceneObject? template, int depth)
    {
        var mgr = Instance;
        if (mgr == null || template == null) return null;
        depth = mgr.GetNextDepth(depth);
        if (LuaComponent.dictLuaComs.TryGetValue(template.name, out var open) && open != null)
        {
            mgr.SetPanel(open.sceneObject, depth);
            open.OnStart();
            return open.sceneObject;
        }
        if (template.GetComponent<LuaComponent>() == null)
            return ObjectPoolManager.AddChild(mgr.NeedPannel(depth).sceneObject, template);

        var go = ObjectPoolManager.AddChild(mgr.sceneObject, template)!;
        var com = go.GetComponent<LuaComponent>()!;
        com.OnCreate();
        mgr.SetPanel(go, depth);
        if (com.pooled) com.OnStart();
        return go;
    }

    /// <summary>Opens a window from the template at a logical asset path (null, after the asset manager's warning, when it is missing).</summary>
    public static SceneObject? Create(string templatePath, int depth)
    {
        var mgr = AssetsMgr.A;
        if (mgr == null)
        {
            LogMgr.W("no asset manager to load {0}", templatePath);
            return null;
        }
        return Create(mgr.Load<SceneObject>(templatePath, true), depth);
    }

    /// <summary>
    /// Returns the open windows to their pools: Lua windows below depth 1000 and the windows of the shared
    /// panels, those made by the pool only. All are collected first, so the registry is not changed while walked.
    /// </summary>
    public static void ClearAll()
    {
        var mgr = Instance;
        if (mgr == null) return;
        var list = ListPool<SceneObject>.Get();
        try
        {
            foreach (var com in LuaComponent.dictLuaComs.Values)
            {
                if (com == null) continue;
                var p = com.sceneObject.GetComponent<UIPanel>();
                if (p != null && p.depth < LoadingDepth && ObjectPoolManager.IsPooled(com.sceneObject)) list.Add(com.sceneObject);
            }
            foreach (var panel in mgr.dictPanels.Values)
            {
                if (panel == null) continue;
                var t = panel.transform;
                for (int i = 0; i < t.childCount; i++)
                {
                    var child = t.GetChild(i).sceneObject;
                    if (ObjectPoolManager.IsPooled(child)) list.Add(child);
                }
            }
            foreach (var go in list) ObjectPoolManager.DestroyPooled(go, 0f);
        }
        finally { ListPool<SceneObject>.Release(list); }
    }

    /// <summary>The depth of windows that clearing leaves open (the scene-loading window's).</summary>
    public const int LoadingDepth = 1000;

    /// <summary>Shows or hides the windows of one depth; depth 0 means every depth, and windows opened later follow until shown again.</summary>
    public static void PanelVisible(int depth, bool visible)
    {
        var mgr = Instance;
        if (mgr == null) return;
        float a = visible ? 1f : 0f;
        if (depth == 0) mgr.blockDepth = !visible;
        foreach (var com in LuaComponent.dictLuaComs.Values)
        {
            if (com == null) continue;
            var p = com.sceneObject.GetComponent<UIPanel>();
            if (p != null && (depth == 0 || p.depth == depth)) p.alpha = a;
        }
        foreach (var kv in mgr.dictPanels)
        {
            var p = kv.Value;
            if (p != null && (depth == 0 || p.depth == depth)) p.alpha = a;
        }
    }

    /// <summary>Sets the object's active flag after <paramref name="delay"/> seconds of game time, on the window manager.</summary>
    public static void SetActiveDelayed(SceneObject? go, bool value, float delay)
    {
        var mgr = Instance;
        if (mgr == null) return;
        mgr.StartCoroutine(mgr.SetActive(go, value, delay));
    }

    public IEnumerator SetActive(SceneObject? go, bool value, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (go != null) go.SetActive(value);
    }

    private void SetPanel(SceneObject go, int depth)
    {
        var panel = go.GetComponent<UIPanel>();
        if (panel == null) panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        panel.alpha = blockDepth ? 0f : 1f;
    }
}
