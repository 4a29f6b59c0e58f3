/*
 * Draws the lines held in Gizmos.lines in one pass, over whatever the depth buffer holds.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>Draws the frame's debug lines with the camera's matrices already loaded.</summary>
internal static class GizmoDrawing
{
    internal static void Draw()
    {
        var lines = Gizmos.lines;
        if (lines.Count == 0) return;
        // Geometry batched earlier must be drawn first, while its depth test still applies.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin((int)DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var c = RaylibBackend.ToRl(l.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(l.from.x, l.from.y, l.from.z);
            Rlgl.Vertex3f(l.to.x, l.to.y, l.to.z);
        }
        Rlgl.End();
        // Submits the lines before depth testing returns, or nearer geometry could hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
