using System.Text;
using Kiln;
using Kiln.Widgets;
using Tovrik.Asset;

/// <summary>Gives the renderers at and below its object the colour of its widget (or of its own renderer) whenever that changes.</summary>
public class UISyncColor : ScriptBehaviour
{
    private UIWidget? m_Widget;
    private Renderer? m_Rdr;
    private Renderer[] m_Renderers = Array.Empty<Renderer>();
    private Color m_Color;
    private bool m_HasColor;
    private bool m_Started;

    protected override void OnEnable()
    {
        if (m_Started) return;
        m_Started = true;
        var list = new List<Renderer>();
        foreach (var r in sceneObject.GetComponentsInChildren<Renderer>(false))
            if (r.enabled) list.Add(r);
        m_Renderers = list.ToArray();
        m_Widget = sceneObject.GetComponent<UIWidget>();
        if (m_Widget != null) { m_Color = m_Widget.color; m_HasColor = true; return; }
        m_Rdr = sceneObject.GetComponent<Renderer>();
        if (m_Rdr != null && m_Rdr.sharedMaterial != null) { m_Color = m_Rdr.sharedMaterial.color; m_HasColor = true; }
    }

    public Color currentColor
    {
        get
        {
            if (m_Widget != null) return m_Widget.color;
            if (m_Rdr != null && m_Rdr.sharedMaterial != null) return m_Rdr.sharedMaterial.color;
            return m_Color;
        }
    }

    protected override void Update()
    {
        var c = currentColor;
        if (m_HasColor && c == m_Color) return;
        m_Color = c;
        m_HasColor = true;
        foreach (var r in m_Renderers)
        {
            if (r == null || r == m_Rdr) continue;
            var m = r.material;
            if (m != null) m.color = c;
        }
    }
}

/// <summary>
/// Caps the text of the input field on its object at <see cref="limit"/> characters (a character outside the
/// Basic Multilingual Plane counts once and is never cut in half); the field's character limit becomes the
/// width of what is left, 2 for each non-ASCII character.
/// </summary>
public class UIInputLimit : ScriptBehaviour
{
    public UIInput? current;
    public int limit;

    protected override void Awake() => current = sceneObject.GetComponent<UIInput>();

    protected override void Update()
    {
        // An empty field's label may show its placeholder, which is no text to cap.
        if (current == null || current.label == null || current.value.Length == 0) return;
        string shown = current.label.text;
        int n = Math.Max(0, limit);
        if (UIInput.CountCharacters(shown) <= n) return;
        string kept = UIInput.TakeCharacters(shown, n);
        current.characterLimit = Width(kept);
        current.value = kept;
    }

    /// <summary>2 for a character whose UTF-8 form is longer than one byte, else 1.</summary>
    public static int Width(string s)
    {
        int w = 0;
        foreach (var rune in s.EnumerateRunes()) w += rune.Utf8SequenceLength > 1 ? 2 : 1;
        return w;
    }
}

/// <summary>A notification badge beside a widget; a click on it tells the widget "OnClick" and the badge goes back to its pool.</summary>
public class RedItor : SceneBehavior
{
    public const string TemplatePath = "UI/RedPoint";

    public SceneObject? target;
    public UIWidget? Wid;

    /// <summary>A badge from the template "UI/RedPoint", beside <paramref name="target"/> under its parent.</summary>
    public static RedItor? Create(SceneObject? target)
    {
        if (target == null) return null;
        var mgr = AssetsMgr.A;
        var template = mgr != null ? mgr.Load<SceneObject>(TemplatePath) : null;
        if (mgr == null) LogMgr.W("no asset manager to load {0}", TemplatePath);
        if (template == null) return null;
        var parent = target.transform.parent;
        var go = ObjectPoolManager.AddChild(parent != null ? parent.sceneObject : null, template, -1);
        var badge = go != null ? go.GetComponent<RedItor>() : null;
        if (badge == null) return null;
        badge.Attach(target);
        return badge;
    }

    /// <summary>Belongs to <paramref name="t"/>: over it (a sibling at its place), above it in depth, with its pivot and size.</summary>
    public void Attach(SceneObject? t)
    {
        target = t;
        var w = t != null ? t.GetComponent<UIWidget>() : null;
        if (w == null || Wid == null) return;
        if (t!.transform.parent == transform.parent) transform.localPosition = t.transform.localPosition;
        Wid.depth = w.depth + 1;
        Wid.pivot = w.pivot;
        Wid.SetDimensions(w.width, w.height);
    }

    public void OnClick()
    {
        if (target != null) target.SendMessage("OnClick", SendMessageOptions.DontRequireReceiver);
        ObjectPoolManager.DestroyPooled(sceneObject);
    }
}

/// <summary>Shows a sprite of an atlas named by one path: the atlas at the folder part ("Atlas/Common"), the sprite by the file part ("icon").</summary>
public class SpriteLoader : ScriptBehaviour
{
    public string m_AssetPath = "";
    public bool m_Snap;

    private bool m_Started;

    protected override void OnEnable()
    {
        if (m_Started) return;
        m_Started = true;
        var mgr = AssetsMgr.A;
        int slash = m_AssetPath.LastIndexOf('/');
        if (mgr == null || slash <= 0) return;
        mgr.LoadAsync(typeof(SceneObject), m_AssetPath.Substring(0, slash), LoadMethod.Cache, OnLoaded);
    }

    private void OnLoaded(string path, Kiln.Object? obj, object? param)
    {
        if (this == null) return;
        var atlas = obj is SceneObject go ? go.GetComponent<UIAtlas>() : null;
        var sprite = sceneObject.GetComponent<UISprite>();
        if (atlas == null || sprite == null) return;
        sprite.atlas = atlas;
        sprite.spriteName = m_AssetPath.Substring(m_AssetPath.LastIndexOf('/') + 1);
        sprite.snap = m_Snap;
        if (m_Snap) sprite.MakePixelPerfect();
    }
}

/// <summary>A marker no code reads; templates carry it.</summary>
public class IgnoreSound : ScriptBehaviour
{
}
