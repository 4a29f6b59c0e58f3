namespace Kiln;

/// <summary>
/// Debug line drawing with a current transform matrix and a current colour. Lines are kept for the frame
/// in which they were drawn and shown over every camera's picture in that frame.
/// </summary>
public static class Gizmos
{
    public readonly struct Line
    {
        public readonly Vector3 from;
        public readonly Vector3 to;
        public readonly Color color;

        public Line(Vector3 from, Vector3 to, Color color)
        {
            this.from = from;
            this.to = to;
            this.color = color;
        }
    }

    private static readonly List<Line> s_Lines = new();
    private static int s_Frame = -1;

    public static Matrix4x4 matrix { get; set; } = Matrix4x4.identity;

    public static Color color { get; set; } = Color.white;

    /// <summary>A line from one point to another in the space of <see cref="matrix"/>, in <see cref="color"/>.</summary>
    public static void DrawLine(Vector3 from, Vector3 to)
    {
        var m = matrix;
        Current().Add(new Line(m.MultiplyPoint3x4(from), m.MultiplyPoint3x4(to), color));
    }

    /// <summary>The lines drawn in the current frame, in world space.</summary>
    public static IReadOnlyList<Line> lines => Current();

    private static List<Line> Current()
    {
        if (s_Frame != Time.frameCount)
        {
            s_Lines.Clear();
            s_Frame = Time.frameCount;
        }
        return s_Lines;
    }

    /// <summary>Forgets every line and restores the default matrix and colour.</summary>
    public static void Clear()
    {
        s_Lines.Clear();
        s_Frame = -1;
        matrix = Matrix4x4.identity;
        color = Color.white;
    }
}
