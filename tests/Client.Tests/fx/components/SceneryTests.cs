/*
 * Runs scenery components on small scenes built in code and checks the meshes, materials, offsets
 * and line points they leave behind. The skinned merges are called directly and checked at once:
 * Body supplies the target and its bones, and Part a source renderer bound by name to bones of
 * that skeleton. Static merging, the water and the line drawer are checked after the clock has
 * been stepped with Frames.
 */
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>Merging meshes, the line drawer and the drifting water.</summary>
public sealed class SceneryTests : FxTest
{
    /// <summary>A skinned part: a one-sub-mesh mesh of three bones with its own material.</summary>
    private static SkinnedMeshRenderer Part(string name, Transform skeleton, params string[] bones)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        mesh.triangles = new[] { 0, 1, 2 };
        // Vertex 0 hangs on bone 0, vertex 1 on bone 1 and vertex 2 on bone 2, each at full
        // weight, so a caller has to pass three bone names.
        mesh.boneWeights = new[] { new BoneWeight { boneIndex0 = 0, weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }, new BoneWeight { boneIndex0 = 2, weight0 = 1 } };
        mesh.bindposes = new[] { Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.identity };
        var skin = new SceneObject(name).AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.sharedMaterial = new Material(Shader.Find("Standard")!) { name = name };
        skin.bones = bones.Select(b => skeleton.FindByName(b)).ToArray();
        return skin;
    }

    /// <summary>
    /// The bones are direct children of the renderer's own object, which is why its transform
    /// doubles as the skeleton in which Part looks up names.
    /// </summary>
    private static (SkinnedMeshRenderer self, Transform skeleton) Body()
    {
        var self = new SceneObject("body").AddComponent<SkinnedMeshRenderer>();
        foreach (var b in new[] { "hip", "spine", "head", "armL", "armR", "hand" })
        {
            var bone = new SceneObject(b);
            bone.transform.SetParent(self.transform, false);
        }
        return (self, self.transform);
    }

    [Fact]
    public void Two_skinned_parts_combine_into_two_sub_meshes_with_their_materials_and_six_bones_in_part_order()
    {
        var (self, skeleton) = Body();
        // The second value of a part overrides the bones of its renderer. With null, legs keeps
        // its own three; arms is bound to hip three times and must still come out on armL, armR
        // and hand.
        var parts = new Dictionary<string, MeshTools.MeshPart>
        {
            ["legs"] = new(Part("legs", skeleton, "hip", "spine", "head"), null),
            ["arms"] = new(Part("arms", skeleton, "hip", "hip", "hip"), new[] { "armL", "armR", "hand" }),
        };
        MeshTools.CombineSkinnedMeshes(self, parts);
        Assert.Equal(2, self.sharedMesh!.subMeshCount);
        Assert.Equal(new[] { "legs", "arms" }, self.sharedMaterials.Select(m => m!.name));
        Assert.Equal(new[] { "hip", "spine", "head", "armL", "armR", "hand" }, self.bones.Select(b => b!.name));
        Assert.Equal(self.sharedMesh.GetInstanceID() + " (Combined)", self.sharedMesh.name);
        Assert.Equal(6, self.sharedMesh.bindposes.Length);
    }

    [Fact]
    public void A_bone_name_missing_from_the_skeleton_fails_the_merge_and_leaves_the_target_as_it_was()
    {
        var (self, skeleton) = Body();
        // The renderer's own bones all exist, so only the override can fail: tail is not among
        // Body's six names. The merge must log that name and assign neither mesh nor bones.
        var parts = new Dictionary<string, MeshTools.MeshPart>
        {
            ["legs"] = new(Part("legs", skeleton, "hip", "spine", "head"), new[] { "hip", "tail", "head" }),
        };
        MeshTools.CombineSkinnedMeshes(self, parts);
        Assert.Null(self.sharedMesh);
        Assert.Empty(self.bones);
        Assert.Contains(Errors, e => e.Contains("\"tail\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Combining_static_meshes_collects_a_shared_material_once_and_hides_the_originals()
    {
        var root = new SceneObject("rocks");
        // The root stays inactive until the children and the combining component are in place, so
        // the merge finds the whole set when it starts.
        root.SetActive(false);
        var stone = new Material(Shader.Find("Standard")!);
        var moss = new Material(Shader.Find("Standard")!);
        var children = new List<SceneObject>();
        foreach (var (name, mat, x) in new[] { ("a", stone, 0f), ("b", stone, 2f), ("c", moss, 4f) })
        {
            var child = new SceneObject(name);
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new Vector3(x, 0, 0);
            child.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            child.AddComponent<MeshRenderer>().sharedMaterial = mat;
            children.Add(child);
        }
        root.AddComponent<CombineMeshes>();
        root.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { stone, moss }, root.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.All(children, c => Assert.False(c.activeSelf));
        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        // A cube has 24 vertices, four for each of its six faces, so three cubes give 72. The last
        // one is centred at x = 4 and is 1 wide, which puts the far edge at 4.5.
        Assert.Equal(3 * 24, mesh.vertexCount);
        Assert.Equal(4.5f, mesh.bounds.max.x, 3);
    }

    [Fact]
    public void The_water_drifts_by_a_ping_pong_of_game_time_and_a_missing_colour_property_is_a_warning()
    {
        var go = new SceneObject("water");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        go.AddComponent<WaterMovement>();
        clock.frameStep = 0.25;
        // Forty frames of 0.25 s make 10 s, so an offset of 1.05 means a drift of 0.105 a second.
        Frames(40);
        Assert.Equal(1.05f, r.material!.mainTextureOffset.x, 3);
        Assert.Equal((new Vector2(3, 3), 0.5f), (r.material.mainTextureScale, r.material.color.a));
        Assert.Contains("Object Material Has No Property : _TintColor", Warnings);
        // Now 600 frames, or 150 s, have passed. At 0.105 a second the offset would be 15.75; the
        // expected 14.25 is that value turned back at 15, so this step covers the returning half
        // of the ping-pong.
        Frames(560);
        Assert.Equal(new Vector2(14.25f, 14.25f), Round(r.material.mainTextureOffset));
    }

    /// <summary>
    /// Rounds to three decimals so that float error from many frames does not break an exact vector
    /// comparison.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3));

    [Fact]
    public void Drawing_on_an_object_replaces_its_drawer_and_a_shape_out_of_range_removes_it()
    {
        var go = new SceneObject("marks");
        var first = LineDrawer.Draw(go, LineDrawer.Shape.Circle, null, 2f, 33f, 0.1f, Vector3.zero)!;
        Frames(1);
        Assert.Equal(33, first.line!.pointCount);
        var second = LineDrawer.Draw(go, LineDrawer.Shape.Rectangle, null, 1f, 2f, 0.1f, Vector3.zero)!;
        Frames(1);
        // Compared with == because a destroyed component equals null there while the C# reference
        // still points to an object; Assert.Null would look at the reference alone.
        Assert.True(first == null);
        Assert.Single(go.GetComponents<LineDrawer>());
        // The first size, 1, runs along z and the second, 2, along x. Four corners need five
        // points, since the first is repeated to close the outline.
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(2, 0, 1), new Vector3(2, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 1) }, second.line!.points3);
        Assert.Null(LineDrawer.Draw(null, LineDrawer.Shape.Line, null, 1, 0, 1, Vector3.zero));

        LineDrawer.Draw(go, (LineDrawer.Shape)7, null, 1, 0, 1, Vector3.zero);
        Frames(2);
        Assert.Empty(go.GetComponents<LineDrawer>());
    }
}
