/*
 * Feeds the sprite base a texture, a UV rect and a border through GetUV, which returns false when
 * there is no texture to draw. The texture and uvRect setters mark the widget changed only when
 * the value differs.
 */
namespace Kiln.Widgets;

/// <summary>A widget that draws a whole texture (or its <see cref="uvRect"/>).</summary>
public class UITexture : UIBasicSprite
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);
    public Vector4 border;

    private bool m_Warned;

    public override Texture? mainTexture => m_Texture;

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            // Compares references because a destroyed texture equals null under ==; replacing one
            // with null must still count as a change.
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            m_Warned = false;
            MarkAsChanged();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set { if (m_UVRect != value) { m_UVRect = value; MarkAsChanged(); } }
    }

    protected override bool GetUV(out Rect outer, out Vector4 b, out Vector2 texSize)
    {
        outer = m_UVRect;
        b = border;
        texSize = default;
        var t = m_Texture;
        if (t == null)
        {
            // Equal to null yet still a reference means destroyed. A texture never assigned stays
            // silent, and the warning comes once per assigned texture.
            if (!ReferenceEquals(t, null) && !m_Warned)
            {
                m_Warned = true;
                Debug.LogWarning("texture widget " + name + ": its texture is gone and draws nothing");
            }
            return false;
        }
        texSize = new Vector2(t.width, t.height);
        return true;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var t = m_Texture;
        if (t == null) return;
        // Sized to the part shown: 256 pixels at a uvRect width of 0.5 give 128, and never below
        // 2.
        SetDimensions(Math.Max(2, (int)MathF.Round(t.width * m_UVRect.width)), Math.Max(2, (int)MathF.Round(t.height * m_UVRect.height)));
    }
}
