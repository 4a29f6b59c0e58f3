/*
 * Renders a white ground and two red cubes in a real window and reads back pixels to see the
 * shadows. The shadow camera draws the cubes into its texture, the projector throws that onto the
 * ground, and a second camera shows the ground alone. Pixels under the cubes must be darker by the
 * strength, and those between and beside them must stay white.
 */
using Kiln;

namespace Client.Tests.Battle.View;

/// <summary>The shadow texture thrown onto the ground in a window: darker under each unit by the strength.</summary>
[Collection("Engine")]
public sealed class ShadowWindowTests : EngineTest
{
    private const int W = 320, H = 240;

    public ShadowWindowTests() : base(1.0 / 30) => Kiln.Debug.echoToConsole = false;

    private static MeshRenderer Primitive(PrimitiveType type, Color color, Vector3 position, string layer)
    {
        // The layer decides which camera sees the object: the cubes are on Hero and the plane is
        // on Ground.
        var go = new SceneObject(type.ToString()) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = color };
        return r;
    }

    [WindowTheory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void The_ground_under_each_unit_is_darker_by_the_strength(float strength)
    {
        using var capture = new WindowCapture(W, H, "shadow test");
        ShadowProjectorTests.LoadShader();
        Primitive(PrimitiveType.Plane, Color.white, Vector3.zero, "Ground");
        var units = new[] { -2f, 2f }.Select(x => Primitive(PrimitiveType.Cube, Color.red, new Vector3(x, 0.5f, 0), "Hero").transform).ToArray();
        foreach (var u in units) ShadowProjector.SetVisible(u, true);
        var sp = ShadowProjectorTests.Make("Shadow Camera");
        sp.m_Strength = strength;
        // The ground is left out of the shadow texture; otherwise it would fill the texture and
        // darken itself everywhere.
        sp.m_ShadowCam!.cullingMask = LayerMask.GetMask("Hero", "HeroX");
        sp.m_Proj!.orthographic = true;
        sp.m_Proj.orthographicSize = 30f;
        // The main camera looks down at the ground alone, so the units hide none of their shadows.
        var main = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0, 20, 0);
        main.transform.rotation = Quaternion.Euler(90, 0, 0);
        main.orthographic = true;
        main.orthographicSize = 5f;
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.black;
        main.cullingMask = LayerMask.GetMask("Ground");
        Frames(3);
        var img = capture.image!;
        capture.Save($"shadow-{strength:0.0}.png");

        // Strength 0.5 leaves about 128 of 255 and strength 0.3 about 178; the checks allow 6
        // either way.
        int lit = 255, shaded = (int)MathF.Round(255 * (1f - strength));
        // Size 5 shows 10 units over 240 pixels, so one unit is 24 pixels and the cubes at x -2
        // and 2 fall on columns 112 and 208.
        float px = H / 10f;
        foreach (var x in new[] { W / 2 - 2 * px, W / 2 + 2 * px })
        {
            var p = img.GetPixel((int)x, H / 2);
            Assert.True(Math.Abs(p.r - shaded) <= 6 && Math.Abs(p.g - shaded) <= 6, $"under the unit at {x}: {p.r},{p.g},{p.b}, expected {shaded}");
        }
        var between = img.GetPixel(W / 2, H / 2);
        Assert.True(between.r >= lit - 3, $"between the units: {between.r}");
        // Four units across and three up is pixel (256, 192), well clear of both cubes.
        var corner = img.GetPixel(W / 2 + (int)(4 * px), H / 2 + (int)(3 * px));
        Assert.True(corner.r >= lit - 3, $"away from the units: {corner.r}");
    }
}
