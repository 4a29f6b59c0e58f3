using System.Runtime.InteropServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Kiln;

/// <summary>A pass of a shader compiled under one keyword set, with its uniform locations.</summary>
internal sealed class ShaderVariant
{
    internal Raylib_cs.Shader program;
    internal bool failed;
    internal int generation;
    // Locations by property id; int.MinValue: not looked up yet.
    private int[] m_Locs = Array.Empty<int>();
    internal int mvp, vp, v, p, objectToWorld, worldToObject, cameraPos, time, ambient;
    internal int lightCount, lightPosition, lightColor, lightSpot, lightRange;

    internal int Loc(int id)
    {
        if ((uint)id >= (uint)m_Locs.Length)
        {
            int old = m_Locs.Length;
            Array.Resize(ref m_Locs, Math.Max(Shader.idCount, id + 1));
            for (int i = old; i < m_Locs.Length; i++) m_Locs[i] = int.MinValue;
        }
        int loc = m_Locs[id];
        if (loc == int.MinValue) m_Locs[id] = loc = Raylib.GetShaderLocation(program, Shader.IdName(id));
        return loc;
    }

    internal void ResolveEngineUniforms()
    {
        mvp = Raylib.GetShaderLocation(program, "kiln_MatrixMVP");
        vp = Raylib.GetShaderLocation(program, "kiln_MatrixVP");
        v = Raylib.GetShaderLocation(program, "kiln_MatrixV");
        p = Raylib.GetShaderLocation(program, "kiln_MatrixP");
        objectToWorld = Raylib.GetShaderLocation(program, "kiln_ObjectToWorld");
        worldToObject = Raylib.GetShaderLocation(program, "kiln_WorldToObject");
        cameraPos = Raylib.GetShaderLocation(program, "kiln_CameraPos");
        time = Raylib.GetShaderLocation(program, "kiln_Time");
        ambient = Raylib.GetShaderLocation(program, "kiln_Ambient");
        lightCount = Raylib.GetShaderLocation(program, "kiln_LightCount");
        lightPosition = Raylib.GetShaderLocation(program, "kiln_LightPosition");
        lightColor = Raylib.GetShaderLocation(program, "kiln_LightColor");
        lightSpot = Raylib.GetShaderLocation(program, "kiln_LightSpot");
        lightRange = Raylib.GetShaderLocation(program, "kiln_LightRange");
    }
}

/// <summary>
/// Draws the scene into the open window: cameras with a target texture first, then the screen's, each in
/// depth order. A camera draws the renderers (one item per sub-mesh and material slot), the projections of
/// projectors onto them, texts and custom items of its culling mask, sorted by render queue, sorting order,
/// then distance (near first for opaque queues, far first from the transparent queue on); then its image
/// effects run.
/// </summary>
public sealed unsafe class RaylibBackend : IDisposable, IBlitter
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

    // ----- lights -----

    private void GatherLights()
    {
        m_Lights.Clear();
        foreach (var l in Light.s_All.Live())
            if (Drawn.InScene(l) && l.intensity > 0f) m_Lights.Add(l);
    }

    /// <summary>Picks at most four lights for something on <paramref name="layer"/> within <paramref name="bounds"/>: directional ones first, then by strength where it is.</summary>
    private int ChooseLights(int layer, Bounds bounds)
    {
        int n = 0;
        for (int i = 0; i < m_Lights.Count; i++)
        {
            var l = m_Lights[i];
            if ((l.cullingMask & (1 << layer)) == 0) continue;
            float score;
            if (l.type == LightType.Directional) score = 1e6f + l.intensity;
            else
            {
                var lp = l.transform.position;
                float d = MathF.Sqrt(bounds.SqrDistance(lp));
                if (d >= l.range) continue;
                score = l.intensity * (1f - d / l.range);
            }
            // Insertion into the top four by score.
            int at = n < m_Chosen.Length ? n : m_Chosen.Length;
            while (at > 0 && m_LightScore[at - 1] < score) at--;
            if (at >= m_Chosen.Length) continue;
            for (int j = Math.Min(n, m_Chosen.Length - 1); j > at; j--) { m_Chosen[j] = m_Chosen[j - 1]; m_LightScore[j] = m_LightScore[j - 1]; }
            m_Chosen[at] = l;
            m_LightScore[at] = score;
            if (n < m_Chosen.Length) n++;
        }
        for (int i = 0; i < n; i++)
        {
            var l = m_Chosen[i]!;
            var c = l.color * l.intensity;
            m_LightColor[i] = new System.Numerics.Vector4(c.r, c.g, c.b, 1f);
            m_LightRange[i] = l.range;
            if (l.type == LightType.Directional)
            {
                var f = l.transform.forward;
                m_LightPos[i] = new System.Numerics.Vector4(-f.x, -f.y, -f.z, 0f);
                m_LightSpot[i] = new System.Numerics.Vector4(0, 0, 0, -2f);
            }
            else
            {
                var p = l.transform.position;
                m_LightPos[i] = new System.Numerics.Vector4(p.x, p.y, p.z, 1f);
                if (l.type == LightType.Spot)
                {
                    var f = l.transform.forward;
                    m_LightSpot[i] = new System.Numerics.Vector4(f.x, f.y, f.z, MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad));
                }
                else m_LightSpot[i] = new System.Numerics.Vector4(0, 0, 0, -2f);
            }
        }
        for (int i = 0; i < m_Chosen.Length; i++) m_Chosen[i] = null;
        return n;
    }

    // ----- meshes -----

    private void DrawRendererItem(in DrawItem it)
    {
        var r = it.renderer!;
        var mesh = r.meshToDraw;
        if (mesh == null) return;
        DrawMesh(mesh, r.drawMatrix, it.material, r.sceneObject.layer, it.submesh, it.projector, it.queue, r.bounds);
    }

    internal void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material? mat, int layer)
    {
        int queue = mat == null ? RenderQueue.Geometry : mat.renderQueue;
        var at = new Bounds(matrix.MultiplyPoint3x4(mesh.bounds.center), Vector3.zero);
        for (int k = 0; k < mesh.subMeshCount; k++) DrawMesh(mesh, matrix, mat, layer, k, null, queue, at);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 model, Material? mat, int layer, int submesh, Projector? projector, int queue, Bounds bounds)
    {
        if (!mesh.Upload()) return;
        int start = mesh.gpuRanges[submesh * 2], count = mesh.gpuRanges[submesh * 2 + 1];
        if (count <= 0) return;
        if (mat == null) mat = m_Default!;
        var shader = mat.shader;
        int lights = -1;
        var mvp = m_ViewProj * model;
        var w2o = model.inverse;
        for (int pi = 0; pi < shader.passCount; pi++)
        {
            var pass = shader.Pass(pi);
            var variant = Variant(shader, pi, mat);
            if (variant.failed) { variant = Variant(Shader.Find("Hidden/Error")!, 0, m_Default!); pass = Shader.Find("Hidden/Error")!.Pass(0); }
            ApplyState(pass, queue);
            uint id = variant.program.Id;
            Rlgl.EnableShader(id);
            SetMatrix(variant.mvp, mvp);
            SetMatrix(variant.vp, m_ViewProj);
            SetMatrix(variant.v, m_View);
            SetMatrix(variant.p, m_Proj);
            SetMatrix(variant.objectToWorld, model);
            SetMatrix(variant.worldToObject, w2o);
            SetVec3(variant.cameraPos, m_CameraPos);
            float t = Time.time;
            SetVec4(variant.time, new Vector4(t / 20f, t, t * 2f, t * 3f));
            var amb = RenderSettings.ambientLight;
            SetVec3(variant.ambient, new Vector3(amb.r, amb.g, amb.b));
            if (variant.lightCount >= 0)
            {
                if (lights < 0) lights = ChooseLights(layer, bounds);
                int n = lights;
                Rlgl.SetUniform(variant.lightCount, &n, (int)ShaderUniformDataType.Int, 1);
                if (n > 0)
                {
                    fixed (System.Numerics.Vector4* lp = m_LightPos) if (variant.lightPosition >= 0) Rlgl.SetUniform(variant.lightPosition, lp, (int)ShaderUniformDataType.Vec4, n);
                    fixed (System.Numerics.Vector4* lc = m_LightColor) if (variant.lightColor >= 0) Rlgl.SetUniform(variant.lightColor, lc, (int)ShaderUniformDataType.Vec4, n);
                    fixed (System.Numerics.Vector4* ls = m_LightSpot) if (variant.lightSpot >= 0) Rlgl.SetUniform(variant.lightSpot, ls, (int)ShaderUniformDataType.Vec4, n);
                    fixed (float* lr = m_LightRange) if (variant.lightRange >= 0) Rlgl.SetUniform(variant.lightRange, lr, (int)ShaderUniformDataType.Float, n);
                }
            }
            int slots = BindMaterial(variant, mat);
            if (projector != null) SetMatrix(variant.Loc(Projector.s_ProjectorId), projector.worldToProjectorMatrix);
            if (Rlgl.EnableVertexArray(mesh.gpu.VaoId))
            {
                Rlgl.DrawVertexArray(start, count);
                Rlgl.DisableVertexArray();
            }
            for (int s = 0; s < slots; s++)
            {
                Rlgl.ActiveTextureSlot(s);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableShader();
        }
        RestoreState();
    }

    /// <summary>Sets the material's values and the shader's defaults for the ones it lacks; the texture units used come back.</summary>
    private int BindMaterial(ShaderVariant v, Material mat)
    {
        foreach (var kv in mat.m_Values)
        {
            int loc = v.Loc(kv.Key);
            if (loc < 0) continue;
            SetValue(loc, kv.Value.kind, kv.Value.v);
        }
        foreach (var kv in mat.m_Matrices) SetMatrix(v.Loc(kv.Key), kv.Value);
        int slot = 0;
        foreach (var kv in mat.m_Textures)
        {
            int loc = v.Loc(kv.Key);
            if (loc < 0) continue;
            var tex = kv.Value;
            BindTexture(v, loc, kv.Key, tex == null ? null : tex, "white", mat, ref slot);
        }
        var props = mat.shader.properties;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            int loc = v.Loc(p.id);
            if (loc < 0) continue;
            if (p.type == ShaderPropertyType.Texture)
            {
                if (!mat.m_Textures.ContainsKey(p.id)) BindTexture(v, loc, p.id, null, p.defaultTexture, mat, ref slot);
            }
            else if (p.type == ShaderPropertyType.Matrix)
            {
                if (!mat.m_Matrices.ContainsKey(p.id)) SetMatrix(loc, Matrix4x4.identity);
            }
            else if (!mat.m_Values.ContainsKey(p.id))
            {
                var kind = p.type switch
                {
                    ShaderPropertyType.Color => Material.Kind.Color,
                    ShaderPropertyType.Vector => Material.Kind.Vector,
                    ShaderPropertyType.Int => Material.Kind.Int,
                    _ => Material.Kind.Float,
                };
                SetValue(loc, kind, p.defaultValue);
            }
        }
        return slot;
    }

    private void BindTexture(ShaderVariant v, int loc, int id, Texture? tex, string fallback, Material mat, ref int slot)
    {
        uint texId = 0;
        int w = 1, h = 1;
        if (tex != null)
        {
            tex.Upload();
            texId = tex.gpu.id;
            w = tex.width; h = tex.height;
        }
        if (texId == 0) texId = fallback == "black" ? m_Black.Id : fallback == "gray" ? m_Gray.Id : m_White.Id;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texId);
        int unit = slot;
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        slot++;
        SetVec4(v.Loc(Shader.StId(id)), mat.TextureST(id));
        SetVec4(v.Loc(Shader.TexelSizeId(id)), new Vector4(1f / w, 1f / h, w, h));
    }

    private static void SetValue(int loc, Material.Kind kind, Vector4 value)
    {
        if (loc < 0) return;
        switch (kind)
        {
            case Material.Kind.Float:
                float f = value.x;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case Material.Kind.Int:
                int i = (int)value.x;
                Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            default:
                SetVec4(loc, value);
                break;
        }
    }

    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, ToNumerics(m));
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        var n = new System.Numerics.Vector3(v.x, v.y, v.z);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc < 0) return;
        var n = new System.Numerics.Vector4(v.x, v.y, v.z, v.w);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec4, 1);
    }

    private const int GlZero = 0, GlDstColor = 0x0306, GlFuncAdd = 0x8006;

    private static void ApplyState(ShaderPass pass, int queue)
    {
        switch (pass.blend)
        {
            case ShaderBlend.Off: Rlgl.DisableColorBlend(); break;
            case ShaderBlend.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case ShaderBlend.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case ShaderBlend.Multiply:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendFactors(GlDstColor, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
        // Transparent queues never write depth, so later transparent items are not hidden by earlier ones.
        if (pass.zWrite && queue < RenderQueue.GeometryLast) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (pass.zTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        switch (pass.cull)
        {
            // Our front faces wind clockwise on screen; GL's front is counter-clockwise.
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            default: Rlgl.DisableBackfaceCulling(); break;
        }
    }

    /// <summary>Back to the drawing library's defaults (alpha blending, depth test and writes, back faces culled).</summary>
    private static void RestoreState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>The compiled pass under the material's keywords: compiled on first use, then cached.</summary>
    private ShaderVariant Variant(Shader shader, int passIndex, Material mat)
    {
        var pass = shader.Pass(passIndex);
        string key = mat.keywordKey;
        if (pass.variants.TryGetValue(key, out var v) && v.generation == PlayerWindow.generation) return v;
        v = new ShaderVariant { generation = PlayerWindow.generation };
        string vs = ShaderSource.Stage(pass, true, mat.keywordList), fs = ShaderSource.Stage(pass, false, mat.keywordList);
        var messages = new System.Text.StringBuilder();
        NativeLog.capture = messages;
        try { v.program = Raylib.LoadShaderFromMemory(vs, fs); }
        finally { NativeLog.capture = null; }
        if (v.program.Id == 0 || v.program.Id == Rlgl.GetShaderIdDefault())
        {
            v.failed = true;
            Debug.LogError("shader '" + shader.name + "' pass " + passIndex + (key.Length > 0 ? " [" + key + "]" : "") + " does not compile; it draws magenta:\n" + messages.ToString().TrimEnd());
        }
        else v.ResolveEngineUniforms();
        pass.variants[key] = v;
        m_Variants.Add(v);
        return v;
    }

    // ----- blits -----

    /// <summary>
    /// Draws the source over the destination through the material's pass (or every pass), or copies it.
    /// During a camera's image effects the camera's own output (its target, or the screen) is drawn at the
    /// camera's viewport; other textures are drawn whole.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        if (!m_Ready || source == null) return;
        int x = 0, y = 0, w, h;
        if (m_InEffects && ReferenceEquals(destination, m_Output))
        {
            // The last effect writes the camera's picture where the camera draws.
            if (destination != null) destination.Upload();
            x = m_OutX; y = m_OutY; w = m_OutW; h = m_OutH;
        }
        else if (destination != null)
        {
            destination.Upload();
            if (destination.m_Framebuffer == 0) return;
            w = destination.width; h = destination.height;
        }
        else
        {
            w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
        }
        var mat = material != null ? material : m_Copy!;
        mat.SetTexture(Material.s_MainTexId, source);
        BindTarget(destination, x, y, w, h);
        var identity = Matrix4x4.identity;
        var saveView = m_View; var saveProj = m_Proj; var saveVp = m_ViewProj;
        m_View = m_Proj = m_ViewProj = identity;
        try
        {
            var shader = mat.shader;
            int first = pass < 0 ? 0 : pass, end = pass < 0 ? shader.passCount : pass + 1;
            if (pass >= shader.passCount)
            {
                Debug.LogWarning("blit: shader '" + shader.name + "' has no pass " + pass);
                return;
            }
            for (int pi = first; pi < end; pi++) DrawPass(m_FullScreen!, mat, pi);
        }
        finally
        {
            m_View = saveView; m_Proj = saveProj; m_ViewProj = saveVp;
            Gl.NoScissor();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    /// <summary>One pass of a full-screen quad, with depth off.</summary>
    private void DrawPass(Mesh quad, Material mat, int pi)
    {
        if (!quad.Upload()) return;
        var shader = mat.shader;
        var variant = Variant(shader, pi, mat);
        var pass = shader.Pass(pi);
        if (variant.failed) { variant = Variant(Shader.Find("Hidden/Error")!, 0, m_Default!); }
        ApplyState(pass, RenderQueue.Overlay);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(variant.program.Id);
        var identity = Matrix4x4.identity;
        SetMatrix(variant.mvp, identity);
        SetMatrix(variant.objectToWorld, identity);
        SetMatrix(variant.worldToObject, identity);
        float t = Time.time;
        SetVec4(variant.time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        if (variant.lightCount >= 0) { int zero = 0; Rlgl.SetUniform(variant.lightCount, &zero, (int)ShaderUniformDataType.Int, 1); }
        int slots = BindMaterial(variant, mat);
        if (Rlgl.EnableVertexArray(quad.gpu.VaoId))
        {
            Rlgl.DrawVertexArray(quad.gpuRanges[0], quad.gpuRanges[1]);
            Rlgl.DisableVertexArray();
        }
        for (int s = 0; s < slots; s++) { Rlgl.ActiveTextureSlot(s); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        RestoreState();
    }

    // ----- texts -----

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
