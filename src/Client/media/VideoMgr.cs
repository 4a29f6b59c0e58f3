using System.Collections;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// Plays videos for the scripts: a clip on the video player, drawn on the interface camera's near plane with
/// its sound, or a file by path as a full-screen movie. Both report their end through <see cref="onFinished"/>,
/// which is swapped for a new list at every end, so a callback runs at most once per end.
/// </summary>
public class VideoMgr : SceneSingleton<VideoMgr>
{
    public const string PLAYER_NAME = "VIDEO";

    /// <summary>The registered video manager, or null.</summary>
    public static VideoMgr? I => Instance;

    /// <summary>The finish callbacks of the next end.</summary>
    public List<EventDelegate> onFinished = new();

    private VideoPlayer? m_Video;
    private AudioSource? m_Audio;
    private Coroutine? m_Closing, m_FullScreen;

    /// <summary>The player, made on first use on a child "VIDEO".</summary>
    public VideoPlayer video
    {
        get
        {
            if (m_Video == null) m_Video = MakePlayer();
            return m_Video;
        }
    }

    private VideoPlayer MakePlayer()
    {
        var go = new SceneObject(PLAYER_NAME) { layer = sceneObject.layer };
        go.SetActive(false);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.zero;
        go.transform.localRotation = Quaternion.identity;
        go.transform.localScale = Vector3.one;
        var v = go.AddComponent<VideoPlayer>();
        v.playOnAwake = false;
        m_Audio = go.AddComponent<AudioSource>();
        m_Audio.playOnAwake = false;
        v.renderMode = VideoRenderMode.CameraNearPlane;
        v.targetCamera = InterfaceCamera();
        v.aspectRatio = VideoAspectRatio.FitOutside;
        v.audioOutputMode = VideoAudioOutputMode.AudioSource;
        v.SetTargetAudioSource(0, m_Audio);
        v.source = VideoSource.Url;
        v.prepareCompleted += Prepared;
        // Bound once for the player's life: every end runs the callbacks once.
        v.loopPointReached += EndReached;
        v.errorReceived += ErrorReceived;
        go.SetActive(true);
        return v;
    }

    /// <summary>The toolkit's input camera whose camera draws the layer "UI".</summary>
    private static Camera? InterfaceCamera()
    {
        int layer = LayerMask.NameToLayer("UI");
        if (layer < 0) return null;
        foreach (var ui in UICamera.list)
        {
            if (ui == null) continue;
            var cam = ui.cachedCamera;
            if (cam != null && (cam.cullingMask & (1 << layer)) != 0) return cam;
        }
        return null;
    }

    /// <summary>Plays a clip on the interface camera's near plane.</summary>
    public void PlayVideo(VideoClip clip)
    {
        var v = Ready();
        v.clip = clip;
        v.Play();
    }

    /// <summary>Plays a file full screen over everything; the callbacks run when it ends, is cancelled by a touch or cannot play.</summary>
    public void PlayVideo(string clipPath)
    {
        Ready();
        if (m_FullScreen != null) StopCoroutine(m_FullScreen);
        m_FullScreen = StartCoroutine(FullScreen(clipPath));
    }

    /// <summary>Hides the player and ends what it plays; no callback runs.</summary>
    public void StopVideo()
    {
        if (m_FullScreen != null) StopCoroutine(m_FullScreen);
        m_FullScreen = null;
        if (m_Closing != null) StopCoroutine(m_Closing);
        m_Closing = null;
        MoviePlayer.Stop();
        video.sceneObject.SetActive(false);
    }

    // The player object may still be inactive from the last end; a deactivation still due would end this play.
    private VideoPlayer Ready()
    {
        var v = video;
        if (m_Closing != null) StopCoroutine(m_Closing);
        m_Closing = null;
        if (v.targetCamera == null) v.targetCamera = InterfaceCamera();
        v.sceneObject.SetActive(true);
        return v;
    }

    private IEnumerator FullScreen(string clipPath)
    {
        yield return null;
        m_FullScreen = null;
        var v = video;
        MoviePlayer.PlayFullScreen(clipPath, Color.black, FullScreenMovieControlMode.CancelOnInput, (end, message) =>
        {
            if (end == MovieEnd.Failed) LogMgr.E("video: {0}", message);
            EndReached(v);
        });
    }

    internal void Prepared(VideoPlayer player) => player.Play();

    /// <summary>Runs the finish callbacks of this end (callbacks added meanwhile wait for the next), then hides the player a frame later.</summary>
    internal void EndReached(VideoPlayer player)
    {
        var list = onFinished;
        if (list != null)
        {
            onFinished = new List<EventDelegate>();
            EventDelegate.Execute(list);
        }
        if (this == null || !isActiveAndEnabled) return;
        if (m_Closing != null) StopCoroutine(m_Closing);
        m_Closing = StartCoroutine(Close());
    }

    // A playback error is the end of the clip: nothing is left covering the interface.
    internal void ErrorReceived(VideoPlayer player, string message)
    {
        LogMgr.E("video: {0}", message);
        EndReached(player);
    }

    private IEnumerator Close()
    {
        yield return null;
        m_Closing = null;
        if (m_Video != null) m_Video.sceneObject.SetActive(false);
    }
}
