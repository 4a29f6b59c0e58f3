namespace Kiln.Widgets;

/// <summary>
/// A door of a battle area, driven by its tweeners: opening plays them from the start and lets units through
/// (its collider off), closing plays them back. The battle only keeps a reference to it and never operates it.
/// </summary>
public class LockedDoor : ScriptBehaviour
{
    public UITweener[] tweens = Array.Empty<UITweener>();

    public void Open()
    {
        foreach (var tw in tweens)
        {
            if (tw == null) continue;
            tw.tweenFactor = 0f;
            tw.PlayForward();
        }
        var col = sceneObject.GetComponent<Collider>();
        if (col != null) col.enabled = false;
    }

    public void Close()
    {
        foreach (var tw in tweens)
            if (tw != null) tw.PlayReverse();
    }

    public void Enable()
    {
        var col = sceneObject.GetComponent<Collider>();
        if (col != null) col.enabled = true;
    }
}
