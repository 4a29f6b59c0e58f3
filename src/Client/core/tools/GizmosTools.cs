using Kiln;

public static class GizmosTools
{
    private const float TwoPi = 6.2831855f;

    /// <summary>A circle outline in the local x-z plane of (position, rotation), one segment per step of thela radians.</summary>
    public static void DrawCircle(Vector3 position, Quaternion rotation, float radius, Color color, float thela = 0.01f)
    {
        // A step that cannot advance the angle would never end.
        if (!(thela > 0f)) return;
        var savedMatrix = Gizmos.matrix;
        var savedColor = Gizmos.color;
        Gizmos.matrix = Matrix4x4.TRS(position, rotation, Vector3.one);
        Gizmos.color = color;
        var first = new Vector3(radius, 0f, 0f);
        var prev = first;
        for (float a = thela; a < TwoPi; a += thela)
        {
            var p = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            Gizmos.DrawLine(prev, p);
            prev = p;
            if (a + thela <= a) break;
        }
        Gizmos.DrawLine(first, prev);
        Gizmos.color = savedColor;
        Gizmos.matrix = savedMatrix;
    }
}
