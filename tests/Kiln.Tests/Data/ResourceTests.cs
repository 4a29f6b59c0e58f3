/*
 * Checks loading by name of embedded text, templates and scenes, and of objects registered by
 * hand. Loaded assets are cached, so repeated loads give the same instance until
 * UnloadUnusedAssets clears them.
 */
namespace Kiln.Tests.Data;

public class ResourceTests : EngineTest
{
    [Fact]
    public void Embedded_text_loads_as_a_text_asset_without_its_byte_order_mark()
    {
        var t = Resources.Load<TextAsset>("greeting")!;
        Assert.Equal("hello, 世界", t.text);
        // The bytes keep the 3-byte mark that the text drops. The string has 9 characters, and its
        // last two take 3 bytes each in UTF-8, adding 4: 3 + 9 + 4 = 16.
        Assert.Equal(3 + "hello, 世界".Length + 4, t.bytes.Length);
        Assert.Same(t, Resources.Load("greeting"));
    }

    [Fact]
    public void Embedded_json_loads_as_a_template_to_instantiate()
    {
        var template = Resources.Load<SceneObject>("prefabs/Box")!;
        Assert.Equal("Box", template.name);
        // A loaded template is not part of the scene, so Find sees nothing before Instantiate.
        Assert.Null(SceneObject.Find("Box"));
        var box = Object.Instantiate(template);
        Assert.Equal(5, box.GetComponent<Mover>()!.awakeSawCount);
        Assert.NotNull(box.transform.Find("Lid"));
        Assert.NotNull(Resources.Load<Mover>("prefabs/Box"));
    }

    /// <summary>
    /// An existing name asked for as the wrong type gives null, and so does a mere prefix such as
    /// "greet".
    /// </summary>
    public static TheoryData<string, Type> Misses => new()
    {
        { "nothing", typeof(Object) },
        { "greeting", typeof(SceneObject) },
        { "", typeof(Object) },
        { "greet", typeof(Object) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Missing_names_and_wrong_types_give_null(string name, Type type)
    {
        Assert.Null(Resources.Load(name, type));
    }

    [Fact]
    public void Asynchronous_loads_finish_next_frame_and_embedded_scenes_load_by_name()
    {
        var req = Resources.LoadAsync<TextAsset>("greeting");
        Assert.Null(req.asset);
        Engine.Step();
        Assert.True(req.isDone);
        Assert.Equal("hello, 世界", ((TextAsset)req.asset!).text);

        SceneManager.AddProvider(new ResourceSceneProvider());
        SceneManager.LoadScene("embedded");
        Assert.NotNull(SceneObject.Find("Embedded"));
    }

    [Fact]
    public void Registered_objects_load_by_name_and_unloading_reads_again()
    {
        var asset = new TextAsset("x");
        Resources.Register("made/by/hand", asset);
        Assert.Same(asset, Resources.Load("made/by/hand"));
        var t = Resources.Load("greeting");
        Assert.True(Resources.UnloadUnusedAssets().isDone);
        // The local variable still holds the old asset, yet the next load builds a new one.
        Assert.NotSame(t, Resources.Load("greeting"));
    }
}
