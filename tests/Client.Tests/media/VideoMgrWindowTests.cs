/*
 * Compares pixels of a real window to tell the two ways of fitting a 16:9 picture into 320×240: a
 * clip fills the view and loses its sides, a movie is shown whole between black bars.
 * WindowCapture draws each stepped frame and keeps the last image, which the test samples at a few
 * points once the video has run for some frames.
 */
using System.Diagnostics;
using Kiln;
using Kiln.Tests.Video;
using Kiln.Widgets;

namespace Client.Tests.Media;

/// <summary>The video manager in a 4:3 window: a 16:9 clip on the interface camera covers it; a movie is letterboxed.</summary>
[Collection("Engine")]
public sealed class VideoMgrWindowTests : IDisposable, IClassFixture<VideoSamples>
{
    private const int W = 320, H = 240;
    private readonly VideoSamples m_Samples;

    public VideoMgrWindowTests(VideoSamples samples)
    {
        m_Samples = samples;
        // Makes the sample file now, because the movie is later opened by its name in the packaged
        // folder.
        _ = samples.Bands;
        Engine.Reset(new ManualClock(1.0 / 30));
        Kiln.Debug.echoToConsole = false;
        Application.SetStreamingAssetsPath(samples.folder);
    }

    public void Dispose() => Engine.Reset();

    /// <summary>A widget root whose camera draws the layer "UI" on grey.</summary>
    private static void Interface() => InterfaceCamera.Root(H, Color.gray, LayerMask.NameToLayer("UI"));

    /// <summary>
    /// Steps until the condition holds or 30 s of real time have passed; the sleep leaves the
    /// decoder time to work.
    /// </summary>
    private static void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            Thread.Sleep(5);
            Engine.Step();
        }
    }

    private static void Near(Color32 expected, Color32 actual, string where)
    {
        // Wide enough for the colour shifts of video compression, yet far from confusing red,
        // green, blue and black.
        const int tol = 48;
        bool close = Math.Abs(expected.r - actual.r) <= tol && Math.Abs(expected.g - actual.g) <= tol && Math.Abs(expected.b - actual.b) <= tol;
        Assert.True(close, $"{where}: expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b}");
    }

    private static readonly Color32 s_Red = new(255, 0, 0, 255), s_Green = new(0, 255, 0, 255), s_Blue = new(0, 0, 255, 255), s_Black = new(0, 0, 0, 255);

    [WindowFact]
    public void A_clip_covers_the_interface_camera_and_a_movie_is_letterboxed_on_black()
    {
        using var capture = new WindowCapture(W, H, "video manager test");
        Interface();
        var mgr = new SceneObject("Video").AddComponent<VideoMgr>();

        mgr.PlayVideo(VideoClip.FromFile(m_Samples.Bands));
        Until(() => mgr.video.frame >= 10);
        var img = capture.image!;
        capture.Save("video-interface-camera.png");
        Near(s_Green, img.GetPixel(W / 2, H / 2), "centre");
        // Covering 240 rows makes the picture about 427 wide, with 53 columns cut from each side.
        // Column 6 thus shows a point about 14 % across the picture, already past the red band. In
        // the movie below nothing is cut, so column 8 lies 2.5 % across and is red.
        Near(s_Green, img.GetPixel(6, H / 2), "left edge");
        Near(s_Green, img.GetPixel(W - 7, H / 2), "right edge");
        Near(s_Green, img.GetPixel(W / 2, 2), "top edge");

        mgr.StopVideo();
        // The image changes only when a frame is drawn, so one step is needed before the grey
        // background can be seen.
        Engine.Step();
        Near(new Color32(128, 128, 128, 255), capture.image!.GetPixel(W / 2, H / 2), "after the stop");

        mgr.PlayVideo("bands.mp4");
        Until(() => MoviePlayer.current != null && MoviePlayer.current.frame >= 10);
        img = capture.image!;
        capture.Save("video-movie.png");
        // 16:9 across 4:3 is 320×180: bars of 30 rows above and below.
        Near(s_Black, img.GetPixel(W / 2, 10), "top bar");
        Near(s_Black, img.GetPixel(W / 2, H - 11), "bottom bar");
        Near(s_Red, img.GetPixel(8, H / 2), "left band");
        Near(s_Blue, img.GetPixel(W - 9, H / 2), "right band");
        mgr.StopVideo();
    }
}
