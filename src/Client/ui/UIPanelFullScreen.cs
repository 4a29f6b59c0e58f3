using Kiln;
using Kiln.Widgets;

/// <summary>Fits its panel's clip region to the whole screen at the UI root's manual height, each time it is enabled.</summary>
public class UIPanelFullScreen : SceneBehavior
{
    protected override void OnEnable()
    {
        var panel = sceneObject.GetComponent<UIPanel>();
        var root = UIRoot.FindRoot(transform);
        if (panel == null || root == null || Screen.height <= 0) return;
        int h = root.manualHeight;
        int w = h * Screen.width / Screen.height;
        panel.baseClipRegion = new Vector4(0f, 0f, w, h);
    }
}
