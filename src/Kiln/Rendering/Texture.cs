using Raylib_cs;

namespace Kiln;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>A picture for materials. Pixels live in memory; the window backend uploads them when first drawn.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>The uploaded picture (id 0 when not uploaded yet or without a window).</summary>
    internal GpuTexture gpu;

    internal abstract void Upload();

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        ReleaseGpu();
    }

    internal virtual void ReleaseGpu()
    {
        if (gpu.id != 0 && PlayerWindow.current != null && gpu.generation == PlayerWindow.generation) Raylib.UnloadTexture(gpu.texture);
        gpu = default;
    }
}

internal struct GpuTexture
{
    internal Raylib_cs.Texture2D texture;
    internal int version;
    internal int generation;
    internal uint id => texture.Id;
}

/// <summary>A 2D RGBA picture, loadable from PNG (or JPEG, BMP, TGA) bytes.</summary>
public sealed class Texture2D : Texture
{
    private int m_Width, m_Height;
    private Color32[] m_Pixels;
    private int m_Version = 1;

    public override int width => m_Width;

    public override int height => m_Height;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentException("texture size must be positive: " + width + "x" + height);
        m_Width = width;
        m_Height = height;
        m_Pixels = new Color32[width * height];
        name = "";
    }

    internal override Object CloneAsset()
    {
        var copy = (Texture2D)base.CloneAsset();
        copy.m_Pixels = (Color32[])m_Pixels.Clone();
        copy.gpu = default;
        return copy;
    }

    /// <summary>Replaces size and pixels with the decoded image; false (texture unchanged) when the bytes are no image.</summary>
    public unsafe bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) return false;
        // Decoding runs without a window too: the library's chatter goes through the engine log at its threshold.
        NativeLog.Install();
        string type = ImageType(data);
        Image img;
        fixed (byte* p = data)
        fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
            img = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new Color32[img.Width * img.Height];
            var src = new ReadOnlySpan<byte>(img.Data, px.Length * 4);
            // Decoded rows run top to bottom; texture rows run bottom to top.
            for (int y = 0; y < img.Height; y++)
            {
                var row = src.Slice((img.Height - 1 - y) * img.Width * 4, img.Width * 4);
                for (int x = 0; x < img.Width; x++)
                    px[y * img.Width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
            }
            m_Width = img.Width;
            m_Height = img.Height;
            m_Pixels = px;
            m_Version++;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static string ImageType(byte[] d)
    {
        if (d.Length > 3 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length > 2 && d[0] == 0xFF && d[1] == 0xD8) return ".jpg";
        if (d.Length > 1 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        return ".tga";
    }

    /// <summary>Pixel (x, y), y counted from the bottom row; outside coordinates clamp.</summary>
    public Color GetPixel(int x, int y) => m_Pixels[Math.Clamp(y, 0, m_Height - 1) * m_Width + Math.Clamp(x, 0, m_Width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return;
        m_Pixels[y * m_Width + x] = color;
    }

    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != m_Pixels.Length)
            throw new ArgumentException("SetPixels32 needs exactly width*height colours");
        Array.Copy(colors, m_Pixels, colors.Length);
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (from the bottom-left) of <see cref="RenderTexture.active"/>,
    /// or of the screen when none is active, to (destX, destY) of this texture. Without a window nothing is read.
    /// </summary>
    public unsafe void ReadPixels(Rect source, int destX, int destY)
    {
        if (PlayerWindow.current == null) return;
        Rlgl.DrawRenderBatchActive();
        var rt = RenderTexture.active;
        int sw, sh;
        byte* px;
        if (rt != null)
        {
            rt.Upload();
            if (rt.gpu.id == 0) return;
            sw = rt.width; sh = rt.height;
            // Texture rows come bottom first, the way this texture keeps them.
            px = (byte*)Rlgl.ReadTexturePixels(rt.gpu.id, sw, sh, PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            sw = Raylib.GetRenderWidth(); sh = Raylib.GetRenderHeight();
            px = (byte*)Rlgl.ReadScreenPixels(sw, sh);
        }
        if (px == null) return;
        try
        {
            int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
            for (int y = 0; y < h; y++)
            {
                int sy = y0 + y, dy = destY + y;
                if ((uint)sy >= (uint)sh || (uint)dy >= (uint)m_Height) continue;
                // Screen rows come top first.
                int row = rt != null ? sy : sh - 1 - sy;
                for (int x = 0; x < w; x++)
                {
                    int sx = x0 + x, dx = destX + x;
                    if ((uint)sx >= (uint)sw || (uint)dx >= (uint)m_Width) continue;
                    byte* p = px + (row * sw + sx) * 4;
                    m_Pixels[dy * m_Width + dx] = new Color32(p[0], p[1], p[2], p[3]);
                }
            }
        }
        finally
        {
            Raylib.MemFree(px);
        }
    }

    /// <summary>Makes pixel changes visible to drawing.</summary>
    public void Apply() => m_Version++;

    /// <summary>
    /// Replaces every pixel with RGBA bytes, bottom row first, and makes them visible to drawing; nothing is
    /// allocated, so a video can stream frames through it.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != m_Pixels.Length * 4)
            throw new ArgumentException("LoadRawTextureData needs exactly width*height*4 bytes, not " + rgba.Length);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(m_Pixels);
        m_Version++;
    }

    internal override unsafe void Upload()
    {
        if (gpu.id != 0 && gpu.generation != PlayerWindow.generation) gpu = default;
        if (gpu.id != 0 && gpu.version == m_Version) return;
        if (gpu.id != 0 && gpu.texture.Width == m_Width && gpu.texture.Height == m_Height)
        {
            // Same size: new pixels go into the texture there is.
            fixed (Color32* p = m_Pixels) Raylib.UpdateTexture(gpu.texture, p);
            gpu.version = m_Version;
            return;
        }
        ReleaseGpu();
        // GL wants the bottom row first, which is how pixels are kept.
        fixed (Color32* p = m_Pixels)
        {
            var img = new Image { Data = p, Width = m_Width, Height = m_Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.texture = Raylib.LoadTextureFromImage(img);
        }
        gpu.version = m_Version;
        gpu.generation = PlayerWindow.generation;
        Raylib.SetTextureFilter(gpu.texture, filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.texture, wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }
}
