namespace Kiln;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// Text placed in the world: drawn in the object's local XY plane, readable from −z, one line
/// being <c>characterSize × fontSize / 10</c> world units tall. Any character the font has can appear
/// (the glyph atlas grows as new ones show up).
/// </summary>
public sealed class TextMesh : Component
{
    internal static readonly Registry<TextMesh> s_All = new();

    /// <summary>Font size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 10;

    public TextMesh() { s_All.Add(this); }

    public string text = "";

    public Color color = Color.white;

    public float characterSize = 1f;

    /// <summary>0: the default size.</summary>
    public int fontSize;

    public float lineSpacing = 1f;

    public TextAnchor anchor = TextAnchor.UpperLeft;

    public TextAlignment alignment = TextAlignment.Left;

    /// <summary>Draw order among texts and renderers (texts draw in the transparent queue).</summary>
    public int sortingOrder;

    internal float lineHeight => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) / 10f;

    internal bool DrawnBy(int cullingMask) =>
        !string.IsNullOrEmpty(text) && Drawn.InScene(this) && (cullingMask & (1 << sceneObject.layer)) != 0;
}
