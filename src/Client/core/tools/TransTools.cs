using Kiln;

/// <summary>Transform helpers: hierarchy paths, placing over another camera's point, search by name.</summary>
public static class TransTools
{
    /// <summary>The names from below root (or the top) down to self, joined by "/"; empty when self is root.</summary>
    public static string GetHierarchy(this Component self, Transform? root = null)
    {
        var t = self.transform;
        if (root != null && t == root) return "";
        var names = new List<string> { t.name };
        for (var p = t.parent; p != null && p != root; p = p!.parent) names.Add(p!.name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static void Overlay(this Transform self, Transform? target)
    {
        if (target == null) return;
        Overlay(self, target!.position, GoTools.FindCameraForLayer(target.sceneObject));
    }

    /// <summary>Moves self to where its own camera shows the point that tarCam shows at target.</summary>
    public static void Overlay(this Transform self, Vector3 target, Camera? tarCam)
    {
        if (tarCam == null) return;
        var selfCam = GoTools.FindCameraForLayer(self.sceneObject);
        if (self is RectTransform rt)
        {
            if (self.parent is not RectTransform parentRect || selfCam == null) return;
            Vector3 screen = tarCam!.WorldToScreenPoint(target);
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, screen, selfCam, out var local))
                rt.anchoredPosition = local;
            return;
        }
        if (selfCam == null) return;
        var vp = tarCam!.WorldToViewportPoint(target);
        vp.z = self.position.z;
        self.position = selfCam!.ViewportToWorldPoint(vp);
    }

    /// <summary>Depth first in child order: each child by exact name, then its descendants, then the next sibling.</summary>
    public static Transform? FindByName(this Transform self, string name)
    {
        for (int i = 0; i < self.childCount; i++)
        {
            var c = self.GetChild(i);
            if (c.name == name) return c;
            var deeper = FindByName(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public static void AttachParent(this Transform self, Transform? parent, bool worldPositionStays = true)
    {
        if (parent != null)
        {
            self.sceneObject.layer = parent!.sceneObject.layer;
            self.SetParent(parent, worldPositionStays);
        }
        if (!worldPositionStays || parent == null) GoTools.ResetLocal(self);
    }
}
