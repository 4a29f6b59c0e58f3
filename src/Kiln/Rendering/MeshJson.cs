/*
 * Builds a Mesh from JSON text, checking that the arrays agree with each other before they are
 * assigned. Read pulls each array through Numbers, which handles missing keys, grouping and number
 * types, and Vectors packs the triples. The vertex count comes first because normals, colours,
 * triangles and bones are all checked against it. A mismatch throws FormatException, so no
 * half-filled mesh is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// A mesh as JSON, flat arrays of numbers:
/// <code>
/// { "name": "Body", "vertices": [x, y, z, …], "normals": [x, y, z, …], "colors": [r, g, b, a, …],
///   "triangles": [i, j, k, …], "bones": [bone index per vertex], "bindposes": [16 numbers per bone, row by row] }
/// </code>
/// Each vertex follows its one bone fully (a rigid binding); without "bones" the mesh is not skinned.
/// </summary>
public static class MeshJson
{
    public static Mesh Read(string json)
    {
        var o = ObjectJson.ParseObject(json, "mesh");
        // A missing or non-string name becomes "" rather than an error; later messages quote it.
        var mesh = new Mesh { name = o["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : "" };
        var v = Numbers(o, "vertices", 3);
        int count = v.Length / 3;
        mesh.vertices = Vectors(v);
        var normals = Numbers(o, "normals", 3);
        if (normals.Length > 0)
        {
            if (normals.Length != v.Length) throw new FormatException("mesh " + mesh.name + ": one normal per vertex");
            mesh.normals = Vectors(normals);
        }
        var c = Numbers(o, "colors", 4);
        if (c.Length > 0)
        {
            if (c.Length != count * 4) throw new FormatException("mesh " + mesh.name + ": one colour per vertex");
            var colors = new Color[count];
            for (int i = 0; i < count; i++) colors[i] = new Color(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3]);
            mesh.colors = colors;
        }
        var t = Numbers(o, "triangles", 3);
        var tris = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            tris[i] = (int)t[i];
            // The cast drops fractions, so comparing back with the float rejects them: 2.5 becomes
            // 2, and 2 != 2.5 throws.
            if (tris[i] < 0 || tris[i] >= count || tris[i] != t[i]) throw new FormatException("mesh " + mesh.name + ": triangle index " + t[i] + " is no vertex");
        }
        mesh.triangles = tris;
        // Read before the bones, whose indices are checked against the number of poses.
        var bind = Numbers(o, "bindposes", 16);
        int boneCount = bind.Length / 16;
        var bones = Numbers(o, "bones", 1);
        if (bones.Length > 0)
        {
            if (bones.Length != count) throw new FormatException("mesh " + mesh.name + ": one bone per vertex");
            var w = new BoneWeight[count];
            for (int i = 0; i < count; i++)
            {
                int b = (int)bones[i];
                // Without bind poses boneCount is 0 and the upper limit is not checked: any whole,
                // non-negative index passes.
                if (b < 0 || b != bones[i] || (boneCount > 0 && b >= boneCount)) throw new FormatException("mesh " + mesh.name + ": bone " + bones[i] + " of vertex " + i + " has no bind pose");
                w[i] = new BoneWeight { boneIndex0 = b, weight0 = 1f };
            }
            mesh.boneWeights = w;
        }
        if (boneCount > 0)
        {
            var poses = new Matrix4x4[boneCount];
            for (int b = 0; b < boneCount; b++)
                for (int k = 0; k < 16; k++) poses[b][k / 4, k % 4] = bind[b * 16 + k];
            // Row k / 4, column k % 4: the number at k = 6 lands in row 1, column 2.
            mesh.bindposes = poses;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float[] Numbers(JsonObject o, string key, int group)
    {
        // A missing key and a JSON null both give an empty array, which Read takes as "not
        // supplied".
        if (o[key] is not JsonNode node) return Array.Empty<float>();
        if (node is not JsonArray a) throw new FormatException("mesh: \"" + key + "\" must be an array of numbers");
        // For group 3, 7 numbers throw while 0 pass, so an empty array counts as absent too.
        if (a.Count % group != 0) throw new FormatException("mesh: \"" + key + "\" must hold groups of " + group);
        var r = new float[a.Count];
        // Quoted numbers and null elements throw as well.
        for (int i = 0; i < a.Count; i++)
            r[i] = a[i] is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : throw new FormatException("mesh: \"" + key + "\" must be an array of numbers");
        return r;
    }

    private static Vector3[] Vectors(float[] f)
    {
        var r = new Vector3[f.Length / 3];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
        return r;
    }
}
