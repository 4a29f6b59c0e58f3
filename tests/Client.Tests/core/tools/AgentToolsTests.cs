/*
 * Tests the movement routines that carry a NavMeshAgent over a link by jumping, walking or
 * blinking, and the CopyFrom methods for agents and obstacles. Each routine is an iterator that
 * advances the agent once per resume. Some tests let a host run it as a coroutine and turn the
 * frame count into flight time; others call MoveNext by hand, to look between two steps.
 * Hand-driven walks step the engine first, because the step length comes from the frame time.
 */
using System.Collections;
using Kiln;

namespace Client.Tests.Core.Tools;

[Collection("Engine")]
public sealed class AgentToolsTests : SceneToolsTest
{
    /// <summary>
    /// Frames last 0.01 s here, so 100 frames make one second and flight times can be checked to
    /// about a hundredth.
    /// </summary>
    public AgentToolsTests() : base(0.01) { }

    /// <summary>
    /// Empty on purpose: a coroutine needs a behaviour to run on.
    /// </summary>
    public sealed class Host : ScriptBehaviour { }

    private static NavMeshAgent Agent(Vector3 at, float speed = 2f)
    {
        var go = new SceneObject("agent");
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        return agent;
    }

    /// <summary>Runs the routine on a host and counts the frames until it ends.</summary>
    private static int Run(IEnumerator routine, int limit = 10000)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var c = host.StartCoroutine(routine);
        int frames = 0;
        // A routine that never ends returns the limit, which the callers' time ranges reject.
        while (!c.isDone && frames < limit)
        {
            Engine.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_level_jump_of_height_2_under_9_8_flies_about_1_28_seconds()
    {
        var agent = Agent(Vector3.zero);
        var end = new Vector3(4, 0, 0);
        float peak = 0f, firstRise = float.NaN;
        var t = agent.transform;
        IEnumerator Watch()
        {
            // Wrapping the jump lets the height be sampled after each step. Run alone would show
            // only the total time.
            var jump = AgentTools.JumpDowm(agent, end, 2f, 9.8f);
            while (jump.MoveNext())
            {
                if (float.IsNaN(firstRise)) firstRise = t.position.y;
                peak = MathF.Max(peak, t.position.y);
                yield return jump.Current;
            }
        }
        // The first frame runs the host's routine in the frame it starts.
        Frames(1);
        int frames = Run(Watch());
        // vh = sqrt(2 g h) ≈ 6.261: the first 0.01 s step rises by about vh·Δ − g·Δ²/2.
        Assert.Equal(6.261f * 0.01f - 0.5f * 9.8f * 0.0001f, firstRise, 3);
        // The apex must be the requested height of 2. Rising takes vh / g = 6.261 / 9.8 ≈ 0.639 s
        // and falling the same, which gives the 1.28 s checked next.
        Assert.InRange(peak, 1.99f, 2.001f);
        Assert.InRange(frames * 0.01f, 1.27f, 1.30f);
        Assert.Equal(4f, t.position.x, 1);
        Assert.True(t.position.y <= 0f);
        Assert.Equal(1f, t.forward.x, 3);
    }

    [Fact]
    public void A_jump_from_height_0_onto_a_lower_point_falls_freely()
    {
        var agent = Agent(new Vector3(0, 4.9f, 0));
        Frames(1);
        // Height 0 means no upward start speed, so the flight is just the fall of 4.9.
        int frames = Run(AgentTools.JumpDowm(agent, new Vector3(1, 0, 0), 0f, 9.8f));
        // sqrt(2 · 4.9 / 9.8) = 1 s.
        Assert.InRange(frames * 0.01f, 0.99f, 1.03f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-9.8f)]
    public void A_jump_without_positive_gravity_ends_at_once_with_a_warning(float g)
    {
        var agent = Agent(new Vector3(0, 3, 0));
        var jump = AgentTools.JumpDowm(agent, Vector3.zero, 2f, g);
        // Zero and negative gravity both end the routine on its first resume, before the agent has
        // moved.
        Assert.False(jump.MoveNext());
        Assert.Equal(new Vector3(0, 3, 0), agent.transform.position);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_walk_keeps_the_first_frame_step_and_lands_exactly()
    {
        var agent = Agent(Vector3.zero, speed: 10f);
        var walk = AgentTools.OffMeshLinkNormal(agent, new Vector3(0, 0, 1));
        // A frame must have passed so that the walk reads a real frame time: 10 units/s × 0.01 s
        // gives a step of 0.1.
        Engine.Step();
        Assert.True(walk.MoveNext());
        Assert.Equal(0.1f, agent.transform.position.z, 5);
        // A longer frame does not lengthen the step.
        clock.frameStep = 0.05;
        // This frame lasts 0.05 s, which would make a step of 0.5 if the length were worked out
        // again; the agent must advance by 0.1 only.
        Engine.Step();
        Assert.True(walk.MoveNext());
        Assert.Equal(0.2f, agent.transform.position.z, 5);
        int steps = 2;
        while (walk.MoveNext()) steps++;
        // Distance 1 at 0.1 per step takes 10 steps. The end position is compared exactly, so
        // rounding built up along the way must not remain.
        Assert.Equal(10, steps);
        Assert.Equal(new Vector3(0, 0, 1), agent.transform.position);
    }

    [Fact]
    public void A_walk_that_starts_at_its_end_finishes_without_turning()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        var rot = Quaternion.Euler(0, 45, 0);
        agent.transform.rotation = rot;
        // With start and end equal there is no direction to face, so the rotation must stay as it
        // was.
        Assert.False(AgentTools.DropDown(agent, new Vector3(1, 0, 1)).MoveNext());
        Assert.True(rot == agent.transform.rotation);
    }

    [Fact]
    public void A_walk_at_speed_zero_only_turns_until_stopped()
    {
        var agent = Agent(Vector3.zero, speed: 0f);
        var walk = AgentTools.JumpAcross(agent, new Vector3(5, 0, 0));
        Frames(1);
        // A speed of 0 makes every step 0, so the end is never reached and the walk keeps yielding
        // while the agent turns towards +x.
        for (int i = 0; i < 200; i++) Assert.True(walk.MoveNext());
        Assert.Equal(Vector3.zero, agent.transform.position);
        Assert.Equal(1f, agent.transform.forward.x, 3);
        ((IDisposable)walk).Dispose();
        // Disposing a C# iterator suspended at a yield finishes it, so the next MoveNext returns
        // false.
        Assert.False(walk.MoveNext());
    }

    [Fact]
    public void Blink_moves_at_its_first_resume_and_ends_at_the_next()
    {
        var agent = Agent(Vector3.zero);
        var blink = AgentTools.Blink(agent, new Vector3(3, 1, 2));
        // Calling an iterator method runs none of its body, so nothing moves until the first
        // MoveNext.
        Assert.Equal(Vector3.zero, agent.transform.position);
        Assert.True(blink.MoveNext());
        Assert.Equal(new Vector3(3, 1, 2), agent.transform.position);
        Assert.False(blink.MoveNext());
    }

    [Fact]
    public void Destroying_the_agent_ends_every_routine_at_its_next_resume()
    {
        var routines = new Func<NavMeshAgent, IEnumerator>[]
        {
            a => AgentTools.OffMeshLinkNormal(a, new Vector3(100, 0, 0)),
            a => AgentTools.JumpDowm(a, new Vector3(100, 0, 0), 5f, 9.8f),
        };
        Frames(1);
        foreach (var make in routines)
        {
            var agent = Agent(Vector3.zero);
            var r = make(agent);
            Assert.True(r.MoveNext());
            // DestroyImmediate takes effect without a frame, so the next resume already meets a
            // dead agent and must stop rather than touch its transform.
            Kiln.Object.DestroyImmediate(agent.sceneObject);
            Assert.False(r.MoveNext());
        }
    }

    [Fact]
    public void CopyFrom_copies_every_setting()
    {
        var src = Agent(Vector3.zero);
        src.radius = 1; src.height = 3; src.baseOffset = 0.2f; src.speed = 7; src.angularSpeed = 99; src.acceleration = 4;
        src.stoppingDistance = 0.5f; src.autoBraking = false; src.obstacleAvoidanceType = ObstacleAvoidanceType.LowQualityObstacleAvoidance;
        src.avoidancePriority = 10; src.autoTraverseOffMeshLink = false; src.autoRepath = false; src.areaMask = 6;
        var dst = Agent(Vector3.zero);
        dst.CopyFrom(src);
        // Both tuples list the settings in the same order. A setting newly added to CopyFrom is
        // covered only once it is set on the source and added to both.
        Assert.Equal(
            (1f, 3f, 0.2f, 7f, 99f, 4f, 0.5f, false, ObstacleAvoidanceType.LowQualityObstacleAvoidance, 10, false, false, 6),
            (dst.radius, dst.height, dst.baseOffset, dst.speed, dst.angularSpeed, dst.acceleration, dst.stoppingDistance, dst.autoBraking,
             dst.obstacleAvoidanceType, dst.avoidancePriority, dst.autoTraverseOffMeshLink, dst.autoRepath, dst.areaMask));

        var o1 = new SceneObject("o1").AddComponent<NavMeshObstacle>();
        o1.carving = true; o1.carvingMoveThreshold = 2; o1.height = 5; o1.radius = 3; o1.velocity = Vector3.up; o1.carveOnlyStationary = false;
        o1.carvingTimeToStationary = 9; o1.center = Vector3.one; o1.shape = NavMeshObstacleShape.Capsule; o1.size = new Vector3(1, 2, 3);
        var o2 = new SceneObject("o2").AddComponent<NavMeshObstacle>();
        // Obstacles have their own CopyFrom, checked in the same way.
        o2.CopyFrom(o1);
        Assert.Equal(
            (true, 2f, 5f, 3f, Vector3.up, false, 9f, Vector3.one, NavMeshObstacleShape.Capsule, new Vector3(1, 2, 3)),
            (o2.carving, o2.carvingMoveThreshold, o2.height, o2.radius, o2.velocity, o2.carveOnlyStationary, o2.carvingTimeToStationary, o2.center, o2.shape, o2.size));
    }
}
