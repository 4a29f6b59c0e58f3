using System.Globalization;
using Kiln;
using Kiln.Widgets;

namespace Tovrik.Platform.Desktop;

/// <summary>What an alert box shows: {"title": text, "message": text, "buttons": [text, …]}.</summary>
public sealed class AlertRequest
{
    public const string DefaultButton = "确定";

    public string title = "";
    public string message = "";
    public string[] buttons = { DefaultButton };

    /// <summary>Reads a request; a text that is not such a JSON object becomes the message, with one button.</summary>
    public static AlertRequest Parse(string? json)
    {
        var r = new AlertRequest();
        JsonVariant? v = null;
        try
        {
            v = JsonVariant.Parse(json ?? "");
        }
        catch (FormatException) { }
        if (v == null || !v.IsObject)
        {
            r.message = json ?? "";
            return r;
        }
        r.title = Text(v["title"]);
        r.message = Text(v["message"]);
        var b = v["buttons"];
        if (b != null && b.IsArray && b.Count > 0)
        {
            var list = new List<string>();
            foreach (var item in b) list.Add(Text(item));
            r.buttons = list.ToArray();
        }
        return r;
    }

    private static string Text(JsonVariant? v)
    {
        if (v == null) return "";
        try { return v.GetString(); }
        catch (InvalidCastException) { return v.ToJson(); }
    }
}

/// <summary>
/// The alert boxes of the desktop: one modal dialog at a time, drawn by the widget toolkit above every window
/// over a full-screen blocker; requests made while one is open wait their turn. A click on a button sends the
/// host message "OnAlertButtonClick" with the button's index, as the phone's dialog does.
/// </summary>
public sealed class AlertDialogs
{
    private readonly Queue<AlertRequest> m_Waiting = new();

    /// <summary>The dialog on show, or null.</summary>
    public AlertDialog? open { get; private set; }

    public int waiting => m_Waiting.Count;

    public void Show(string? json)
    {
        m_Waiting.Enqueue(AlertRequest.Parse(json));
        if (open == null) Next();
    }

    internal void Closed(AlertDialog dialog)
    {
        if (open == dialog) open = null;
        if (open == null) Next();
    }

    private void Next()
    {
        open = null;
        if (m_Waiting.Count > 0) open = AlertDialog.Open(m_Waiting.Dequeue(), this);
    }

    /// <summary>Closes every dialog without an answer (the side is going away).</summary>
    public void Clear()
    {
        m_Waiting.Clear();
        var d = open;
        open = null;
        if (d != null) Kiln.Object.Destroy(d.sceneObject);
    }
}

/// <summary>One alert box: its own widget root and camera, far from every other root and drawn after them.</summary>
public sealed class AlertDialog : ScriptBehaviour
{
    public const float CameraDepth = 1e8f;
    public const int Height = 720;
    private const int BoxWidth = 640, ButtonHeight = 56, Gap = 24;

    private static Texture2D? s_White;

    private AlertDialogs? m_Owner;
    private UICamera? m_Input;
    private readonly List<UIWidget> m_Buttons = new();
    private UICamera.VoidDelegate? m_Hook;
    private bool m_Hooked;
    private bool m_Answered;

    public AlertRequest request { get; private set; } = new();

    public IReadOnlyList<UIWidget> buttons => m_Buttons;

    public UILabel? titleLabel { get; private set; }

    public UILabel? messageLabel { get; private set; }

    /// <summary>The camera the dialog is drawn by.</summary>
    public Camera? dialogCamera => m_Input != null ? m_Input.cachedCamera : null;

    internal static AlertDialog Open(AlertRequest request, AlertDialogs owner)
    {
        int layer = LayerMask.NameToLayer("UI");
        if (layer < 0) layer = 5;
        var go = new SceneObject("DesktopAlert") { layer = layer };
        DontDestroyOnLoad(go);
        go.SetActive(false);
        // Far from the other roots, so no other camera sees it and its camera sees nothing else.
        go.transform.position = new Vector3(-30000f, 0f, 0f);
        var root = go.AddComponent<UIRoot>();
        root.manualHeight = Height;
        var dialog = go.AddComponent<AlertDialog>();
        dialog.m_Owner = owner;
        dialog.request = request;
        dialog.Build(root, layer);
        go.SetActive(true);
        root.UpdateScale();
        return dialog;
    }

    private static Texture2D White()
    {
        if (s_White != null) return s_White;
        s_White = new Texture2D(2, 2) { name = "alert white" };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) s_White.SetPixel(x, y, Color.white);
        s_White.Apply();
        DontDestroyOnLoad(s_White);
        return s_White;
    }

    private void Build(UIRoot root, int layer)
    {
        // Its input camera, enabled after the others, is asked first: the blocker's collider wins every click.
        m_Input = UIUtil.AddCamera(root, layer, CameraClearFlags.Depth);
        m_Input.cachedCamera!.depth = CameraDepth;

        var panelGo = Child(root.transform, "Panel", layer);
        var panel = panelGo.AddComponent<UIPanel>();
        panel.depth = 1 << 20;

        var white = White();
        var blocker = Tex(panel.transform, "Blocker", white, 4000, Height + 8, Vector3.zero, 0, new Color(0f, 0f, 0f, 0.6f));
        // Its collider makes it the front-most hit of every click anywhere: nothing under it hears one.
        blocker.sceneObject.AddComponent<BoxCollider>().size = new Vector3(4000, Height + 8, 1);

        int lines = Math.Max(1, request.message.Split('\n').Length);
        bool hasTitle = request.title.Length > 0;
        int boxHeight = 60 + (hasTitle ? 56 : 0) + lines * 36 + Gap + ButtonHeight + 30;
        float top = boxHeight / 2f;
        Tex(panel.transform, "Frame", white, BoxWidth + 6, boxHeight + 6, Vector3.zero, 1, new Color(0.55f, 0.62f, 0.75f, 1f));
        Tex(panel.transform, "Box", white, BoxWidth, boxHeight, Vector3.zero, 2, new Color(0.15f, 0.17f, 0.22f, 1f));
        float y = top - 40;
        if (hasTitle)
        {
            titleLabel = Label(panel.transform, "Title", request.title, 32, new Vector3(0, y - 8, 0), new Color(1f, 0.88f, 0.54f), BoxWidth - 40, 44);
            y -= 56;
        }
        messageLabel = Label(panel.transform, "Message", request.message, 26, new Vector3(0, y - lines * 18 + 10, 0), Color.white, BoxWidth - 40, lines * 36);

        int n = request.buttons.Length;
        int bw = Math.Min(200, (BoxWidth - 40 - (n - 1) * 20) / Math.Max(1, n));
        float total = n * bw + (n - 1) * 20, x0 = -total / 2f + bw / 2f;
        float by = -top + 30 + ButtonHeight / 2f;
        for (int i = 0; i < n; i++)
        {
            var b = Tex(panel.transform, "Button" + i, white, bw, ButtonHeight, new Vector3(x0 + i * (bw + 20), by, 0), 3, new Color(0.25f, 0.45f, 0.75f, 1f));
            Label(b.transform, "Label", request.buttons[i], 26, Vector3.zero, Color.white, bw - 12, ButtonHeight - 8, depth: 4);
            m_Buttons.Add(b);
        }
    }

    private static SceneObject Child(Transform parent, string name, int layer)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    private static UITexture Tex(Transform parent, string name, Texture tex, int w, int h, Vector3 pos, int depth, Color color)
    {
        var go = Child(parent, name, parent.sceneObject.layer);
        go.transform.localPosition = pos;
        var t = go.AddComponent<UITexture>();
        t.texture = tex;
        t.SetDimensions(w, h);
        t.depth = depth;
        t.color = color;
        return t;
    }

    private static UILabel Label(Transform parent, string name, string text, int size, Vector3 pos, Color color, int w, int h, int depth = 3)
    {
        var go = Child(parent, name, parent.sceneObject.layer);
        go.transform.localPosition = pos;
        var l = go.AddComponent<UILabel>();
        l.fontSize = size;
        l.SetDimensions(w, h);
        l.depth = depth;
        l.color = color;
        l.text = text;
        return l;
    }

    protected override void OnEnable()
    {
        // The toolkit tells its global click hook of every click, the blocker's too: the scripts would hear
        // clicks the dialog swallowed. The hook is held back while the dialog is up.
        if (m_Hooked) return;
        m_Hook = UICamera.onClick;
        UICamera.onClick = null;
        m_Hooked = true;
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy()
    {
        Restore();
        m_Owner?.Closed(this);
    }

    private void Restore()
    {
        if (!m_Hooked) return;
        m_Hooked = false;
        if (UICamera.onClick == null) UICamera.onClick = m_Hook;
        m_Hook = null;
    }

    protected override void Update()
    {
        if (m_Answered || m_Input == null) return;
        if (Input.GetMouseButtonDown(0)) m_PressedIndex = ButtonAt(Input.mousePosition);
        if (!Input.GetMouseButtonUp(0)) return;
        int released = ButtonAt(Input.mousePosition), pressed = m_PressedIndex;
        m_PressedIndex = -1;
        if (released >= 0 && released == pressed) Answer(released);
    }

    private int m_PressedIndex = -1;

    /// <summary>The button under a screen point (pixels from the bottom left), or −1.</summary>
    private int ButtonAt(Vector3 screen)
    {
        var cam = dialogCamera;
        if (cam == null) return -1;
        var world = cam.ScreenToWorldPoint(screen);
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            world.z = m_Buttons[i].transform.position.z;
            if (m_Buttons[i].Contains(world)) return i;
        }
        return -1;
    }

    /// <summary>Answers with the button at <paramref name="index"/> (zero-based) and closes the dialog.</summary>
    public void Answer(int index)
    {
        if (m_Answered) return;
        m_Answered = true;
        HostMessageBus.Post("OnAlertButtonClick", index.ToString(CultureInfo.InvariantCulture));
        Restore();
        sceneObject.SetActive(false);
        Destroy(sceneObject);
    }
}
