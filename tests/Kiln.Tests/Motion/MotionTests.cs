/*
 * Checks engine parts that advance with the clock, namely fixed steps, agents, particles, trails,
 * ribbons, plumes and drawn lines, and the messages sent on a parent change. A test sets up a
 * component, steps frames of 0.25 s and compares counts or positions with values worked from
 * rates, speeds and lifetimes. Recorder counts engine callbacks for the first two tests. Particles
 * prepares a stopped, seeded system, whose time then runs from the test's own Play or Simulate.
 */
using Kiln;

namespace Kiln.Tests.Motion;

/// <summary>Fixed steps, parent changes, agents, particles, trails and lines, on a stepped clock of 0.25 s per frame.</summary>
public sealed class MotionTests : EngineTest
{
    /// <summary>
    /// The counters only grow, so a test that wants the calls of one frame has to subtract the
    /// value from before it.
    /// </summary>
    private sealed class Recorder : ScriptBehaviour
    {
        internal int fixedSteps, parentChanges;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void OnTransformParentChanged() => parentChanges++;
    }

    /// <summary>
    /// Time left over after a frame carries to the next. With steps of 0.1 s, one frame runs two
    /// and leaves 0.05 s; then 0.3 s is due, which gives three, and then 0.25 s, which gives two.
    /// At scale 0.5 a frame adds 0.125 s, and the small remainders add up to an extra step in the
    /// third counted frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 8, 1f, new[] { 3, 2, 3, 2 })]
    [InlineData(0.05f, 2, 1f, new[] { 2, 2, 2, 2 })] // five are due each frame; past the bound they are dropped
    [InlineData(0.1f, 8, 0.5f, new[] { 1, 1, 2, 1 })]
    public void Fixed_steps_run_per_frame_on_scaled_time_up_to_the_bound(float step, int bound, float scale, int[] perFrame)
    {
        Time.fixedDeltaTime = step;
        Time.maximumFixedSteps = bound;
        Time.timeScale = scale;
        var r = new SceneObject("R").AddComponent<Recorder>();
        // This frame is not counted, but it leaves the remainder that the rows start from. Without
        // it the first row would read 2, 3, 2, 3.
        Frames(1);
        var seen = new List<int>();
        for (int i = 0; i < perFrame.Length; i++)
        {
            int before = r.fixedSteps;
            Frames(1);
            seen.Add(r.fixedSteps - before);
        }
        Assert.Equal(perFrame, seen);
    }

    [Fact]
    public void A_parent_change_reaches_the_moved_object_and_its_children_only()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var child = new SceneObject("Child").AddComponent<Recorder>();
        child.transform.SetParent(a.transform);
        var other = new SceneObject("Other").AddComponent<Recorder>();
        var target = new SceneObject("Target");
        // The child's own move under "A" is its first message; the moves below add to it.
        Assert.Equal(1, child.parentChanges);

        a.transform.SetParent(target.transform);
        // Setting the same parent again is no change and sends nothing, so "A" ends at 1 and the
        // child at 1 + 1 = 2.
        a.transform.SetParent(target.transform);

        Assert.Equal((1, 2, 0), (a.parentChanges, child.parentChanges, other.parentChanges));
    }

    [Fact]
    public void An_agent_arrives_within_its_stopping_distance_at_its_speed()
    {
        var agent = new SceneObject("Agent").AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        // Such an acceleration brings the agent to full speed within the first frame, so the
        // distance is simply speed times time: 2 * 2 s = 4.
        agent.acceleration = 1000f;
        agent.stoppingDistance = 0.5f;
        agent.SetDestination(new Vector3(10, 0, 0));
        Frames(8);
        Assert.Equal(4f, agent.transform.position.x, 1);
        Assert.Equal(2f, agent.velocity.magnitude, 2);
        // Yaw 0 faces +z, so an agent that looks along its way to +x has a yaw of 90 degrees.
        Assert.Equal(90f, agent.transform.eulerAngles.y, 1);
        // From 4 to the stopping point at 9.5 takes 2.75 s, or 11 frames. The frames after that
        // show that the agent rests there and doesn't creep on.
        Frames(20);
        Assert.InRange(agent.remainingDistance, 0.45f, 0.5001f);
        Assert.Equal(Vector3.zero, agent.velocity);
    }

    [Fact]
    public void Warp_moves_at_once_and_a_stopped_agent_stands()
    {
        var agent = new SceneObject("Agent").AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(0, 0, 10));
        // Stopping holds the agent but keeps its destination, so clearing the flag is enough to
        // set it moving again.
        agent.isStopped = true;
        Frames(4);
        Assert.Equal(Vector3.zero, agent.transform.position);
        agent.isStopped = false;
        Frames(1);
        Assert.True(agent.transform.position.z > 0f);
        Assert.True(agent.Warp(new Vector3(5, 0, 5)));
        Assert.Equal(new Vector3(5, 0, 5), agent.transform.position);
        // Warp drops the path. If it were kept, the next two frames would carry the agent on
        // towards (0, 0, 10).
        Assert.False(agent.hasPath);
        Frames(2);
        Assert.Equal(new Vector3(5, 0, 5), agent.transform.position);
    }

    /// <summary>
    /// Stop and Clear come first so that no particle from an earlier start is counted. The fixed
    /// seed makes runs repeatable, and a lifetime of 5 s outlasts the tests that keep it, so none
    /// of their particles die of age. The setup runs last and can therefore override these values.
    /// </summary>
    private static ParticleSystem Particles(Action<ParticleSystem>? setup = null)
    {
        var go = new SceneObject("FX");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop();
        ps.Clear();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 42;
        ps.startLifetime = 5f;
        ps.rateOverTime = 10f;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void A_rate_of_10_per_second_gives_10_in_one_second_and_a_burst_comes_at_once()
    {
        var rate = Particles();
        var burst = Particles(p => { p.rateOverTime = 0f; p.bursts = new[] { new ParticleBurst(0f, 7), new ParticleBurst(0.6f, 3) }; });
        rate.Play();
        burst.Play();
        Frames(1);
        // A quarter second at 10 per second makes 2.5 due. Whole particles appear and the half is
        // carried over, which is why the count reaches exactly 10 after 1 s.
        Assert.Equal((2, 7), (rate.particleCount, burst.particleCount));
        Frames(3);
        Assert.Equal((10, 10), (rate.particleCount, burst.particleCount));
    }

    [Fact]
    public void Setting_the_time_back_makes_the_bursts_and_the_rate_after_it_due_again()
    {
        var burst = Particles(p => { p.rateOverTime = 0f; p.bursts = new[] { new ParticleBurst(0f, 7), new ParticleBurst(0.6f, 3) }; });
        var rate = Particles();
        burst.Play();
        rate.Play();
        Frames(4);
        Assert.Equal((10, 10), (burst.particleCount, rate.particleCount));
        // a reused effect clears its particles and starts again at 0; later, the time moves past the first burst only
        burst.Clear();
        rate.Clear();
        // Clear removes the particles but leaves the time alone, so a restart needs both steps.
        burst.time = 0f;
        rate.time = 0f;
        Frames(1);
        Assert.Equal((7, 2), (burst.particleCount, rate.particleCount));
        burst.Clear();
        // Two frames lead from 0.3 s to 0.8 s. That passes the burst at 0.6 s but not the one at
        // 0, so 3 particles come and not 10.
        burst.time = 0.3f;
        Frames(2);
        Assert.Equal(3, burst.particleCount);
    }

    [Fact]
    public void Stopped_systems_empty_after_the_lifetime_and_non_looping_ones_end()
    {
        var stopped = Particles(p => p.startLifetime = 0.5f);
        // Emission ends at 1 s, and the last particles live until 1.5 s, which is two frames
        // later.
        var once = Particles(p => { p.loop = false; p.duration = 1f; p.startLifetime = 0.5f; });
        stopped.Play();
        once.Play();
        Frames(4);
        stopped.Stop();
        // Stop ends isPlaying at once, while the particles already out live on; isStopped is
        // checked only when they are gone.
        Assert.False(stopped.isPlaying);
        Assert.True(stopped.particleCount > 0, "live particles finish their lives");
        Assert.True(once.particleCount > 0);
        Frames(2);
        Assert.Equal(0, stopped.particleCount);
        Assert.True(stopped.isStopped);
        Assert.False(once.isPlaying);
        Assert.False(once.IsAlive());
        // The time of a system that has ended stays at its duration; it neither wraps to 0 nor
        // runs on.
        Assert.Equal(1f, once.time);
    }

    [Fact]
    public void Pause_freezes_and_clear_empties()
    {
        // Gravity keeps the particles moving, so an unchanged position shows the pause and not a
        // particle at rest.
        var ps = Particles(p => p.gravityModifier = 1f);
        ps.Play();
        Frames(2);
        ps.Pause();
        int n = ps.particleCount;
        ps.Read(0, out var before, out _, out _);
        float t = ps.time;
        Frames(3);
        ps.Read(0, out var after, out _, out _);
        Assert.Equal((n, t, before), (ps.particleCount, ps.time, after));
        Assert.True(ps.isPaused);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Frames(1);
        // Play after a pause goes on from the time kept, 0.5 + 0.25 = 0.75. Clear did not reset
        // it.
        Assert.Equal(0.75f, ps.time, 3);
    }

    [Fact]
    public void Simulating_half_a_second_equals_two_quarter_steps()
    {
        // The shared seed gives both systems the same directions. Particles are born inside the
        // steps, at 0.1 s for the burst, so their positions must not depend on how the time is cut
        // up.
        var one = Particles(p => { p.gravityModifier = 1f; p.shape = ParticleSystemShapeType.Sphere; p.bursts = new[] { new ParticleBurst(0.1f, 4) }; });
        var two = Particles(p => { p.gravityModifier = 1f; p.shape = ParticleSystemShapeType.Sphere; p.bursts = new[] { new ParticleBurst(0.1f, 4) }; });
        one.Simulate(0.5f);
        two.Simulate(0.25f);
        // False as the last argument goes on from 0.25 s instead of starting over. After a restart
        // there would be only 2 + 4 particles, not 5 + 4 = 9.
        two.Simulate(0.25f, true, false);
        Assert.Equal(9, one.particleCount);
        Assert.Equal(one.particleCount, two.particleCount);
        for (int i = 0; i < one.particleCount; i++)
        {
            one.Read(i, out var a, out _, out _);
            two.Read(i, out var b, out _, out _);
            Assert.True((a - b).magnitude < 1e-4f, $"particle {i}: {a} vs {b}");
        }
        Assert.True(one.isPaused);
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_age()
    {
        var ps = Particles(p =>
        {
            p.rateOverTime = 0f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
            p.startLifetime = 2f;
            p.startSize = 2f;
            // The curve and the gradient are read at age divided by lifetime. After 1 s of 2 that
            // is 0.5, so the size is 2 * 0.5 = 1.
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLifetime = new Gradient();
            p.colorOverLifetime.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.black, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        });
        ps.Play();
        Frames(4);
        ps.Read(0, out _, out float size, out var colour);
        Assert.Equal(1f, size, 3);
        Assert.Equal(0.5f, colour.r, 3);
        Assert.Equal(0.5f, colour.a, 3);
    }

    [Fact]
    public void Trail_points_expire_after_their_time()
    {
        var go = new SceneObject("Mover");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 1f;
        // Each frame adds one point. After the eighth, points 4 to 7 are 0.75 s to 0 s old, while
        // point 3 has reached 1 s and is gone. Index 0 is the oldest point left.
        for (int i = 0; i < 8; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            Frames(1);
        }
        Assert.Equal(4, trail.positionCount);
        Assert.Equal(new Vector3(4, 0, 0), trail.GetPosition(0));
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_ribbon_emits_only_while_on_and_can_follow_real_time()
    {
        var go = new SceneObject("Ribbon");
        var ribbon = go.AddComponent<RibbonTrail>();
        ribbon.Lifetime = 10f;
        ribbon.Emit = false;
        for (int i = 0; i < 3; i++) { go.transform.position = new Vector3(i, 0, 0); Frames(1); }
        Assert.Equal(0, ribbon.positionCount);
        // Nothing is filled in for the way covered while off: three frames give three points.
        ribbon.Emit = true;
        for (int i = 3; i < 6; i++) { go.transform.position = new Vector3(i, 0, 0); Frames(1); }
        Assert.Equal(3, ribbon.positionCount);

        // With the time scale at 0 only a ribbon on real time ages its points.
        ribbon.Lifetime = 0.6f;
        Time.timeScale = 0f;
        Frames(3);
        Assert.Equal(3, ribbon.positionCount);
        ribbon.IgnoreTimeScale = true;
        Frames(3);
        // Three real frames add 0.75 s, more than the lifetime of 0.6 s, yet the emitting ribbon
        // still has one point. ClearTrail removes that one too.
        Assert.Equal(1, ribbon.positionCount);
        ribbon.ClearTrail();
        Assert.Equal(0, ribbon.positionCount);
    }

    [Fact]
    public void A_plume_drifts_under_its_constant_force_and_clears_with_or_without_emitting()
    {
        var go = new SceneObject("Smoke");
        var plume = go.AddComponent<SmokePlume>();
        plume.constantForce = new Vector3(0, 2, 0);
        plume.Lifetime = 5f;
        // One frame emits the single point that is followed; emission then goes off so that no
        // other joins it.
        Frames(1);
        plume.Emit = false;
        Frames(4);
        Assert.Equal(1, plume.positionCount);
        // The force acts as an acceleration: 0.5 * 2 * 1 * 1 = 1. Adding up speed frame by frame
        // would give 1.25, outside the tolerance.
        Assert.True((plume.GetDriftedPosition(0) - new Vector3(0, 1, 0)).magnitude < 1e-4f, "after 1 s: " + plume.GetDriftedPosition(0));
        // The argument becomes the new value of Emit, whatever it was before, and the points go.
        plume.Clear(true);
        Assert.Equal((0, true), (plume.positionCount, plume.Emit));
        plume.Clear(false);
        Assert.False(plume.Emit);
    }

    [Fact]
    public void A_30_point_circle_lies_at_its_radius_and_closes()
    {
        // The last point repeats the first to close the circle, so 30 points make 29 segments.
        var line = new DrawnLine("_", 30, 1f);
        var centre = new Vector3(1, 2, 3);
        line.MakeCircle(centre, Vector3.up, 2.5f);
        Assert.Equal(30, line.pointCount);
        foreach (var p in line.points3)
        {
            Assert.Equal(2.5f, (p - centre).magnitude, 3);
            Assert.Equal(2f, p.y, 4);
        }
        Assert.True((line.points3[0] - line.points3[29]).magnitude < 1e-4f);
        // MakeRect replaces the 30 points with five, the first corner repeated at the end.
        line.MakeRect(Vector3.zero, new Vector3(2, 0, 3));
        Assert.Equal(new[] { Vector3.zero, new Vector3(2, 0, 0), new Vector3(2, 0, 3), new Vector3(0, 0, 3), Vector3.zero }, line.points3);
    }

    [Fact]
    public void A_temporary_line_goes_after_its_time_and_drawn_lines_show_on_their_frames()
    {
        var temp = LineDrawing.SetLine(Color.red, 1f, Vector3.zero, Vector3.one);
        var once = new DrawnLine("once", new List<Vector3> { Vector3.zero, Vector3.up }, 2f);
        once.Draw3D();
        Assert.Equal(2, LineDrawing.count);
        Assert.True(temp.shownNow && once.shownNow);
        // Draw3D shows a line for the current frame only, while a line from SetLine stays visible
        // until its time is over.
        Frames(1);
        Assert.False(once.shownNow);
        Assert.True(temp.shownNow);
        Frames(4);
        // After 1.25 s the timed line has removed itself. The other is hidden but still counted
        // until Destroy is called on it.
        Assert.Equal(1, LineDrawing.count);
        Assert.False(temp.shownNow);
        DrawnLine? gone = once;
        DrawnLine.Destroy(ref gone);
        Assert.Equal(0, LineDrawing.count);
    }
}
