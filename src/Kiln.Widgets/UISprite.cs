/*
 * Supplies a widget's texture and UVs by looking a sprite name up in an atlas. Changing either one
 * calls MarkAsChanged; the lookup result isn't stored, so GetUV resolves the pair on each call. It
 * returns false with zeroed outputs when the atlas, texture or sprite is missing.
 */
namespace Kiln.Widgets;

/// <summary>A picture from an atlas, by sprite name.</summary>
public class UISprite : UIBasicSprite
{
    [SerializeField] private UIAtlas? m_Atlas;
    [SerializeField] private string m_SpriteName = "";

    /// <summary>
    /// Last destroyed atlas reported, so GetUV doesn't repeat its warning on each call.
    /// </summary>
    private UIAtlas? m_WarnedAtlas;

    public UIAtlas? atlas
    {
        get => m_Atlas;
        set
        {
            // Compares references because a destroyed atlas equals null under ==, yet swapping it
            // for null is still a change.
            if (ReferenceEquals(m_Atlas, value)) return;
            m_Atlas = value;
            MarkAsChanged();
        }
    }

    public string spriteName
    {
        get => m_SpriteName;
        set
        {
            value ??= "";
            if (m_SpriteName == value) return;
            m_SpriteName = value;
            MarkAsChanged();
        }
    }

    /// <summary>The sprite's rectangle data, or null when the atlas lacks it.</summary>
    public UISpriteData? GetAtlasSprite() => m_Atlas != null ? m_Atlas.GetSprite(m_SpriteName) : null;

    public override Texture? mainTexture => m_Atlas != null ? m_Atlas.texture : null;

    public bool isValid => GetAtlasSprite() != null;

    protected override bool GetUV(out Rect outer, out Vector4 border, out Vector2 texSize)
    {
        outer = default;
        border = default;
        texSize = default;
        var a = m_Atlas;
        if (a == null)
        {
            // A destroyed atlas draws nothing, with one warning.
            if (!ReferenceEquals(a, null) && !ReferenceEquals(m_WarnedAtlas, a))
            {
                m_WarnedAtlas = a;
                Debug.LogWarning("sprite " + name + ": its atlas is gone; \"" + m_SpriteName + "\" draws nothing");
            }
            return false;
        }
        var tex = a.texture;
        if (tex == null) return false;
        var s = a.GetSpriteOrWarn(m_SpriteName);
        if (s == null) return false;
        float tw = tex.width, th = tex.height;
        texSize = new Vector2(tw, th);
        // Sprite y counts down from the top while V runs up, hence the flip: y 0, height 64 in a
        // 256-high texture gives V 0.75 to 1.
        outer = Rect.MinMaxRect(s.x / tw, 1f - (s.y + s.height) / th, (s.x + s.width) / tw, 1f - s.y / th);
        border = new Vector4(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop) * a.pixelSize;
        return true;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var s = GetAtlasSprite();
        // Sliced sprites keep whatever size the base call left.
        if (s == null || type == Type.Sliced) return;
        float px = m_Atlas != null ? m_Atlas.pixelSize : 1f;
        // MathF.Round takes halves to even, so 33 at pixelSize 0.5 gives 16.
        SetDimensions(Math.Max(2, (int)MathF.Round(s.width * px)), Math.Max(2, (int)MathF.Round(s.height * px)));
    }
}
