/*
 * Checks links that run from the unit holding an effect to a bone of its caster, as a stretched
 * line or as a ribbon along a curve. Linked places both units, spawns a template whose link
 * component refers to a child named Line, and returns the effect with the two holders so that a
 * test can move on to losing and replacing a view. Each test runs frames first and then reads the
 * child's transform or its points. The last test skips the template and sets the ends of a bare
 * component by hand.
 */
using Battle;
using Battle.FX;
using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Client.Tests.FX.Components;

/// <summary>Links drawn from the unit holding an effect to a bone of the unit that cast it.</summary>
public sealed class LinkedPartTests : FxTest
{
    /// <summary>
    /// Comes first in the component list and ties the effect to the holder's Body point, which the
    /// link then starts from.
    /// </summary>
    private const string Anchor = """{ "type": "Battle.FX.FxBoneType", "fields": { "point": "Body" } }""";

    /// <summary>
    /// The extra fields are appended after an existing member, so a text that is not empty has to
    /// begin with a comma. The Bend child is present in every template but only matters when
    /// m_CtrlPoint refers to it.
    /// </summary>
    private static (IFxCtrl fx, Holder caster, Holder holder) Linked(string linkType, string fields)
    {
        var caster = new Holder(1);
        PointsView.Make(caster, new Vector3(0, 0, 6));
        var holder = new Holder(2);
        PointsView.Make(holder, new Vector3(0, 0, 0));
        var template = CtrlTemplate("tether", "", Anchor + $$""", { "type": "{{linkType}}", "fields": { "m_Line": { "ref": "Line" }, "m_LookPoint": "Body" {{fields}} } }""",
            """{ "name": "Line", "components": [ { "type": "Kiln.LineRenderer" } ] }, { "name": "Bend", "transform": { "position": [2, 1, 3] } }""");
        var fx = Spawn(template, holder, caster)[0];
        return (fx, caster, holder);
    }

    [Fact]
    public void A_line_aims_at_the_casters_bone_and_stretches_by_the_distance()
    {
        var (fx, _, _) = Linked("Battle.FX.FxLinkedLine", "");
        Frames(2);
        var line = fx.node.transform.Find("Line")!;
        // The holder stands at the origin and the caster at z = 6, so only the z scale takes the
        // distance; x and y stay 1.
        Assert.Equal(new Vector3(1, 1, 6), line.localScale);
        Assert.Equal(new Vector3(0, 0, 1), line.forward);
    }

    /// <summary>
    /// Point i lies at i / n, except that the last one is put at 1. With 4 segments that gives 0,
    /// 0.25, 0.5 and then 1 rather than 0.75, so the ribbon reaches the bone. Zero segments still
    /// give two points, one at each end.
    /// </summary>
    public static TheoryData<int, bool, float[]> Ribbons => new()
    {
        // segments, bent through the control point, the curve parameter of each point (1 = the bone itself)
        { 2, false, new[] { 0f, 1f } },
        { 4, true, new[] { 0f, 0.25f, 0.5f, 1f } },
        { 3, false, new[] { 0f, 1f / 3, 1f } },
        { 0, false, new[] { 0f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Ribbons))]
    public void A_ribbon_lays_its_points_along_the_bezier_at_i_over_n_and_ends_on_the_bone(int segments, bool bent, float[] at)
    {
        var (fx, _, _) = Linked("Battle.FX.FxLinkedRibbon", $", \"m_Segments\": {segments}" + (bent ? ", \"m_CtrlPoint\": { \"ref\": \"Bend\" }" : ""));
        Frames(2);
        var ribbon = fx.node.transform.Find("Line")!.GetComponent<LineRenderer>()!;
        var root = new Vector3(0, 1, 0);
        var look = new Vector3(0, 1, 6);
        // Without a control point the midpoint is used, which makes the curve a straight line: at
        // 1/3 the point is at z = 2. Both ends are at y = 1, the height of the Body point.
        var ctrl = bent ? fx.node.transform.Find("Bend")!.position : (root + look) * 0.5f;
        Assert.Equal(at.Length, ribbon.positionCount);
        for (int i = 0; i < at.Length; i++)
            Assert.True((FxMath.CalculateQuadBezierPoint(at[i], root, ctrl, look) - ribbon.GetPosition(i)).magnitude < 1e-4f, "point " + i);
    }

    [Fact]
    public void A_caster_whose_view_goes_unlinks_and_is_looked_up_again()
    {
        var (fx, caster, _) = Linked("Battle.FX.FxLinkedLine", "");
        Frames(2);
        var line = fx.node.transform.Find("Line")!;
        Kiln.Object.Destroy(((Component)caster.view!).sceneObject);
        Frames(1);
        // Overwrites the stretched scale with a marker. If the link were still active, one of the
        // next three frames would write the distance again.
        line.localScale = Vector3.one;
        Frames(3);
        Assert.Equal(Vector3.one, line.localScale);
        // a new view for the caster: the link finds its bone again
        PointsView.Make(caster, new Vector3(0, 0, 3));
        // The new view stands at z = 3, so a found bone shows as a length of 3 instead of the
        // earlier 6.
        Frames(2);
        Assert.Equal(new Vector3(1, 1, 3), line.localScale);
    }

    [Fact]
    public void Preset_ends_stay_outside_a_battle_and_are_replaced_by_the_units_inside_one()
    {
        var go = new SceneObject("preview");
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.position = new Vector3(0, 0, 4);
        var line = new SceneObject("line").transform;
        var link = go.AddComponent<FxLinkedLine>();
        (link.m_Line, link.m_Root, link.m_Look) = (line, a, b);
        Frames(1);
        Assert.Equal(new Vector3(1, 1, 4), line.localScale);

        // This hook is static and answers for every link from here on, so the preview check has to
        // come before it.
        FxTool.inBattle = static () => true;
        var inBattle = new SceneObject("battle").AddComponent<FxLinkedLine>();
        (inBattle.m_Line, inBattle.m_Root, inBattle.m_Look) = (line, a, b);
        Frames(1);
        // This component has no effect or units behind it, so nothing takes the place of the
        // preset ends and both are left empty.
        Assert.True(inBattle.m_Look == null && inBattle.m_Root == null);
    }
}
