namespace Kiln.Widgets;

/// <summary>The once-a-frame update of every panel: widgets find their panels and follow their anchors, panels rebatch, queues are handed out.</summary>
public partial class UIPanel
{
    protected override void LateUpdate()
    {
        // The first panel of a frame updates them all; a frame count that starts over (a new engine) has no live updater.
        if (s_LastUpdateFrame == Time.frameCount && s_Updater != null) return;
        s_LastUpdateFrame = Time.frameCount;
        s_Updater = this;
        UpdateAll();
    }

    // Counts panels coming and going (enabled, disabled, destroyed): with the transforms' change stamps it tells
    // when a widget's panel, found once, is still the one Find would give.
    private static long s_PanelsChanged;

    /// <summary>The widget's panel as <see cref="Find"/> gives it, looked up again only after panels or transforms above it changed.</summary>
    private static UIPanel? FindFor(UIWidget w)
    {
        var t = w.transform;
        long now = Transform.changeCount;
        if (w.m_FoundPanelsAt == s_PanelsChanged && (w.m_FoundAt == now || t.LatestChangeUpTo(null) <= w.m_FoundAt))
        {
            // Still right now: nothing above changed since it was found.
            w.m_FoundAt = now;
            return w.m_FoundPanel;
        }
        var p = Find(t);
        w.m_FoundPanel = p;
        w.m_FoundAt = Transform.changeCount;
        w.m_FoundPanelsAt = s_PanelsChanged;
        return p;
    }

    /// <summary>The panel on the object or its nearest parent.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var p = t.GetComponent<UIPanel>();
            if (p != null && p.enabled) return p;
        }
        return null;
    }

    /// <summary>Marks every panel for a full rebuild at the next update.</summary>
    public static void RebuildAllDrawCalls()
    {
        s_RebuildAll = true;
        Changed();
        foreach (var w in UIWidget.list) w.m_GeometryChanged = true;
    }

    /// <summary>
    /// Brings every panel's draw calls up to date (once a frame, from the first panel's late update; tests and
    /// tools may call it directly): widgets find their panels and follow their anchors, changed ones refill,
    /// panels with changes rebatch, then render queues are handed out in panel-depth order.
    /// </summary>
    public static void UpdateAll()
    {
        if (Unchanged())
        {
            AssignRenderQueues();
            return;
        }
        // What this pass starts from: a change made during it (an anchor that moved a widget another one
        // follows, a label waiting for glyphs) brings the next frame back here.
        s_SeenChanges = s_Changes;
        s_SeenTransforms = Transform.changeCount;
        s_SeenLayers = SceneObject.layerChangeCount;
        s_Roots.Clear();
        long cameraReads = s_CameraReads;
        for (int i = 0; i < list.Count; i++)
        {
            var ap = list[i];
            if (ap == null) continue;
            SeeRoot(ap.transform);
            if (ap.isAnchored)
            {
                SeeAnchorRoots(ap.leftAnchor, ap.rightAnchor, ap.bottomAnchor, ap.topAnchor);
                ap.UpdateAnchors();
            }
        }
        var widgets = UIWidget.list;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w == null) continue;
            SeeRoot(w.transform);
            if (!w.isActiveAndEnabled) continue;
            if (w.isAnchored) SeeAnchorRoots(w.leftAnchor, w.rightAnchor, w.bottomAnchor, w.topAnchor);
            var p = FindFor(w);
            if (!ReferenceEquals(p, w.m_Panel) || (p != null && !w.m_InPanel))
            {
                w.RemoveFromPanel();
                if (p != null) p.AddWidget(w);
            }
            if (p == null) continue;
            try { w.OnUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!s_ListSorted) SortPanels();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p == null) continue;
            if (s_RebuildAll) p.m_Dirty = true;
            try { p.Rebuild(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_RebuildAll = false;
        // Only a pass that looked at the cameras (anchors to a panel that does not clip) depends on them.
        s_WatchCameras = s_CameraReads != cameraReads;
        if (s_WatchCameras) SeeCameras();
        AssignRenderQueues();
    }

    /// <summary>Hands out render queues in panel-depth order (the queue settings are plain fields: read every frame).</summary>
    private static void AssignRenderQueues()
    {
        int queue = RenderQueue.Transparent, rank = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p == null) continue;
            if (p.renderQueue == RenderQueueMode.StartAt) queue = p.startingRenderQueue;
            for (int d = 0; d < p.m_DrawCallCount; d++)
            {
                var dc = p.m_DrawCalls[d];
                dc.renderQueue = p.renderQueue == RenderQueueMode.Explicit ? p.startingRenderQueue : queue++;
                dc.m_Rank = rank++;
            }
        }
    }

    private static void SortPanels()
    {
        s_ListSorted = true;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].m_Depth > c.m_Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }
}
