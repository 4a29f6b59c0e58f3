using Kiln;
using Kiln.Widgets;

namespace TestSupport;

/// <summary>The interface the widget and window tests draw into: a UI root with its input camera.</summary>
public static class InterfaceCamera
{
    /// <summary>
    /// A UI root of <paramref name="height"/> virtual pixels on <paramref name="layer"/>, with an orthographic
    /// camera (size 1) that draws only that layer on <paramref name="clear"/> (black by default) and takes input.
    /// </summary>
    public static UIRoot Root(int height = 360, Color? clear = null, int layer = 5, string name = "UI Root")
    {
        var go = new SceneObject(name) { layer = layer };
        var root = go.AddComponent<UIRoot>();
        root.manualHeight = height;
        root.UpdateScale();
        UIUtil.AddCamera(root, layer, CameraClearFlags.SolidColor).cachedCamera!.backgroundColor = clear ?? Color.black;
        return root;
    }
}
