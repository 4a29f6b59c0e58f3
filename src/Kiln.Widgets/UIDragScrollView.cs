namespace Kiln.Widgets;

/// <summary>Forwards presses, drags and the wheel on an item to the scroll view above it.</summary>
public class UIDragScrollView : ScriptBehaviour
{
    public UIScrollView? scrollView;

    private UIScrollView? View()
    {
        if (scrollView == null) scrollView = sceneObject.GetComponentInParent<UIScrollView>();
        return scrollView;
    }

    public void OnPress(bool pressed)
    {
        var v = View();
        if (v != null && isActiveAndEnabled) v.Press(pressed);
    }

    public void OnDrag(Vector2 delta)
    {
        var v = View();
        if (v != null && isActiveAndEnabled) v.Drag(delta);
    }

    public void OnScroll(float delta)
    {
        var v = View();
        if (v != null && isActiveAndEnabled) v.Scroll(delta);
    }
}
