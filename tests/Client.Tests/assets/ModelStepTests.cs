/*
 * Runs ContentBuild over a small source tree written to the temporary folder and checks what comes
 * out. Each test calls Source to lay down one rig and one model as JSON, then runs a build into
 * its own output folder. The success test builds twice to compare bytes, then loads the bundle
 * from memory and follows clips, mesh, bones and template back to the numbers in the two JSON
 * texts. The failure test swaps in a faulty model and reads the exception message.
 */
using Battle;
using Kiln;
using Tools;

namespace Client.Tests.Assets;

/// <summary>The content builder's model step: a description and its rig become a unit view template, a skinned mesh and clips.</summary>
public sealed class ModelStepTests : LoaderTest
{
    /// <summary>
    /// Bone positions are relative to the parent, so Arm rests at (0.5, 1.5, 0) from the model's
    /// origin. The two clip lengths, 1 and 0.5, are told apart from the model's 0.4 in the
    /// assertions.
    /// </summary>
    private const string Rig = """
        { "bones": [ { "name": "Hips", "parent": "", "position": [0, 1, 0] }, { "name": "Arm", "parent": "Hips", "position": [0.5, 0.5, 0] } ],
          "clips": [ { "name": "stand", "wrap": "Loop", "length": 1, "curves": [ { "bone": "Arm", "property": "localEulerAngles.x", "keys": [[0, 0], [1, 10]] } ] },
                     { "name": "attack", "length": 0.5, "curves": [ { "bone": "Arm", "property": "localEulerAngles.x", "keys": [[0, 0], [0.5, -90]] } ] } ] }
        """;

    /// <summary>
    /// Repeats the clip name "attack" with length 0.4 and no curves, so the length alone shows
    /// which of the two clips was kept. The parts are listed box first, and the vertex checks rely
    /// on that order.
    /// </summary>
    private const string Model = """
        { "rig": "biped", "skin": "heroNorm", "body": [0, 1, 0], "hud": [0, 0.8, 0], "fire": { "bone": "Arm", "position": [0, -0.4, 0] },
          "parts": [ { "bone": "Hips", "shape": "box", "size": [0.4, 0.2, 0.2], "color": "#FF0000" },
                     { "bone": "Arm", "shape": "sphere", "size": [0.2, 0.2, 0.2], "position": [0, -0.2, 0], "color": "#0000FF" } ],
          "clips": [ { "name": "attack", "length": 0.4, "curves": [] } ] }
        """;

    /// <summary>
    /// Writes the rig as "biped.json" because the model names its rig "biped", and the model as
    /// "knight.json", which gives the bundle "heroes/knight.bnd" and its asset names. Returns the
    /// source folder to hand to ContentBuild.
    /// </summary>
    private string Source(string model = Model, string rig = Rig)
    {
        string src = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "models", "rigs"));
        File.WriteAllText(Path.Combine(src, "models", "rigs", "biped.json"), rig);
        File.WriteAllText(Path.Combine(src, "models", "knight.json"), model);
        return src;
    }

    [Fact]
    public void A_model_builds_a_unit_view_over_its_bones_with_a_rigid_skin_and_clips_the_same_every_time()
    {
        // One source goes to two output folders, so any byte that depended on the run or on the
        // output path would make the two bundles differ.
        string src = Source();
        var first = new ContentBuild(src, Path.Combine(dir, "out1"));
        first.Run();
        var second = new ContentBuild(src, Path.Combine(dir, "out2"));
        second.Run();
        Assert.Equal(first.outputs["heroes/knight.bnd"], second.outputs["heroes/knight.bnd"]);
        // The descriptions are input only: nothing under "models" may be among the build's
        // outputs.
        Assert.DoesNotContain(first.outputs.Keys, k => k.StartsWith("models", StringComparison.Ordinal));

        var bundle = AssetBundle.LoadFromMemory(first.outputs["heroes/knight.bnd"])!;
        // The clips come from the bundle by type; the model's own "attack" replaces the rig's.
        var stand = bundle.LoadAsset<AnimationClip>("stand")!;
        Assert.Equal((1f, WrapMode.Loop), (stand.length, stand.wrapMode));
        Assert.Equal(0.4f, bundle.LoadAsset<AnimationClip>("attack")!.length);
        var mesh = bundle.LoadAsset<Mesh>("knight_skin")!;
        // The box gives the first 24 vertices, four for each of its six faces, and the sphere the
        // other 9 * 13 = 117, which makes 141.
        Assert.Equal(24 + 9 * 13, mesh.vertexCount);
        Assert.Equal(2, mesh.bindposes.Length);
        // A full first weight means each vertex follows a single bone, so parts move rigidly and
        // do not bend at the joints.
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.weight0));
        // The box sits on the hips' rest place, 1 above the model's origin.
        Assert.InRange(mesh.vertices.Take(24).Average(v => v.y), 0.99f, 1.01f);

        // The resolver is static, so the previous one is kept and put back in the finally block
        // even when loading throws; otherwise later tests would resolve assets against this
        // bundle.
        var previous = ObjectJson.assetResolver;
        // Cuts the prefix off before asking the bundle: "Heroes/knight/stand" is looked up as
        // "stand". A path outside that prefix resolves to null.
        ObjectJson.assetResolver = (path, type) => path.StartsWith("Heroes/knight/", StringComparison.Ordinal) ? bundle.LoadAsset(path["Heroes/knight/".Length..], type) : null;
        SceneObject template;
        try { template = bundle.LoadAsset<SceneObject>("knight")!; }
        finally { ObjectJson.assetResolver = previous; }
        Assert.NotNull(template.GetComponent<Champion>());
        var ani = template.transform.Find("Model")!.GetComponent<Animation>()!;
        // The replaced "attack" keeps the rig's clip order, after "stand".
        Assert.Equal(new[] { "stand", "attack" }, ani.Cast<AnimationState>().Select(s => s.name));
        var skin = template.transform.Find("Model/Skin")!;
        Assert.Equal(LayerMask.NameToLayer("Hero"), skin.sceneObject.layer);
        var renderer = skin.GetComponent<SkinnedMeshRenderer>()!;
        // Bone order follows the rig, and the count matches the two bind poses checked above.
        Assert.Equal(new[] { "Hips", "Arm" }, renderer.bones.Select(b => b!.name));
        Assert.NotNull(template.transform.Find("Body/Hud"));
        // The model's "fire" entry names the bone Arm, so its point hangs below Arm and moves with
        // it.
        Assert.Equal(template.transform.Find("Model/Hips/Arm/Fire"), template.GetComponent<Champion>()!.m_Fire);
    }

    /// <summary>
    /// Each row breaks one thing: a part on an unknown bone, an unknown shape, a missing rig, a
    /// property that cannot be animated, and text that is not JSON. The rig stays valid throughout,
    /// so the fault can only come from the model.
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [ { "bone": "Tail", "shape": "box" } ], "rig": "biped" }""", "names no bone (\"Tail\")")]
    [InlineData("""{ "parts": [ { "bone": "Hips", "shape": "cone" } ], "rig": "biped" }""", "unknown shape \"cone\"")]
    [InlineData("""{ "parts": [ { "bone": "Hips" } ], "rig": "quadruped" }""", "no rig \"quadruped\"")]
    [InlineData("""{ "parts": [ { "bone": "Hips" } ], "rig": "biped", "clips": [ { "name": "x", "curves": [ { "bone": "Hips", "property": "colour" } ] } ] }""", "cannot animate 'colour'")]
    [InlineData("{ broken", "models/knight.json")]
    public void A_faulty_model_description_fails_the_build_naming_its_file_and_fault(string model, string expected)
    {
        string src = Source(model);
        var e = Assert.Throws<BuildException>(() => new ContentBuild(src, Path.Combine(dir, "out")).Run());
        Assert.Contains(expected, e.Message);
        // The fault alone would not tell which of many models is wrong, so the message must carry
        // the file's name too.
        Assert.Contains("knight", e.Message);
    }
}
