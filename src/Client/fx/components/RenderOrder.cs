using Kiln;
using Kiln.Widgets;

/// <summary>
/// Keeps the renderers below it (usually an effect shown inside a window) drawn just in front of or just behind
/// a widget, by following the render queue of the widget's draw call after every frame's updates.
/// </summary>
public class RenderQueueModifier : ScriptBehaviour
{
    public enum RenderType
    {
        FRONT = 0,
        BACK = 1,
        /// <summary>Each renderer by its own depth: in front when its local z is at most 0, else behind.</summary>
        CLIP = 2,
    }

    /// <summary>The widget to stay in front of or behind; the nearest one on the object or above it when unset.</summary>
    public UIWidget? m_target;
    public RenderType m_type = RenderType.FRONT;

    private Renderer[]? m_Renderers;
    private int m_LastQueue;

    /// <summary>Every renderer below the component, inactive ones too, gathered once.</summary>
    public Renderer[] allRenderers => m_Renderers ??= GetComponentsInChildren<Renderer>(true);

    protected override void Start() => FindTarget();

    protected override void OnEnable() => FindTarget();

    protected override void LateUpdate() => DoModify();

    private void FindTarget()
    {
        if (m_target == null) m_target = GetComponentInParent<UIWidget>(true);
    }

    public void SetTarget(UIWidget? widget) => m_target = widget;

    /// <summary>Follows the widget's draw call; in front and behind touch materials only when that queue moves.</summary>
    public void DoModify()
    {
        if (m_target == null) return;
        var dc = m_target.drawCall;
        if (dc == null) return;
        int q = dc.renderQueue;
        if (m_type == RenderType.CLIP)
        {
            foreach (var r in allRenderers)
            {
                if (r == null || r.sharedMaterial == null) continue;
                m_LastQueue = r.transform.localPosition.z <= 0f ? q + 1 : q - 1;
                r.material!.renderQueue = m_LastQueue;
            }
            return;
        }
        int want = m_type == RenderType.FRONT ? q + 1 : q - 1;
        if (want == m_LastQueue) return;
        m_LastQueue = want;
        SetRenderQueue(want);
    }

    /// <summary>Puts every renderer that has a material into <paramref name="renderQueue"/>, on its own material.</summary>
    public void SetRenderQueue(int renderQueue)
    {
        foreach (var r in allRenderers)
            if (r != null && r.sharedMaterial != null) r.material!.renderQueue = renderQueue;
    }
}

/// <summary>Gives its renderer (or its panel) a fixed render queue whenever it is enabled.</summary>
public class SetRenderQueue : ScriptBehaviour
{
    public int renderQueue = RenderQueue.Transparent;

    /// <summary>The material copy this component made and its renderer uses.</summary>
    public Material? mMat;

    protected override void OnEnable() => SetRender();

    protected override void OnDestroy()
    {
        if (mMat != null) Destroy(mMat);
        mMat = null;
    }

    public void SetRender()
    {
        var rdr = GetComponent<Renderer>();
        if (rdr == null)
        {
            var ps = GetComponent<ParticleSystem>();
            if (ps != null) rdr = ps.GetComponent<ParticleSystemRenderer>();
        }
        if (rdr != null && rdr.sharedMaterial != null)
        {
            // The shared material may be this component's own earlier copy: copy it before letting that go.
            var copy = new Material(rdr.sharedMaterial) { renderQueue = renderQueue };
            if (mMat != null) Destroy(mMat);
            mMat = copy;
            rdr.material = copy;
        }
        var panel = GetComponent<UIPanel>();
        if (panel != null)
        {
            panel.renderQueue = UIPanel.RenderQueueMode.StartAt;
            panel.startingRenderQueue = renderQueue;
        }
    }
}

/// <summary>Scales a textured quad to its texture's aspect ratio at a height given in interface pixels.</summary>
public class QuadRatio : SceneBehavior
{
    public float fixedHeight = 18f;
    public int manualHeight = 720;
    public int textureHeight = 720;
    public Renderer? targetRdr;

    public int Height
    {
        set
        {
            manualHeight = value;
            UpdateView();
        }
    }

    protected override void Start() => UpdateView();

    public void UpdateView()
    {
        if (targetRdr == null) targetRdr = GetComponent<Renderer>();
        if (targetRdr == null) return;
        var mat = targetRdr.sharedMaterial;
        var tex = mat != null ? mat.mainTexture : null;
        if (tex == null || tex.height == 0 || manualHeight == 0) return;
        float h = (float)textureHeight / manualHeight * fixedHeight;
        float aspect = (float)tex.width / tex.height;
        cachedTransform.localScale = new Vector3(aspect * h, h, 0f);
    }
}

/// <summary>Lets scripts set a number on a renderer's own material.</summary>
public class MaterialCtrl : ScriptBehaviour
{
    public Renderer? TargetRenderer;

    public void UpdateValue(float value, string name)
    {
        if (TargetRenderer == null) return;
        var mat = TargetRenderer.material;
        if (mat != null) mat.SetFloat(name, value);
    }
}

/// <summary>Copies one property from a material into another.</summary>
public static class MatTools
{
    public static void CopyColor(Material self, string propertyName, Material? tarMat)
    {
        if (self != null && tarMat != null) self.SetColor(propertyName, tarMat.GetColor(propertyName));
    }

    public static void CopyInt(Material self, string propertyName, Material? tarMat)
    {
        if (self != null && tarMat != null) self.SetInt(propertyName, tarMat.GetInt(propertyName));
    }

    public static void CopyFloat(Material self, string propertyName, Material? tarMat)
    {
        if (self != null && tarMat != null) self.SetFloat(propertyName, tarMat.GetFloat(propertyName));
    }
}

/// <summary>Holds shaders so a template keeps them loaded.</summary>
public class ShaderLib : ScriptBehaviour
{
    public Shader?[] CustomShaders = Array.Empty<Shader?>();
}
