using Raylib_cs;

namespace Kiln;

/// <summary>One corner of a textured quad: position in the batch's space, texture coordinate, colour.</summary>
public struct QuadVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public QuadVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

public enum ClipMode
{
    None = 0,
    /// <summary>Nothing outside the rectangle.</summary>
    Hard = 1,
    /// <summary>Alpha falls to 0 over the softness band inside the edges.</summary>
    Soft = 2,
}

/// <summary>A clip rectangle in the batch's own space (before its matrix): centre, half size and the soft band in units.</summary>
public struct ClipRegion
{
    public ClipMode mode;
    public Vector2 center;
    public Vector2 halfSize;
    public Vector2 softness;
}

/// <summary>
/// Immediate drawing of many textured, vertex-coloured quads in one batch, optionally clipped to a
/// rectangle (one clip shader serves the hard and soft forms). For use inside <see cref="IRenderItem.Draw"/>.
/// </summary>
public static class QuadBatch
{
    private const string ClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 worldToClip;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragClip;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragClip = (worldToClip * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragClip;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int clipMode;
        uniform vec4 clipRect;
        uniform vec2 clipSoft;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (clipMode != 0)
            {
                vec2 inside = clipRect.zw - abs(fragClip - clipRect.xy);
                if (clipMode == 1)
                {
                    if (inside.x < 0.0 || inside.y < 0.0) discard;
                }
                else
                {
                    vec2 f = vec2(clipSoft.x > 0.0 ? inside.x / clipSoft.x : (inside.x >= 0.0 ? 1.0 : 0.0),
                                  clipSoft.y > 0.0 ? inside.y / clipSoft.y : (inside.y >= 0.0 ? 1.0 : 0.0));
                    c.a *= clamp(min(f.x, f.y), 0.0, 1.0);
                }
            }
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    private const int ChunkVertices = 4 * 2048;

    private static Raylib_cs.Shader s_Shader;
    private static int s_Generation = -1;
    private static int s_LocWorldToClip, s_LocMode, s_LocRect, s_LocSoft;
    private static Raylib_cs.Texture2D s_White;

    /// <summary>Batches drawn so far (each call that reached the screen counts once).</summary>
    public static int drawCount { get; private set; }

    private static bool Ready()
    {
        if (PlayerWindow.current == null) return false;
        if (s_Generation == PlayerWindow.generation && s_Shader.Id != 0) return true;
        s_Shader = Raylib.LoadShaderFromMemory(ClipVertex, ClipFragment);
        s_LocWorldToClip = Raylib.GetShaderLocation(s_Shader, "worldToClip");
        s_LocMode = Raylib.GetShaderLocation(s_Shader, "clipMode");
        s_LocRect = Raylib.GetShaderLocation(s_Shader, "clipRect");
        s_LocSoft = Raylib.GetShaderLocation(s_Shader, "clipSoft");
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        s_White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        s_Generation = PlayerWindow.generation;
        return true;
    }

    /// <summary>
    /// Draws <paramref name="count"/> vertices (four per quad, corners in order around the quad) placed by
    /// <paramref name="matrix"/>, with <paramref name="texture"/> (white when null). Nothing happens outside a
    /// camera's drawing (headless).
    /// </summary>
    public static void Draw(Matrix4x4 matrix, Texture? texture, QuadVertex[] vertices, int count, in ClipRegion clip)
    {
        if (RaylibBackend.drawing == null || vertices == null || count < 4 || !Ready()) return;
        count = Math.Min(count, vertices.Length) & ~3;
        uint texId = s_White.Id;
        if (texture != null)
        {
            texture.Upload();
            if (texture.gpu.id != 0) texId = texture.gpu.id;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(s_Shader);
        var worldToClip = matrix.inverse;
        Raylib.SetShaderValueMatrix(s_Shader, s_LocWorldToClip, RaylibBackend.ToNumerics(worldToClip));
        Raylib.SetShaderValue(s_Shader, s_LocMode, (int)clip.mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s_Shader, s_LocRect, new System.Numerics.Vector4(clip.center.x, clip.center.y, clip.halfSize.x, clip.halfSize.y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s_Shader, s_LocSoft, new System.Numerics.Vector2(clip.softness.x, clip.softness.y), ShaderUniformDataType.Vec2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RaylibBackend.ToNumerics(matrix));
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, -1f);
        for (int i = 0; i < count; i++)
        {
            // The drawing library's batch holds a bounded number of quads: hand it over in parts.
            if (i > 0 && i % ChunkVertices == 0)
            {
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(texId);
                Rlgl.Begin((int)DrawMode.Quads);
            }
            ref var v = ref vertices[i];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            // Texture rows are kept bottom first, as GL reads them.
            Rlgl.TexCoord2f(v.uv.x, v.uv.y);
            Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        drawCount++;
    }
}
