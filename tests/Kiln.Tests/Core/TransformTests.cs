/*
 * Checks how a transform composes with its parent, changes parents, orders and finds its children,
 * turns to a point and follows activation. Tests that need a parent with a real placement take it
 * from Pair, which hands back the child still unparented so that the test chooses its own
 * SetParent call. World-space results go through Near, since rotation arithmetic leaves small
 * rounding errors, while refusals are read from the inherited error list.
 */
namespace Kiln.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the points lie less than 0.0001 apart; four decimals in the message keep a small
    /// miss visible.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected.ToString("F4") + " got " + actual.ToString("F4"));

    private (Transform parent, Transform child) Pair()
    {
        var p = new SceneObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").transform;
        return (p, c);
    }

    /// <summary>
    /// With the parent at (10, 0, 0), turned 90 degrees about Y and scaled by 2, local (1, 0, 0) is
    /// scaled to (2, 0, 0), turned to (0, 0, -2), then moved to (10, 0, -2). Any other order of
    /// these steps gives a different point.
    /// </summary>
    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        var (p, c) = Pair();
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 0, -2), c.position);
        // The child's position is the origin of its own space, so the inverse yields zero and the
        // added vector alone makes up the expected value.
        Near(new Vector3(1, 0, 0), c.InverseTransformPoint(c.position) + new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));
        Near(Vector3.right, c.forward);
        Near(Vector3.right, p.TransformDirection(Vector3.forward));
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Near(new Vector3(0, 90, 0), c.eulerAngles);
        var m = c.localToWorldMatrix * c.worldToLocalMatrix;
        Assert.True(m.isIdentity);
    }

    public static TheoryData<bool> Stays => new() { true, false };

    /// <summary>
    /// Keeping the world placement means the local values are recomputed to cancel the parent's
    /// turn and scale. Otherwise local (1, 2, 3) stays and the world point becomes (16, 4, -2):
    /// scaled to (2, 4, 6), turned to (6, 4, -2), then shifted by 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stays))]
    public void Reparenting_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var (p, c) = Pair();
        c.position = new Vector3(1, 2, 3);
        c.SetParent(p, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), c.position);
            Near(Vector3.forward, c.forward);
            Near(Vector3.one, c.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), c.localPosition);
            Near(p.TransformPoint(new Vector3(1, 2, 3)), c.position);
        }
        c.SetParent(null);
        Assert.Null(c.parent);
        Assert.Contains(c.sceneObject, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_moves_clamp()
    {
        var root = new SceneObject("root").transform;
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("k" + i).transform).ToList();
        foreach (var k in kids) k.SetParent(root);
        string Order() => string.Join(",", root.Cast<Transform>().Select(t => t.name));

        Assert.Equal("k0,k1,k2,k3", Order());
        kids[3].SetAsFirstSibling();
        Assert.Equal("k3,k0,k1,k2", Order());
        // An index past the end lands on the last place, 3, and a negative one on 0; only GetChild
        // throws when out of range.
        kids[3].SetSiblingIndex(99);
        Assert.Equal("k0,k1,k2,k3", Order());
        kids[0].SetSiblingIndex(-2);
        Assert.Equal(0, kids[0].GetSiblingIndex());
        kids[0].SetAsLastSibling();
        Assert.Equal(3, kids[0].GetSiblingIndex());
        Assert.Same(kids[1], root.GetChild(0));
        Assert.Equal(4, root.childCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(4));
    }

    /// <summary>
    /// Each name must match a direct child of the level reached so far, so "b" alone finds nothing.
    /// A trailing slash is ignored, and an empty path gives the starting transform itself.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "a", "a" },
        { "a/b", "b" },
        { "a/b/", "b" },
        { "a/x", null },
        { "b", null },
        { "", "root" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Find_walks_a_relative_path_of_names(string path, string? expected)
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a").transform;
        a.SetParent(root);
        new SceneObject("b").transform.SetParent(a);
        var found = root.Find(path);
        Assert.Equal(expected, found != null ? found.name : null);
    }

    /// <summary>
    /// Each of the three refused calls logs one error instead of throwing and leaves the parent
    /// null.
    /// </summary>
    [Fact]
    public void A_parent_cycle_or_a_template_parent_is_refused()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.parent);
        a.SetParent(a);
        Assert.Null(a.parent);
        var template = ObjectJson.LoadTemplate("{ \"name\": \"t\" }");
        a.SetParent(template.transform);
        Assert.Null(a.parent);
        Assert.Equal(3, Errors.Count());
    }

    [Fact]
    public void LookAt_turns_forward_to_the_point()
    {
        var t = new SceneObject("t").transform;
        t.position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.right, t.forward);
        Near(new Vector3(0, 90, 0), t.eulerAngles);
        t.LookAt(new Vector3(0, 0, 0)); // same point: unchanged
        Near(Vector3.right, t.forward);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_subtree_in_hierarchy_only()
    {
        var (p, c) = Pair();
        c.SetParent(p);
        p.sceneObject.SetActive(false);
        Assert.True(c.sceneObject.activeSelf);
        Assert.False(c.sceneObject.activeInHierarchy);
        // The child's own flag was never cleared, so detaching it is enough to make it active
        // again.
        c.SetParent(null);
        Assert.True(c.sceneObject.activeInHierarchy);
    }

    /// <summary>
    /// Adding the rectangle swaps the object's transform for the new one, carrying over the local
    /// position and the child links. Read the transform property again after such a call.
    /// </summary>
    [Fact]
    public void A_rectangle_transform_replaces_the_transform_in_place()
    {
        var go = new SceneObject("w");
        var child = new SceneObject("c");
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Equal(new Vector3(1, 2, 3), rt.anchoredPosition3D);
        Assert.Same(rt, child.transform.parent);
    }
}
