/*
 * Draws the queued GUI items onto the window's own framebuffer, in list order. DrawGui first
 * readies the font for every string, then swaps in a top-left orthographic projection and draws
 * each item's box, if its kind has one, before its text. The finally block puts the matrices and
 * the depth test back even when an item throws.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>The immediate-mode GUI's frame, drawn over every camera in screen pixels from the top left.</summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Focus picks the color: a focused button takes s_ButtonPressed as its fill, while a focused
    /// text field keeps its fill and takes s_FocusEdge as its outline.
    /// </summary>
    private static readonly Color s_ButtonFill = new(0.25f, 0.27f, 0.3f, 0.85f), s_ButtonPressed = new(0.4f, 0.43f, 0.48f, 0.9f);
    private static readonly Color s_FieldFill = new(0.08f, 0.08f, 0.1f, 0.85f), s_Edge = new(0.6f, 0.62f, 0.66f, 1f), s_FocusEdge = new(0.95f, 0.85f, 0.3f, 1f);

    private void DrawGui(int sw, int sh)
    {
        var items = GUI.items;
        if (items.Count == 0) return;
        for (int i = 0; i < items.Count; i++) font.Request(items[i].text);
        // Batched vertices are drawn with the framebuffer and projection current at flush time, so
        // they go out before either changes.
        Rlgl.DrawRenderBatchActive();
        font.Flush();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, sw, sh);
        Gl.NoScissor();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Bottom is the height and top is 0, so y grows downward. Units come from Screen but the
        // viewport from sw and sh: an 800-wide Screen over sw 1600 gives two pixels per unit.
        Rlgl.Ortho(0, Screen.width > 0 ? Screen.width : sw, Screen.height > 0 ? Screen.height : sh, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var r = it.rect;
                float textX = r.x, textY = r.y;
                switch (it.kind)
                {
                    case GUI.Kind.Button:
                        Box(r, it.focused ? s_ButtonPressed : s_ButtonFill, s_Edge);
                        textX = r.x + 6f;
                        textY = r.y + (r.height - GUI.LineHeight) * 0.5f;
                        break;
                    case GUI.Kind.TextField:
                        Box(r, s_FieldFill, it.focused ? s_FocusEdge : s_Edge);
                        textX = r.x + 4f;
                        textY = r.y + (r.height - GUI.LineHeight) * 0.5f;
                        break;
                }
                // Text runs in the local XY plane with y up: flipped, it reads top-down on the screen.
                var m = Matrix4x4.TRS(new Vector3(textX, textY, 0f), Quaternion.identity, new Vector3(1f, -1f, 1f));
                DrawText(it.text, m, GUI.LineHeight, 1.15f, it.color, TextAnchor.UpperLeft, TextAlignment.Left);
            }
        }
        finally
        {
            // The flush must precede the pops, or shapes still batched would be drawn with the
            // restored projection.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
    }

    private static void Box(Rect r, Color fill, Color edge)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        Raylib.DrawRectangleRec(rec, ToRl(fill));
        Raylib.DrawRectangleLinesEx(rec, 1f, ToRl(edge));
        Rlgl.DrawRenderBatchActive();
    }
}
