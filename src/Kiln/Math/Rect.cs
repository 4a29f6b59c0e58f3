/*
 * Stores an axis-aligned rectangle as a corner and a size, and derives its edges, centre and far
 * corner from those on demand. Setting x, y or position moves the whole rectangle, whereas setting
 * an edge, min or max resizes it while the opposite edge stays put. Sizes may be negative and are
 * stored as given, so code reading xMin and xMax cannot assume which is larger.
 */
using System.Globalization;

namespace Kiln;

/// <summary>A 2D rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    private float m_XMin;
    private float m_YMin;
    private float m_Width;
    private float m_Height;

    public Rect(float x, float y, float width, float height)
    {
        m_XMin = x; m_YMin = y; m_Width = width; m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// An xmax below xmin is kept as a negative width; the corners are not swapped.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => m_XMin; set => m_XMin = value; }
    public float y { readonly get => m_YMin; set => m_YMin = value; }
    public float width { readonly get => m_Width; set => m_Width = value; }
    public float height { readonly get => m_Height; set => m_Height = value; }
    public Vector2 position { readonly get => new(m_XMin, m_YMin); set { m_XMin = value.x; m_YMin = value.y; } }
    public Vector2 size { readonly get => new(m_Width, m_Height); set { m_Width = value.x; m_Height = value.y; } }
    /// <summary>
    /// The setter places the corner using the current size, so when changing both, set size first.
    /// </summary>
    public Vector2 center
    {
        readonly get => new(m_XMin + m_Width / 2f, m_YMin + m_Height / 2f);
        set { m_XMin = value.x - m_Width / 2f; m_YMin = value.y - m_Height / 2f; }
    }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

    /// <summary>
    /// The far edge is read before the corner moves, because xMax is computed from the corner. With
    /// x 0 and width 10, setting xMin to 3 gives width 7 and leaves xMax at 10.
    /// </summary>
    public float xMin { readonly get => m_XMin; set { float old = xMax; m_XMin = value; m_Width = old - m_XMin; } }
    public float yMin { readonly get => m_YMin; set { float old = yMax; m_YMin = value; m_Height = old - m_YMin; } }
    public float xMax { readonly get => m_Width + m_XMin; set => m_Width = value - m_XMin; }
    public float yMax { readonly get => m_Height + m_YMin; set => m_Height = value - m_YMin; }

    public void Set(float x, float y, float width, float height) { m_XMin = x; m_YMin = y; m_Width = width; m_Height = height; }

    /// <summary>Inside when xMin ≤ x &lt; xMax and yMin ≤ y &lt; yMax (negative sizes allowed).</summary>
    public readonly bool Contains(Vector2 point)
        => point.x >= MathF.Min(xMin, xMax) && point.x < MathF.Max(xMin, xMax) && point.y >= MathF.Min(yMin, yMax) && point.y < MathF.Max(yMin, yMax);

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons mean that touching edges do not count: spans 0..10 and 10..20 do not
    /// overlap. Edges are not reordered as in Contains, so both sizes should be non-negative.
    /// </summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized)
        => new(Mathf.Lerp(rect.x, rect.xMax, normalized.x), Mathf.Lerp(rect.y, rect.yMax, normalized.y));

    public static Vector2 PointToNormalized(Rect rect, Vector2 point)
        => new(Mathf.InverseLerp(rect.x, rect.xMax, point.x), Mathf.InverseLerp(rect.y, rect.yMax, point.y));

    /// <summary>
    /// Compares the stored floats exactly, unlike the tolerant == of the vectors.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);

    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_XMin, m_YMin, m_Width, m_Height);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
