namespace Kiln.Widgets;

/// <summary>
/// The top of a widget tree. Widget coordinates below it are virtual pixels: the root's input camera
/// shows <see cref="manualHeight"/> of them from the bottom to the top of the screen.
/// </summary>
public class UIRoot : ScriptBehaviour
{
    public static readonly List<UIRoot> list = new();

    public int manualHeight = 720;
    public int manualWidth = 1280;

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>The virtual width for the current screen, keeping its aspect ratio.</summary>
    public int activeWidth => Screen.height > 0 ? manualHeight * Screen.width / Screen.height : manualWidth;

    public static UIRoot? FindRoot(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var r = t.GetComponent<UIRoot>();
            if (r != null) return r;
        }
        return null;
    }
}
