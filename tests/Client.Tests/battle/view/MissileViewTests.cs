/*
 * Drives a missile view by hand through the calls a missile's flight makes: launch, flying at a
 * fraction from 0 to 1, and reached. Flight builds the view, a target unit and the missile that
 * links them, and the tests then read the view's position and facing. No logic loop moves the
 * missile, so the position at each step follows from the fraction passed in. Curve components are
 * optional and are added while the view is being built.
 */
using Battle;
using Battle.FX;
using Kiln;

namespace Client.Tests.Battle.View;

/// <summary>Missile views over the logic's flight fractions: straight, bounced, on an arc rolled at random, lifted.</summary>
public sealed class MissileViewTests : ViewTest
{
    public MissileViewTests() : base() { }

    /// <summary>A missile view (optionally with a curve component) and a missile it is subscribed to, aimed at a unit view.</summary>
    private (MissileView view, Missile missile, Champion target) Flight(Vector3 from, Action<SceneObject>? curve = null)
    {
        // The object stays inactive until the curve and the view are both attached and wakes at
        // SetActive(true), so neither component starts without the other in place.
        var go = new SceneObject("bullet");
        go.SetActive(false);
        curve?.Invoke(go);
        var view = go.AddComponent<MissileView>();
        go.SetActive(true);
        go.transform.position = from;
        var (target, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        // The target is moved before any launch, so the end point the view aims for is already at
        // x 8.
        target.transform.position = new Vector3(8, 0, 0);
        var missile = new Missile { targetPoint = role };
        view.Subscribe(missile);
        return (view, missile, target);
    }

    [Fact]
    public void A_straight_flight_passes_the_points_of_its_line_and_faces_its_travel()
    {
        var (view, missile, target) = Flight(new Vector3(0, 1, 0));
        Assert.Same(view, missile.view);
        // The end point is the target's body point, not the root of its object, so the expected
        // line is drawn to the bone.
        var dst = target.bodyPoint!.position;
        var src = new Vector3(0, 1, 0);
        view.OnLaunch(missile, 0f);
        Assert.Equal(src, view.transform.position);
        foreach (float t in new[] { 0.25f, 0.5f, 0.75f, 1f })
        {
            view.OnFlying(missile, t);
            Assert.True((Vector3.Lerp(src, dst, t) - view.transform.position).magnitude < 1e-4f, $"at {t}");
            // A dot product above 0.9999 allows less than one degree between the view's forward
            // and the line of flight.
            Assert.True(Vector3.Dot(view.transform.forward, (dst - src).normalized) > 0.9999f, $"facing at {t}");
        }
    }

    [Fact]
    public void A_bounce_starts_from_the_bone_of_the_unit_just_hit()
    {
        var (view, missile, first) = Flight(new Vector3(0, 1, 0));
        view.OnLaunch(missile, 0f);
        view.OnFlying(missile, 1f);
        // The order matters: the first unit must be reached before the missile gets its new target
        // and is launched again, because the second launch takes its start from the unit just hit.
        view.OnReached(missile, -1f);
        var (second, role) = Bound(Clip("stand", 1, WrapMode.Loop));
        second.transform.position = new Vector3(8, 0, 6);
        missile.targetPoint = role;
        view.OnLaunch(missile, 0f);
        Assert.Equal(1, view.reachedCount);
        // The start is compared with the first unit's body point and the end with the second's, so
        // a launch that kept the old segment would fail.
        Assert.True((view.srcPos - first.bodyPoint!.position).magnitude < 1e-4f, "from the unit hit");
        Assert.Equal(second.bodyPoint!.position, view.dstPos);
    }

    /// <summary>
    /// Adds a curve whose control point is a child of the missile, 2 up and 2 ahead in its local
    /// space. The control point therefore moves and turns with the missile.
    /// </summary>
    private static void Bezier(SceneObject go, bool random)
    {
        var ctrl = new SceneObject("Ctrl");
        ctrl.transform.SetParent(go.transform, false);
        ctrl.transform.localPosition = new Vector3(0, 2, 2);
        var c = go.AddComponent<MissileBezierCurve>();
        c.m_Ctrl = ctrl.transform;
        c.m_Random = random;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_bezier_arc_rolled_at_random_differs_on_each_launch_and_repeats_without(bool random, bool same)
    {
        // A fixed seed makes the random arcs the same in each test run, so the comparison below
        // cannot fail by chance.
        Kiln.Random.InitState(7);
        var (view, missile, _) = Flight(new Vector3(0, 1, 0), go => Bezier(go, random));
        var mids = new List<Vector3>();
        for (int launch = 0; launch < 3; launch++)
        {
            // The last launch left the view halfway along its arc. Position and rotation are put
            // back so that the launches differ by nothing but the random roll.
            view.transform.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.identity);
            view.OnLaunch(missile, 0f);
            view.OnFlying(missile, 0.5f);
            mids.Add(view.transform.position);
        }
        // The midpoints are compared with the first one: one that lies away from it is enough to
        // show that the arc changed.
        bool allSame = mids.All(m => (m - mids[0]).magnitude < 1e-4f);
        Assert.Equal(same, allSame);
        // The arc leaves the straight line.
        Assert.True((mids[0] - Vector3.Lerp(new Vector3(0, 1, 0), view.dstPos, 0.5f)).magnitude > 0.5f);
    }

    [Fact]
    public void A_lifted_flight_rises_over_its_line_and_a_vertical_one_stays_finite()
    {
        var (view, missile, target) = Flight(new Vector3(0, 1, 0), go =>
        {
            var c = go.AddComponent<MissileParaCurve>();
            // The lift is 0 at both ends and peaks at 2 halfway, so at fraction 0.5 the view
            // should be 2 above the midpoint of its line.
            c.m_Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 0));
        });
        view.OnLaunch(missile, 0f);
        view.OnFlying(missile, 0.5f);
        var line = Vector3.Lerp(view.srcPos, view.dstPos, 0.5f);
        var p = view.transform.position;
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z));
        Assert.Equal(line.y + 2f, p.y, 2);
        Assert.Equal(line.x, p.x, 2);

        // Straight up: the offset turns about world forward instead of up.
        target.transform.position = view.srcPos + new Vector3(0, 5, 0) - target.bodyPoint!.localPosition;
        view.OnLaunch(missile, 0f);
        view.OnFlying(missile, 0.5f);
        p = view.transform.position;
        // No exact place is expected here, just that the offset calculation gives no NaN or
        // infinity.
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), p.ToString());
    }

    [Fact]
    public void A_missile_without_an_effect_controller_goes_back_to_the_pool_when_it_leaves_the_battle()
    {
        var (view, missile, _) = Flight(Vector3.zero);
        missile.OnDestrut();
        Frames(1);
        Assert.Null(missile.view);
        // A destroyed object compares equal to null, so this accepts a view that was destroyed as
        // well as one that is inactive.
        Assert.False(view != null && view.sceneObject.activeInHierarchy);
    }
}
