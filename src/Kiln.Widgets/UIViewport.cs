/*
 * Each late update projects two marker transforms through the source camera and turns the pixel
 * corners into the normalized viewport of the camera on this object; nothing happens while any of
 * them is missing.
 */
namespace Kiln.Widgets;

/// <summary>Keeps a camera's viewport on the screen rectangle between two transforms seen through a source camera.</summary>
public class UIViewport : ScriptBehaviour
{
    public Camera? sourceCamera;
    public Transform? topLeft;
    public Transform? bottomRight;

    protected override void LateUpdate() => UpdateRect();

    public void UpdateRect()
    {
        var cam = sceneObject.GetComponent<Camera>();
        if (cam == null || sourceCamera == null || topLeft == null || bottomRight == null) return;
        var tl = sourceCamera.WorldToScreenPoint(topLeft.position);
        var br = sourceCamera.WorldToScreenPoint(bottomRight.position);
        float w = Screen.width, h = Screen.height;
        if (w <= 0f || h <= 0f) return;
        // On a 1000 by 500 screen, corners (100, 400) and (600, 100) give x 0.1, y 0.2, width 0.5,
        // height 0.6.
        var r = new Rect(tl.x / w, br.y / h, (br.x - tl.x) / w, (tl.y - br.y) / h);
        if (r != cam.rect) cam.rect = r;
    }
}
