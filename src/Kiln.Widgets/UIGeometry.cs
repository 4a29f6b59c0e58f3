namespace Kiln.Widgets;

/// <summary>The quads a widget fills: four vertices each (bottom left, top left, top right, bottom right), grown in place.</summary>
public sealed class UIGeometry
{
    internal static readonly UIGeometry Shared = new();

    internal QuadVertex[] buffer = Array.Empty<QuadVertex>();

    public int count { get; private set; }

    internal void Begin(QuadVertex[] reuse)
    {
        buffer = reuse;
        count = 0;
    }

    private void Ensure(int more)
    {
        if (count + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + more));
    }

    public void Add(in QuadVertex v)
    {
        Ensure(1);
        buffer[count++] = v;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture coordinates (u0, v0)–(u1, v1), one colour.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
        => AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, c, c);

    /// <summary>As above, with a colour at the bottom and one at the top (a vertical gradient).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 bottom, Color32 top)
    {
        Ensure(4);
        buffer[count++] = new QuadVertex(new Vector3(x0, y0, 0f), new Vector2(u0, v0), bottom);
        buffer[count++] = new QuadVertex(new Vector3(x0, y1, 0f), new Vector2(u0, v1), top);
        buffer[count++] = new QuadVertex(new Vector3(x1, y1, 0f), new Vector2(u1, v1), top);
        buffer[count++] = new QuadVertex(new Vector3(x1, y0, 0f), new Vector2(u1, v0), bottom);
    }

    /// <summary>Copies the quads from <paramref name="start"/> on, moved by (dx, dy) and recoloured, in front of them (for shadows and outlines).</summary>
    public void InsertCopyBefore(int start, int end, float dx, float dy, Color32 color)
    {
        int n = end - start;
        if (n <= 0) return;
        Ensure(n);
        Array.Copy(buffer, start, buffer, start + n, count - start);
        for (int i = 0; i < n; i++)
        {
            var v = buffer[start + n + i];
            v.position.x += dx;
            v.position.y += dy;
            byte a = (byte)(v.color.a * color.a / 255);
            v.color = new Color32(color.r, color.g, color.b, a);
            buffer[start + i] = v;
        }
        count += n;
    }
}
