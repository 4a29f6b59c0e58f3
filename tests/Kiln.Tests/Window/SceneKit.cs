/*
 * Builds the cameras and primitives that a drawing test puts in its scene, and compares pixels of
 * the resulting image. The factories attach each component to a new scene object and return the
 * component, through which a test reaches the object. AssertColor then judges a pixel within a
 * tolerance.
 */
using Kiln;

namespace Kiln.Tests.Window;

/// <summary>Small scenes for the drawing tests: cameras, primitives and pixel checks.</summary>
internal static class SceneKit
{
    internal static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// The default mask of -1 has all bits set, so the camera leaves no layer out.
    /// </summary>
    internal static Camera MakeCamera(Color clear, Vector3 position, float depth = 0f, int mask = -1)
    {
        var go = new SceneObject("Camera");
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = clear;
        cam.depth = depth;
        cam.cullingMask = mask;
        return cam;
    }

    internal static MeshRenderer MakePrimitive(PrimitiveType type, string shader, Color color, Vector3 position, int layer = 0)
    {
        var go = new SceneObject(type.ToString());
        go.layer = layer;
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(shader)!) { color = color };
        return r;
    }

    internal static void AssertColor(Color32 expected, Color32 actual, int tolerance = 2, string where = "")
    {
        // Bytes are subtracted as ints, so 0 - 255 gives -255 and cannot wrap. Alpha is not
        // compared.
        bool close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(close, $"{where}: expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b}");
    }

}
