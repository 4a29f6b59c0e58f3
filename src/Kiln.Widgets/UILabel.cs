namespace Kiln.Widgets;

/// <summary>
/// A text widget. It draws through a text mesh on its own object, so any character of the engine's font
/// can appear (the glyph atlas grows as new ones show up, which the Chinese texts rely on).
/// </summary>
public class UILabel : UIWidget
{
    public string text = "";
    public int fontSize = 24;
    public TextAlignment alignment = TextAlignment.Center;

    private TextMesh? m_Mesh;

    protected override void OnEnable()
    {
        base.OnEnable();
        Sync();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_Mesh != null) m_Mesh.text = "";
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Brings the text mesh up to date with the label's text, colour, alpha and depth.</summary>
    public void Sync()
    {
        if (m_Mesh == null)
        {
            m_Mesh = sceneObject.GetComponent<TextMesh>();
            if (m_Mesh == null) m_Mesh = sceneObject.AddComponent<TextMesh>();
        }
        float a = finalAlpha;
        m_Mesh.text = a > 0f ? text ?? "" : "";
        m_Mesh.color = new Color(color.r, color.g, color.b, a);
        // One line is fontSize virtual pixels tall.
        m_Mesh.fontSize = fontSize > 0 ? fontSize : 24;
        m_Mesh.characterSize = 10f;
        m_Mesh.alignment = alignment;
        m_Mesh.anchor = alignment switch
        {
            TextAlignment.Left => TextAnchor.MiddleLeft,
            TextAlignment.Right => TextAnchor.MiddleRight,
            _ => TextAnchor.MiddleCenter,
        };
        long order = drawOrder;
        m_Mesh.sortingOrder = order > int.MaxValue ? int.MaxValue : (int)order;
    }
}
