/*
 * Checks reading object trees from JSON, writing them back and instantiating them. Tree fills the
 * many field kinds of Mover, and AssertTree checks the result, so the same expectations hold for a
 * template, its live copy and a tree that was written and read again. The constructor supplies the
 * two asset hooks that ObjectJson needs to turn a path into an asset and back. Smaller documents
 * cover faults, special floats, aliases and gradients.
 */
namespace Kiln.Tests.Data;

public enum Mood { Calm, Angry }

[Serializable]
public class Stage
{
    public string id = "";
    public float[] times = Array.Empty<float>();
}

/// <summary>
/// Holds one field for each kind of value the reader must handle. Field names are part of the JSON
/// used in these tests and in the scene tests, so renaming one breaks those documents.
/// </summary>
public class Mover : ScriptBehaviour
{
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.identity;
    public Color tint;
    public Rect area;
    public List<string> names = new();
    public Stage stage = new();
    public Stage[] stages = Array.Empty<Stage>();
    public SceneObject? target;
    public Transform? targetTransform;
    public Mover? peer;
    public TextAsset? text;
    /// <summary>
    /// Private, but saved because of the attribute; the property below lets tests read it.
    /// </summary>
    [SerializeField] private int m_Secret = 0;
    public float limit = 1f;
    public Vector3 far = Vector3.zero;
    /// <summary>
    /// Stays at -1 until Awake runs, then holds the count seen at that moment. It shows both
    /// whether Awake ran and whether the fields were filled first.
    /// </summary>
    public int awakeSawCount = -1;
    public int Secret => m_Secret;

    protected override void Awake() => awakeSawCount = count;
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// A rotation of three numbers is read as Euler angles in degrees, one of four as a quaternion.
    /// References are paths relative to the root, and they point at children that are declared
    /// later, one of them inactive with a disabled component.
    /// </summary>
    private const string Tree = """
    {
      "name": "Hero", "layer": 8, "tag": "Player",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Kiln.Tests.Data.Mover", "fields": {
            "speed": 2.5, "count": 7, "flag": true, "label": "héros", "mood": "Angry",
            "offset": [0, 1, 0], "turn": [0, 0, 0, 1], "tint": "#FF000080", "area": [1, 2, 3, 4],
            "names": ["a", "b"], "stage": { "id": "s1", "times": [0.5, 1] },
            "stages": [ { "id": "x", "times": [] } ],
            "target": { "ref": "Body/Head" }, "targetTransform": { "ref": "Body" },
            "peer": { "ref": "Body/Head", "component": "Kiln.Tests.Data.Mover" },
            "text": { "asset": "texts/hello" },
            "m_Secret": 42 } }
      ],
      "children": [
        { "name": "Body", "children": [
            { "name": "Head", "active": false, "transform": { "rotation": [0, 0, 0.7071068, 0.7071068] },
              "components": [ { "type": "Kiln.Tests.Data.Mover", "enabled": false, "fields": { "count": 1 } } ] } ] }
      ]
    }
    """;

    private readonly TextAsset m_Hello = new("hello") { name = "hello" };

    public TemplateTests()
    {
        // The hooks are set for each test because m_Hello is a new object each time; one left from
        // an earlier test would compare against the wrong instance. An unknown path gives null,
        // which the reader reports as a missing asset.
        ObjectJson.assetResolver = (path, type) => path == "texts/hello" ? m_Hello : null;
        ObjectJson.assetPathOf = o => ReferenceEquals(o, m_Hello) ? "texts/hello" : null;
    }

    /// <summary>
    /// References are checked by identity against objects found under the given root. For a live
    /// copy this proves that they point into the copy and not back into the template, while the
    /// text asset stays shared.
    /// </summary>
    private void AssertTree(SceneObject hero, string name = "Hero")
    {
        Assert.Equal((name, 8, "Player"), (hero.name, hero.layer, hero.tag));
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.localPosition);
        Assert.True(Quaternion.Euler(0, 90, 0) == hero.transform.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), hero.transform.localScale);
        var m = hero.GetComponent<Mover>()!;
        Assert.Equal((2.5f, 7, true, "héros", Mood.Angry, 42), (m.speed, m.count, m.flag, m.label, m.mood, m.Secret));
        Assert.Equal(Vector3.up, m.offset);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.True(m.tint == new Color(1, 0, 0, 128 / 255f));
        Assert.Equal(new Rect(1, 2, 3, 4), m.area);
        Assert.Equal(new[] { "a", "b" }, m.names);
        Assert.Equal("s1", m.stage.id);
        Assert.Equal(new[] { 0.5f, 1f }, m.stage.times);
        Assert.Equal("x", Assert.Single(m.stages).id);
        var head = hero.transform.Find("Body/Head")!;
        Assert.Same(head.sceneObject, m.target);
        Assert.Same(hero.transform.Find("Body"), m.targetTransform);
        Assert.Same(head.GetComponent<Mover>(), m.peer);
        Assert.Same(m_Hello, m.text);
        Assert.False(head.sceneObject.activeSelf);
        Assert.False(m.peer!.enabled);
        Assert.Equal(1, m.peer.count);
        // Sine and cosine of 45 degrees are both 0.7071068, so the stored quaternion is a 90
        // degree turn about Z.
        Assert.True(Quaternion.Euler(0, 0, 90) == head.localRotation);
    }

    [Fact]
    public void A_template_reads_into_a_tree_that_is_not_alive_until_instantiated()
    {
        var template = ObjectJson.LoadTemplate(Tree);
        AssertTree(template);
        var mover = template.GetComponent<Mover>()!;
        Assert.Equal(-1, mover.awakeSawCount);
        Assert.Null(SceneObject.Find("Hero"));

        var live = Object.Instantiate(template);
        AssertTree(live, "Hero(Clone)");
        Assert.Equal(7, live.GetComponent<Mover>()!.awakeSawCount); // fields were in place before Awake
        Assert.Same(live, SceneObject.Find("Hero(Clone)"));
        Engine.Step();
        // Stepping the engine wakes only the live copy; the template's Awake still has not run.
        Assert.Equal(-1, mover.awakeSawCount);
    }

    [Fact]
    public void Writing_and_reading_again_gives_the_same_tree()
    {
        var first = ObjectJson.LoadTemplate(Tree);
        string json = ObjectJson.ToJson(first);
        var second = ObjectJson.LoadTemplate(json);
        AssertTree(second);
        // Writing the second tree must give the very same text, which also catches values that
        // AssertTree does not look at.
        Assert.Equal(json, ObjectJson.ToJson(second));
        Assert.Empty(log);
    }

    /// <summary>
    /// Pairs a faulty document with part of the warning it must cause. The fault is an unknown
    /// type, an unknown field, a wrong value, a dead reference or a missing asset.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "name": "a", "components": [ { "type": "No.Such.Type" } ] }""", "unknown component type 'No.Such.Type'" },
        { """{ "name": "a", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "nope": 1 } } ] }""", "no saved field 'nope'" },
        { """{ "name": "a", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "count": "many" } } ] }""", "field 'count'" },
        { """{ "name": "a", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "target": { "ref": "Missing" } } } ] }""", "finds no object" },
        { """{ "name": "a", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "text": { "asset": "none" } } } ] }""", "asset 'none' not found" },
    };

    /// <summary>
    /// Loading does not throw: the object is still returned with its name, and the fault only shows
    /// as a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_documents_warn_and_keep_the_rest(string json, string warning)
    {
        var go = ObjectJson.LoadTemplate(json);
        Assert.Equal("a", go.name);
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains(warning));
    }

    /// <summary>
    /// JSON has no number form for these values, so the writer needs another notation that the
    /// reader understands.
    /// </summary>
    [Fact]
    public void Infinities_and_nan_survive_a_round_trip()
    {
        var go = ObjectJson.LoadTemplate("""{ "name": "a", "components": [ { "type": "Kiln.Tests.Data.Mover" } ] }""");
        var m = go.GetComponent<Mover>()!;
        m.limit = float.PositiveInfinity;
        m.far = new Vector3(float.NegativeInfinity, float.NaN, 1);
        var back = ObjectJson.LoadTemplate(ObjectJson.ToJson(go)).GetComponent<Mover>()!;
        Assert.Equal(float.PositiveInfinity, back.limit);
        // Tuples compare their items with Equals, under which NaN equals NaN; the == operator
        // would say false.
        Assert.Equal((float.NegativeInfinity, float.NaN, 1f), (back.far.x, back.far.y, back.far.z));
    }

    [Fact]
    public void Instantiating_json_directly_creates_the_components_in_the_scene()
    {
        // No template is involved, so the name gets no "(Clone)" suffix, and Awake has run with
        // the field already filled.
        var go = ObjectJson.Instantiate("""{ "name": "solo", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "count": 3 } } ] }""");
        Assert.Equal("solo", go.name);
        Assert.Equal(3, go.GetComponent<Mover>()!.awakeSawCount);
    }

    [Fact]
    public void Registered_names_find_component_types()
    {
        // No class has this name, so the lookup can succeed only through the registration.
        ComponentTypes.Register<Mover>("MoverAlias");
        var go = ObjectJson.LoadTemplate("""{ "name": "a", "components": [ { "type": "MoverAlias" } ] }""");
        Assert.NotNull(go.GetComponent<Mover>());
    }

    [Fact]
    public void A_gradient_is_read_from_a_template_and_kept_by_its_copies()
    {
        var template = ObjectJson.LoadTemplate("""
            { "name": "sparks", "components": [ { "type": "Kiln.ParticleSystem", "fields": { "colorOverLifetime": {
                "m_Colors": [ { "color": "#FF0000", "time": 0 }, { "color": "#0000FF", "time": 1 } ],
                "m_Alphas": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } } } ] }
            """);
        var copy = Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        var g = copy.colorOverLifetime!;
        // The copy must own its gradient, or a change to it would also change the template.
        Assert.NotSame(template.GetComponent<ParticleSystem>()!.colorOverLifetime, g);
        // Halfway from red to blue gives (0.5, 0, 0.5), and alpha, which has its own keys, falls
        // from 1 to 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
        var back = ObjectJson.LoadTemplate(ObjectJson.ToJson(copy.sceneObject)).GetComponent<ParticleSystem>()!;
        Assert.Equal(Color.red, back.colorOverLifetime!.Evaluate(0f));
    }
}
