using Raylib_cs;

namespace Kiln;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
}

/// <summary>What the engine keeps of an object when saving scenes.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    DontSaveInEditor = 4,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
}

/// <summary>
/// A texture cameras and blits draw into: 32-bit colour and an optional depth buffer, on the GPU only.
/// Rows keep GL's origin at the bottom-left. Without a window it has its size but no pixels.
/// </summary>
public sealed unsafe class RenderTexture : Texture
{
    private int m_Width, m_Height, m_Depth;
    private bool m_Created;
    internal uint m_Framebuffer, m_DepthBuffer;
    internal bool m_Temporary;

    /// <summary>Where blits and <see cref="Texture2D.ReadPixels"/> draw and read; null: the screen.</summary>
    public static RenderTexture? active { get; set; }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width < 1 || height < 1) throw new ArgumentException("render texture size must be positive: " + width + "x" + height);
        m_Width = width;
        m_Height = height;
        m_Depth = NormalDepth(depth);
        this.format = format;
        name = "";
        // Render textures hold frame output, never content.
        hideFlags = HideFlags.DontSave;
    }

    public RenderTextureFormat format { get; }

    public HideFlags hideFlags { get; set; }

    public override int width => m_Width;

    public override int height => m_Height;

    /// <summary>Changing the size of a created texture releases it; it is made again when next used.</summary>
    public void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentException("render texture size must be positive: " + width + "x" + height);
        if (width == m_Width && height == m_Height) return;
        Release();
        m_Width = width;
        m_Height = height;
    }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth
    {
        get => m_Depth;
        set
        {
            int d = NormalDepth(value);
            if (d == m_Depth) return;
            Release();
            m_Depth = d;
        }
    }

    private static int NormalDepth(int bits) => bits <= 0 ? 0 : bits <= 16 ? 16 : 24;

    public bool isPowerOfTwo => IsPowerOfTwo(m_Width) && IsPowerOfTwo(m_Height);

    internal static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    public bool IsCreated() => m_Created;

    /// <summary>Makes the texture (on the GPU when a window is open); true when it exists afterwards.</summary>
    public bool Create()
    {
        if (m_Created && (PlayerWindow.current == null || gpu.generation == PlayerWindow.generation)) return true;
        m_Created = true;
        if (PlayerWindow.current == null) return true;
        gpu = default;
        m_Framebuffer = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, m_Width, m_Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(m_Framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (m_Depth > 0)
        {
            m_DepthBuffer = Rlgl.LoadTextureDepth(m_Width, m_Height, true);
            Rlgl.FramebufferAttach(m_Framebuffer, m_DepthBuffer, FramebufferAttachType.Depth, (FramebufferAttachTextureType)200 /* a render buffer */, 0);
        }
        if (!Rlgl.FramebufferComplete(m_Framebuffer))
        {
            Debug.LogError("render texture " + name + " (" + m_Width + "x" + m_Height + "): the GPU cannot draw into it");
            ReleaseGpu();
            return false;
        }
        gpu.texture = new Raylib_cs.Texture2D { Id = color, Width = m_Width, Height = m_Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        gpu.generation = PlayerWindow.generation;
        ApplySampling();
        return true;
    }

    /// <summary>Frees the GPU copy; the texture is made again when next used.</summary>
    public void Release()
    {
        ReleaseGpu();
        m_Created = false;
    }

    internal override void Upload()
    {
        if (!m_Created || gpu.id == 0 || gpu.generation != PlayerWindow.generation) Create();
        else ApplySampling();
    }

    private FilterMode m_AppliedFilter = (FilterMode)(-1);
    private TextureWrapMode m_AppliedWrap = (TextureWrapMode)(-1);

    private void ApplySampling()
    {
        if (gpu.id == 0 || (m_AppliedFilter == filterMode && m_AppliedWrap == wrapMode)) return;
        m_AppliedFilter = filterMode;
        m_AppliedWrap = wrapMode;
        Raylib.SetTextureFilter(gpu.texture, filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.texture, wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    internal override void ReleaseGpu()
    {
        bool live = PlayerWindow.current != null && gpu.generation == PlayerWindow.generation;
        if (live)
        {
            // Unloading the framebuffer also frees its depth attachment.
            if (m_Framebuffer != 0) Rlgl.UnloadFramebuffer(m_Framebuffer);
            if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
        }
        m_Framebuffer = m_DepthBuffer = 0;
        m_AppliedFilter = (FilterMode)(-1);
        m_AppliedWrap = (TextureWrapMode)(-1);
        gpu = default;
        if (active == this) active = null;
    }

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        TemporaryPool.Forget(this);
    }

    // ----- temporary textures -----

    /// <summary>A texture of that shape from the pool of temporary ones (made when none is free); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        TemporaryPool.Take(width, height, NormalDepth(depthBuffer), format);

    /// <summary>Gives a temporary texture back to the pool. One given back twice, or one not temporary, is a warning and changes nothing.</summary>
    public static void ReleaseTemporary(RenderTexture temp) => TemporaryPool.Give(temp);

    /// <summary>Temporary textures idle for this many frames are freed.</summary>
    public const int IdleFramesBeforeFree = 30;

    internal static class TemporaryPool
    {
        private struct Entry
        {
            internal RenderTexture rt;
            internal bool taken;
            internal int lastFrame;
        }

        private static readonly List<Entry> s_Entries = new();

        internal static int count => s_Entries.Count;

        internal static int takenCount
        {
            get
            {
                int n = 0;
                foreach (var e in s_Entries) if (e.taken) n++;
                return n;
            }
        }

        internal static RenderTexture Take(int w, int h, int depth, RenderTextureFormat format)
        {
            for (int i = 0; i < s_Entries.Count; i++)
            {
                var e = s_Entries[i];
                if (e.taken || e.rt == null) continue;
                var rt = e.rt;
                if (rt.m_Width != w || rt.m_Height != h || rt.m_Depth != depth || rt.format != format) continue;
                e.taken = true;
                e.lastFrame = Time.frameCount;
                s_Entries[i] = e;
                rt.filterMode = FilterMode.Bilinear;
                rt.wrapMode = TextureWrapMode.Clamp;
                return rt;
            }
            var made = new RenderTexture(w, h, depth, format) { name = "TempBuffer " + w + "x" + h, m_Temporary = true, wrapMode = TextureWrapMode.Clamp };
            s_Entries.Add(new Entry { rt = made, taken = true, lastFrame = Time.frameCount });
            return made;
        }

        internal static void Give(RenderTexture rt)
        {
            if (rt == null) return;
            for (int i = 0; i < s_Entries.Count; i++)
            {
                var e = s_Entries[i];
                if (!ReferenceEquals(e.rt, rt)) continue;
                if (!e.taken)
                {
                    Debug.LogWarning("render texture " + rt.name + " was already given back");
                    return;
                }
                e.taken = false;
                e.lastFrame = Time.frameCount;
                s_Entries[i] = e;
                return;
            }
            Debug.LogWarning("render texture " + rt.name + " is not a temporary texture; it was not given back");
        }

        /// <summary>Frees textures given back and idle for <see cref="IdleFramesBeforeFree"/> frames.</summary>
        internal static void EndFrame()
        {
            int now = Time.frameCount;
            for (int i = s_Entries.Count - 1; i >= 0; i--)
            {
                var e = s_Entries[i];
                if (e.rt == null) { s_Entries.RemoveAt(i); continue; }
                if (e.taken || now - e.lastFrame < IdleFramesBeforeFree) continue;
                s_Entries.RemoveAt(i);
                e.rt.m_Temporary = false;
                DestroyImmediate(e.rt);
            }
        }

        internal static void Forget(RenderTexture rt)
        {
            for (int i = s_Entries.Count - 1; i >= 0; i--)
                if (ReferenceEquals(s_Entries[i].rt, rt)) s_Entries.RemoveAt(i);
        }

        internal static void Reset()
        {
            foreach (var e in s_Entries.ToArray())
                if (e.rt != null) DestroyImmediate(e.rt);
            s_Entries.Clear();
        }
    }
}
