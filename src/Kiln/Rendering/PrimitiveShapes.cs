namespace Kiln;

/// <summary>
/// Geometry of the built-in primitives, left-handed (x right, y up, z forward), front faces wound
/// clockwise as seen from outside. Positions, normals and uvs are flat float arrays (3, 3, 2 per vertex).
/// </summary>
internal static class PrimitiveShapes
{
    internal readonly struct Shape
    {
        internal readonly float[] positions;
        internal readonly float[] normals;
        internal readonly float[] uvs;
        internal readonly int[] triangles;

        internal Shape(float[] p, float[] n, float[] uv, int[] t)
        {
            positions = p;
            normals = n;
            uvs = uv;
            triangles = t;
        }
    }

    private sealed class Builder
    {
        internal readonly List<float> p = new(), n = new(), uv = new();
        internal readonly List<int> t = new();
        internal int count => p.Count / 3;

        internal void Vertex(float x, float y, float z, float nx, float ny, float nz, float u, float v)
        {
            p.Add(x); p.Add(y); p.Add(z);
            n.Add(nx); n.Add(ny); n.Add(nz);
            uv.Add(u); uv.Add(v);
        }

        internal Shape Build() => new(p.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    /// <summary>
    /// A flat rectangle centred at c with outward normal n, "up" axis v and size (w, h); the viewer
    /// outside sees right = up × (−n) (left-handed cross product).
    /// </summary>
    private static void Face(Builder b, (float x, float y, float z) c, (float x, float y, float z) n, (float x, float y, float z) v, float w, float h, int cols = 1, int rows = 1)
    {
        // right = cross(v, -n)
        var d = (x: -n.x, y: -n.y, z: -n.z);
        var r = (x: v.y * d.z - v.z * d.y, y: v.z * d.x - v.x * d.z, z: v.x * d.y - v.y * d.x);
        int start = b.count;
        for (int j = 0; j <= rows; j++)
        for (int i = 0; i <= cols; i++)
        {
            float s = (float)i / cols - 0.5f, t = (float)j / rows - 0.5f;
            b.Vertex(c.x + r.x * s * w + v.x * t * h, c.y + r.y * s * w + v.y * t * h, c.z + r.z * s * w + v.z * t * h,
                n.x, n.y, n.z, (float)i / cols, (float)j / rows);
        }
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < cols; i++)
        {
            int bl = start + j * (cols + 1) + i, br = bl + 1, tl = bl + cols + 1, tr = tl + 1;
            b.t.Add(bl); b.t.Add(tl); b.t.Add(tr);
            b.t.Add(bl); b.t.Add(tr); b.t.Add(br);
        }
    }

    /// <summary>A unit cube centred on the origin, 24 vertices (hard edges).</summary>
    internal static Shape Cube()
    {
        var b = new Builder();
        Face(b, (0, 0, -0.5f), (0, 0, -1), (0, 1, 0), 1, 1);
        Face(b, (0, 0, 0.5f), (0, 0, 1), (0, 1, 0), 1, 1);
        Face(b, (-0.5f, 0, 0), (-1, 0, 0), (0, 1, 0), 1, 1);
        Face(b, (0.5f, 0, 0), (1, 0, 0), (0, 1, 0), 1, 1);
        Face(b, (0, 0.5f, 0), (0, 1, 0), (0, 0, 1), 1, 1);
        Face(b, (0, -0.5f, 0), (0, -1, 0), (0, 0, -1), 1, 1);
        return b.Build();
    }

    /// <summary>A 10 × 10 plane in XZ facing +y, 10 × 10 cells.</summary>
    internal static Shape Plane() { var b = new Builder(); Face(b, (0, 0, 0), (0, 1, 0), (0, 0, 1), 10, 10, 10, 10); return b.Build(); }

    /// <summary>A 1 × 1 quad in XY facing −z (towards a camera looking along +z).</summary>
    internal static Shape Quad() { var b = new Builder(); Face(b, (0, 0, 0), (0, 0, -1), (0, 1, 0), 1, 1); return b.Build(); }

    /// <summary>A UV sphere of radius 0.5.</summary>
    internal static Shape Sphere(int slices = 24, int stacks = 16)
    {
        var b = new Builder();
        for (int j = 0; j <= stacks; j++)
        {
            float theta = MathF.PI * j / stacks; // 0 at the top
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int i = 0; i <= slices; i++)
            {
                float phi = 2 * MathF.PI * i / slices;
                float x = ring * MathF.Cos(phi), z = ring * MathF.Sin(phi);
                b.Vertex(x * 0.5f, y * 0.5f, z * 0.5f, x, y, z, (float)i / slices, 1f - (float)j / stacks);
            }
        }
        for (int j = 0; j < stacks; j++)
        for (int i = 0; i < slices; i++)
        {
            int a = j * (slices + 1) + i, c = a + slices + 1;
            // a: upper ring, c: lower ring; phi grows towards -x from +x through +z.
            if (j != 0) { b.t.Add(a); b.t.Add(a + 1); b.t.Add(c); }
            if (j != stacks - 1) { b.t.Add(a + 1); b.t.Add(c + 1); b.t.Add(c); }
        }
        return b.Build();
    }
}
