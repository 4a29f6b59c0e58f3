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
/// Drawing of many textured, vertex-coloured quads as one draw call, optionally clipped by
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
            // Positions are the batch's own; mvp and each clip space carry its matrix.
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

    // The same picture when no region cuts: no clip coordinates to carry, no loop per fragment.
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Without depth writes, a fragment of alpha 0 blended by alpha leaves the pixel as it was: no need to
    // discard it, and a fragment program that never discards is much cheaper for a software rasterizer.
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #ifdef KEEP_DEPTH_CLEAN
            if (c.a <= 0.0) discard;
        #endif
            finalColor = c;
        }
        """;

    private static Raylib_cs.Shader s_Plain, s_PlainDepth;
    private static int s_PlainMvp, s_PlainTexture, s_PlainDepthMvp, s_PlainDepthTexture;
    private static bool s_PlainFits;
    private static Raylib_cs.Shader s_Shader;
    private static int s_Generation = -1;
    private static int s_LocCount, s_LocMvp, s_LocDiffuse, s_LocTexture, s_LocPosition, s_LocTexCoord, s_LocColor;
    private static readonly int[] s_LocSpace = new int[MaxClips], s_LocRect = new int[MaxClips], s_LocSoft = new int[MaxClips];
    private static Raylib_cs.Texture2D s_White;

    private static bool SameSlots(Raylib_cs.Shader shader) =>
        Raylib.GetShaderLocationAttrib(shader, "vertexPosition") == s_LocPosition
        && Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord") == s_LocTexCoord
        && Raylib.GetShaderLocationAttrib(shader, "vertexColor") == s_LocColor;

    /// <summary>Batches drawn so far (each call that reached the screen counts once).</summary>
    public static int drawCount { get; private set; }

    private static bool Ready()
    {
        if (PlayerWindow.current == null) return false;
        if (s_Generation == PlayerWindow.generation && s_Shader.Id != 0) return true;
        s_Shader = Raylib.LoadShaderFromMemory(ClipVertex, ClipFragment);
        s_Plain = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
        s_PlainMvp = Raylib.GetShaderLocation(s_Plain, "mvp");
        s_PlainTexture = Raylib.GetShaderLocation(s_Plain, "texture0");
        s_PlainDepth = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment.Replace("#version 330", "#version 330\n#define KEEP_DEPTH_CLEAN"));
        s_PlainDepthMvp = Raylib.GetShaderLocation(s_PlainDepth, "mvp");
        s_PlainDepthTexture = Raylib.GetShaderLocation(s_PlainDepth, "texture0");
        s_LocCount = Raylib.GetShaderLocation(s_Shader, "clipCount");
        s_LocMvp = Raylib.GetShaderLocation(s_Shader, "mvp");
        s_LocDiffuse = Raylib.GetShaderLocation(s_Shader, "colDiffuse");
        s_LocTexture = Raylib.GetShaderLocation(s_Shader, "texture0");
        s_LocPosition = Raylib.GetShaderLocationAttrib(s_Shader, "vertexPosition");
        s_LocTexCoord = Raylib.GetShaderLocationAttrib(s_Shader, "vertexTexCoord");
        s_LocColor = Raylib.GetShaderLocationAttrib(s_Shader, "vertexColor");
        // One vertex layout serves both programs only when they read the same attribute slots.
        s_PlainFits = SameSlots(s_Plain) && SameSlots(s_PlainDepth);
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
    /// The vertices go through a buffer made for this one call; a caller drawing the same batch every frame
    /// keeps a <see cref="QuadBuffer"/> instead. Nothing happens outside a camera's drawing (headless).
    /// </summary>
    public static void Draw(Matrix4x4 matrix, Texture? texture, QuadVertex[] vertices, int count, ReadOnlySpan<ClipRegion> clips)
    {
        if (RaylibBackend.drawing == null || vertices == null || count < 4 || !Ready()) return;
        using var once = new QuadBuffer();
        once.Draw(matrix, texture, vertices, count, 0, clips);
    }

    /// <summary>Uploads only when the caller's geometry stamp or the window changed; then one draw call per 16,384 quads.</summary>
    internal static unsafe void Draw(QuadBuffer buffer, Matrix4x4 matrix, Texture? texture, QuadVertex[] vertices, int count, int version, ReadOnlySpan<ClipRegion> clips, bool depthWrites)
    {
        if (RaylibBackend.drawing == null || vertices == null || count < 4 || !Ready()) return;
        count = Math.Min(count, vertices.Length) & ~3;
        uint texId = s_White.Id;
        if (texture != null)
        {
            texture.Upload();
            if (texture.gpu.id != 0) texId = texture.gpu.id;
        }
        // Whatever the drawing library holds back goes first, so the order on screen stays the call order.
        Rlgl.DrawRenderBatchActive();
        buffer.Upload(vertices, count, version);

        var model = RaylibBackend.ToNumerics(matrix);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        int slot = 0;
        int used = 0;
        for (int i = 0; i < clips.Length && used < MaxClips; i++)
            if (clips[i].mode != ClipMode.None) used++;
        if (used > 0 || !s_PlainFits)
        {
            Rlgl.EnableShader(s_Shader.Id);
            Rlgl.SetUniformMatrix(s_LocMvp, mvp);
            int k = 0;
            for (int i = 0; i < clips.Length && k < used; i++)
            {
                ref readonly var c = ref clips[i];
                if (c.mode == ClipMode.None) continue;
                // Regions map world points; the buffer holds the batch's own, so its matrix goes in first.
                Rlgl.SetUniformMatrix(s_LocSpace[k], RaylibBackend.ToNumerics(c.worldToLocal * matrix));
                var rect = new System.Numerics.Vector4(c.center.x, c.center.y, c.halfSize.x, c.halfSize.y);
                var soft = new System.Numerics.Vector4(c.softness.x, c.softness.y, (float)c.mode, 0f);
                Rlgl.SetUniform(s_LocRect[k], &rect, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(s_LocSoft[k], &soft, (int)ShaderUniformDataType.Vec4, 1);
                k++;
            }
            Rlgl.SetUniform(s_LocCount, &used, (int)ShaderUniformDataType.Int, 1);
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(s_LocDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(s_LocTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        else
        {
            Rlgl.EnableShader(depthWrites ? s_PlainDepth.Id : s_Plain.Id);
            Rlgl.SetUniformMatrix(depthWrites ? s_PlainDepthMvp : s_PlainMvp, mvp);
            Rlgl.SetUniform(depthWrites ? s_PlainDepthTexture : s_PlainTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        // Batches are alpha blended (what the drawing state is between items anyway).
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        Rlgl.DisableBackfaceCulling();
        buffer.DrawElements(count);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        drawCount++;
    }

    internal static int LocPosition => s_LocPosition;
    internal static int LocTexCoord => s_LocTexCoord;
    internal static int LocColor => s_LocColor;

    /// <summary>Triangle corners of consecutive quads (0 1 2, 0 2 3, …) for the most quads one draw takes; one per window.</summary>
    internal static unsafe uint QuadIndices()
    {
        if (s_IndexGeneration == PlayerWindow.generation && s_Indices != 0) return s_Indices;
        var idx = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v;
            idx[i + 1] = (ushort)(v + 1);
            idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v;
            idx[i + 4] = (ushort)(v + 2);
            idx[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = idx) s_Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        s_IndexGeneration = PlayerWindow.generation;
        return s_Indices;
    }

    /// <summary>Quads one draw call reaches with 16-bit indices.</summary>
    internal const int QuadsPerDraw = 65536 / 4;

    private static uint s_Indices;
    private static int s_IndexGeneration = -1;
}

/// <summary>
/// A batch's vertices kept on the GPU between frames: uploaded again only when the owner's geometry stamp
/// changes (or a new window came), so an unchanged batch costs one draw call and no copying.
/// </summary>
public sealed unsafe class QuadBuffer : IDisposable
{
    private uint m_Vao, m_Vbo;
    private int m_Capacity;
    private int m_Generation = -1;
    private int m_Version;
    private int m_Count = -1;

    /// <summary>Times the vertices went to the GPU (for tests and benchmarks).</summary>
    public int uploads { get; private set; }

    /// <summary>
    /// Draws the batch; <paramref name="version"/> is the owner's stamp of its vertices: the same stamp and count
    /// as last time means the GPU copy is still right. <paramref name="depthWrites"/>: the depth buffer is being
    /// written (an opaque queue), so transparent pixels must not reach it.
    /// </summary>
    public void Draw(Matrix4x4 matrix, Texture? texture, QuadVertex[] vertices, int count, int version, ReadOnlySpan<ClipRegion> clips, bool depthWrites = true) =>
        QuadBatch.Draw(this, matrix, texture, vertices, count, version, clips, depthWrites);

    internal void Upload(QuadVertex[] vertices, int count, int version)
    {
        if (m_Generation != PlayerWindow.generation)
        {
            // A new window has none of the old objects; nothing to free.
            m_Vao = m_Vbo = 0;
            m_Capacity = 0;
            m_Count = -1;
            m_Generation = PlayerWindow.generation;
        }
        if (m_Vao != 0 && count == m_Count && version == m_Version) return;
        fixed (QuadVertex* p = vertices)
        {
            if (count > m_Capacity)
            {
                Free();
                m_Capacity = Math.Max(count, m_Capacity * 2);
                m_Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(m_Vao);
                m_Vbo = Rlgl.LoadVertexBuffer(null, m_Capacity * sizeof(QuadVertex), true);
                Rlgl.EnableVertexBufferElement(QuadBatch.QuadIndices());
                Point(0);
                Rlgl.DisableVertexArray();
            }
            Rlgl.EnableVertexBuffer(m_Vbo);
            Rlgl.UpdateVertexBuffer(m_Vbo, p, count * sizeof(QuadVertex), 0);
            Rlgl.DisableVertexBuffer();
        }
        m_Count = count;
        m_Version = version;
        uploads++;
    }

    // Attribute pointers into the buffer from vertex `first` on (its VAO and buffer bound).
    private static void Point(int first)
    {
        const int Float = 0x1406, UnsignedByte = 0x1401;
        int at = first * sizeof(QuadVertex);
        Rlgl.SetVertexAttribute((uint)QuadBatch.LocPosition, 3, Float, false, sizeof(QuadVertex), at);
        Rlgl.EnableVertexAttribute((uint)QuadBatch.LocPosition);
        Rlgl.SetVertexAttribute((uint)QuadBatch.LocTexCoord, 2, Float, false, sizeof(QuadVertex), at + 12);
        Rlgl.EnableVertexAttribute((uint)QuadBatch.LocTexCoord);
        Rlgl.SetVertexAttribute((uint)QuadBatch.LocColor, 4, UnsignedByte, true, sizeof(QuadVertex), at + 20);
        Rlgl.EnableVertexAttribute((uint)QuadBatch.LocColor);
    }

    internal void DrawElements(int count)
    {
        Rlgl.EnableVertexArray(m_Vao);
        for (int first = 0; first < count; first += QuadBatch.QuadsPerDraw * 4)
        {
            int quads = Math.Min(QuadBatch.QuadsPerDraw, (count - first) / 4);
            if (first > 0)
            {
                Rlgl.EnableVertexBuffer(m_Vbo);
                Point(first);
            }
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        }
        if (count > QuadBatch.QuadsPerDraw * 4)
        {
            Rlgl.EnableVertexBuffer(m_Vbo);
            Point(0);
            Rlgl.DisableVertexBuffer();
        }
        Rlgl.DisableVertexArray();
    }

    private void Free()
    {
        if (m_Generation == PlayerWindow.generation && PlayerWindow.current != null)
        {
            if (m_Vao != 0) Rlgl.UnloadVertexArray(m_Vao);
            if (m_Vbo != 0) Rlgl.UnloadVertexBuffer(m_Vbo);
        }
        m_Vao = m_Vbo = 0;
        m_Capacity = 0;
        m_Count = -1;
    }

    /// <summary>Frees the GPU copy (on the drawing thread); the next draw makes a new one.</summary>
    public void Dispose() => Free();
}
