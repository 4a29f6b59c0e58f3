namespace Kiln;

/// <summary>Draws a texture into a render texture or the screen; the seam tests replace to record blits.</summary>
public interface IBlitter
{
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);
}

/// <summary>Immediate drawing: meshes and texts inside a camera's drawing, and blits.</summary>
public static class Graphics
{
    /// <summary>Where blits go; null: the open window's drawing (nothing happens without a window).</summary>
    public static IBlitter? blitter { get; set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen, or the camera's viewport during an image effect).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> through pass <paramref name="pass"/> of
    /// <paramref name="material"/> (every pass when −1), with the source bound as "_MainTex" (and "_MainTex_TexelSize");
    /// without a material it copies. Sets <see cref="RenderTexture.active"/> to the destination.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (source == null) throw new ArgumentNullException(nameof(source));
        var b = blitter ?? RaylibBackend.current;
        b?.Blit(source, destination, material, pass);
        RenderTexture.active = destination;
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> at once with <paramref name="material"/> (its shader, colour, main texture;
    /// vertex colours multiply in). Does nothing outside a camera's drawing (headless, or between frames).
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material? material, int layer = 0)
    {
        var backend = RaylibBackend.drawing;
        if (backend == null || mesh == null) return;
        backend.DrawMeshNow(mesh, matrix, material, layer);
    }

    /// <summary>
    /// Draws text at once in the local XY plane of <paramref name="matrix"/> (readable from −z), each line
    /// <paramref name="lineHeight"/> units tall, in the CJK-capable text font. Does nothing outside a camera's drawing.
    /// </summary>
    public static void DrawTextNow(string text, Matrix4x4 matrix, float lineHeight, Color color,
        TextAnchor anchor = TextAnchor.UpperLeft, TextAlignment alignment = TextAlignment.Left, float lineSpacing = 1f)
    {
        var backend = RaylibBackend.drawing;
        if (backend == null) return;
        backend.DrawText(text, matrix, lineHeight, lineSpacing, color, anchor, alignment);
    }
}

/// <summary>Low-level drawing facts.</summary>
public static class GL
{
    /// <summary>
    /// The projection the GPU gets for <paramref name="proj"/>. Textures keep GL's bottom-left origin, so
    /// drawing into a texture needs no flip: the matrix comes back unchanged either way.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool renderIntoTexture) => proj;
}
