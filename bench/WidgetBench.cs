using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Widgets;
using Raylib_cs;

namespace Bench;

/// <summary>Builds a UI root with one panel of sprites from one atlas and labels.</summary>
internal static class WidgetScene
{
    /// <summary>A fresh engine at 60 frames a second on a 1280 × 720 screen, its log kept off the console.</summary>
    internal static void FreshEngine()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        Screen.ReportSize(1280, 720);
    }

    /// <summary>A UI root 720 high on layer 5 and its orthographic camera at local depth <paramref name="cameraZ"/>.</summary>
    internal static (UIRoot root, Kiln.Camera cam) Root(float cameraZ)
    {
        var root = new SceneObject("UI Root") { layer = 5 }.AddComponent<UIRoot>();
        root.manualHeight = 720;
        var camGo = new SceneObject("Camera") { layer = 5 };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, cameraZ);
        var cam = camGo.AddComponent<Kiln.Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << 5;
        return (root, cam);
    }

    /// <summary>The root scaled and its camera 100 in front, seeing just the interface's depth.</summary>
    internal static (UIRoot root, Kiln.Camera cam) DrawingRoot()
    {
        var (root, cam) = Root(-100);
        root.UpdateScale();
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 10f;
        return (root, cam);
    }

    internal static (UIPanel panel, List<UISprite> sprites) Make(int sprites, int labels)
    {
        var (root, cam) = DrawingRoot();
        cam.clearFlags = CameraClearFlags.SolidColor;
        var panelGo = new SceneObject("Panel") { layer = 5 };
        panelGo.transform.SetParent(root.transform, false);
        var panel = panelGo.AddComponent<UIPanel>();
        var tex = new Kiln.Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) tex.SetPixel(x, y, new Kiln.Color(x / 64f, y / 64f, 0.5f, 1f));
        tex.Apply();
        var atlas = new SceneObject("Atlas").AddComponent<UIAtlas>();
        atlas.texture = tex;
        for (int i = 0; i < 4; i++) atlas.spriteList.Add(new UISpriteData { name = "s" + i, x = (i % 2) * 32, y = (i / 2) * 32, width = 32, height = 32 });
        var list = new List<UISprite>();
        for (int i = 0; i < sprites; i++)
        {
            var go = new SceneObject("S" + i) { layer = 5 };
            go.transform.SetParent(panelGo.transform, false);
            go.transform.localPosition = new Vector3(-600 + (i % 40) * 30, -330 + (i / 40) * 26, 0);
            var s = go.AddComponent<UISprite>();
            s.atlas = atlas;
            s.spriteName = "s" + (i % 4);
            s.SetDimensions(24, 24);
            s.depth = i;
            list.Add(s);
        }
        for (int i = 0; i < labels; i++)
        {
            var go = new SceneObject("L" + i) { layer = 5 };
            go.transform.SetParent(panelGo.transform, false);
            go.transform.localPosition = new Vector3(-600 + (i % 20) * 60, 200 - (i / 20) * 20, 0);
            var l = go.AddComponent<UILabel>();
            l.fontSize = 14;
            l.text = "Lv." + i;
            l.depth = sprites + i;
        }
        return (panel, list);
    }
}

/// <summary>
/// The toolkit's once-a-frame update over a panel of 500 sprites and 500 labels: a frame where nothing
/// changed should cost little and allocate 0 bytes; one widget changing per frame rebatches the panel.
/// </summary>
[MemoryDiagnoser]
public class WidgetBench
{
    private List<UISprite> m_Sprites = new();
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        (_, m_Sprites) = WidgetScene.Make(500, 500);
        // Warm up: every label's characters are in the font, every buffer has its size.
        for (int i = 0; i < 4; i++) { Engine.Step(); UIPanel.UpdateAll(); }
        for (int i = 0; i < 4; i++) OneWidgetChanged();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => UIPanel.UpdateAll();

    [Benchmark]
    public void OneWidgetChanged()
    {
        var s = m_Sprites[m_Frame++ % m_Sprites.Count];
        s.width = s.width == 24 ? 25 : 24;
        UIPanel.UpdateAll();
    }
}

/// <summary>
/// Drawing 1,000 atlas sprites in a window through the toolkit (one draw call) against the drawing library
/// drawing the same textured quads directly, in the same run. Needs a display (run under xvfb-run). An unchanged
/// frame should allocate nothing and send no vertices to the GPU.
/// </summary>
[MemoryDiagnoser]
public class WidgetDrawBench
{
    private PlayerWindow? m_Window;
    private RaylibBackend? m_Renderer;
    private QuadVertex[] m_Quads = Array.Empty<QuadVertex>();
    private Raylib_cs.Texture2D m_Tex;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        m_Window = PlayerWindow.Open(1280, 720, "widget draw bench");
        m_Renderer = new RaylibBackend();
        Screen.ReportSize(1280, 720);
        var (panel, _) = WidgetScene.Make(1000, 0);
        for (int i = 0; i < 3; i++) { Engine.Step(); UIPanel.UpdateAll(); }
        var dc = panel.GetDrawCall(0);
        m_Quads = dc.vertices.ToArray();
        var img = Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
        m_Tex = Raylib.LoadTextureFromImage(img);
        // Sampled as the atlas is.
        Raylib.SetTextureFilter(m_Tex, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(m_Tex);
        m_Renderer?.Dispose();
        m_Window?.Dispose();
        Engine.Reset();
    }

    [Benchmark]
    public void ToolkitFrame()
    {
        m_Window!.BeginFrame();
        m_Renderer!.Render();
        m_Window.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void RaylibQuadsFrame()
    {
        m_Window!.BeginFrame();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var cam = new Camera2D { Zoom = 1f, Offset = new System.Numerics.Vector2(640, 360) };
        Raylib.BeginMode2D(cam);
        // The quads face away once y is flipped: with culling on, nothing would be drawn at all.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(m_Tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < m_Quads.Length; i++)
        {
            ref var v = ref m_Quads[i];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.x, v.uv.y);
            Rlgl.Vertex3f(v.position.x, -v.position.y, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode2D();
        m_Window.EndFrame();
    }
}

/// <summary>
/// The input camera hit-testing 500 widget colliders under a touch that moves every frame (no press): time per
/// frame and 0 bytes; and repositioning a grid of 200 children.
/// </summary>
[MemoryDiagnoser]
public class InputCameraBench
{
    private UIGrid? m_Grid;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        WidgetScene.FreshEngine();
        var (panel, sprites) = WidgetScene.Make(500, 0);
        foreach (var s in sprites)
        {
            s.sceneObject.AddComponent<BoxCollider>();
            s.ResizeCollider();
        }
        panel.transform.parent!.GetComponentInChildren<Kiln.Camera>()!.sceneObject.AddComponent<UICamera>();
        var gridGo = new SceneObject("Grid");
        m_Grid = gridGo.AddComponent<UIGrid>();
        m_Grid.maxPerLine = 20;
        for (int i = 0; i < 200; i++) new SceneObject("c" + i).transform.SetParent(gridGo.transform, false);
        for (int i = 0; i < 8; i++) MovingTouch();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void MovingTouch()
    {
        Input.FeedMousePosition(new Vector2(100 + (m_Frame++ % 1000), 300));
        Engine.Step();
    }

    [Benchmark]
    public void GridReposition() => m_Grid!.Reposition();
}

/// <summary>
/// A finger dragging an item of a clipped scroll view up and down, and the wheel turning over it, one frame per
/// operation, against a finger held still on it: the drag and scroll messages should allocate 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class DragScrollBench
{
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        WidgetScene.FreshEngine();
        var (root, cam) = WidgetScene.DrawingRoot();
        cam.sceneObject.AddComponent<UICamera>();
        var viewGo = new SceneObject("View") { layer = 5 };
        viewGo.transform.SetParent(root.transform, false);
        var panel = viewGo.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.Clip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 300);
        var view = viewGo.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var tex = new Kiln.Texture2D(4, 4);
        var atlas = new SceneObject("Atlas").AddComponent<UIAtlas>();
        atlas.texture = tex;
        atlas.spriteList.Add(new UISpriteData { name = "s", x = 0, y = 0, width = 4, height = 4 });
        for (int i = 0; i < 20; i++)
        {
            var go = new SceneObject("Item" + i) { layer = 5 };
            go.transform.SetParent(viewGo.transform, false);
            go.transform.localPosition = new Vector3(0, 130 - i * 44, 0);
            var s = go.AddComponent<UISprite>();
            s.atlas = atlas;
            s.spriteName = "s";
            s.SetDimensions(180, 44);
            go.AddComponent<BoxCollider>();
            s.ResizeCollider();
            go.AddComponent<UIDragScrollView>();
        }
        // Pressed on the middle item and dragged past the threshold, so every later move is a drag.
        Input.FeedMousePosition(new Vector2(640, 360));
        Input.FeedTouch(0, true, new Vector2(640, 360));
        Engine.Step();
        Input.FeedTouch(0, true, new Vector2(640, 380));
        Engine.Step();
        for (int i = 0; i < 16; i++) { Drag(); Scroll(); StillTouch(); }
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void StillTouch() => Engine.Step();

    [Benchmark]
    public void Drag()
    {
        Input.FeedTouch(0, true, new Vector2(640, (m_Frame++ & 1) == 0 ? 384 : 376));
        Engine.Step();
    }

    [Benchmark]
    public void Scroll()
    {
        Input.FeedScroll(new Vector2(0, (m_Frame++ & 1) == 0 ? 0.1f : -0.1f));
        Engine.Step();
    }
}
