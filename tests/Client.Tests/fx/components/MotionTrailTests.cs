/*
 * Checks the ribbon mesh that a moving part trails behind it. Trail builds the component with its
 * settings in place, and Swing moves the part and steps the engine, so that each step can record
 * one cross-section. The tests then read the section list and the rebuilt mesh, in which the
 * newest sample comes first and the oldest last.
 */
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>The ribbon a moving part leaves: its cross-sections, their spline and the mesh built from them.</summary>
public sealed class MotionTrailTests : FxTest
{
    private static FxMotionTrail Trail(Action<FxMotionTrail>? setup = null)
    {
        var go = new SceneObject("blade");
        // The object stays inactive until setup has run, so the trail starts with the values the
        // test chose.
        go.SetActive(false);
        var trail = go.AddComponent<FxMotionTrail>();
        setup?.Invoke(trail);
        go.SetActive(true);
        return trail;
    }

    /// <summary>Moves the part one unit along x per frame.</summary>
    private static void Swing(FxMotionTrail trail, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The move comes before the step, so each step sees a new position far enough from the
            // last to count as a section.
            trail.transform.position += new Vector3(1, 0, 0);
            Engine.Step();
        }
    }

    [Fact]
    public void Four_cross_sections_make_a_ribbon_of_three_samples_per_gap_fewer_make_none()
    {
        var trail = Trail();
        Swing(trail, 3);
        Assert.Equal(3, trail.sections.Count);
        Assert.Equal(0, trail.trailMesh!.vertexCount);
        Swing(trail, 1);
        var mesh = trail.trailMesh!;
        // n = 3 × (4 − 1) samples, two vertices each; two triangles per pair of neighbouring samples
        Assert.Equal(18, mesh.vertexCount);
        // Sample i owns vertices 2i and 2i + 1, and each gap is filled by two triangles that share
        // an edge. Nine samples have eight gaps, so the last one starts at vertex 14.
        var tris = mesh.triangles;
        Assert.Equal(6 * 8, tris.Length);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5 }, tris[..12]);
        Assert.Equal(new[] { 14, 15, 16, 16, 15, 17 }, tris[^6..]);
        // the newest sample: age 0, the start colour, u = 0, at the part's current cross-section
        Assert.Equal((new Vector2(0, 0), new Vector2(0, 1)), (mesh.uv[0], mesh.uv[1]));
        Assert.Equal((trail.m_startColor, trail.m_startColor), (mesh.colors[0], mesh.colors[1]));
        // The part has moved to x = 4, yet the vertex has x = 0: positions are relative to the
        // part itself.
        Assert.Equal(new Vector3(0, 0, -0.5f), mesh.vertices[0]);
        Assert.True(mesh.uv[^1].x > 0f);
    }

    [Fact]
    public void An_end_width_of_zero_closes_the_ribbon_to_a_line_at_its_oldest_sample()
    {
        var trail = Trail(t => t.m_endWidth = 0f);
        Swing(trail, 5);
        // The last two vertices are the oldest pair and the first two the newest, which keeps its
        // full width of 1.
        var v = trail.trailMesh!.vertices;
        Assert.True((v[^1] - v[^2]).magnitude < 1e-4f, "the oldest pair meets");
        Assert.Equal(1f, (v[1] - v[0]).magnitude, 4);
    }

    [Fact]
    public void A_part_that_stays_within_the_minimum_distance_adds_no_sections_and_the_old_ones_expire()
    {
        var trail = Trail(t => t.m_time = 0.5f);
        Swing(trail, 5);
        Assert.Equal(5, trail.sections.Count);
        for (int i = 0; i < 6; i++)
        {
            // Steps back and forth by 0.05, so the part never drifts away from its newest section.
            trail.transform.position += new Vector3(i % 2 == 0 ? 0.05f : -0.05f, 0, 0);
            Engine.Step();
        }
        // An upper limit rather than an exact count, because old sections may already be expiring
        // during these steps.
        Assert.True(trail.sections.Count <= 5, "no section for a small move: " + trail.sections.Count);
        Frames(10);
        Assert.True(trail.sections.Count <= 1, "all but the newest expired: " + trail.sections.Count);
        // One section left is below the four a ribbon needs, so the mesh is emptied rather than
        // left with its last shape.
        Assert.Equal(0, trail.trailMesh!.vertexCount);
    }

    [Fact]
    public void At_most_the_newest_ten_sections_are_kept_and_a_start_width_of_zero_does_not_narrow()
    {
        // A width of zero can't serve as a divisor. The scale is expected to be 0, the warning to
        // come once over all fourteen steps, and no vertex to become NaN.
        var trail = Trail(t => t.m_startWidth = 0f);
        Swing(trail, 14);
        Assert.Equal(10, trail.sections.Count);
        Assert.Equal(0f, trail.m_trailScale);
        Assert.Single(Warnings, w => w.Contains("start width 0", StringComparison.Ordinal));
        Assert.All(trail.trailMesh!.vertices, v => Assert.False(float.IsNaN(v.x)));
    }
}
