namespace Kiln.Widgets;

/// <summary>Telling that a frame has nothing for the toolkit to update, so its pass over the widgets is skipped.</summary>
public partial class UIPanel
{
    // Counts every change that can alter what the toolkit draws or where: widget and panel setters, anchors,
    // widgets and panels coming and going. With the tree stamps of the hierarchies the widgets, panels and
    // anchor targets live in, the layers and the cameras, it tells that a frame has nothing to update.
    private static long s_Changes;
    private static long s_SeenChanges = -1;
    private static long s_SeenTransforms;
    private static long s_SeenLayers;
    private static readonly List<Transform> s_Roots = new();
    private static long s_CameraReads;
    private static bool s_WatchCameras;

    internal static void Changed() => s_Changes++;

    /// <summary>Whether nothing that the last full pass read has changed since it began.</summary>
    private static bool Unchanged()
    {
        if (s_SeenChanges != s_Changes || s_RebuildAll || s_SeenLayers != SceneObject.layerChangeCount) return false;
        long seen = s_SeenTransforms;
        for (int i = 0; i < s_Roots.Count; i++)
            if (s_Roots[i].latestChangeInTree > seen) return false;
        return !s_WatchCameras || CamerasAsSeen();
    }

    private static void SeeRoot(Transform t)
    {
        var r = t.root;
        for (int i = 0; i < s_Roots.Count; i++)
            if (ReferenceEquals(s_Roots[i], r)) return;
        s_Roots.Add(r);
    }

    private static void SeeAnchorRoots(UIWidget.AnchorPoint l, UIWidget.AnchorPoint r, UIWidget.AnchorPoint b, UIWidget.AnchorPoint t)
    {
        if (l.target != null) SeeRoot(l.target);
        if (r.target != null) SeeRoot(r.target);
        if (b.target != null) SeeRoot(b.target);
        if (t.target != null) SeeRoot(t.target);
    }

    // Anchors to a panel that does not clip follow the view of the camera drawing it: what of the cameras
    // that view depends on, as the last full pass saw it.
    private struct CameraView
    {
        public Camera camera;
        public float depth, orthographicSize, fieldOfView;
        public int cullingMask, targetWidth, targetHeight;
        public bool orthographic;
        public Rect rect;
        public long moved;

        public static CameraView Of(Camera c)
        {
            var t = c.targetTexture;
            bool live = t != null;
            return new CameraView
            {
                camera = c,
                depth = c.depth,
                orthographicSize = c.orthographicSize,
                fieldOfView = c.fieldOfView,
                cullingMask = c.cullingMask,
                targetWidth = live ? t!.width : -1,
                targetHeight = live ? t!.height : -1,
                orthographic = c.orthographic,
                rect = c.rect,
                moved = c.transform.LatestChangeUpTo(null),
            };
        }

        public readonly bool Same(in CameraView o) =>
            ReferenceEquals(camera, o.camera) && depth == o.depth && orthographicSize == o.orthographicSize && fieldOfView == o.fieldOfView
            && cullingMask == o.cullingMask && targetWidth == o.targetWidth && targetHeight == o.targetHeight && orthographic == o.orthographic
            && rect == o.rect && moved == o.moved;
    }

    // One more than is kept, to tell that there are too many.
    private static readonly Camera[] s_CameraScratch = new Camera[17];
    private static readonly CameraView[] s_Cameras = new CameraView[16];
    // -1: more cameras than are kept, so every frame is a full one.
    private static int s_CameraCount;
    private static int s_ScreenWidth, s_ScreenHeight;

    private static void SeeCameras()
    {
        s_ScreenWidth = Screen.width;
        s_ScreenHeight = Screen.height;
        int n = Camera.GetAllCameras(s_CameraScratch);
        if (n > s_Cameras.Length) { s_CameraCount = -1; return; }
        for (int i = 0; i < n; i++) s_Cameras[i] = CameraView.Of(s_CameraScratch[i]);
        s_CameraCount = n;
    }

    private static bool CamerasAsSeen()
    {
        if (s_CameraCount < 0 || Screen.width != s_ScreenWidth || Screen.height != s_ScreenHeight) return false;
        if (Camera.GetAllCameras(s_CameraScratch) != s_CameraCount) return false;
        for (int i = 0; i < s_CameraCount; i++)
            if (!CameraView.Of(s_CameraScratch[i]).Same(s_Cameras[i])) return false;
        return true;
    }
}
