/*
 * Turns a mesh, a matrix and a material into draw calls, one for each pass of the material's
 * shader. DrawRendererItem and DrawMeshNow both lead to DrawMesh, which gets a compiled program
 * from Variant, sets blend, depth and cull state, uploads uniforms and textures through
 * BindMaterial, draws, and ends with RestoreState. GatherLights must have filled m_Lights
 * beforehand, since ChooseLights picks from that list and leaves its result in the shared m_Light
 * arrays, which hold only the latest choice. The view and projection fields must also be set
 * before a draw.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>Drawing meshes: the lights chosen for each, material values and textures, render state, shader variants.</summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Rebuilds the candidate list that ChooseLights scans for a mesh; a light that enters the
    /// scene later stays out until the next call.
    /// </summary>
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
            // A local light scores at most its intensity, fading linearly to 0 at its range:
            // intensity 2, range 10 and distance 5 give 1. The 1e6 base lifts directional lights
            // above such scores.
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
            // With scores 5, 3, 1 and a new 4, at stops at 1, so 3 and 1 move down one place. When
            // the array is full, the weakest entry is overwritten. Equal scores keep list order,
            // as the scan above stops on them.
            for (int j = Math.Min(n, m_Chosen.Length - 1); j > at; j--) { m_Chosen[j] = m_Chosen[j - 1]; m_LightScore[j] = m_LightScore[j - 1]; }
            m_Chosen[at] = l;
            m_LightScore[at] = score;
            if (n < m_Chosen.Length) n++;
        }
        // Packs the winners into the arrays DrawMesh uploads. A position with w 0 is a direction
        // toward the light; with w 1 it is a world point.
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
                    // spotAngle is the full cone, so half of it goes into the cosine: 60 degrees
                    // gives cos 30, about 0.866. The clamp holds the half angle between 0.5 and
                    // 89.5 degrees, so the cosine stays above 0.
                    m_LightSpot[i] = new System.Numerics.Vector4(f.x, f.y, f.z, MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad));
                }
                else m_LightSpot[i] = new System.Numerics.Vector4(0, 0, 0, -2f);
            }
        }
        // Only the references are cleared, so the scratch array does not keep lights alive; the
        // packed numbers stay for the upload.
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

    /// <summary>
    /// Draws each submesh at once, without a renderer. Lights are ranked by distance to a single
    /// point, the transformed center of the mesh's bounds, because the box passed on has zero size.
    /// </summary>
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
        // -1 means not chosen yet: the first pass with a light count uniform runs ChooseLights and
        // later passes reuse its result, so unlit shaders skip the search.
        int lights = -1;
        var mvp = m_ViewProj * model;
        var w2o = model.inverse;
        for (int pi = 0; pi < shader.passCount; pi++)
        {
            var pass = shader.Pass(pi);
            var variant = Variant(shader, pi, mat);
            // A pass that failed to compile is drawn with the error shader and that shader's
            // state; mat itself is kept, so its values still go to any uniforms the error program
            // shares.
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
            // At t = 10 the shader gets (0.5, 10, 20, 30).
            SetVec4(variant.time, new Vector4(t / 20f, t, t * 2f, t * 3f));
            var amb = RenderSettings.ambientLight;
            SetVec3(variant.ambient, new Vector3(amb.r, amb.g, amb.b));
            if (variant.lightCount >= 0)
            {
                if (lights < 0) lights = ChooseLights(layer, bounds);
                int n = lights;
                // Sent even when 0, since a program keeps its uniforms between draws and would
                // otherwise reuse an earlier mesh's count.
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
            // Set after BindMaterial, so the projector's matrix wins over a material matrix of the
            // same id.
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
            // A key stored with a null texture gets white, and because the key exists, the loop
            // over properties below does not apply that property's own default.
            BindTexture(v, loc, kv.Key, tex == null ? null : tex, "white", mat, ref slot);
        }
        // Programs are shared by materials with the same keywords and keep their uniforms, so a
        // property this material lacks must be set to its default, or the last material's value
        // would show.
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

    /// <summary>
    /// Binds to the next free unit and advances slot, so the units used run from 0 to slot - 1. A
    /// null texture, or one whose id is 0 after Upload, is replaced by the fallback, where any name
    /// other than black or gray gives white.
    /// </summary>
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
        // A 256 by 128 texture gives (1/256, 1/128, 256, 128); with no texture, all four are 1.
        SetVec4(v.Loc(Shader.TexelSizeId(id)), new Vector4(1f / w, 1f / h, w, h));
    }

    /// <summary>
    /// Color and Vector share the four-component branch; Int drops the fraction, so 2.9 is sent as
    /// 2.
    /// </summary>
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

    /// <summary>
    /// A negative location stands for a uniform the program does not have, so callers can pass
    /// lookup results straight in, here and in SetVec3 and SetVec4.
    /// </summary>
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
                // The result is source times destination: 0.5 over 0.8 leaves 0.4. The factors
                // must be set before the Custom mode, which applies them.
                Rlgl.SetBlendFactors(GlDstColor, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
        // Transparent queues never write depth, so later transparent items are not hidden by earlier ones.
        if (pass.zWrite && queue < RenderQueue.GeometryLast) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (pass.zTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        // SetCullFace(0) drops the faces GL calls front and 1 those it calls back, so the numbers
        // run opposite to the CullMode names.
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
        // An entry from another PlayerWindow generation counts as a miss: the pass is compiled
        // again and replaces it under the same key.
        if (pass.variants.TryGetValue(key, out var v) && v.generation == PlayerWindow.generation) return v;
        v = new ShaderVariant { generation = PlayerWindow.generation };
        string vs = ShaderSource.Stage(pass, true, mat.keywordList), fs = ShaderSource.Stage(pass, false, mat.keywordList);
        var messages = new System.Text.StringBuilder();
        // Collects the compiler's messages for the error below; the finally ends the capture even
        // if loading throws.
        NativeLog.capture = messages;
        try { v.program = Raylib.LoadShaderFromMemory(vs, fs); }
        finally { NativeLog.capture = null; }
        // Raylib hands back its default shader's id when compiling fails, so that id counts as a
        // failure too.
        if (v.program.Id == 0 || v.program.Id == Rlgl.GetShaderIdDefault())
        {
            v.failed = true;
            Debug.LogError("shader '" + shader.name + "' pass " + passIndex + (key.Length > 0 ? " [" + key + "]" : "") + " does not compile; it draws magenta:\n" + messages.ToString().TrimEnd());
        }
        else v.ResolveEngineUniforms();
        // Failures are cached as well, so a broken pass is reported once for each keyword set and
        // generation, not on each draw.
        pass.variants[key] = v;
        m_Variants.Add(v);
        return v;
    }
}
