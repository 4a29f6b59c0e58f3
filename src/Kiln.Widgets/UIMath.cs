namespace Kiln.Widgets;

/// <summary>Measurements over widget trees: next free depth and widget bounds.</summary>
public static class UIMath
{
    private static readonly List<UIWidget> s_Widgets = new();

    /// <summary>The part of the way a spring of <paramref name="strength"/> covers in <paramref name="deltaTime"/>: 1 − e^(−strength × dt).</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime <= 0f || strength <= 0f) return 0f;
        return 1f - MathF.Exp(-strength * deltaTime);
    }

    /// <summary>One more than the highest depth of the active widgets under <paramref name="root"/> (0 when there are none).</summary>
    public static int CalculateNextDepth(SceneObject? root)
    {
        if (root == null) return 0;
        s_Widgets.Clear();
        root.GetComponentsInChildren(false, s_Widgets);
        int depth = -1;
        foreach (var w in s_Widgets) depth = Math.Max(depth, w.depth);
        s_Widgets.Clear();
        return depth + 1;
    }

    /// <summary>The bounds of every widget under <paramref name="content"/> in world space.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform? content)
    {
        if (content == null) return default;
        s_Widgets.Clear();
        content.GetComponentsInChildren(false, s_Widgets);
        bool any = false;
        Vector3 min = default, max = default;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var w in s_Widgets)
        {
            if (!w.enabled) continue;
            w.GetWorldCorners(c);
            for (int i = 0; i < 4; i++)
            {
                if (!any) { min = max = c[i]; any = true; }
                else { min = Vector3.Min(min, c[i]); max = Vector3.Max(max, c[i]); }
            }
        }
        s_Widgets.Clear();
        if (!any) return new Bounds(content.position, Vector3.zero);
        return new Bounds((min + max) * 0.5f, max - min);
    }

    public static Bounds CalculateRelativeWidgetBounds(Transform? trans) => CalculateRelativeWidgetBounds(trans, trans, false);

    public static Bounds CalculateRelativeWidgetBounds(Transform? trans, bool considerInactive) => CalculateRelativeWidgetBounds(trans, trans, considerInactive);

    /// <summary>
    /// The bounds of the widgets under <paramref name="content"/> in the space of <paramref name="relativeTo"/>.
    /// Objects marked <see cref="IgnoreLayout"/> are skipped together with everything below them.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform? relativeTo, Transform? content, bool considerInactive)
    {
        if (relativeTo == null || content == null) return default;
        var toLocal = relativeTo.worldToLocalMatrix;
        bool any = false;
        Vector3 min = default, max = default;
        Collect(content, toLocal, considerInactive, true, ref any, ref min, ref max);
        if (!any) return default;
        return new Bounds((min + max) * 0.5f, max - min);
    }

    private static void Collect(Transform t, in Matrix4x4 toLocal, bool inactive, bool isRoot, ref bool any, ref Vector3 min, ref Vector3 max)
    {
        if (!inactive && !t.sceneObject.activeSelf) return;
        if (!isRoot && t.GetComponent<IgnoreLayout>() != null) return;
        var w = t.GetComponent<UIWidget>();
        if (w != null && (inactive || w.enabled))
        {
            Span<Vector3> c = stackalloc Vector3[4];
            w.GetWorldCorners(c);
            for (int i = 0; i < 4; i++)
            {
                var p = toLocal.MultiplyPoint3x4(c[i]);
                if (!any) { min = max = p; any = true; }
                else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), toLocal, inactive, false, ref any, ref min, ref max);
    }
}
