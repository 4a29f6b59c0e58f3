/*
 * Exercises the named libraries of colours, curves and objects, and the loading of such data
 * assets from JSON text. Each library test loads or fills a library, looks entries up by name, and
 * compares the collected warnings to tell a quiet miss from a reported one. The curve tests also
 * check evaluation directly, between the keys and beyond them.
 */
using Kiln;

namespace Client.Tests.Core.Tools;

[Collection("Engine")]
public sealed class LibraryTests : SceneToolsTest
{
    /// <summary>
    /// The colours use three notations: hex text, an array and an object with named components.
    /// Gold appears twice on purpose, and hp has no alpha.
    /// </summary>
    private const string ColorsJson = """
    {
      "type": "ColorLib", "name": "colors",
      "fields": {
        "m_NamedColors": [ { "name": "gold", "color": "#FFD700" }, { "name": "gold", "color": [0, 0, 1, 1] }, { "name": "hp", "color": { "r": 1, "g": 0, "b": 0 } } ],
        "m_TextColors": [ { "name": "title", "outline": [0, 0, 0, 1], "gradient1": [1, 1, 0, 1], "gradient2": [1, 0.5, 0, 1] } ]
      }
    }
    """;

    [Fact]
    public void ColorLib_loads_from_data_and_finds_the_first_exact_name()
    {
        var lib = (ColorLib)ObjectJson.LoadDataAsset(ColorsJson);
        Assert.Equal("colors", lib.name);
        // D7 is 215, hence the green of 215/255, and the missing alpha becomes 1. The second gold,
        // which is blue, is never returned.
        Assert.Equal(new Color(1f, 215f / 255f, 0f, 1f), lib.GetColor("gold"));
        Assert.Equal(Color.red, lib.GetColor("hp"));
        var title = lib.GetTextColor("title");
        Assert.Equal(("title", Color.black, new Color(1, 1, 0, 1)), (title.name, title.outline, title.gradient1));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ColorLib_misses_give_empty_values_and_warn_only_when_asked()
    {
        var lib = (ColorLib)ObjectJson.LoadDataAsset(ColorsJson);
        // Names are case sensitive, so Gold misses gold. Passing false silences the warning but
        // gives the same empty value.
        Assert.Equal(Color.clear, lib.GetColor("Gold", false));
        Assert.Equal(ColorLib.TextColor.Empty, lib.GetTextColor("none", false));
        Assert.Empty(Warnings);

        Assert.Equal(Color.clear, lib.GetColor("Gold"));
        var empty = lib.GetTextColor("none");
        Assert.Equal((Color.black, Color.white, Color.black), (empty.outline, empty.gradient1, empty.gradient2));
        // The name is null in the empty value, which lets a caller tell it from a real entry that
        // has the same colours.
        Assert.Null(empty.name);
        Assert.Equal(new[] { "W 库中不存在名称为'Gold'的颜色", "W 库中不存在名称为'none'的字体颜色" }, Warnings);
    }

    [Fact]
    public void CurveLib_hands_out_curves_that_evaluate_between_their_keys()
    {
        const string json = """
        { "type": "CurveLib", "fields": { "m_Curves": [
          { "name": "fade", "curve": { "m_Keys": [ { "time": 0, "value": 1, "inTangent": -1, "outTangent": -1 }, { "time": 2, "value": -1, "inTangent": -1, "outTangent": -1 } ] } }
        ] } }
        """;
        var lib = (CurveLib)ObjectJson.LoadDataAsset(json);
        var fade = lib.GetCurve("fade")!;
        // The values fall from 1 to -1 over 2 units of time, a slope of -1 that matches both
        // tangents, so the curve is a straight line crossing 0 at time 1. Outside the keys the
        // nearest end value holds.
        Assert.Equal(0f, fade.Evaluate(1f), 5);
        Assert.Equal(1f, fade.Evaluate(-3f));
        Assert.Equal(-1f, fade.Evaluate(5f));
        Assert.Equal(2, lib.m_Curves[0].Keys.Length);
        Assert.Null(lib.GetCurve("none"));
        Assert.Equal(new[] { "W 库中不存在名称为'none'的曲线" }, Warnings);
    }

    /// <summary>
    /// With flat tangents the value is 3t² - 2t³, which at 0.25 is 0.1875 - 0.03125 = 0.15625. A
    /// single key gives its value at any time, and a curve without keys gives 0.
    /// </summary>
    public static TheoryData<Keyframe[], float, float> CurveCases => new()
    {
        // ease in and out (flat tangents): smooth step
        { new[] { new Keyframe(0, 0), new Keyframe(1, 1) }, 0.5f, 0.5f },
        { new[] { new Keyframe(0, 0), new Keyframe(1, 1) }, 0.25f, 0.15625f },
        // a step: an infinite out tangent holds the left value
        { new[] { new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5) }, 0.9f, 2f },
        // keys out of order are sorted; times between the second and third key
        { new[] { new Keyframe(2, 4, 2, 2), new Keyframe(0, 0, 2, 2), new Keyframe(1, 2, 2, 2) }, 1.5f, 3f },
        { new[] { new Keyframe(3, 7) }, 0f, 7f },
        { Array.Empty<Keyframe>(), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Curves_are_cubic_between_keys_with_their_tangents(Keyframe[] keys, float time, float value)
        => Assert.Equal(value, new AnimationCurve(keys).Evaluate(time), 5);

    [Fact]
    public void Curves_loop_and_ping_pong_outside_their_keys()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.postWrapMode = WrapMode.Loop;
        c.preWrapMode = WrapMode.PingPong;
        // Loop drops whole periods, so 2.25 becomes 0.25. Ping-pong mirrors every other period:
        // -1.25 is 1.25 away from the start, and 2 - 1.25 is 0.75.
        Assert.Equal(0.25f, c.Evaluate(2.25f), 5);
        Assert.Equal(0.75f, c.Evaluate(-1.25f), 5);
    }

    [Fact]
    public void ObjectLibrary_matches_name_and_type_by_text_or_by_type()
    {
        var lib = new SceneObject("lib").AddComponent<ObjectLibrary>();
        var tex = new Texture2D(1, 1) { name = "icon" };
        var mat = new Material(Shader.Find("Standard")!) { name = "skin" };
        // The null entry comes first, so each lookup has to step over it before it can reach a
        // match.
        lib.Objects.AddRange(new Kiln.Object?[] { null, tex, mat });

        Assert.Same(tex, lib.Get("icon"));
        Assert.Same(tex, lib.Get("icon", typeof(Texture)));
        Assert.Same(tex, lib.Get("icon", "Kiln.Texture2D"));
        Assert.Same(mat, lib.Get<Material>("skin"));
        Assert.Empty(Warnings);

        Assert.Null(lib.Get("icon", typeof(Material)));
        // A type given as text must equal the full type name, so the base type Kiln.Texture fails
        // here, while the same base type passed as a Type matched above.
        Assert.Null(lib.Get("icon", "Kiln.Texture"));
        Assert.Null(lib.Get<Texture2D>("skin"));
        Assert.Equal(new[] { "W Get icon<Kiln.Material> = NULL", "W Get icon<Kiln.Texture> = NULL", "W Get skin<Kiln.Texture2D> = NULL" }, Warnings);
    }

    [Fact]
    public void Bundles_read_data_entries_as_data_assets_named_by_their_entry()
    {
        var reader = AssetKinds.Find(AssetKinds.Data)!.reader;
        // Removing the name from the JSON leaves the entry name as the only source for the asset's
        // name.
        var lib = (ColorLib)reader("palette", System.Text.Encoding.UTF8.GetBytes(ColorsJson.Replace("\"name\": \"colors\",", "")))!;
        Assert.Equal("palette", lib.name);
        Assert.Equal(Color.red, lib.GetColor("hp"));
    }

    [Fact]
    public void An_unknown_data_field_is_skipped_with_a_warning()
    {
        // This JSON has neither type nor fields: the type comes from the argument, and the members
        // of the outer object are read as the fields themselves.
        var lib = (ColorLib)ObjectJson.LoadDataAsset("""{ "m_NamedColors": [], "m_Other": 1 }""", typeof(ColorLib));
        Assert.Empty(lib.m_NamedColors);
        Assert.Equal(new[] { "'ColorLib' has no saved field 'm_Other'" }, Warnings);
    }
}
