/*
 * Keeps a compiled program together with its uniform locations, so that drawing need not ask for
 * them by name each time. Loc finds material properties on first use and caches them by property
 * id, while ResolveEngineUniforms fetches the engine's own in one go. Both need program to be set
 * first.
 */
using Raylib_cs;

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
            // Resize fills with 0, which is a valid location, so new entries need the mark.
            for (int i = old; i < m_Locs.Length; i++) m_Locs[i] = int.MinValue;
        }
        int loc = m_Locs[id];
        // A uniform the program lacks gives -1, which is cached too and not looked up again.
        if (loc == int.MinValue) m_Locs[id] = loc = Raylib.GetShaderLocation(program, Shader.IdName(id));
        return loc;
    }

    /// <summary>
    /// Until this runs the fields hold 0, a valid location. For the light arrays, the bare name
    /// gives the location of element 0.
    /// </summary>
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
