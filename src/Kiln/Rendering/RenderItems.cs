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

