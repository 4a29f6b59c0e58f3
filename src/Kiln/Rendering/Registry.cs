namespace Kiln;

/// <summary>
/// Every live instance of a drawing component kind. Components join when created; destroyed ones
/// drop out when the list is next walked, so no lifecycle hook is needed.
/// </summary>
internal static class Drawn
{
    /// <summary>True when the component sits on an active object of a loaded scene (templates are outside every scene).</summary>
    internal static bool InScene(Component c)
    {
        var go = c.m_SceneObject;
        return go != null && go.isLive && go.m_ActiveInHierarchy;
    }

    internal static bool InScene(Behaviour b) => b.m_Enabled && InScene((Component)b);
}

internal sealed class Registry<T> where T : Object
{
    private readonly List<T> m_Items = new();
    private int m_NextCompact = 64;

    internal int count => m_Items.Count;

    internal void Add(T item)
    {
        m_Items.Add(item);
        // Headless nothing walks the list each frame; compacting as it doubles keeps destroyed items from piling up.
        if (m_Items.Count >= m_NextCompact)
        {
            Live();
            m_NextCompact = Math.Max(64, m_Items.Count * 2);
        }
    }

    /// <summary>The live items, in creation order (the list is compacted in place; do not keep it).</summary>
    internal List<T> Live()
    {
        int w = 0;
        for (int r = 0; r < m_Items.Count; r++)
        {
            var it = m_Items[r];
            if (it == null) continue;
            // Most walks find nothing destroyed: leave the slots as they are.
            if (w != r) m_Items[w] = it;
            w++;
        }
        if (w < m_Items.Count) m_Items.RemoveRange(w, m_Items.Count - w);
        return m_Items;
    }
}
