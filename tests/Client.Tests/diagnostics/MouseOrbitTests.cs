/*
 * Drives the orbit camera through its fields, its automatic zoom and fed touches, and compares its
 * angles and distance with the resulting transform. The constructor creates a target and a camera
 * aimed at it, then runs one frame so that start-up is over before a test begins. Input is fed
 * first and takes effect at the next Engine.Step.
 */
using Kiln;

namespace Client.Tests.Diagnostics;

/// <summary>The orbit camera on a stepped clock of a quarter second a frame.</summary>
[Collection("Engine")]
public sealed class MouseOrbitTests : EngineTest
{
    private readonly MouseOrbit m_Orbit;
    private readonly Transform m_Target;

    public MouseOrbitTests()
    {
        m_Target = new SceneObject("Target").transform;
        m_Orbit = new SceneObject("Camera").AddComponent<MouseOrbit>();
        m_Orbit.target = m_Target;
        Engine.Step();
    }

    private float CameraDistance => Vector3.Distance(m_Orbit.transform.position, m_Target.position);

    [Fact]
    public void An_automatic_zoom_applies_its_distances_frame_by_frame_and_stops_short_of_its_end()
    {
        m_Orbit.Auto(10, 20, 1);
        var applied = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Engine.Step();
            applied.Add(MathF.Round(CameraDistance, 3));
        }
        // A quarter second of a one-second zoom from 10 to 20 is 2.5 units. The first frame
        // applies 10 and the fourth 17.5; the next one reaches the full second and ends the zoom
        // without applying 20.
        Assert.Equal(new[] { 10f, 12.5f, 15f, 17.5f, 17.5f, 17.5f }, applied);
        Assert.Equal(0f, m_Orbit.duration);
    }

    private void Fingers(Vector2 a, Vector2 b)
    {
        Input.FeedTouch(0, true, a);
        Input.FeedTouch(1, true, b);
        Engine.Step();
    }

    /// <summary>
    /// The fingers start 60 pixels apart. A spread to 100 brings the camera nearer by 0.5, a pinch
    /// to 20 takes it away by 0.5, and 5 and 30 are the limits where the distance stays put.
    /// </summary>
    [Theory]
    [InlineData(20f, 100f, 19.5f)]
    [InlineData(20f, 20f, 20.5f)]
    [InlineData(5f, 100f, 5f)]
    [InlineData(30f, 20f, 30f)]
    public void A_pinch_frame_changes_the_distance_by_half_a_unit_within_its_limits(float from, float spread, float expected)
    {
        Fingers(new Vector2(300, 300), new Vector2(360, 300));
        // The first move only notes where the fingers are.
        Fingers(new Vector2(300, 300), new Vector2(360, 301));
        // Set after the first two frames, so that they cannot influence the measured change.
        m_Orbit.distance = from;
        Fingers(new Vector2(300, 300), new Vector2(300 + spread, 300 + 1));
        Assert.Equal(expected, m_Orbit.distance);
        Assert.Equal(expected, CameraDistance, 3);
    }

    [Fact]
    public void A_pitch_past_the_limit_shows_at_the_limit()
    {
        m_Orbit.y = 120f;
        m_Orbit.shouldUpdate = true;
        Engine.Step();
        Assert.Equal(90f, m_Orbit.y);
        Assert.Equal(90f, m_Orbit.transform.eulerAngles.x, 2);
        // A full turn is taken off before clamping: −361 becomes −1 and 361 becomes 1, both inside
        // −5 to 5.
        Assert.Equal((-1f, 1f, 1f), (MouseOrbit.ClampAngle(-361f, -5f, 5f), MouseOrbit.ClampAngle(361f, -5f, 5f), MouseOrbit.ClampAngle(1f, -5f, 5f)));
    }

    /// <summary>
    /// In the third row 40 pixels up are 4 units, which turn the pitch by −9.6, or 2.4 degrees a
    /// unit. The last row starts at height 50, inside the bottom strip, and turns nothing.
    /// </summary>
    [Theory]
    [InlineData(300f, 20f, 0f, 10f, 0f)]
    [InlineData(300f, 60f, 0f, 0f, 0f)]
    [InlineData(300f, 10f, 40f, 0f, -9.6f)]
    [InlineData(50f, 20f, 0f, 0f, 0f)]
    public void A_one_finger_drag_turns_the_camera_at_once_unless_in_the_bottom_strip(float y, float dx, float dy, float yaw, float pitch)
    {
        m_Orbit.y = 50f;
        Input.FeedMousePosition(new Vector2(400, y));
        Input.FeedTouch(0, true, new Vector2(400, y));
        Engine.Step();
        Input.FeedMousePosition(new Vector2(400 + dx, y + dy));
        Input.FeedTouch(0, true, new Vector2(400 + dx, y + dy));
        Engine.Step();
        // 20 pixels are 2 units of "Mouse X", at 250 × 0.02 degrees a unit; a move of more than 5 units sideways, or 3 up, turns no yaw.
        Assert.Equal(yaw, m_Orbit.x, 3);
        Assert.Equal(50f + pitch, m_Orbit.y, 3);
        Assert.Equal(yaw != 0f || pitch != 0f ? yaw : m_Orbit.transform.eulerAngles.y, m_Orbit.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void Set_starts_from_the_cameras_own_angles_and_a_spread_is_a_growing_distance()
    {
        m_Orbit.transform.rotation = Quaternion.Euler(30, 45, 0);
        m_Orbit.Set(m_Target);
        // The field x holds the turn about the vertical axis and y the pitch, so Euler (30, 45, 0)
        // reads back as x = 45 and y = 30.
        Assert.Equal((45f, 30f), (MathF.Round(m_Orbit.x, 3), MathF.Round(m_Orbit.y, 3)));
        Assert.True(MouseOrbit.isEnlarge(Vector2.zero, new Vector2(1, 0), Vector2.zero, new Vector2(2, 0)));
        Assert.False(MouseOrbit.isEnlarge(Vector2.zero, new Vector2(2, 0), Vector2.zero, new Vector2(1, 0)));
    }
}
