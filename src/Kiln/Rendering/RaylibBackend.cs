using System.Runtime.InteropServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Kiln;

/// <summary>
/// Draws the scene into the open window: every enabled camera in depth order, each with the mesh
/// renderers and texts of its culling mask, sorted by render queue, sorting order, then distance
/// (near first for opaque queues, far first from the transparent queue on).
/// </summary>
public sealed unsafe class RaylibBackend : IDisposable
{
    private struct DrawItem
    {
        internal int queue;
        internal int order;
        internal float depth;
        internal int seq;
        internal Renderer? renderer;
        internal TextMesh? text;
        internal IRenderItem? custom;
    }

    /// <summary>The backend whose camera is drawing right now (for immediate drawing), or null.</summary>
    internal static RaylibBackend? drawing { get; private set; }

    private Light? m_Light;

    private readonly List<DrawItem> m_Items = new();
    private readonly Comparison<DrawItem> m_Compare = CompareItems;
    private Raylib_cs.Shader m_Unlit, m_Lit;
    private Raylib_cs.Material m_Material;
    private int m_LitLightDir, m_LitLightColor, m_LitAmbient;
    private Raylib_cs.Texture2D m_White;
    private bool m_Ready;

    internal FontAtlas font { get; }

    /// <summary>Characters the text atlas holds.</summary>
    public int glyphCount => font.glyphCount;

    /// <summary>How often the text atlas was built (once, then once per frame that brought new characters).</summary>
    public int fontRebuilds => font.rebuildCount;

    /// <summary>Frames drawn so far.</summary>
    public int framesDrawn { get; private set; }

    public RaylibBackend(string? fontFile = null)
    {
        font = new FontAtlas(fontFile);
    }

    private void EnsureReady()
    {
        if (m_Ready) return;
        if (PlayerWindow.current == null) throw new InvalidOperationException("drawing needs an open window");
        m_Unlit = Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Unlit);
        m_Lit = Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Lit);
        m_LitLightDir = Raylib.GetShaderLocation(m_Lit, "lightDir");
        m_LitLightColor = Raylib.GetShaderLocation(m_Lit, "lightColor");
        m_LitAmbient = Raylib.GetShaderLocation(m_Lit, "ambient");
        m_Material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        m_White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        m_Ready = true;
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
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], sw, sh);
        Rlgl.Viewport(0, 0, sw, sh);
        framesDrawn++;
    }

    private void DrawCamera(Camera cam, int sw, int sh)
    {
        var pr = cam.pixelRect;
        // Pixel rects follow Screen; the drawable may differ in size (high-DPI), so scale to it.
        float sx = Screen.width > 0 ? (float)sw / Screen.width : 1f, sy = Screen.height > 0 ? (float)sh / Screen.height : 1f;
        int vx = (int)(pr.x * sx), vy = (int)(pr.y * sy), vw = (int)(pr.width * sx), vh = (int)(pr.height * sy);
        if (vw <= 0 || vh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Gl.Scissor(vx, vy, vw, vh);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Gl.Clear(cam.backgroundColor, true, true);
                break;
            case CameraClearFlags.Depth:
                Gl.Clear(default, false, true);
                break;
        }

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToNumerics(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToNumerics(view));
        Rlgl.EnableDepthTest();

        m_Light = MainLight();
        drawing = this;
        try
        {
            Gather(cam, view);
            for (int i = 0; i < m_Items.Count; i++)
            {
                var it = m_Items[i];
                bool transparent = it.queue >= RenderQueue.GeometryLast;
                if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                try
                {
                    if (it.renderer != null) DrawRenderer(it.renderer);
                    else if (it.text != null) DrawText(it.text);
                    else if (it.custom != null) it.custom.Draw(cam);
                }
                catch (Exception e)
                {
                    // One faulty item must not stop the frame or leave the drawing state half set.
                    Debug.LogException(e);
                }
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            drawing = null;
            m_Light = null;
            m_Items.Clear();
        }
        GizmoDrawing.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Gl.Scissor(0, 0, sw, sh);
        Gl.NoScissor();
    }

    private void Gather(Camera cam, Matrix4x4 view)
    {
        m_Items.Clear();
        int mask = cam.cullingMask, seq = 0;
        foreach (var r in Renderer.s_All.Live())
        {
            if (!r.DrawnBy(mask)) continue;
            var mat = r.sharedMaterial;
            m_Items.Add(new DrawItem
            {
                queue = mat == null ? RenderQueue.Geometry : mat.renderQueue,
                order = r.sortingOrder,
                depth = -view.MultiplyPoint3x4(r.transform.position).z,
                seq = seq++,
                renderer = r,
            });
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
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = a.queue >= RenderQueue.GeometryLast ? b.depth.CompareTo(a.depth) : a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }

    private static Light? MainLight()
    {
        Light? best = null;
        foreach (var l in Light.s_All.Live())
        {
            if (l.type != LightType.Directional || !Drawn.InScene(l)) continue;
            if (best == null || l.intensity > best.intensity) best = l;
        }
        return best;
    }

    private void DrawRenderer(Renderer r)
    {
        if (r is not MeshRenderer mr) return;
        var filter = mr.filter;
        if (filter == null) return;
        var mesh = filter.sharedMesh;
        if (mesh == null) return;
        DrawMesh(mesh, r.transform.localToWorldMatrix, r.sharedMaterial, r.sceneObject.layer);
    }

    internal void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? mat, int layer)
    {
        if (!mesh.Upload()) return;
        var shader = mat == null ? Shader.standard : mat.shader;
        var color = mat == null ? Color.white : mat.color;
        var tex = mat == null ? null : mat.mainTexture;
        uint texId = m_White.Id;
        if (tex != null)
        {
            tex.Upload();
            if (tex.gpu.id != 0) texId = tex.gpu.id;
        }

        bool lit = shader.mode == ShaderMode.Lit;
        var rs = lit ? m_Lit : m_Unlit;
        if (lit)
        {
            var dir = Vector3.forward;
            var lc = Color.black;
            var light = m_Light;
            if (light != null && (light.cullingMask & (1 << layer)) != 0)
            {
                dir = light.transform.forward;
                lc = light.color * light.intensity;
            }
            var amb = RenderSettings.ambientLight;
            SetVec3(rs, m_LitLightDir, dir.x, dir.y, dir.z);
            SetVec3(rs, m_LitLightColor, lc.r, lc.g, lc.b);
            SetVec3(rs, m_LitAmbient, amb.r, amb.g, amb.b);
        }
        m_Material.Shader = rs;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = texId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Our front faces wind clockwise on screen; GL's default front is counter-clockwise.
        Rlgl.SetCullFace(0);
        Raylib.DrawMesh(mesh.gpu, m_Material, ToNumerics(matrix));
        Rlgl.SetCullFace(1);
    }

    private static void SetVec3(Raylib_cs.Shader s, int loc, float x, float y, float z)
    {
        if (loc < 0) return;
        var v = new System.Numerics.Vector3(x, y, z);
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private void DrawText(TextMesh t) =>
        DrawText(t.text, t.transform.localToWorldMatrix, t.lineHeight, t.lineSpacing, t.color, t.anchor, t.alignment);

    /// <summary>Text in the local XY plane of <paramref name="matrix"/>, readable from −z; characters not yet in the atlas are added first.</summary>
    internal void DrawText(string text, Matrix4x4 matrix, float lineH, float lineSpacing, Color color, TextAnchor anchor, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text)) return;
        font.Request(text);
        if (font.pending)
        {
            Rlgl.DrawRenderBatchActive();
            font.Flush();
        }
        var f = font.font;
        if (f.Texture.Id == 0) return;
        float scale = lineH / f.BaseSize;
        float spacing = lineH * lineSpacing;

        // Lines and their widths in world units.
        int lines = 1;
        float maxW = 0f, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { maxW = MathF.Max(maxW, w); w = 0f; lines++; continue; }
            w += Advance(f, cp) * scale;
        }
        maxW = MathF.Max(maxW, w);
        float totalH = lines * spacing;

        int a = (int)anchor;
        float ox = (a % 3) switch { 0 => 0f, 1 => -maxW * 0.5f, _ => -maxW };
        float oy = (a / 3) switch { 0 => 0f, 1 => totalH * 0.5f, _ => totalH };

        var c = ToRl(color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(ToNumerics(matrix));
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, -1f);

        int line = 0;
        float x = LineStart(text, 0, alignment, maxW, f, scale) + ox;
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                line++;
                x = LineStart(text, i + 1, alignment, maxW, f, scale) + ox;
                continue;
            }
            int gi = font.GlyphIndex(cp);
            var rec = f.Recs[gi];
            var g = f.Glyphs[gi];
            if (cp != ' ' && cp != '\t')
            {
                float pad = f.GlyphPadding;
                float x0 = x + (g.OffsetX - pad) * scale;
                float top = oy - line * spacing - (g.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float bottom = top - (rec.Height + 2 * pad) * scale;
                float tw = f.Texture.Width, th = f.Texture.Height;
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, top, 0f);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, bottom, 0f);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, bottom, 0f);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, top, 0f);
            }
            x += Advance(f, cp) * scale;
            _ = start;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private float LineStart(string text, int from, TextAlignment align, float maxW, Font f, float scale)
    {
        if (align == TextAlignment.Left) return 0f;
        float w = 0f;
        for (int i = from; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') break;
            w += Advance(f, cp) * scale;
        }
        return align == TextAlignment.Center ? (maxW - w) * 0.5f : maxW - w;
    }

    private float Advance(Font f, int cp)
    {
        int gi = font.GlyphIndex(cp);
        var g = f.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
    }

    private static int NextCodepoint(string s, ref int i)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(ch, s[i]);
        }
        return ch;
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
        if (!m_Ready) return;
        if (PlayerWindow.current != null)
        {
            Raylib.UnloadShader(m_Unlit);
            Raylib.UnloadShader(m_Lit);
            Raylib.UnloadTexture(m_White);
        }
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

        internal static void Clear(Color c, bool color, bool depth)
        {
            if (color)
            {
                var k = ToRl(new Color(c.r, c.g, c.b, 1f));
                Rlgl.ClearColor(k.R, k.G, k.B, 255);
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
