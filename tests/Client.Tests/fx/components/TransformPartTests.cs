/*
 * Puts one effect part at a time on a bare object, steps the clock by fixed frames and compares
 * the transform, light, material or force it changes with values worked out by hand. Part adds a
 * component to an active object, while Shake keeps its object inactive until the fields are set.
 * MainCamera supplies the camera that the shaking and facing parts have to find for themselves.
 * Several tests depend on which moment the first frame stands for, so their frame counts and steps
 * belong together.
 */
using Battle.FX;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>The parts that move, turn, scale, aim, pin and shake things while an effect plays, and the light and texture animators.</summary>
public sealed class TransformPartTests : FxTest
{
    /// <summary>
    /// Rounds to three decimals, so that rotations and distances can be compared exactly despite
    /// float error.
    /// </summary>
    private static Vector3 R(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));

    private static T Part<T>(string name = "part", Transform? parent = null) where T : Component
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_beam_stretches_by_its_distance_on_the_axes_its_scale_names_and_keeps_the_raw_scale_on_the_others()
    {
        var beam = new SceneObject("beam");
        beam.transform.localScale = new Vector3(2, 7, 3);
        var stretch = beam.AddComponent<FxScaleToTarget>();
        stretch.scale = new Vector3(0, 1, 0);
        stretch.target = new SceneObject("end").transform;
        // The distance is 5 along z, but the stretch goes where scale is not zero: y becomes 5 × 1
        // and replaces the 7, while x and z keep 2 and 3.
        stretch.target.position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Equal(new Vector3(2, 5, 3), R(beam.transform.localScale));
        // both ends on one point: nothing changes
        stretch.target.position = Vector3.zero;
        beam.transform.localScale = new Vector3(1, 1, 1);
        Frames(1);
        Assert.Equal(Vector3.one, beam.transform.localScale);
    }

    [Fact]
    public void A_flip_book_of_4_by_4_cells_at_5_a_second_shows_cell_7_after_a_second_and_a_half()
    {
        var go = new SceneObject("book");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        var book = go.AddComponent<FxUVdh>();
        clock.frameStep = 0.25;
        // the offset is written before the time advances: the seventh frame shows the cell of 1.5 s
        Frames(7);
        // At 5 cells a second, 1.5 s gives 7.5, so cell 7. Its x is 7 × 0.25 = 1.75, which a
        // repeating texture shows as 0.75, the last column; its y is one row of 0.25 down.
        Assert.Equal((new Vector2(1.75f, -0.25f), new Vector2(0.25f, 0.25f)), (r.material!.mainTextureOffset, r.material.mainTextureScale));
        // Reading material twice must give one instance, or the offset would be written to a copy
        // that is not drawn.
        Assert.Same(r.material, r.material);

        var zero = new SceneObject("none").AddComponent<FxUVdh>();
        zero.countX = 0;
        Frames(2);
        // A count of 0 is raised to 1, so a cell is as wide as the texture; the 0.25 comes from
        // the untouched four rows.
        Assert.Equal((1, new Vector2(1f, 0.25f)), (zero.countX, zero.singleTexSize));
        Assert.Contains(Warnings, w => w.Contains("reads as at least 1 × 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_light_peaks_half_way_through_its_duration_and_then_keeps_its_end_values()
    {
        var light = new SceneObject("glow").AddComponent<Light>();
        var anim = light.sceneObject.AddComponent<FxAnimateLight>();
        anim.duration = 2f;
        // The three values are those at the start, at the peak and at the end.
        anim.rangeParam = new Vector3(1, 9, 3);
        anim.intensityParam = new Vector3(0, 4, 2);
        clock.frameStep = 0.05;
        // the first frame is at 0 s
        Frames(21);
        Assert.Equal(9f, light.range, 2);
        Assert.Equal(4f, light.intensity, 2);
        Frames(19);
        // Frame 40 stands for 1.95 s. On a straight line from peak to end, the range is 3 + 6 ×
        // 0.05 = 3.3 and the intensity 2 + 2 × 0.05 = 2.1, just under the limits.
        Assert.True(light.range < 3.4f && light.intensity < 2.2f, "near the end values: " + light.range + ", " + light.intensity);
        float range = light.range, intensity = light.intensity;
        Frames(10);
        // The values held are the last ones written before the duration ran out, so they are
        // compared with those of 1.95 s and not with exactly 3 and 2.
        Assert.Equal((range, intensity), (light.range, light.intensity));
    }

    [Fact]
    public void A_global_spin_keeps_its_world_rate_under_a_turning_parent_and_a_local_one_adds_the_turn()
    {
        var parent = new SceneObject("arm").transform;
        var global = Part<FxRotate>("global", parent);
        global.m_Global = true;
        global.m_Speed = 90;
        var local = Part<FxRotate>("local", parent);
        local.m_Speed = 90;
        clock.frameStep = 0.25;
        Frames(1);
        parent.Rotate(Vector3.up, 30, Space.World);
        Frames(1);
        // Two frames at 90 degrees a second turn each part by 45. The parent's 30 must not show in
        // the global one, while the local one ends at 45 + 30 = 75.
        Assert.Equal(45f, global.transform.eulerAngles.y, 2);
        Assert.Equal(75f, local.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void A_lock_holds_the_world_position_taken_the_frame_after_enabling_and_disabling_restores_the_local_placement()
    {
        var parent = new SceneObject("carrier").transform;
        var lockPart = Part<FxLockTransform>("pinned", parent);
        lockPart.transform.localPosition = new Vector3(1, 0, 0);
        lockPart.lockPosition = true;
        // Moved after the part was enabled but before its first frame: a position taken on
        // enabling would have z = 0, and the expected z of 2 shows that it is taken in the frame.
        parent.position = new Vector3(0, 0, 2);
        Frames(1);
        parent.position = new Vector3(0, 0, 9);
        Frames(2);
        Assert.Equal(new Vector3(1, 0, 2), lockPart.transform.position);
        lockPart.enabled = false;
        // The local (1, 0, 0) is back, and under the carrier at z = 9 that is (1, 0, 9).
        Assert.Equal(new Vector3(1, 0, 9), lockPart.transform.position);
    }

    /// <summary>
    /// The tag marks it as the main camera; the tests hand no camera to the parts.
    /// </summary>
    private static Camera MainCamera(Vector3 at)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.localPosition = at;
        return cam;
    }

    /// <summary>
    /// The object is inactive while the fields are set, so that the shake does not begin with its
    /// default delay and duration.
    /// </summary>
    private static FxShakeCamera Shake(float delay, float duration)
    {
        var go = new SceneObject("shake");
        go.SetActive(false);
        var s = go.AddComponent<FxShakeCamera>();
        s.shakeDelay = delay;
        s.shakeDuration = duration;
        s.shakeOffset = 3f;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void A_shake_displaces_the_camera_only_in_its_window_and_overlapping_or_cut_shakes_leave_it_at_its_first_rest()
    {
        var rest = new Vector3(0, 5, -10);
        var cam = MainCamera(rest).transform;
        clock.frameStep = 0.1;
        var one = Shake(0.25f, 0.3f);
        string seen = "";
        for (int i = 0; i < 8; i++)
        {
            Frames(1);
            // One character a frame: a dot for a camera at rest, an x for a displaced one.
            seen += cam.localPosition == rest ? '.' : 'x';
        }
        // The frames fall at 0.1 s, 0.2 s and so on, and the window runs from 0.25 s to 0.55 s, so
        // only those at 0.3, 0.4 and 0.5 s are displaced.
        Assert.Equal("..xxx...", seen);

        // the second begins while the first displaces the camera: both end at the first rest
        Shake(0f, 0.5f);
        Frames(2);
        // Starts 0.2 s into the first shake. Had it taken the displaced position for its rest, the
        // camera would stay off its place after both are over.
        Shake(0f, 0.5f);
        Frames(2);
        Assert.NotEqual(rest, cam.localPosition);
        Frames(6);
        Assert.Equal(rest, cam.localPosition);

        // cut while shaking: back at once
        var cut = Shake(0f, 5f);
        Frames(2);
        Assert.NotEqual(rest, cam.localPosition);
        cut.enabled = false;
        // No frame runs in between, so disabling must put the camera back by itself.
        Assert.Equal(rest, cam.localPosition);
        _ = one;
    }

    [Theory]
    [InlineData(FxLookAtCamera.LookMode.Billboard)]
    [InlineData(FxLookAtCamera.LookMode.Stretched)]
    [InlineData(FxLookAtCamera.LookMode.Horizontal)]
    [InlineData(FxLookAtCamera.LookMode.Vertical)]
    public void Facing_the_camera_in_each_mode(FxLookAtCamera.LookMode mode)
    {
        var cam = MainCamera(new Vector3(0, 5, -10));
        // The camera is both pitched and turned, so its full direction and its flattened one
        // differ and Billboard cannot pass for Stretched.
        cam.transform.rotation = Quaternion.Euler(30, 20, 0);
        var face = Part<FxLookAtCamera>();
        face.mode = mode;
        Frames(2);
        var t = face.transform;
        switch (mode)
        {
            case FxLookAtCamera.LookMode.Billboard:
                Assert.Equal(R(cam.transform.forward), R(t.forward));
                break;
            case FxLookAtCamera.LookMode.Stretched:
                var f = cam.transform.forward;
                // Stretched keeps upright: it takes the camera's direction without its height,
                // brought back to length 1.
                Assert.Equal(R(new Vector3(f.x, 0, f.z).normalized), R(t.forward));
                break;
            case FxLookAtCamera.LookMode.Horizontal:
                Assert.Equal(Vector3.up, R(t.forward));
                break;
            case FxLookAtCamera.LookMode.Vertical:
                Assert.Equal(Vector3.up, R(t.right));
                break;
        }
    }

    [Fact]
    public void A_timed_disable_counts_down_once_on_fixed_steps()
    {
        var off = Part<FxTimedDisable>();
        off.time = 0.1f;
        off.Reset();
        Time.fixedDeltaTime = 0.02f;
        clock.frameStep = 0.04;
        // Each frame holds two fixed steps of 0.02 s: two frames count 0.08 s, short of 0.1 s, and
        // the third passes it.
        Frames(2);
        Assert.True(off.sceneObject.activeSelf);
        Frames(1);
        Assert.False(off.sceneObject.activeSelf);
        off.sceneObject.SetActive(true);
        // These 0.2 s are twice the set time, so a countdown that began again on activation would
        // have switched the object off.
        Frames(5);
        Assert.True(off.sceneObject.activeSelf);
    }

    [Fact]
    public void The_smoke_forces_follow_the_parts_rotation_every_fifth_frame()
    {
        var root = new SceneObject("smoker");
        var plume = new SceneObject("plume").AddComponent<SmokePlume>();
        plume.transform.SetParent(root.transform, false);
        plume.constantForce = new Vector3(0, 0, 1);
        root.AddComponent<FxSmokeForce>();
        root.transform.rotation = Quaternion.Euler(0, 90, 0);
        int changedAt = -1;
        // Six frames in a row must include a number divisible by 5, wherever the count stands at
        // the start. If the force never turns, changedAt stays -1, and -1 % 5 is -1 in C#, so the
        // check still fails.
        for (int i = 0; i < 6 && changedAt < 0; i++)
        {
            Frames(1);
            // A quarter turn about y carries the force from z to x.
            if (R(plume.constantForce) == new Vector3(1, 0, 0)) changedAt = Time.frameCount;
        }
        Assert.Equal(0, changedAt % 5);
    }

    [Fact]
    public void An_animated_part_restarts_after_it_is_disabled_and_a_missile_controller_flattens_its_direction()
    {
        var grow = Part<FxScaling>();
        grow.m_Size = new Vector3(2, 2, 2);
        clock.frameStep = 0.25;
        Frames(2);
        // Half a second at 2 a second gives 1. After the restart a single frame gives 0.25 × 2 =
        // 0.5, where a part that went on would show 1.5.
        Assert.Equal(new Vector3(1, 1, 1), grow.transform.localScale);
        grow.enabled = false;
        grow.enabled = true;
        Frames(1);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), grow.transform.localScale);

        var missile = (FxMissileCtrl)Spawn(Template("""{ "name": "bolt", "components": [ { "type": "FxMissileCtrl", "fields": { "randomDirection": true, "direction": [0, 3, 4] } } ] }"""), null)[0];
        Frames(1);
        Assert.Equal(0f, missile.direction.z);
        // The direction is random, so only its limits are checked: no z, and no longer than the
        // given (0, 3, 4), whose length is 5, with a little room for float error.
        Assert.True(missile.direction.magnitude <= 5.0001f);
    }
}
