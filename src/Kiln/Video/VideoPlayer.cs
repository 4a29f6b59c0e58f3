namespace Kiln;

public enum VideoSource
{
    VideoClip = 0,
    Url = 1,
}

public enum VideoRenderMode
{
    /// <summary>On a quad at the target camera's near plane, in front of all it draws.</summary>
    CameraNearPlane = 1,
    /// <summary>Only into <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly = 4,
}

public enum VideoAspectRatio
{
    NoScaling = 0,
    /// <summary>The whole picture inside the view, bars where the shapes differ.</summary>
    FitInside = 2,
    /// <summary>The picture covers the whole view, cut at the edges.</summary>
    FitOutside = 3,
    Stretch = 5,
}

public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
    Direct = 2,
}

/// <summary>
/// Plays a video clip or a local file: ffmpeg decodes it on other threads, and every frame the newest due
/// picture goes into <see cref="texture"/> (by the sound's clock while its sound plays, else by real time; late
/// pictures are skipped). Drawn on its target camera's near plane. Headless, frames still decode and the
/// events still come, without a texture. Events come on the main thread.
/// </summary>
public sealed class VideoPlayer : ScriptBehaviour, IRenderItem
{
    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    public event EventHandler? prepareCompleted;
    public event EventHandler? loopPointReached;
    public event ErrorEventHandler? errorReceived;

    public VideoSource source = VideoSource.VideoClip;
    public string url = "";
    public VideoRenderMode renderMode = VideoRenderMode.CameraNearPlane;
    public Camera? targetCamera;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    public bool playOnAwake = true;

    /// <summary>Picture slots between the decoder and the main thread.</summary>
    public int frameSlots = 4;

    private VideoClip? m_Clip;
    private VideoDecoder? m_Decoder;
    private Task<MediaInfo>? m_Preparing;
    private string? m_PreparedFile;
    private MediaInfo? m_Info;
    private bool m_PlayWhenPrepared;
    private Texture2D? m_Texture;
    private Material? m_Material;
    private VideoSoundClip? m_Sound;
    private AudioSource? m_Target;
    private AudioSource? m_Playing;
    private double m_AnchorTime, m_AnchorReal;
    private long m_Shown = -1;
    private bool m_Registered;
    private long m_SoundSamples;

    /// <summary>Giving a clip switches the source to it.</summary>
    public VideoClip? clip
    {
        get => m_Clip;
        set
        {
            if (!ReferenceEquals(m_Clip, value)) Stop();
            m_Clip = value;
            source = VideoSource.VideoClip;
        }
    }

    public bool isPrepared => m_Info != null;

    public bool isPlaying => m_Decoder != null;

    /// <summary>The picture of the current frame (null until the first frame shows, and always headless).</summary>
    public Texture? texture => m_Texture;

    /// <summary>Seconds since the start of the video (after a stop, where it stopped).</summary>
    public double time { get; private set; }

    /// <summary>The frame on show (−1 before the first).</summary>
    public long frame => m_Shown;

    public ulong frameCount => m_Info == null ? 0 : (ulong)m_Info.frameCount;
    public float frameRate => m_Info == null ? 0 : (float)m_Info.frameRate;
    public uint width => m_Info == null ? 0 : (uint)m_Info.width;
    public uint height => m_Info == null ? 0 : (uint)m_Info.height;
    public double length => m_Info == null ? 0 : m_Info.duration;

    /// <summary>Frames skipped because a later one was already due.</summary>
    public long framesSkipped => m_Decoder == null ? 0 : m_Decoder.ring.skipped;

    /// <summary>Sound samples per channel decoded for the current (or the last) play.</summary>
    public long soundSamples => m_Sound != null ? m_Sound.received : m_SoundSamples;

    /// <summary>With <see cref="VideoAudioOutputMode.AudioSource"/>: the source that plays track <paramref name="track"/> (only track 0 has one).</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track == 0) m_Target = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track == 0 ? m_Target : null;

    /// <summary>The source the sound plays through now (null without sound).</summary>
    public AudioSource? soundSource => m_Playing;

    internal VideoDecoder? decoder => m_Decoder;

    /// <summary>Process ids of the decoder programs now running.</summary>
    public int[] decoderProcesses => m_Decoder == null ? Array.Empty<int>() : m_Decoder.processIds;

    /// <summary>The size the pictures are decoded at: the source's, shrunk to what the target camera shows at most.</summary>
    public (int w, int h) DecodeSize(MediaInfo info)
    {
        int w = info.width, h = info.height;
        if (renderMode != VideoRenderMode.CameraNearPlane || targetCamera == null) return (w, h);
        float cw = Math.Max(1f, targetCamera.pixelWidth), ch = Math.Max(1f, targetCamera.pixelHeight);
        float s = aspectRatio == VideoAspectRatio.FitOutside ? MathF.Max(cw / w, ch / h) : MathF.Min(cw / w, ch / h);
        if (aspectRatio == VideoAspectRatio.Stretch) s = MathF.Max(cw / w, ch / h);
        if (s >= 1f) return (w, h);
        return (Math.Max(2, (int)(w * s) & ~1), Math.Max(2, (int)(h * s) & ~1));
    }

    protected override void Awake()
    {
        RenderItems.Add(this);
        m_Registered = true;
    }

    protected override void OnEnable()
    {
        if (!m_Registered) RenderItems.Add(this);
        m_Registered = true;
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        RenderItems.Remove(this);
        m_Registered = false;
        if (m_Texture != null) Destroy(m_Texture);
        m_Texture = null;
    }

    /// <summary>Reads the video's size and rate on another thread; <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (m_Preparing != null || m_Info != null) return;
        string? file;
        try
        {
            file = SourceFile();
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }
        if (file == null) return;
        m_PreparedFile = file;
        m_Preparing = Task.Run(() => FFmpeg.Probe(file));
    }

    /// <summary>Starts playing (preparing first when needed).</summary>
    public void Play()
    {
        if (m_Decoder != null) return;
        if (m_Info == null)
        {
            m_PlayWhenPrepared = true;
            Prepare();
            return;
        }
        StartDecoder();
    }

    /// <summary>Stops, ends the decoder programs and forgets the preparation; the picture goes.</summary>
    public void Stop()
    {
        m_PlayWhenPrepared = false;
        m_Preparing = null;
        m_Info = null;
        m_PreparedFile = null;
        m_Decoder?.Dispose();
        m_Decoder = null;
        if (m_Sound != null) m_SoundSamples = m_Sound.received;
        m_Sound = null;
        if (m_Playing != null)
        {
            m_Playing.Stop();
            m_Playing.clip = null;
        }
        m_Playing = null;
        m_Shown = -1;
    }

    private string? SourceFile()
    {
        if (source == VideoSource.VideoClip)
            return m_Clip == null ? null : m_Clip.CachedFile();
        if (string.IsNullOrEmpty(url)) return null;
        string path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (path.Contains("://", StringComparison.Ordinal)) throw new VideoException("only local video files play: " + url);
        return Path.GetFullPath(path);
    }

    private void StartDecoder()
    {
        m_PlayWhenPrepared = false;
        var info = m_Info!;
        var (w, h) = DecodeSize(info);
        m_SoundSamples = 0;
        var output = info.hasAudio ? SoundOutput() : null;
        if (output != null)
        {
            m_Sound = new VideoSoundClip(info.duration);
            output.clip = m_Sound.clip;
            m_Playing = output;
        }
        var decoder = new VideoDecoder(m_PreparedFile!, info, w, h, m_Sound, frameSlots);
        try
        {
            decoder.Start();
        }
        catch (Exception e) when (e is VideoException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            decoder.Dispose();
            m_Sound = null;
            if (m_Playing != null) m_Playing.clip = null;
            m_Playing = null;
            Fail(e.Message);
            return;
        }
        m_Decoder = decoder;
        m_Shown = -1;
        time = 0;
        m_AnchorTime = 0;
        m_AnchorReal = Time.realtimeSinceStartupAsDouble;
    }

    // Direct output plays through a source of the player's own; the audio-source mode through the one it was given.
    private AudioSource? SoundOutput()
    {
        switch (audioOutputMode)
        {
            case VideoAudioOutputMode.AudioSource:
                return m_Target;
            case VideoAudioOutputMode.Direct:
                var own = sceneObject.GetComponent<AudioSource>();
                if (own == null)
                {
                    own = sceneObject.AddComponent<AudioSource>();
                    own.playOnAwake = false;
                }
                return own;
            default:
                return null;
        }
    }

    protected override void Update()
    {
        if (m_Preparing != null && m_Preparing.IsCompleted)
        {
            var task = m_Preparing;
            m_Preparing = null;
            if (task.IsFaulted)
            {
                var e = task.Exception!.GetBaseException();
                Fail(e is VideoException ? e.Message : "the video could not be read: " + e.Message);
                return;
            }
            m_Info = task.Result;
            Raise(prepareCompleted);
            if (m_PlayWhenPrepared && m_Decoder == null && m_Info != null && isActiveAndEnabled)
            {
                m_PlayWhenPrepared = false;
                StartDecoder();
            }
        }
        if (m_Decoder != null) Advance();
    }

    private void Advance()
    {
        var d = m_Decoder!;
        double real = Time.realtimeSinceStartupAsDouble;
        var heard = m_Playing;
        if (m_Shown < 0)
        {
            // The clock starts with the first picture, however long the decoder takes to start.
            time = m_AnchorTime = 0;
            m_AnchorReal = real;
        }
        else if (heard != null && heard.isPlaying)
        {
            time = heard.time;
            m_AnchorTime = time;
            m_AnchorReal = real;
        }
        else
        {
            time = m_AnchorTime + (real - m_AnchorReal);
        }
        long due = (long)Math.Floor(time * d.info.frameRate + 1e-6);
        if (d.ring.TryTakeDue(due, out int slot, out long f))
        {
            if (PlayerWindow.current != null) ShowFrame(d, slot);
            d.ring.Release(slot);
            // The sound starts with the first picture.
            if (m_Shown < 0 && m_Playing != null) m_Playing.Play();
            m_Shown = f;
        }
        if (d.error != null)
        {
            string why = d.error;
            Stop();
            Fail(why);
            return;
        }
        // The end: every decoded frame has had its time on screen.
        if (d.ring.drained && time * d.info.frameRate >= d.framesDecoded)
        {
            Stop();
            Raise(loopPointReached);
        }
    }

    private void ShowFrame(VideoDecoder d, int slot)
    {
        if (m_Texture == null || m_Texture.width != d.width || m_Texture.height != d.height)
        {
            if (m_Texture != null) Destroy(m_Texture);
            m_Texture = new Texture2D(d.width, d.height) { name = "video", wrapMode = TextureWrapMode.Clamp };
            DontDestroyOnLoad(m_Texture);
        }
        m_Texture.LoadRawTextureData(d.ring.Buffer(slot));
    }

    private void Fail(string message)
    {
        var h = errorReceived;
        if (h == null)
        {
            Debug.LogError("video: " + message);
            return;
        }
        foreach (ErrorEventHandler a in h.GetInvocationList())
        {
            try { a(this, message); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Raise(EventHandler? h)
    {
        if (h == null) return;
        foreach (EventHandler a in h.GetInvocationList())
        {
            try { a(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- drawing on the camera's near plane ----

    bool IRenderItem.IsDrawnBy(Camera camera)
        => renderMode == VideoRenderMode.CameraNearPlane && camera == targetCamera && m_Texture != null && m_Decoder != null && isActiveAndEnabled;

    int IRenderItem.renderQueue => RenderQueue.Overlay + 1000;

    int IRenderItem.sortingOrder => int.MaxValue;

    float IRenderItem.SortDepth(Camera camera) => camera.nearClipPlane;

    void IRenderItem.Draw(Camera camera)
    {
        if (m_Texture == null) return;
        if (m_Material == null)
        {
            m_Material = new Material(Shader.Find("Unlit/Texture")!) { name = "video" };
            DontDestroyOnLoad(m_Material);
        }
        m_Material.mainTexture = m_Texture;
        Graphics.DrawMeshNow(Mesh.GetPrimitive(PrimitiveType.Quad), NearPlaneMatrix(camera, m_Texture.width, m_Texture.height, aspectRatio), m_Material, sceneObject.layer);
    }

    /// <summary>Places the unit quad on the camera's near plane, sized for the picture's shape and the aspect rule.</summary>
    public static Matrix4x4 NearPlaneMatrix(Camera camera, int pictureWidth, int pictureHeight, VideoAspectRatio rule)
    {
        // Just beyond the near plane, so nothing the camera draws can be in front.
        float d = camera.nearClipPlane * 1.001f + 1e-4f;
        float viewH = camera.orthographic ? camera.orthographicSize * 2f : 2f * d * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float viewW = viewH * camera.aspect;
        float pa = pictureHeight > 0 ? (float)pictureWidth / pictureHeight : 1f, va = camera.aspect;
        float w = viewW, h = viewH;
        switch (rule)
        {
            case VideoAspectRatio.FitOutside:
                if (pa > va) w = h * pa; else h = w / pa;
                break;
            case VideoAspectRatio.FitInside:
            case VideoAspectRatio.NoScaling:
                if (pa > va) h = w / pa; else w = h * pa;
                break;
        }
        var t = camera.transform;
        return Matrix4x4.TRS(t.position + t.forward * d, t.rotation, new Vector3(w, h, 1f));
    }
}
