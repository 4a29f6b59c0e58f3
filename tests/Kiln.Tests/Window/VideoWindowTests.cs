/*
 * Plays a sample clip of red, green and blue bands in the shared window and checks single pixels
 * of the drawn image. The constructor opens the window and resets the engine to a manual clock, so
 * a video moves on only as PlayUntilFrame steps the engine. Each test sets up its scene, plays to
 * frame 10, draws through the fixture, saves a screenshot and then compares colours. Dispose
 * resets the engine again for whatever runs next.
 */
using System.Diagnostics;
using Kiln;
using Kiln.Tests.Video;

namespace Kiln.Tests.Window;

/// <summary>A 16:9 video on the 4:3 test window: on a camera's near plane it covers the view; full screen it is letterboxed.</summary>
[Collection("Window")]
public sealed class VideoWindowTests : IDisposable, IClassFixture<VideoSamples>
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    private readonly WindowFixture m_Fixture;
    private readonly VideoSamples m_Samples;

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before both of them, while the
    /// window and the samples are shared. Screen size and assets folder are set after the reset, on
    /// the new engine state.
    /// </summary>
    public VideoWindowTests(WindowFixture fixture, VideoSamples samples)
    {
        m_Fixture = fixture;
        m_Samples = samples;
        // Pictures reach a texture only while a window is open.
        _ = fixture.window;
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
        Screen.ReportSize(W, H);
        Application.SetStreamingAssetsPath(samples.folder);
    }

    public void Dispose() => Engine.Reset();

    private static Camera SceneCamera()
    {
        var go = new SceneObject("Camera");
        go.transform.position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.magenta;
        cam.orthographic = true;
        // This is half the view height: 120 rows show 2 units, and the cube at the origin lies in
        // the centre, where the near-plane test samples.
        cam.orthographicSize = 1f;
        // Something the camera draws, which the video must cover.
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white };
        return cam;
    }

    /// <summary>
    /// Returns at once if the player is already at or past the frame, and may end past it. The
    /// limit of 30 s is real time, not engine time, so a stalled video fails the test instead of
    /// hanging it. The sleep gives other threads time between steps.
    /// </summary>
    private static void PlayUntilFrame(VideoPlayer p, long frame)
    {
        var watch = Stopwatch.StartNew();
        while (p.frame < frame)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the video did not reach frame " + frame);
            Thread.Sleep(5);
            Engine.Step();
        }
    }

    /// <summary>
    /// Called before the pixel checks, so a failed check still leaves its picture beside the test
    /// binaries.
    /// </summary>
    private static string Shot(Image2D img, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name);
        img.SavePng(file);
        return file;
    }

    private static void Near(Color32 expected, Color32 actual, string where)
    {
        // Far looser than SceneKit's 2, because video colours come back inexact. The bands still
        // cannot be confused: pure red and pure green differ by 255 in two channels.
        const int tol = 48;
        bool close = Math.Abs(expected.r - actual.r) <= tol && Math.Abs(expected.g - actual.g) <= tol && Math.Abs(expected.b - actual.b) <= tol;
        Assert.True(close, $"{where}: expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b}");
    }

    private static readonly Color32 s_Red = new(255, 0, 0, 255), s_Green = new(0, 255, 0, 255), s_Blue = new(0, 0, 255, 255), s_Black = new(0, 0, 0, 255);

    [WindowFact]
    public void A_clip_on_the_near_plane_covers_the_view_and_is_cut_left_and_right()
    {
        var cam = SceneCamera();
        var go = new SceneObject("VIDEO");
        // The object stays inactive until the player is fully set up, so it becomes active with
        // its clip, camera and mode in place, and playback waits for Play.
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.clip = VideoClip.FromFile(m_Samples.Bands);
        p.targetCamera = cam;
        p.renderMode = VideoRenderMode.CameraNearPlane;
        // Filling 120 rows makes the 16:9 picture about 213 columns wide, so roughly 27 are lost
        // on each side.
        p.aspectRatio = VideoAspectRatio.FitOutside;
        go.SetActive(true);
        p.Play();
        PlayUntilFrame(p, 10);

        var img = m_Fixture.Draw();
        Shot(img, "video-near-plane.png");
        // The picture's middle three quarters fill the 4:3 view: green to every edge, the red and blue bands cut off.
        Near(s_Green, img.GetPixel(W / 2, H / 2), "centre (over the cube)");
        Near(s_Green, img.GetPixel(4, H / 2), "left edge");
        Near(s_Green, img.GetPixel(W - 5, H / 2), "right edge");
        Near(s_Green, img.GetPixel(W / 2, 1), "top edge");
        Near(s_Green, img.GetPixel(W / 2, H - 2), "bottom edge");

        p.Stop();
        img = m_Fixture.Draw();
        // The corner lies outside the cube, so with the video gone it shows the camera's magenta
        // background.
        Near(new Color32(255, 0, 255, 255), img.GetPixel(1, 1), "after the stop");
    }

    [WindowFact]
    public void A_full_screen_movie_is_letterboxed_on_black_over_every_camera()
    {
        // The camera is needed only for its magenta background and white cube, which the black
        // bars and the picture must hide.
        SceneCamera();
        _ = m_Samples.Bands;
        MoviePlayer.PlayFullScreen("bands.mp4", Color.black, FullScreenMovieControlMode.CancelOnInput, null);
        var p = MoviePlayer.current!;
        PlayUntilFrame(p, 10);

        var img = m_Fixture.Draw();
        Shot(img, "video-full-screen.png");
        // 16:9 across the 4:3 window is 160×90: black bars of 15 rows above and below.
        Near(s_Black, img.GetPixel(W / 2, 5), "top bar");
        Near(s_Black, img.GetPixel(W / 2, H - 6), "bottom bar");
        Near(s_Red, img.GetPixel(4, H / 2), "left band");
        Near(s_Blue, img.GetPixel(W - 5, H / 2), "right band");
        Near(s_Green, img.GetPixel(W / 2, H / 2), "centre");
        MoviePlayer.Stop();
    }
}
