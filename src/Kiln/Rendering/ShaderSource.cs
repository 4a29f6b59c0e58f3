/*
 * Builds the GLSL text of shader stages and registers the built-in shaders from it. Stage puts the
 * version line, defines and shared uniforms in front of a pass's own code, or in front of
 * StandardVertex when the pass has none. BuiltinShaders.AddAll, run from Shader.EnsureBuiltins,
 * wraps the fragment constants in passes and registers them. The kiln_ names declared here are the
 * ones ShaderVariant looks up, so renaming one means changing both places.
 */
namespace Kiln;

/// <summary>
/// GLSL the engine puts around a pass's code (desktop GL 3.3). Both stages get the version line, the
/// material's keywords as #define lines, the engine's uniforms and the lighting function; the fragment
/// stage also gets "finalColor" and, when the pass uses the standard vertex stage, its outputs.
/// </summary>
internal static class ShaderSource
{
    /// <summary>
    /// Must equal KILN_MAX_LIGHTS, which Common spells out as a literal 4 because it is not built
    /// from this constant.
    /// </summary>
    internal const int MaxLights = 4;

    /// <summary>
    /// Falloff is (1 - x²)² with x as distance over range: 0.5625 at half the range and 0 at its
    /// end. A spot fades between its cone's cosine and a point a fifth of the way to 1, so a cosine
    /// of 0.5 is dark up to 0.5 and full from 0.6. The -1.5 test tells the no-cone mark from real
    /// cosines, which stay at or above -1. The 1e-5 floors prevent division by zero.
    /// </summary>
    internal const string Common = """
        #define KILN_MAX_LIGHTS 4
        uniform mat4 kiln_MatrixMVP;
        uniform mat4 kiln_MatrixVP;
        uniform mat4 kiln_MatrixV;
        uniform mat4 kiln_MatrixP;
        uniform mat4 kiln_ObjectToWorld;
        uniform mat4 kiln_WorldToObject;
        uniform vec3 kiln_CameraPos;
        uniform vec4 kiln_Time;
        uniform vec3 kiln_Ambient;
        uniform int kiln_LightCount;
        // xyz: position, or the direction towards a directional light; w: 0 directional, 1 point or spot.
        uniform vec4 kiln_LightPosition[KILN_MAX_LIGHTS];
        // rgb: colour times intensity.
        uniform vec4 kiln_LightColor[KILN_MAX_LIGHTS];
        // xyz: spot direction; w: cosine of half the cone, or -2 for no cone.
        uniform vec4 kiln_LightSpot[KILN_MAX_LIGHTS];
        uniform float kiln_LightRange[KILN_MAX_LIGHTS];

        vec3 kiln_Lighting(vec3 worldPos, vec3 n)
        {
            vec3 sum = kiln_Ambient;
            for (int i = 0; i < KILN_MAX_LIGHTS; i++)
            {
                if (i >= kiln_LightCount) break;
                vec4 lp = kiln_LightPosition[i];
                vec3 l = lp.xyz;
                float att = 1.0;
                if (lp.w != 0.0)
                {
                    vec3 d = lp.xyz - worldPos;
                    float dist = length(d);
                    l = d / max(dist, 1e-5);
                    float x = clamp(dist / max(kiln_LightRange[i], 1e-5), 0.0, 1.0);
                    att = (1.0 - x * x) * (1.0 - x * x);
                    vec4 sp = kiln_LightSpot[i];
                    if (sp.w > -1.5)
                    {
                        float inner = mix(sp.w, 1.0, 0.2);
                        att *= smoothstep(sp.w, inner, dot(-l, sp.xyz));
                    }
                }
                sum += kiln_LightColor[i].rgb * max(dot(n, l), 0.0) * att;
            }
            return sum;
        }

        """;

    /// <summary>
    /// The in names are those raylib binds mesh attributes to by default. Normals go through the
    /// transposed inverse so that they stay perpendicular to the surface under uneven scale.
    /// </summary>
    internal const string StandardVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorldPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorldPos = (kiln_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize(mat3(transpose(kiln_WorldToObject)) * vertexNormal);
            gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Names and types must match the outputs of StandardVertex, or the two stages will not link.
    /// </summary>
    internal const string StandardVaryings = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorldPos;

        """;

    /// <summary>
    /// _MainTex_ST holds scale in xy and offset in zw: with scale 2 and offset 0.25, coordinate 0.5
    /// samples at 1.25.
    /// </summary>
    internal const string Unlit = """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
        }
        """;

    /// <summary>
    /// The normal is normalized again because interpolation between vertices shortens it. Light
    /// scales the colour and leaves alpha alone.
    /// </summary>
    internal const string Lit = """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
            finalColor = vec4(albedo.rgb * kiln_Lighting(fragWorldPos, normalize(fragNormal)), albedo.a);
        }
        """;

    internal const string Copy = """
        uniform sampler2D _MainTex;
        void main() { finalColor = texture(_MainTex, fragTexCoord); }
        """;

    /// <summary>
    /// Opaque magenta that reads no texture, property or varying, so it depends on no material
    /// value.
    /// </summary>
    internal const string Error = """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// ASCII only: "FOG_ON" passes; "2SIDED", "A B" and an empty string do not. Stage skips a
    /// rejected keyword without an error.
    /// </summary>
    internal static bool IsIdentifier(string k)
    {
        if (string.IsNullOrEmpty(k) || char.IsAsciiDigit(k[0])) return false;
        foreach (char c in k)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>The full code of one stage of a pass under the given keywords.</summary>
    internal static string Stage(ShaderPass pass, bool vertex, IReadOnlyList<string> keywords)
    {
        // GLSL wants the version line first, and the defines must precede Common and the pass's
        // code for #ifdef there to see them.
        var sb = new System.Text.StringBuilder("#version 330\n");
        // Keywords come from content: only plain identifiers become defines.
        foreach (var k in keywords)
            if (IsIdentifier(k)) sb.Append("#define ").Append(k).Append('\n');
        sb.Append(vertex ? "#define KILN_VERTEX\n" : "#define KILN_FRAGMENT\n");
        sb.Append(Common);
        if (vertex)
        {
            // A pass's own vertex code replaces the whole standard stage, so it declares its
            // attributes and outputs itself.
            sb.Append(pass.vertex ?? StandardVertex);
        }
        else
        {
            // Declared here, so a pass's fragment code writes finalColor without declaring it.
            // With custom vertex code it must declare its own inputs.
            sb.Append("out vec4 finalColor;\n");
            if (pass.vertex == null) sb.Append(StandardVaryings);
            sb.Append(pass.fragment);
        }
        sb.Append('\n');
        return sb.ToString();
    }
}

/// <summary>The shaders every program has.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Runs while Shader holds its name lock with s_Builtins already true. Each Register call
    /// re-enters that lock, and its EnsureBuiltins returns at once instead of recursing.
    /// </summary>
    internal static void AddAll()
    {
        // Shader.standard looks this name up and assumes it is found.
        Add("Standard", ShaderSource.Lit, false, CullMode.Back);
        Add("Diffuse", ShaderSource.Lit, false, CullMode.Back);
        Add("Legacy Shaders/Diffuse", ShaderSource.Lit, false, CullMode.Back);
        Add("Transparent/Diffuse", ShaderSource.Lit, true, CullMode.Back);
        Add("Unlit/Color", ShaderSource.Unlit, false, CullMode.Back);
        Add("Unlit/Texture", ShaderSource.Unlit, false, CullMode.Back);
        Add("Unlit/Transparent", ShaderSource.Unlit, true, CullMode.Back);
        Add("Sprites/Default", ShaderSource.Unlit, true, CullMode.Off);
        Add("UI/Default", ShaderSource.Unlit, true, CullMode.Off);
        Add("GUI/Text Shader", ShaderSource.Unlit, true, CullMode.Off);
        // With depth testing and writing off, the copy covers what is there whatever its depth,
        // and leaves the depth buffer as it was.
        Shader.Register(new Shader("Hidden/BlitCopy", RenderQueue.Geometry,
            new[] { new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default, "white") },
            new[] { new ShaderPass { fragment = ShaderSource.Copy, zWrite = false, zTest = false, cull = CullMode.Off } }));
        Shader.Register(new Shader("Hidden/Error", RenderQueue.Geometry, Array.Empty<ShaderProperty>(),
            new[] { new ShaderPass { fragment = ShaderSource.Error } }));
    }

    private static void Add(string name, string fragment, bool transparent, CullMode cull)
    {
        // White defaults are neutral in the shaders' product: without a texture the colour shows
        // alone, and without a colour the texture does.
        var props = new[]
        {
            new ShaderProperty("_Color", ShaderPropertyType.Color, new Vector4(1, 1, 1, 1), ""),
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default, "white"),
        };
        var pass = new ShaderPass
        {
            fragment = fragment,
            cull = cull,
            blend = transparent ? ShaderBlend.Alpha : ShaderBlend.Off,
            // The queue decides: materials moved to an opaque queue write depth, as they always did.
            zWrite = true,
        };
        // The transparent flag sets queue and blend together. Each shader gets a new pass, so
        // compiled variants are not shared between names.
        Shader.Register(new Shader(name, transparent ? RenderQueue.Transparent : RenderQueue.Geometry, props, new[] { pass }));
    }
}
