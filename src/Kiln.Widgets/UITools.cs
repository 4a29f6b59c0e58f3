namespace Kiln.Widgets;

/// <summary>Object helpers of the toolkit.</summary>
public static class UITools
{
    /// <summary>A new child of <paramref name="parent"/> on the parent's layer, at its origin.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "New Game Object")
    {
        var go = new SceneObject(name);
        if (parent != null)
        {
            go.layer = parent.layer;
            go.transform.SetParent(parent.transform, false);
        }
        return go;
    }

    /// <summary>A new child carrying a new <typeparamref name="T"/>, named after the type.</summary>
    public static T AddChild<T>(SceneObject parent) where T : Component
    {
        var go = AddChild(parent, typeof(T).Name);
        return go.AddComponent<T>();
    }
}
