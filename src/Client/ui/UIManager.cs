using System.Collections;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// The window manager on the UI root: opens windows at panel depths it chooses, reports the first watched
/// key of each frame, and one frame after it starts hands control to the script manager.
/// </summary>
public class UIManager : SceneBehavior, IScriptHost
{
#pragma warning disable IDE1006 // documented names, kept as they are
    private static UIManager? mSingle;
#pragma warning restore IDE1006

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
    public static UIManager? Instance => mSingle != null ? mSingle : null;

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
        if (mSingle != null && mSingle != this)
        {
            Destroy(sceneObject);
            return;
        }
        mSingle = this;
        AssetsMgr.uiRootRunning = () => Instance != null;
        DontDestroyOnLoad(sceneObject);
        if (EventSystem != null) EventSystem.useMouse = false;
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

    private void SetPanel(SceneObject go, int depth)
    {
        var panel = go.GetComponent<UIPanel>();
        if (panel == null) panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        panel.alpha = blockDepth ? 0f : 1f;
    }
}
