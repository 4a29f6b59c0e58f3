/*
 * Checks clip playback, blending between states, the state-machine animator and mesh skinning by
 * comparing poses with values worked by hand. Slide builds a straight ramp two seconds long, and
 * Animated puts such clips on a fresh object that stays idle until a test calls Play. Frames then
 * moves the clock, so four frames are one second, or half a clip. Tests that call Sample,
 * SampleAnimation or BakeMesh step no frames, because those calls give their result at once.
 */
using Kiln;

namespace Kiln.Tests.Motion;

/// <summary>Clip animation, the animator and skinning, on a stepped clock of 0.25 s per frame.</summary>
public sealed class AnimationTests : EngineTest
{
    /// <summary>A clip of length 2 moving the object's x from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static AnimationClip Slide(string name, float from, float to, WrapMode mode = WrapMode.Once, string path = "")
    {
        var c = new AnimationClip { name = name, wrapMode = mode };
        // At time t the value is from + (to - from) * t / 2. A ramp from 0 to 2 therefore shows
        // the clip time as x, and equal ends give the constant pose that the weight tests need.
        c.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, 2f, to));
        return c;
    }

    private static (SceneObject go, Animation anim) Animated(params AnimationClip[] clips)
    {
        var go = new SceneObject("Body");
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        // The clip name is also the key for anim["walk"] and Play, so clips passed together need
        // different names.
        foreach (var c in clips) anim.AddClip(c, c.name);
        return (go, anim);
    }

    /// <summary>
    /// Here x equals the wrapped clip time. At 12 frames the raw time is 3 s: Once and ClampForever
    /// hold 2, Loop gives 3 - 2 = 1, and PingPong is 1 s into the way back, 2 - 1 = 1. ClampForever
    /// rests at the same x as Once but still counts as playing.
    /// </summary>
    public static TheoryData<WrapMode, int, float, bool> WrapCases => new()
    {
        // Frames of 0.25 s: 4 = half the length, 8 = the length, 12 = one and a half.
        { WrapMode.Once, 4, 1f, true }, { WrapMode.Once, 8, 2f, false }, { WrapMode.Once, 12, 2f, false },
        { WrapMode.Loop, 4, 1f, true }, { WrapMode.Loop, 8, 0f, true }, { WrapMode.Loop, 12, 1f, true },
        { WrapMode.PingPong, 4, 1f, true }, { WrapMode.PingPong, 8, 2f, true }, { WrapMode.PingPong, 12, 1f, true },
        { WrapMode.ClampForever, 4, 1f, true }, { WrapMode.ClampForever, 8, 2f, true }, { WrapMode.ClampForever, 12, 2f, true },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrap_modes_at_half_one_and_one_and_a_half_lengths(WrapMode mode, int frames, float x, bool playing)
    {
        var (go, anim) = Animated(Slide("walk", 0f, 2f, mode));
        anim.Play("walk");
        Frames(frames);
        Assert.Equal(x, go.transform.localPosition.x, 3);
        Assert.Equal(playing, anim.IsPlaying("walk"));
    }

    [Fact]
    public void A_negative_speed_plays_backwards_and_once_stops_at_the_start()
    {
        var (go, anim) = Animated(Slide("walk", 0f, 2f));
        // A backward run has nothing to play from time 0, so it has to enter at the end: x is 2 -
        // 1 = 1 after four frames and 0 after eight.
        anim["walk"]!.speed = -1f;
        anim.Play("walk");
        Frames(4);
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        Frames(4);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_cross_fade_ramps_the_weights_linearly_and_stops_the_old_state()
    {
        var (go, anim) = Animated(Slide("stand", 0f, 0f, WrapMode.Loop), Slide("run", 10f, 10f, WrapMode.Loop));
        anim.Play("stand");
        Frames(1);
        anim.CrossFade("run", 1f);
        // The call itself moves no weight. The ramp goes with the frames, 0.25 for each one over a
        // fade of 1 s.
        Assert.Equal((1f, 0f), (anim["stand"]!.weight, anim["run"]!.weight));

        Frames(2);
        Assert.Equal(0.5f, anim["stand"]!.weight, 3);
        Assert.Equal(0.5f, anim["run"]!.weight, 3);
        // The pose is the weighted mix of both states: 0.5 * 0 + 0.5 * 10 = 5.
        Assert.Equal(5f, go.transform.localPosition.x, 3);

        Frames(2);
        Assert.Equal(1f, anim["run"]!.weight, 3);
        Assert.False(anim.IsPlaying("stand"));
        Assert.Equal(10f, go.transform.localPosition.x, 3);
    }

    [Theory]
    [InlineData(PlayMode.StopSameLayer, true)]
    [InlineData(PlayMode.StopAll, false)]
    public void Play_stops_the_same_layer_or_all(PlayMode mode, bool upperKeepsPlaying)
    {
        var (_, anim) = Animated(Slide("a", 0, 1), Slide("b", 0, 1), Slide("upper", 0, 1, path: "Arm"));
        // The layer is set before Play, which compares layers to decide what to stop. "a" and "b"
        // stay together on layer 0.
        anim["upper"]!.layer = 1;
        anim.Play("a");
        anim.Play("upper");
        anim.Play("b", mode);
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
        Assert.Equal(upperKeepsPlaying, anim.IsPlaying("upper"));
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.25f, 2.5f)]
    public void A_higher_layer_takes_its_weight_first(float upperWeight, float x)
    {
        var (go, anim) = Animated(Slide("base", 0f, 0f, WrapMode.Loop), Slide("over", 10f, 10f, WrapMode.Loop));
        anim["over"]!.layer = 2;
        anim.Play("base");
        anim.Play("over");
        // The higher layer takes its share and the layer below gets the rest: 0.25 * 10 + 0.75 * 0
        // = 2.5. At weight 1 nothing is left for "base", so x is 10.
        anim["over"]!.weight = upperWeight;
        Frames(1);
        Assert.Equal(x, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void Sample_poses_at_the_state_time_without_advancing_and_clips_reach_children_and_the_active_flag()
    {
        var clip = Slide("wave", 0f, 4f, path: "Arm");
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 2f, 90f));
        // The infinite tangent makes a step: the flag stays 1 until 1 s, then drops to 0 and
        // holds. Without it the value would slide between the keys.
        clip.SetCurve("Arm/Flag", typeof(SceneObject), "m_IsActive", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 0f)));
        // The clip is added before the children exist, so its paths have to be resolved later than
        // AddClip.
        var (go, anim) = Animated(clip);
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(go.transform, false);
        var flag = new SceneObject("Flag");
        flag.transform.SetParent(arm.transform, false);

        anim.Play("wave");
        // 1.5 s is three quarters of the clip, so x is 4 * 0.75 = 3 and the angle 90 * 0.75 =
        // 67.5.
        anim["wave"]!.time = 1.5f;
        anim.Sample();

        Assert.Equal(3f, arm.transform.localPosition.x, 3);
        Assert.Equal(67.5f, arm.transform.localEulerAngles.z, 2);
        Assert.False(flag.activeSelf);
        Assert.Equal(1.5f, anim["wave"]!.time);
        Assert.Equal(0.75f, anim["wave"]!.normalizedTime, 3);
    }

    [Fact]
    public void Clips_read_from_json_with_straight_keys()
    {
        var clip = AnimationClip.FromJson("""
            { "name": "bob", "wrapMode": "PingPong", "curves": [
              { "path": "", "property": "localPosition.y", "keys": [ [0, 0], [1, 2] ] } ] }
            """);
        Assert.Equal(("bob", WrapMode.PingPong, 1f), (clip.name, clip.wrapMode, clip.length));
        var go = new SceneObject("x");
        // The clip is 1 s long, so at 1.75 s PingPong is 0.75 s into the way back, at clip time
        // 0.25, where y is 2 * 0.25 = 0.5.
        clip.SampleAnimation(go, 1.75f);
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);
        Assert.Throws<FormatException>(() => AnimationClip.FromJson("""{ "curves": [ { "property": "colour.r", "keys": [] } ] }"""));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void The_animator_update_mode_picks_the_clock(AnimatorUpdateMode mode, float expected)
    {
        var go = new SceneObject("A");
        var animator = go.AddComponent<Animator>();
        Assert.False(animator.hasStateMachine);
        var controller = new RuntimeAnimatorController();
        controller.AddState("idle", Slide("idle", 0f, 2f, WrapMode.Loop));
        animator.runtimeAnimatorController = controller;
        animator.updateMode = mode;
        Assert.True(animator.hasStateMachine);
        // At scale 0 the scaled clock stands still, while four unscaled frames add 1 s. The state
        // is entered in both cases, even if no time passes.
        Time.timeScale = 0f;
        Frames(4);
        Assert.Equal("idle", animator.currentState);
        Assert.Equal(expected, animator.stateTime, 3);
        Assert.Equal(expected, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_bone_turned_a_quarter_turns_the_baked_vertices_it_weighs()
    {
        var body = new SceneObject("Body");
        var root = new SceneObject("Root");
        root.transform.SetParent(body.transform, false);
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(2, 0, 0) };
        mesh.triangles = new[] { 0, 1, 2 };
        // The bone indices count into both bindposes and bones, so those arrays must keep one
        // order: root 0, arm 1. The weights of each vertex add up to 1.
        mesh.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 1f },
            new BoneWeight { boneIndex0 = 1, weight0 = 0.5f, boneIndex1 = 0, weight1 = 0.5f },
        };
        // Bind poses are taken while the bones are at rest. Taken after the turn below, they would
        // cancel it and the bake would give back the unturned vertices.
        mesh.bindposes = new[] { root.transform.worldToLocalMatrix, arm.transform.worldToLocalMatrix };
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { root.transform, arm.transform };

        arm.transform.localRotation = Quaternion.Euler(0, 0, 90);
        var baked = new Mesh();
        skin.BakeMesh(baked);

        // The third vertex is the mean of (0, 2, 0), turned with the arm, and (2, 0, 0), kept by
        // the root, which is (1, 1, 0).
        var v = baked.vertices;
        Assert.True((v[0] - new Vector3(0, 1, 0)).magnitude < 1e-4f, "turned with the arm: " + v[0]);
        Assert.True((v[1] - new Vector3(0, 2, 0)).magnitude < 1e-4f, "kept by the root: " + v[1]);
        Assert.True((v[2] - new Vector3(1, 1, 0)).magnitude < 1e-4f, "half of each: " + v[2]);
        Assert.Equal(new[] { 0, 1, 2 }, baked.triangles);
    }
}
