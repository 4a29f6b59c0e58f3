/*
 * Draws particles, line renderers and DrawnLine lines, then checks pixels at positions worked out
 * from world units. Front supplies the camera: four units fill the height of the image, so one
 * unit is H / 4 = 30 pixels, and the sample offsets below rest on that. Things that live by the
 * frame need Engine.Step between or before draws, since the engine clock is a manual one.
 */
using Kiln;

namespace Kiln.Tests.Window;

using static Kiln.Tests.Window.SceneKit;

/// <summary>Particles, line renderers and the line-drawing facility, drawn and read back.</summary>
[Collection("Window")]
public sealed class MotionDrawingTests : IDisposable
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    private readonly WindowFixture m_Fixture;

    public MotionDrawingTests(WindowFixture fixture)
    {
        m_Fixture = fixture;
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
    }

    public void Dispose() => Engine.Reset();

    private static Camera Front()
    {
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -5));
        // The tag makes Camera.main return this camera.
        cam.tag = "MainCamera";
        cam.orthographic = true;
        cam.orthographicSize = 2f;
        return cam;
    }

    [WindowFact]
    public void A_burst_of_particles_shows_as_camera_facing_quads()
    {
        Front();
        var go = new SceneObject("FX");
        var ps = go.AddComponent<ParticleSystem>();
        // The system is stopped while it is set up, so Play starts it afresh with these values.
        // With no steady rate, one particle at time 0, no speed and no radius, a single quad stays
        // exactly at the origin.
        ps.Stop();
        ps.rateOverTime = 0f;
        ps.startSpeed = 0f;
        ps.startSize = 1f;
        ps.startColor = Color.green;
        ps.shapeRadius = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 1) };
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        ps.Play();
        // One engine frame has to run after Play so that the burst is emitted before the image is
        // taken.
        Engine.Step();

        var img = m_Fixture.Draw();

        // One unit is 30 pixels: the quad covers 15 pixels either side of the centre.
        AssertColor(Green, img.GetPixel(W / 2, H / 2), where: "inside the quad");
        AssertColor(new Color32(0, 0, 0, 255), img.GetPixel(W / 2 + 20, H / 2), where: "outside it");
    }

    [WindowFact]
    public void Line_renderers_and_facility_lines_in_3D_and_on_the_screen()
    {
        Front();
        var lr = new SceneObject("Line").AddComponent<LineRenderer>();
        lr.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        lr.startWidth = lr.endWidth = 0.3f;
        lr.startColor = lr.endColor = Color.red;
        lr.SetPositions(new[] { new Vector3(-2.5f, 1f, 0f), new Vector3(2.5f, 1f, 0f) });

        // The width of this line is in pixels: 8 wide means 4 either side of row H / 2 + 30, so an
        // offset of 33 is still blue and 36 is black. The line renderer's 0.3 is in world units,
        // about 9 pixels.
        var world = new DrawnLine("world", new List<Vector3> { new(-2.5f, -1f, 0f), new(2.5f, -1f, 0f) }, 8f) { color = Color.blue };
        world.Draw3D();
        var screen = new DrawnLine("screen", new List<Vector2> { new(0, 10), new(W, 10) }, 6f) { color = Color.green };
        screen.Draw();

        var img = m_Fixture.Draw();

        AssertColor(Red, img.GetPixel(W / 2, H / 2 - 30), where: "line renderer at y = 1");
        AssertColor(Blue, img.GetPixel(W / 2, H / 2 + 30), where: "3D facility line at y = -1");
        AssertColor(Blue, img.GetPixel(W / 2, H / 2 + 33), where: "8 pixels wide");
        AssertColor(new Color32(0, 0, 0, 255), img.GetPixel(W / 2, H / 2 + 36), where: "and no wider");
        // Screen y = 10 counts from the bottom, which is image row H - 1 - 10.
        AssertColor(Green, img.GetPixel(W / 2, H - 11), where: "screen line 10 pixels above the bottom");
        AssertColor(new Color32(0, 0, 0, 255), img.GetPixel(W / 2, H / 2), where: "between the lines");

        // A line drawn once is gone the next frame.
        Engine.Step();
        AssertColor(new Color32(0, 0, 0, 255), m_Fixture.Draw().GetPixel(W / 2, H / 2 + 30), where: "next frame");
    }
}
