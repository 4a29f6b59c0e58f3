using System.Runtime.InteropServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Kiln;

/// <summary>
/// Draws the scene into the open window: cameras with a target texture first, then the screen's, each in
/// depth order. A camera draws the renderers (one item per sub-mesh and material slot), the projections of
/// projectors onto them, texts and custom items of its culling mask, sorted by render queue, sorting order,
/// then distance (near first for opaque queues, far first from the transparent queue on); then its image
/// effects run.
/// </summary>
public sealed unsafe partial class RaylibBackend : IDisposable, IBlitter
{
    private struct DrawItem
    {
        internal int queue;
        internal int order;
        internal float depth;
        internal int seq;
        internal Renderer? renderer;
        internal int submesh;
        internal Material? material;
        internal Projector? projector;
        internal TextMesh? text;
        internal IRenderItem? custom;
    }

    /// <summary>The backend whose camera is drawing right now (for immediate drawing), or null.</summary>
    internal static RaylibBackend? drawing { get; private set; }

    /// <summary>The backend of the open window (blits go to it), or null.</summary>
    internal static RaylibBackend? current { get; private set; }

    private readonly List<DrawItem> m_Items = new();
    private readonly Comparison<DrawItem> m_Compare = CompareItems;
    private readonly List<Light> m_Lights = new();
    private readonly List<ScriptBehaviour> m_Effects = new();
    private readonly List<ShaderVariant> m_Variants = new();
    private Raylib_cs.Texture2D m_White, m_Black, m_Gray;
    private Material? m_Default, m_Copy;
    private Mesh? m_FullScreen;
    private bool m_Ready;

    // The camera being drawn.
    private Matrix4x4 m_View, m_Proj, m_ViewProj;
    private Vector3 m_CameraPos;
    // Where the camera's final image goes: its target (null: the screen) and the viewport there.
    private RenderTexture? m_Output;
    private int m_OutX, m_OutY, m_OutW, m_OutH;
    private bool m_InEffects;

    // The lights chosen for one draw.
    private readonly System.Numerics.Vector4[] m_LightPos = new System.Numerics.Vector4[ShaderSource.MaxLights];
    private readonly System.Numerics.Vector4[] m_LightColor = new System.Numerics.Vector4[ShaderSource.MaxLights];
    private readonly System.Numerics.Vector4[] m_LightSpot = new System.Numerics.Vector4[ShaderSource.MaxLights];
    private readonly float[] m_LightRange = new float[ShaderSource.MaxLights];
    private readonly float[] m_LightScore = new float[ShaderSource.MaxLights];
    private readonly Light?[] m_Chosen = new Light?[ShaderSource.MaxLights];

    internal FontAtlas font { get; }

    /// <summary>Characters the text atlas holds.</summary>
    public int glyphCount => font.glyphCount;

    /// <summary>How often the text atlas was built (once, then once per frame that brought new characters).</summary>
    public int fontRebuilds => font.rebuildCount;

    /// <summary>Frames drawn so far.</summary>
    public int framesDrawn { get; private set; }

    /// <summary>Shader variants compiled so far (each pass and keyword set once).</summary>
    public int variantsCompiled => m_Variants.Count;

    public RaylibBackend(string? fontFile = null)
    {
        font = new FontAtlas(fontFile);
    }

    private void EnsureReady()
    {
        if (m_Ready) return;
        if (PlayerWindow.current == null) throw new InvalidOperationException("drawing needs an open window");
        m_White = OnePixel(Raylib_cs.Color.White);
        m_Black = OnePixel(Raylib_cs.Color.Black);
        m_Gray = OnePixel(new Raylib_cs.Color(128, 128, 128, 255));
        m_Default = new Material(Shader.standard) { name = "Default" };
        m_Copy = new Material(Shader.Find("Hidden/BlitCopy")!) { name = "Blit" };
        m_FullScreen = new Mesh { name = "FullScreen" };
        m_FullScreen.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        m_FullScreen.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m_FullScreen.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m_Ready = true;
        current = this;
        SystemInfo.supportsImageEffects = true;
    }

    private static Raylib_cs.Texture2D OnePixel(Raylib_cs.Color c)
    {
        var img = Raylib.GenImageColor(1, 1, c);
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    /// <summary>Draws one frame's cameras. Call between the window's BeginFrame and EndFrame.</summary>
    public void Render()
    {
        EnsureReady();
        foreach (var t in TextMesh.s_All.Live()) font.Request(t.text);
        font.Flush();

        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var cameras = Camera.Sorted();
        // Where no camera clears, the frame shows black rather than what the last one left.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Textures first, so the screen's cameras see what they drew this frame.
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].liveTarget != null) DrawCamera(cameras[i], sw, sh);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].liveTarget == null) DrawCamera(cameras[i], sw, sh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        RenderTexture.active = null;
        Rlgl.Viewport(0, 0, sw, sh);
        DrawGui(sw, sh);
        framesDrawn++;
    }

    private void DrawCamera(Camera cam, int sw, int sh)
    {
        var target = cam.liveTarget;
        var pr = cam.pixelRect;
        int vx, vy, vw, vh;
        if (target != null)
        {
            target.Upload();
            if (target.m_Framebuffer == 0) return;
            vx = (int)pr.x; vy = (int)pr.y; vw = (int)pr.width; vh = (int)pr.height;
        }
        else
        {
            // Pixel rects follow Screen; the drawable may differ in size (high-DPI), so scale to it.
            float sx = Screen.width > 0 ? (float)sw / Screen.width : 1f, sy = Screen.height > 0 ? (float)sh / Screen.height : 1f;
            vx = (int)(pr.x * sx); vy = (int)(pr.y * sy); vw = (int)(pr.width * sx); vh = (int)(pr.height * sy);
        }
        if (vw <= 0 || vh <= 0) return;

        m_Effects.Clear();
        var comps = cam.sceneObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScriptBehaviour sb && sb.m_Mask.renderImage && sb.isActiveAndEnabled) m_Effects.Add(sb);

        if (m_Effects.Count == 0)
        {
            DrawScene(cam, target, vx, vy, vw, vh, sw, sh);
            return;
        }
        var src = RenderTexture.GetTemporary(vw, vh, 24);
        DrawScene(cam, src, 0, 0, vw, vh, sw, sh);
        m_Output = target;
        m_OutX = vx; m_OutY = vy; m_OutW = vw; m_OutH = vh;
        m_InEffects = true;
        try
        {
            for (int i = 0; i < m_Effects.Count; i++)
            {
                bool last = i == m_Effects.Count - 1;
                var dst = last ? target : RenderTexture.GetTemporary(vw, vh, 0);
                try
                {
                    m_Effects[i].CallRenderImage(src, dst);
                }
                catch (Exception e)
                {
                    // The faulty effect's image is what it was given.
                    Debug.LogException(e);
                    Blit(src, dst, null, -1);
                }
                RenderTexture.ReleaseTemporary(src);
                if (!last) src = dst!;
            }
        }
        finally
        {
            m_InEffects = false;
            m_Output = null;
        }
    }

    /// <summary>Binds a render target: a texture's framebuffer, or the screen.</summary>
    private static void BindTarget(RenderTexture? rt, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (rt != null) rt.Upload();
        if (rt != null) Rlgl.EnableFramebuffer(rt.m_Framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(x, y, w, h);
        Gl.Scissor(x, y, w, h);
    }

    private void DrawScene(Camera cam, RenderTexture? into, int vx, int vy, int vw, int vh, int sw, int sh)
    {
        BindTarget(into, vx, vy, vw, vh);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // The screen stays opaque; a texture keeps the clear colour's alpha.
                Gl.Clear(cam.backgroundColor, true, true, keepAlpha: into != null);
                break;
            case CameraClearFlags.Depth:
                Gl.Clear(default, false, true);
                break;
        }

        m_View = cam.worldToCameraMatrix;
        m_Proj = GL.GetGPUProjectionMatrix(cam.projectionMatrix, into != null);
        m_ViewProj = m_Proj * m_View;
        m_CameraPos = cam.transform.position;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToNumerics(m_Proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToNumerics(m_View));
        Rlgl.EnableDepthTest();

        drawing = this;
        try
        {
            GatherLights();
            Gather(cam, m_View);
            for (int i = 0; i < m_Items.Count; i++)
            {
                var it = m_Items[i];
                bool transparent = it.queue >= RenderQueue.GeometryLast;
                if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                try
                {
                    if (it.renderer != null) DrawRendererItem(it);
                    else if (it.text != null) DrawText(it.text);
                    else if (it.custom != null) it.custom.Draw(cam);
                }
                catch (Exception e)
                {
                    // One faulty item must not stop the frame or leave the drawing state half set.
                    Debug.LogException(e);
                    RestoreState();
                }
                Rlgl.DrawRenderBatchActive();
            }
            GizmoDrawing.Draw();
        }
        catch (Exception e)
        {
            // Whatever broke, the matrix stack and the target are put back below.
            Debug.LogException(e);
        }
        finally
        {
            drawing = null;
            m_Items.Clear();
            Rlgl.DrawRenderBatchActive();
            RestoreState();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Gl.Scissor(0, 0, into != null ? into.width : sw, into != null ? into.height : sh);
            Gl.NoScissor();
            if (into != null)
            {
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, sw, sh);
            }
        }
    }

    private void Gather(Camera cam, Matrix4x4 view)
    {
        m_Items.Clear();
        int mask = cam.cullingMask, seq = 0;
        var renderers = Renderer.s_All.Live();
        foreach (var r in renderers)
        {
            if (!r.DrawnBy(mask)) continue;
            r.PrepareForCamera(cam);
            var mesh = r.meshToDraw;
            if (mesh == null) continue;
            float depth = -view.MultiplyPoint3x4(r.transform.position).z;
            var slots = r.slots;
            int subs = mesh.subMeshCount;
            int n = Math.Max(slots.Length, 1);
            for (int k = 0; k < n; k++)
            {
                // A destroyed material draws as none.
                var mat = k < slots.Length && slots[k] != null ? slots[k] : null;
                m_Items.Add(new DrawItem
                {
                    queue = mat == null ? RenderQueue.Geometry : mat.renderQueue,
                    order = r.sortingOrder,
                    depth = depth,
                    seq = seq++,
                    renderer = r,
                    // Materials past the last sub-mesh draw it again.
                    submesh = Math.Min(k, subs - 1),
                    material = mat,
                });
            }
        }
        foreach (var p in Projector.s_All.Live())
        {
            if (!Drawn.InScene(p) || p.material == null) continue;
            var pm = p.worldToProjectorMatrix;
            var mat = p.material;
            foreach (var r in renderers)
            {
                if (!r.DrawnBy(mask) || (p.ignoreLayers & (1 << r.sceneObject.layer)) != 0) continue;
                var mesh = r.meshToDraw;
                if (mesh == null || !Projector.Overlaps(pm, r.bounds)) continue;
                float depth = -view.MultiplyPoint3x4(r.transform.position).z;
                for (int k = 0; k < mesh.subMeshCount; k++)
                    m_Items.Add(new DrawItem
                    {
                        queue = mat.renderQueue,
                        order = r.sortingOrder,
                        depth = depth,
                        seq = seq++,
                        renderer = r,
                        submesh = k,
                        material = mat,
                        projector = p,
                    });
            }
        }
        foreach (var t in TextMesh.s_All.Live())
        {
            if (!t.DrawnBy(mask)) continue;
            m_Items.Add(new DrawItem
            {
                queue = RenderQueue.Transparent,
                order = t.sortingOrder,
                depth = -view.MultiplyPoint3x4(t.transform.position).z,
                seq = seq++,
                text = t,
            });
        }
        var customs = RenderItems.s_Items;
        for (int i = 0; i < customs.Count; i++)
        {
            var c = customs[i];
            DrawItem item;
            try
            {
                if (!c.IsDrawnBy(cam)) continue;
                item = new DrawItem { queue = c.renderQueue, order = c.sortingOrder, depth = c.SortDepth(cam), seq = seq++, custom = c };
            }
            catch (Exception e)
            {
                // A faulty item must not stop the frame.
                Debug.LogException(e);
                continue;
            }
            m_Items.Add(item);
        }
        m_Items.Sort(m_Compare);
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        // A projection draws over what it lands on, so after the queue's own items.
        c = (a.projector == null ? 0 : 1).CompareTo(b.projector == null ? 0 : 1);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = a.queue >= RenderQueue.GeometryLast ? b.depth.CompareTo(a.depth) : a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }

    /// <summary>Same element at the same (row, column); the drawing library reads rows of this layout as its columns.</summary>
    internal static NMatrix ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        font.Dispose();
        if (current == this)
        {
            current = null;
            SystemInfo.supportsImageEffects = false;
        }
        if (!m_Ready) return;
        bool live = PlayerWindow.current != null;
        foreach (var v in m_Variants)
            if (live && !v.failed && v.generation == PlayerWindow.generation) Raylib.UnloadShader(v.program);
        m_Variants.Clear();
        if (live)
        {
            Raylib.UnloadTexture(m_White);
            Raylib.UnloadTexture(m_Black);
            Raylib.UnloadTexture(m_Gray);
        }
        if (m_FullScreen != null) Object.DestroyImmediate(m_FullScreen);
        RenderTexture.TemporaryPool.Reset();
        m_Ready = false;
    }

    /// <summary>Clears and scissors; depth-only clears go to GL itself, which the drawing library does not expose.</summary>
    private static class Gl
    {
        private const uint DepthBit = 0x0100;

        [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void ClearBits(uint mask);

        private static bool s_NoGl;

        internal static void Scissor(int x, int y, int w, int h)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        internal static void NoScissor() => Rlgl.DisableScissorTest();

        internal static void Clear(Color c, bool color, bool depth, bool keepAlpha = false)
        {
            if (color)
            {
                var k = ToRl(new Color(c.r, c.g, c.b, keepAlpha ? c.a : 1f));
                Rlgl.ClearColor(k.R, k.G, k.B, k.A);
                Rlgl.ClearScreenBuffers();
                return;
            }
            if (!depth || s_NoGl) return;
            try { ClearBits(DepthBit); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_NoGl = true;
                Debug.LogWarning("render: cannot clear depth alone on this system: " + ex.Message);
            }
        }
    }
}
