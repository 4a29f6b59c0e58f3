/*
 * Keeps the widgets a panel draws and copies their vertices, in panel space, into draw calls.
 * UpdateAll adds widgets through AddWidget, then calls Rebuild, which refreshes geometry and
 * matrices and goes on to Batch only when m_Dirty is set. Batch needs the list sorted and each
 * m_ToPanel current, so it comes last. Draw call objects stay in m_DrawCalls for reuse, and only
 * the first m_DrawCallCount of them hold the current picture.
 */
namespace Kiln.Widgets;

/// <summary>A panel's widgets and the draw calls it batches them into.</summary>
public partial class UIPanel
{
    /// <summary>
    /// Drops the cached matrix because it was relative to the previous panel. There is no check for
    /// duplicates, so the caller must take the widget out of its old panel first.
    /// </summary>
    internal void AddWidget(UIWidget w)
    {
        Changed();
        w.m_Panel = this;
        w.m_InPanel = true;
        w.m_GeometryChanged = true;
        w.m_HasMatrix = false;
        m_Widgets.Add(w);
        m_SortNeeded = true;
        m_Dirty = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        Changed();
        w.m_InPanel = false;
        // Taking one entry out leaves the rest in order, so no new sort is asked for.
        if (m_Widgets.Remove(w)) m_Dirty = true;
    }

    /// <summary>The widget's transform in the panel's space: the local transforms up to the panel, without walking to the world.</summary>
    private Matrix4x4 ToPanel(Transform t, in Matrix4x4 worldToPanel)
    {
        var panelTransform = transform;
        if (ReferenceEquals(t, panelTransform)) return Matrix4x4.identity;
        var m = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        for (var p = t.parent; !ReferenceEquals(p, panelTransform); p = p.parent)
        {
            // Not below the panel (it moved away this frame): go through the world.
            if (p is null) return worldToPanel * t.localToWorldMatrix;
            // The parent goes on the left, so a point passes through the child's transform first.
            m = Matrix4x4.TRS(p.localPosition, p.localRotation, p.localScale) * m;
        }
        return m;
    }

    private static int CompareWidgets(UIWidget a, UIWidget b)
    {
        int c = a.depth.CompareTo(b.depth);
        // List.Sort is not stable, so m_Sequence settles the order of widgets with equal depth.
        return c != 0 ? c : a.m_Sequence.CompareTo(b.m_Sequence);
    }

    /// <summary>Refills changed widgets and rebatches when anything about the panel's picture changed.</summary>
    private void Rebuild()
    {
        float fa = finalAlpha;
        // Compared on each rebuild because the alpha setter does not set m_Dirty, and a panel
        // above may have faded.
        if (fa != m_DrawnAlpha) { m_DrawnAlpha = fa; m_Dirty = true; }
        // Matrices are worked out again only when a transform on their way up moved since.
        var panelTransform = transform;
        long changes = Transform.changeCount;
        if (m_WorldToLocalAt < 0 || (m_WorldToLocalAt != changes && panelTransform.LatestChangeUpTo(null) > m_WorldToLocalAt))
        {
            var toLocal = panelTransform.worldToLocalMatrix;
            if (toLocal != m_WorldToLocal) { m_WorldToLocal = toLocal; m_Dirty = true; }
        }
        m_WorldToLocalAt = changes;
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            if (w == null) { m_Widgets.RemoveAt(i--); m_Dirty = true; continue; }
            if (w.UpdateGeometry()) m_Dirty = true;
            var wt = w.transform;
            long now = Transform.changeCount;
            if (w.m_HasMatrix && (w.m_MatrixAt == now || wt.LatestChangeUpTo(panelTransform) <= w.m_MatrixAt))
            {
                // Moving the stamp forward lets the next check pass on equality alone, without
                // walking up the parents.
                w.m_MatrixAt = now;
                continue;
            }
            var m = ToPanel(wt, m_WorldToLocal);
            w.m_MatrixAt = now;
            if (!w.m_HasMatrix || m != w.m_ToPanel)
            {
                w.m_ToPanel = m;
                w.m_HasMatrix = true;
                m_Dirty = true;
            }
        }
        if (!m_Dirty) return;
        m_Dirty = false;
        if (m_SortNeeded)
        {
            m_SortNeeded = false;
            m_Widgets.Sort(s_ByDepth);
        }
        Batch(fa);
    }

    private void Batch(float panelAlpha)
    {
        int used = 0;
        UIDrawCall? dc = null;
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            // Cleared before the skips below, so a widget that draws nothing keeps no old draw
            // call.
            w.m_DrawCall = null;
            if (w.vertexCount == 0 || w.color.a <= 0f) continue;
            var tex = w.mainTexture;
            if (tex == null) continue;
            // Only the latest call is compared, which preserves depth order: textures A, B, A give
            // three calls.
            if (dc == null || !ReferenceEquals(dc.mainTexture, tex))
            {
                if (used == m_DrawCalls.Count) m_DrawCalls.Add(new UIDrawCall(this));
                dc = m_DrawCalls[used++];
                dc.mainTexture = tex;
                dc.m_Count = 0;
                dc.m_Version++;
                dc.widgetCount = 0;
                dc.depthStart = w.depth;
            }
            dc.depthEnd = w.depth;
            dc.widgetCount++;
            w.m_DrawCall = dc;
            int n = w.vertexCount;
            dc.Ensure(dc.m_Count + n);
            var src = w.m_Verts;
            var m = w.m_ToPanel;
            var dst = dc.m_Verts;
            for (int k = 0; k < n; k++)
            {
                var v = src[k];
                v.position = m.MultiplyPoint3x4(v.position);
                // Adding 0.5 makes the cast round to nearest: 255 at panel alpha 0.5 gives 128.
                if (panelAlpha < 1f) v.color.a = (byte)(v.color.a * panelAlpha + 0.5f);
                dst[dc.m_Count++] = v;
            }
        }
        ReleaseDrawCalls(used);
        m_DrawCallCount = used;
        for (int i = 0; i < used; i++) m_DrawCalls[i].Register(isActiveAndEnabled);
    }

    /// <summary>
    /// Unregisters and empties the calls from index keep onward but leaves them in the list for
    /// reuse.
    /// </summary>
    private void ReleaseDrawCalls(int keep)
    {
        for (int i = keep; i < m_DrawCalls.Count; i++)
        {
            var dc = m_DrawCalls[i];
            dc.Register(false);
            dc.m_Count = 0;
            dc.mainTexture = null;
        }
        if (keep == 0) m_DrawCallCount = 0;
    }
}
