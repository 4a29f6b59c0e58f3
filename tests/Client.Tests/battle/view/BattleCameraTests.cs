/*
 * Covers the camera components on a stepped engine: the viewport adjustment, the third-person
 * follower with its singleton, and the look-at camera. Each test builds scene objects, sets their
 * state, lets one frame run and reads the result back from the camera or its transform.
 */
using Kiln;

namespace Client.Tests.Battle.View;

[Collection("Engine")]
public sealed class BattleCameraTests : EngineTest
{
    /// <summary>
    /// 1024x768 and 800x600 are both 1.33 wide to high and shrink to 0.95 by 0.85. 1280x1024 is
    /// 1.25 and keeps the full viewport, so being narrow is not enough.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.95f, 0.85f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 1024, 1f, 1f)]
    [InlineData(800, 600, 0.95f, 0.85f)]
    public void Screens_close_to_four_by_three_shrink_the_viewport(int w, int h, float width, float height)
    {
        Screen.ReportSize(w, h);
        var go = new SceneObject("Cam");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraAdjust>();
        Frames(1);
        Assert.Equal(new Rect(0, 0, width, height), cam.rect);
    }

    /// <summary>
    /// A zero offset is taken from where the two stand, target minus camera: (0,0,0) - (-4,4,10) =
    /// (4,-4,-10). An offset that is already set stays as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 4f, -4f, -10f)]
    [InlineData(0f, 5f, -8f, 0f, 5f, -8f)]
    public void A_follower_keeps_its_offset_to_the_target_given_or_as_it_stood(float ox, float oy, float oz, float expectX, float expectY, float expectZ)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera3rdController>();
        cam.transform.localPosition = new Vector3(-4, 4, 10);
        cam.offset = new Vector3(ox, oy, oz);
        var target = new SceneObject("Hero").transform;
        target.localPosition = new Vector3(0, 0, 0);
        cam.AttchPlayer(target);
        Assert.Equal(new Vector3(expectX, expectY, expectZ), cam.offset);
        target.localPosition = new Vector3(10, 0, 2);
        Frames(1);
        // The offset is subtracted from the target's position, so in the first case the camera
        // ends at (10,0,2) - (4,-4,-10) = (6,4,12).
        Assert.Equal(target.localPosition - cam.offset, cam.transform.localPosition);
    }

    [Fact]
    public void The_singleton_is_the_last_controller_made_and_none_once_it_is_gone()
    {
        var first = new SceneObject("A").AddComponent<Camera3rdController>();
        Assert.Same(first, Camera3rdController.Singleton);
        var second = new SceneObject("B").AddComponent<Camera3rdController>();
        Assert.Same(second, Camera3rdController.Singleton);
        Kiln.Object.Destroy(second.sceneObject);
        Frames(1);
        // The first controller still exists, yet the singleton does not fall back to it.
        Assert.Null(Camera3rdController.Singleton);
    }

    [Fact]
    public void A_look_at_camera_turns_to_its_target_every_frame()
    {
        var look = new SceneObject("Cam").AddComponent<CameraLookAtTarget>();
        var target = new SceneObject("Target").transform;
        look.transLookAt = target;
        target.position = new Vector3(5, 0, 5);
        Frames(1);
        // Both parts are 5 / sqrt(50), about 0.7071, compared to four decimals because the
        // direction comes back out of a rotation.
        Assert.Equal(new Vector3(5, 0, 5).normalized.x, look.transform.forward.x, 4);
        Assert.Equal(new Vector3(5, 0, 5).normalized.z, look.transform.forward.z, 4);
    }
}
