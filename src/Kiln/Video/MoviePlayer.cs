namespace Kiln;

public enum FullScreenMovieControlMode
{
    Full = 0,
    Minimal = 1,
    /// <summary>A touch (a click) cancels the movie.</summary>
    CancelOnInput = 2,
    Hidden = 3,
}

public enum MovieEnd
{
    Finished = 0,
    Cancelled = 1,
    Failed = 2,
}

/// <summary>
/// The platform's full-screen movie player: a local video file over everything, letterboxed on a background
/// colour, with its sound. Relative paths are read from the packaged data folder, where a phone's movie player
/// reads them; a path outside the packaged and the writable data folders, or a URL, does not play. Whatever
/// happens, the caller hears once how it ended.
/// </summary>
public static class MoviePlayer
{
    /// <summary>The movie's camera draws after every other.</summary>
    public const float CameraDepth = 1e9f;

    private static SceneObject? s_Object;

    public static bool isPlaying => s_Object != null && s_Object.activeSelf;

    /// <summary>The player of the movie on show (null when none).</summary>
    public static VideoPlayer? current => s_Object != null ? s_Object.GetComponent<VideoPlayer>() : null;

    /// <summary>
    /// Plays <paramref name="path"/>; <paramref name="done"/> hears once whether it finished, was cancelled or
    /// failed (with the reason). A movie already on show ends first, as cancelled.
    /// </summary>
    public static void PlayFullScreen(string path, Color background, FullScreenMovieControlMode mode, Action<MovieEnd, string?>? done)
    {
        Cancel();
        string file;
        try
        {
            file = Resolve(path);
        }
        catch (VideoException e)
        {
            Report(done, MovieEnd.Failed, e.Message);
            return;
        }
        var go = new SceneObject("FullScreenMovie");
        Object.DontDestroyOnLoad(go);
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.depth = CameraDepth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.cullingMask = 0;
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 10f;
        var video = go.AddComponent<VideoPlayer>();
        video.playOnAwake = false;
        video.source = VideoSource.Url;
        video.url = file;
        video.targetCamera = cam;
        video.renderMode = VideoRenderMode.CameraNearPlane;
        video.aspectRatio = VideoAspectRatio.FitInside;
        var control = go.AddComponent<MovieControl>();
        control.mode = mode;
        control.done = done;
        video.loopPointReached += _ => control.End(MovieEnd.Finished, null);
        video.errorReceived += (_, message) => control.End(MovieEnd.Failed, message);
        s_Object = go;
        Input.modal = true;
        go.SetActive(true);
        video.Play();
    }

    /// <summary>Ends the movie on show as cancelled (its caller hears it).</summary>
    public static void Cancel()
    {
        if (s_Object == null) return;
        var c = s_Object.GetComponent<MovieControl>();
        if (c != null) c.End(MovieEnd.Cancelled, null);
        else Close();
    }

    /// <summary>Ends the movie on show without telling its caller.</summary>
    public static void Stop()
    {
        if (s_Object == null) return;
        var c = s_Object.GetComponent<MovieControl>();
        if (c != null) c.done = null;
        Close();
    }

    internal static void Close()
    {
        var go = s_Object;
        s_Object = null;
        Input.modal = false;
        if (go == null) return;
        go.SetActive(false);
        Object.Destroy(go);
    }

    /// <summary>The full path a movie path names, or a <see cref="VideoException"/> saying why it may not play.</summary>
    public static string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new VideoException("no movie path given");
        if (path.Contains("://", StringComparison.Ordinal)) throw new VideoException("a movie plays from a local file, not " + path);
        string packaged = Application.streamingAssetsPath;
        string? full;
        try
        {
            full = ConfinedPath.Resolve(path, packaged, packaged, Application.persistentDataPath);
        }
        catch (IOException e)
        {
            throw new VideoException("the movie " + path + " cannot be found: " + e.Message);
        }
        if (full == null) throw new VideoException("the movie " + path + " is outside the data folders");
        if (!File.Exists(full)) throw new VideoException("no such movie: " + path);
        return full;
    }

    internal static void Report(Action<MovieEnd, string?>? done, MovieEnd end, string? message)
    {
        if (done == null) return;
        try { done(end, message); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Watches for the cancelling touch and reports the end once.</summary>
    internal sealed class MovieControl : ScriptBehaviour
    {
        internal FullScreenMovieControlMode mode;
        internal Action<MovieEnd, string?>? done;
        private int m_StartFrame = -1;

        protected override void Start() => m_StartFrame = Time.frameCount;

        protected override void Update()
        {
            // The click that asked for the movie is not the one that cancels it.
            if (mode != FullScreenMovieControlMode.CancelOnInput || Time.frameCount <= m_StartFrame) return;
            if (Input.modalPress) End(MovieEnd.Cancelled, null);
        }

        internal void End(MovieEnd end, string? message)
        {
            var d = done;
            done = null;
            if (sceneObject == s_Object) Close();
            Report(d, end, message);
        }
    }
}
