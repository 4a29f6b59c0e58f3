namespace Kiln;

/// <summary>
/// Something cameras draw besides mesh renderers and texts (for instance a widget toolkit's draw calls).
/// Each camera sorts these into the same list as its renderers: by render queue, sorting order, then depth.
/// </summary>
public interface IRenderItem
{
    /// <summary>Whether <paramref name="camera"/> draws this item this frame (its layer is in the camera's culling mask, it is visible…).</summary>
    bool IsDrawnBy(Camera camera);

    int renderQueue { get; }

    int sortingOrder { get; }

    /// <summary>Distance along the camera's view, for ordering within a queue.</summary>
    float SortDepth(Camera camera);

    /// <summary>Draws; the camera's viewport, view and projection are in place (see <see cref="Graphics.DrawMeshNow"/>).</summary>
    void Draw(Camera camera);
}

/// <summary>The extra items every camera considers.</summary>
public static class RenderItems
{
    internal static readonly List<IRenderItem> s_Items = new();

    public static void Add(IRenderItem item)
    {
        if (item != null && !s_Items.Contains(item)) s_Items.Add(item);
    }

    public static void Remove(IRenderItem item) => s_Items.Remove(item);

    public static int count => s_Items.Count;
}

/// <summary>Immediate drawing, for use inside <see cref="IRenderItem.Draw"/>.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="mesh"/> at once with <paramref name="material"/> (its shader, colour, main texture;
    /// vertex colours multiply in). Does nothing outside a camera's drawing (headless, or between frames).
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material? material, int layer = 0)
    {
        var backend = RaylibBackend.drawing;
        if (backend == null || mesh == null) return;
        backend.DrawMesh(mesh, matrix, material, layer);
    }

    /// <summary>
    /// Draws text at once in the local XY plane of <paramref name="matrix"/> (readable from −z), each line
    /// <paramref name="lineHeight"/> units tall, in the CJK-capable text font. Does nothing outside a camera's drawing.
    /// </summary>
    public static void DrawTextNow(string text, Matrix4x4 matrix, float lineHeight, Color color,
        TextAnchor anchor = TextAnchor.UpperLeft, TextAlignment alignment = TextAlignment.Left, float lineSpacing = 1f)
    {
        var backend = RaylibBackend.drawing;
        if (backend == null) return;
        backend.DrawText(text, matrix, lineHeight, lineSpacing, color, anchor, alignment);
    }
}
