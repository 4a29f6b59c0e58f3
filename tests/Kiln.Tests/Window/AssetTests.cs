/*
 * Checks meshes, materials, textures and the renderer registry through their in-memory state,
 * without drawing a frame. The constructor resets the engine onto a manual clock and Dispose
 * resets it again; xUnit builds a new instance for each test case, so the pair brackets every
 * case. That matters because the engine and the renderer list are static. Sharing the "Window"
 * collection stops these tests from running in parallel with other classes that touch the same
 * state.
 */
using Kiln;

namespace Kiln.Tests.Window;

/// <summary>Meshes, materials, shaders and textures without drawing.</summary>
[Collection("Window")]
public sealed class AssetTests : IDisposable
{
    public AssetTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
    }

    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12)]
    [InlineData(PrimitiveType.Quad, 4, 2)]
    [InlineData(PrimitiveType.Plane, 121, 200)]
    [InlineData(PrimitiveType.Sphere, 425, 720)]
    public void Primitives_wind_their_front_faces_clockwise_towards_their_normals(PrimitiveType type, int vertices, int triangles)
    {
        var m = Mesh.GetPrimitive(type);
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        Assert.Equal(vertices, v.Length);
        Assert.Equal(triangles, t.Length / 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner points the way the
            // winding faces. Only the sign of its dot product with the summed corner normals
            // counts, so nothing is normalised. A collapsed triangle gives 0 and fails, so the
            // sphere must not contain any at its poles.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
        // The name lookup has to return the same instance, so primitive meshes are shared: whoever
        // wants to alter one must instantiate a copy first.
        Assert.Same(m, Mesh.FindPrimitive(type.ToString().ToLowerInvariant()));
    }

    [Fact]
    public void Mesh_rejects_triangles_outside_its_vertices()
    {
        var m = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        // Index 3 is one past the last of three vertices; the next case fails because two indices
        // do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        m.triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        // up × right = (0, 0, -1), so this winding faces back.
        Near(Vector3.back, m.normals[0]);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0f), new Vector3(1f, 1f, 0f)), m.bounds);
    }

    private static void Near(Vector3 e, Vector3 a) => Assert.True((e - a).magnitude < 1e-4f, $"expected {e} got {a}");

    [Fact]
    public void Renderer_material_is_a_private_copy_made_once()
    {
        var shared = new Material(Shader.Find("Standard")!) { color = Color.red };
        var go = new SceneObject("R");
        var r1 = go.AddComponent<MeshRenderer>();
        var r2 = new SceneObject("R2").AddComponent<MeshRenderer>();
        r1.sharedMaterial = shared;
        r2.sharedMaterial = shared;

        // The first read clones the shared material and puts the clone in this renderer's slot,
        // which is why sharedMaterial returns the clone afterwards while r2 keeps the original.
        var own = r1.material!;
        own.color = Color.green;
        own.renderQueue = 3100;

        Assert.NotSame(shared, own);
        Assert.Same(own, r1.material);
        Assert.Same(own, r1.sharedMaterial);
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(2000, shared.renderQueue);
        Assert.Same(shared, r2.sharedMaterial);
    }

    [Fact]
    public void Renderer_bounds_wrap_the_mesh_through_the_transform()
    {
        var go = new SceneObject("Box");
        go.transform.position = new Vector3(1, 0, 0);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var b = go.AddComponent<MeshRenderer>().bounds;
        Near(new Vector3(1, 0, 0), b.center);
        // The side stretched to 2 lies along x, and the 90° yaw turns it onto z: (2, 1, 1) becomes
        // (1, 1, 2).
        Near(new Vector3(1, 1, 2), b.size);
    }

    [Fact]
    public void Material_properties_and_queue_come_from_the_shader_until_set()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        var m = new Material(Shader.Find("Unlit/Transparent")!);
        Assert.Equal(3000, m.renderQueue);
        m.renderQueue = 2450;
        Assert.Equal(2450, m.renderQueue);
        // Setting -1 drops the override, so the shader's own 3000 shows through again.
        m.renderQueue = -1;
        Assert.Equal(3000, m.renderQueue);

        m.SetFloat("_Strength", 0.5f);
        m.SetColor("_TintColor", Color.cyan);
        var tex = new Texture2D(2, 2);
        m.SetTexture("_ShadowTex", tex);
        Assert.True(m.HasProperty("_Strength"));
        Assert.False(m.HasProperty("_Nope"));

        // Instantiating copies the property values, so a float changed on the copy stays there,
        // while a texture is carried over as a reference to the same object.
        var copy = Object.Instantiate(m);
        copy.SetFloat("_Strength", 2f);
        Assert.Equal(0.5f, m.GetFloat("_Strength"));
        Assert.Equal(2f, copy.GetFloat("_Strength"));
        Assert.Equal(Color.cyan, copy.GetColor("_TintColor"));
        Assert.Same(tex, copy.GetTexture("_ShadowTex"));

        m.EnableKeyword("NO_ALPHA_CLIP");
        var keyed = new Material(m);
        m.DisableKeyword("NO_ALPHA_CLIP");
        Assert.True(keyed.IsKeywordEnabled("NO_ALPHA_CLIP"));
        Assert.False(m.IsKeywordEnabled("NO_ALPHA_CLIP"));

        Object.DestroyImmediate(tex);
        // The material still has the property set, yet a destroyed texture must come back as a
        // real null.
        Assert.Null(m.GetTexture("_ShadowTex"));
    }

    [Fact]
    public void Texture_loads_png_bytes_bottom_row_first_and_refuses_garbage()
    {
        // 2 × 2 image, top row red green, bottom row blue white.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var png = new Image2D(2, 2, rgba).EncodePng();
        var tex = new Texture2D(1, 1);

        Assert.True(tex.LoadImage(png));
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(Color.blue, tex.GetPixel(0, 0));
        Assert.Equal(Color.green, tex.GetPixel(1, 1));

        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(tex.LoadImage(Array.Empty<byte>()));
        Assert.Equal((2, 2), (tex.width, tex.height));
    }

    [Fact]
    public void Destroyed_renderers_do_not_pile_up_without_drawing()
    {
        for (int i = 0; i < 2000; i++)
        {
            var go = new SceneObject("Temp");
            go.AddComponent<MeshRenderer>();
            Object.DestroyImmediate(go);
        }
        // Some dead entries may linger in the list, but 2000 created and destroyed renderers must
        // leave at most 200, and with no frame drawn the clean-up cannot depend on drawing.
        Assert.InRange(Renderer.s_All.count, 0, 200);
    }
}
