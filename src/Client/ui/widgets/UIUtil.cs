using Kiln;
using Kiln.Widgets;

/// <summary>Resizes a widget to what it now shows; the widget library calls it after loading a texture into an object.</summary>
public interface IGraphicAutoSize
{
    void UpdateSize();
}

/// <summary>Placing interface rectangles against each other, the screen and points of the 3D world.</summary>
public static class UIUtil
{
    public const int UI_FULL_HEIGHT = 720;

    /// <summary>Each pivot as fractions of the rectangle: x from the left, y from the bottom.</summary>
    public static readonly Dictionary<UIWidget.Pivot, Vector2> dictPivot = new()
    {
        [UIWidget.Pivot.TopLeft] = new Vector2(0f, 1f),
        [UIWidget.Pivot.Top] = new Vector2(0.5f, 1f),
        [UIWidget.Pivot.TopRight] = new Vector2(1f, 1f),
        [UIWidget.Pivot.Left] = new Vector2(0f, 0.5f),
        [UIWidget.Pivot.Center] = new Vector2(0.5f, 0.5f),
        [UIWidget.Pivot.Right] = new Vector2(1f, 0.5f),
        [UIWidget.Pivot.BottomLeft] = new Vector2(0f, 0f),
        [UIWidget.Pivot.Bottom] = new Vector2(0.5f, 0f),
        [UIWidget.Pivot.BottomRight] = new Vector2(1f, 0f),
    };

    /// <summary>
    /// The camera an interface root is drawn and clicked through, as a child of the root: orthographic of size 1
    /// (the root scales the interface to it), 100 units in front, drawing only <paramref name="layer"/> and
    /// clearing as asked, with its input camera.
    /// </summary>
    public static UICamera AddCamera(UIRoot root, int layer, CameraClearFlags clear)
    {
        var go = new SceneObject("Camera") { layer = layer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = new Vector3(0, 0, -100);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 10f;
        cam.cullingMask = 1 << layer;
        cam.clearFlags = clear;
        return go.AddComponent<UICamera>();
    }

    /// <summary>The interface's width at the design height for the current screen.</summary>
    public static int UI_FULL_WIDTH => Screen.height > 0 ? Screen.width * UI_FULL_HEIGHT / Screen.height : 0;

    /// <summary>
    /// Places a widget or panel with its <paramref name="objAnchor"/> on the target's <paramref name="tarAnchor"/>
    /// (the target's centre when it has no rectangle; the hierarchy's root without a target), shifted by the
    /// offsets; with <paramref name="bOnce"/> the anchors are let go again and the rectangle stays placed.
    /// </summary>
    public static void AnchorTo(Component? rect, UIWidget.Pivot objAnchor, Transform? target, UIWidget.Pivot tarAnchor, int offsetHori, int offsetVert, bool bOnce)
    {
        if (rect == null) return;
        if (target == null)
        {
            var root = UIRoot.FindRoot(rect.transform);
            target = root != null ? root.transform : rect.transform.root;
        }
        var go = rect.sceneObject;
        var widget = go.GetComponent<UIWidget>();
        var panel = widget == null ? go.GetComponent<UIPanel>() : null;
        int width, height;
        if (widget != null)
        {
            width = widget.width;
            height = widget.height;
        }
        else if (panel != null)
        {
            if (panel.clipping == UIPanel.Clipping.None)
            {
                LogMgr.W("{0}", panel + " has clip = " + panel.clipping + ", anchor is cancel.");
                return;
            }
            var region = panel.finalClipRegion;
            width = (int)region.z;
            height = (int)region.w;
        }
        else return;

        var b = dictPivot[objAnchor];
        bool hasRect = target.GetComponent<UIWidget>() != null || target.GetComponent<UIPanel>() != null;
        var r = dictPivot[hasRect ? tarAnchor : UIWidget.Pivot.Center];
        int left = (int)(offsetHori - width * b.x), right = (int)(offsetHori + width * (1f - b.x));
        int bottom = (int)(offsetVert - height * b.y), top = (int)(offsetVert + height * (1f - b.y));
        if (widget != null)
        {
            Set(widget.leftAnchor, widget.rightAnchor, widget.bottomAnchor, widget.topAnchor, target, r, left, right, bottom, top);
            widget.UpdateAnchors();
            if (!bOnce) return;
            widget.DetachAnchors();
            widget.SetDimensions(width, height);
        }
        else
        {
            Set(panel!.leftAnchor, panel.rightAnchor, panel.bottomAnchor, panel.topAnchor, target, r, left, right, bottom, top);
            panel.UpdateAnchors();
            if (bOnce) panel.DetachAnchors();
        }
    }

    private static void Set(UIWidget.AnchorPoint l, UIWidget.AnchorPoint rt, UIWidget.AnchorPoint b, UIWidget.AnchorPoint t, Transform target, Vector2 rel,
        int left, int right, int bottom, int top)
    {
        l.Set(target, rel.x, left);
        rt.Set(target, rel.x, right);
        b.Set(target, rel.y, bottom);
        t.Set(target, rel.y, top);
    }

    /// <summary>The widget-to-widget form; it places nothing (scenes that call it rely on that).</summary>
    public static void AnchorTo(UIWidget? wid, UIWidget? tar, UIWidget.Pivot pivotFrom, UIWidget.Pivot pivotTo, int offsetX, int offsetY)
    {
    }

    /// <summary>Puts <paramref name="trans"/> over <paramref name="target"/> as the two cameras see them (each defaulting to the one that draws its layer).</summary>
    public static void Overlay(Transform? trans, Transform? target, Camera? fromCam = null, Camera? tarCam = null)
    {
        if (trans == null || target == null) return;
        if (tarCam == null) tarCam = UIPanel.CameraFor(target.sceneObject.layer);
        if (fromCam == null) fromCam = UIPanel.CameraFor(trans.sceneObject.layer);
        if (fromCam == null || tarCam == null) return;
        Place(trans, target.position, fromCam, tarCam);
    }

    /// <summary>Puts <paramref name="trans"/> over a world point seen by <paramref name="tarCam"/> (default: the interface camera).</summary>
    public static void Overlay(Transform? trans, Vector3 tarPos, Camera? fromCam = null, Camera? tarCam = null)
    {
        if (trans == null) return;
        if (fromCam == null) fromCam = trans.sceneObject.FindCameraForLayer();
        if (tarCam == null) tarCam = UIPanel.CameraFor(LAYERS.UI);
        if (fromCam == null || tarCam == null) return;
        Place(trans, tarPos, fromCam, tarCam);
    }

    private static void Place(Transform trans, Vector3 world, Camera fromCam, Camera tarCam)
    {
        var v = tarCam.WorldToViewportPoint(world);
        trans.position = fromCam.ViewportToWorldPoint(new Vector3(v.x, v.y, trans.position.z - fromCam.transform.position.z));
    }

    /// <summary>Shifts <paramref name="go"/> so that the widgets of <paramref name="target"/> (default: its own) stay on the screen.</summary>
    public static void KeepInsideScreen(SceneObject? go, SceneObject? target = null)
    {
        if (go == null) return;
        if (target == null) target = go;
        var bounds = UIMath.CalculateAbsoluteWidgetBounds(target.transform);
        var c = bounds.center - go.transform.root.position;
        var e = bounds.extents;
        float a = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        // The interface root spans 2 world units in height, so the screen is a wide and 1 high on each side.
        float dx = Shift(c.x, e.x - a, a - e.x), dy = Shift(c.y, e.y - 1f, 1f - e.y);
        if (dx == 0f && dy == 0f) return;
        var p = go.transform.position;
        go.transform.position = new Vector3(p.x + dx, p.y + dy, p.z);
    }

    private static float Shift(float v, float min, float max) => v < min ? min - v : v > max ? max - v : 0f;

    /// <summary>The sum of the local positions of <paramref name="t"/> and its parents up to and including the one with the UI root.</summary>
    public static Vector2 GetScreenPosition(Transform? t)
    {
        var sum = Vector3.zero;
        for (; t != null; t = t.parent)
        {
            sum += t.localPosition;
            if (t.GetComponent<UIRoot>() != null) break;
        }
        return new Vector2(sum.x, sum.y);
    }
}
