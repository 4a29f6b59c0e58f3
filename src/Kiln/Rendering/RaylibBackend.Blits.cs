using Raylib_cs;

namespace Kiln;

/// <summary>Full-screen passes: blits and image effects.</summary>
public sealed unsafe partial class RaylibBackend
{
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
}
