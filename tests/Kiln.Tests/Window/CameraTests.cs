/*
 * Checks camera projection, its inverse and the choice of cameras by arithmetic alone. The
 * constructor resets the engine and then reports an 800 × 600 screen, which fixes the pixel
 * numbers used below: (400, 300) is the centre and y grows upwards. Make puts a camera on an
 * object of its own, and the tests then move, resize or disable it and compare what it reports.
 */
using Kiln;

namespace Kiln.Tests.Window;

/// <summary>Camera projection and selection; no window needed.</summary>
[Collection("Window")]
public sealed class CameraTests : IDisposable
{
    public CameraTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
        Screen.ReportSize(800, 600);
    }

    public void Dispose() => Engine.Reset();

    private static Camera Make(string name, float depth = 0f, string? tag = null)
    {
        var go = new SceneObject(name);
        if (tag != null) go.tag = tag;
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, $"expected {expected} got {actual}");

    public static TheoryData<bool, float, float, float, float, float, float> Placements => new()
    {
        // orthographic, camera position (x, y, z), yaw, pitch, roll
        { false, 0f, 0f, -10f, 0f, 0f, 0f },
        { false, 3f, 2f, -5f, 30f, 20f, 10f },
        { true, 0f, 0f, -10f, 0f, 0f, 0f },
        { true, -4f, 1f, 2f, 120f, -15f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_and_world_points_round_trip(bool ortho, float px, float py, float pz, float yaw, float pitch, float roll)
    {
        var cam = Make("Cam");
        cam.orthographic = ortho;
        cam.transform.position = new Vector3(px, py, pz);
        cam.transform.rotation = Quaternion.Euler(pitch, yaw, roll);

        foreach (var depth in new[] { 1f, 7.5f, 40f })
        foreach (var (sx, sy) in new[] { (400f, 300f), (10f, 590f), (799f, 0f) })
        {
            // The z of a screen point is the depth in front of the camera, so it must survive the
            // round trip too. The tolerance is wider than the default because coordinates in the
            // hundreds lose more to single precision.
            var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            Near(new Vector3(sx, sy, depth), cam.WorldToScreenPoint(world), 2e-2f);
        }
        // The centre of the screen lies straight ahead.
        Near(cam.transform.position + cam.transform.forward * 5f, cam.ScreenToWorldPoint(new Vector3(400f, 300f, 5f)));
        var ray = cam.ScreenPointToRay(new Vector3(400f, 300f, 0f));
        Near(cam.transform.forward, ray.direction);
    }

    [Fact]
    public void Perspective_projection_follows_field_of_view_and_viewport_rect()
    {
        var cam = Make("Cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.fieldOfView = 90f;
        // At distance 10 with a 90° vertical view, the top edge is 10 units up.
        Near(new Vector3(400f, 600f, 10f), cam.WorldToScreenPoint(new Vector3(0, 10, 0)));
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(Vector3.zero));

        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // The rect holds fractions of the screen: 0.5 · 800 = 400 and 0.5 · 600 = 300. The point
        // straight ahead therefore moves to (400 + 200, 0 + 150).
        Assert.Equal(new Rect(400f, 0f, 400f, 300f), cam.pixelRect);
        Near(new Vector3(600f, 150f, 10f), cam.WorldToScreenPoint(Vector3.zero));
        Near(Vector3.zero, cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10f)));
    }

    [Fact]
    public void Main_is_the_enabled_tagged_camera_and_all_cameras_go_by_depth()
    {
        var a = Make("A", depth: 5);
        var b = Make("B", depth: -1, tag: "MainCamera");
        var c = Make("C", depth: 2);
        var d = Make("D", depth: 0);
        d.enabled = false;

        Assert.Same(b, Camera.main);
        // Ascending depth gives -1, 2, 5; the disabled camera at 0 is left out.
        Assert.Equal(new[] { b, c, a }, Camera.allCameras);
        Assert.Equal(3, Camera.allCamerasCount);

        b.enabled = false;
        // With the tagged camera disabled there is no fallback to an enabled camera that lacks the
        // tag.
        Assert.True(Camera.main == null);
        Object.DestroyImmediate(c.sceneObject);
        // Destroying the object takes its camera off the list at once, and b is still disabled, so
        // a is left alone.
        Assert.Equal(new[] { a }, Camera.allCameras);
    }
}
