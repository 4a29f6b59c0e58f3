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

/// <summary>A clip rectangle: centre, half size and the soft band in units of its own space, which <see cref="worldToLocal"/> maps world points into.</summary>
public struct ClipRegion
{
    public ClipMode mode;
    public Vector2 center;
    public Vector2 halfSize;
    public Vector2 softness;
    public Matrix4x4 worldToLocal;
}

/// <summary>
/// Immediate drawing of many textured, vertex-coloured quads in one batch, optionally clipped by
/// nested rectangles (one clip shader serves the hard and soft forms). For use inside <see cref="IRenderItem.Draw"/>.
/// </summary>
public static class QuadBatch
{
    /// <summary>Clip regions one batch can be cut by at once (a panel and the clipping panels above it).</summary>
    public const int MaxClips = 4;

    private const string ClipVertex = """
        #version 330
        #define MAX_CLIPS 4
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform int clipCount;
        uniform mat4 clipSpace[MAX_CLIPS];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragClip[MAX_CLIPS];
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The batch hands over world positions (its matrix is applied as the vertices go in).
            for (int i = 0; i < MAX_CLIPS; i++)
                fragClip[i] = i < clipCount ? (clipSpace[i] * vec4(vertexPosition, 1.0)).xy : vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ClipFragment = """
        #version 330
        #define MAX_CLIPS 4
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragClip[MAX_CLIPS];
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int clipCount;
        uniform vec4 clipRect[MAX_CLIPS];
        uniform vec4 clipSoft[MAX_CLIPS];
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            // Every region cuts: a hard one discards outside, a soft one fades over its band.
            for (int i = 0; i < MAX_CLIPS; i++)
            {
                if (i >= clipCount) break;
                vec2 inside = clipRect[i].zw - abs(fragClip[i] - clipRect[i].xy);
                vec2 soft = clipSoft[i].xy;
                if (clipSoft[i].z < 1.5)
                {
                    if (inside.x < 0.0 || inside.y < 0.0) discard;
                }
                else
                {
                    vec2 f = vec2(soft.x > 0.0 ? inside.x / soft.x : (inside.x >= 0.0 ? 1.0 : 0.0),
                                  soft.y > 0.0 ? inside.y / soft.y : (inside.y >= 0.0 ? 1.0 : 0.0));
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
    private static int s_LocCount;
    private static readonly int[] s_LocSpace = new int[MaxClips], s_LocRect = new int[MaxClips], s_LocSoft = new int[MaxClips];
    private static Raylib_cs.Texture2D s_White;

    /// <summary>Batches drawn so far (each call that reached the screen counts once).</summary>
    public static int drawCount { get; private set; }

    private static bool Ready()
    {
        if (PlayerWindow.current == null) return false;
        if (s_Generation == PlayerWindow.generation && s_Shader.Id != 0) return true;
        s_Shader = Raylib.LoadShaderFromMemory(ClipVertex, ClipFragment);
        s_LocCount = Raylib.GetShaderLocation(s_Shader, "clipCount");
        for (int i = 0; i < MaxClips; i++)
        {
            s_LocSpace[i] = Raylib.GetShaderLocation(s_Shader, "clipSpace[" + i + "]");
            s_LocRect[i] = Raylib.GetShaderLocation(s_Shader, "clipRect[" + i + "]");
            s_LocSoft[i] = Raylib.GetShaderLocation(s_Shader, "clipSoft[" + i + "]");
        }
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        s_White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        s_Generation = PlayerWindow.generation;
        return true;
    }

    /// <summary>
    /// Draws <paramref name="count"/> vertices (four per quad, corners in order around the quad) placed by
    /// <paramref name="matrix"/>, with <paramref name="texture"/> (white when null), cut by every region of
    /// <paramref name="clips"/> (the first <see cref="MaxClips"/>; regions of mode None are skipped).
    /// Nothing happens outside a camera's drawing (headless).
    /// </summary>
    public static void Draw(Matrix4x4 matrix, Texture? texture, QuadVertex[] vertices, int count, ReadOnlySpan<ClipRegion> clips)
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
        int used = 0;
        for (int i = 0; i < clips.Length && used < MaxClips; i++)
        {
            ref readonly var c = ref clips[i];
            if (c.mode == ClipMode.None) continue;
            Raylib.SetShaderValueMatrix(s_Shader, s_LocSpace[used], RaylibBackend.ToNumerics(c.worldToLocal));
            Raylib.SetShaderValue(s_Shader, s_LocRect[used], new System.Numerics.Vector4(c.center.x, c.center.y, c.halfSize.x, c.halfSize.y), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s_Shader, s_LocSoft[used], new System.Numerics.Vector4(c.softness.x, c.softness.y, (float)c.mode, 0f), ShaderUniformDataType.Vec4);
            used++;
        }
        Raylib.SetShaderValue(s_Shader, s_LocCount, used, ShaderUniformDataType.Int);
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
