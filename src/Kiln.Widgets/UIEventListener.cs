/*
 * Each public On method takes one input message, checks that the component is active and enabled,
 * then invokes the matching delegate with its own object first and any message data after it. A
 * delegate nobody assigned is skipped.
 */
namespace Kiln.Widgets;

/// <summary>Turns the input camera's messages to its object into delegates (add it with <see cref="Get"/>).</summary>
public class UIEventListener : ScriptBehaviour
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void FloatDelegate(SceneObject go, float delta);
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    public delegate void ObjectDelegate(SceneObject go, SceneObject obj);

    /// <summary>
    /// Nothing here reads it; a handler is passed only the object, so it can fetch this value
    /// through Get(go).parameter.
    /// </summary>
    public object? parameter;

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDragOver;
    public ObjectDelegate? onDragOut;

    /// <summary>
    /// Repeated calls for one object share a listener, so assigning a delegate with = replaces an
    /// earlier caller's handler, while += keeps both.
    /// </summary>
    public static UIEventListener Get(SceneObject go)
    {
        var l = go.GetComponent<UIEventListener>();
        // Tested with != instead of ?? because a destroyed component compares equal to null
        // without being a null reference.
        return l != null ? l : go.AddComponent<UIEventListener>();
    }

    /// <summary>
    /// Disabling the component silences its delegates but keeps them assigned for when it is
    /// enabled again.
    /// </summary>
    private bool live => isActiveAndEnabled;

    public void OnClick() { if (live) onClick?.Invoke(sceneObject); }
    public void OnDoubleClick() { if (live) onDoubleClick?.Invoke(sceneObject); }
    public void OnHover(bool isOver) { if (live) onHover?.Invoke(sceneObject, isOver); }
    public void OnPress(bool isPressed) { if (live) onPress?.Invoke(sceneObject, isPressed); }
    public void OnSelect(bool selected) { if (live) onSelect?.Invoke(sceneObject, selected); }
    public void OnScroll(float delta) { if (live) onScroll?.Invoke(sceneObject, delta); }
    public void OnDragStart() { if (live) onDragStart?.Invoke(sceneObject); }
    public void OnDrag(Vector2 delta) { if (live) onDrag?.Invoke(sceneObject, delta); }
    public void OnDragEnd() { if (live) onDragEnd?.Invoke(sceneObject); }
    public void OnDragOver(SceneObject dragged) { if (live) onDragOver?.Invoke(sceneObject, dragged); }
    public void OnDragOut(SceneObject dragged) { if (live) onDragOut?.Invoke(sceneObject, dragged); }
}
