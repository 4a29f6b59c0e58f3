namespace Kiln.Widgets;

/// <summary>
/// The top of a widget tree. Widget coordinates below it are virtual pixels: the root scales its object by
/// 2 / <see cref="manualHeight"/>, so the interface spans 2 world units from the bottom of the screen to the
/// top and its orthographic camera (size 1) shows exactly that.
/// </summary>
public class UIRoot : ScriptBehaviour
{
    public static readonly List<UIRoot> list = new();

    public int manualHeight = 720;
    public int manualWidth = 1280;

    protected override void Awake() => UpdateScale();

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Update() => UpdateScale();

    /// <summary>The virtual height of the screen.</summary>
    public int activeHeight => manualHeight > 0 ? manualHeight : 720;

    /// <summary>The virtual width for the current screen, keeping its aspect ratio.</summary>
    public int activeWidth => Screen.height > 0 ? activeHeight * Screen.width / Screen.height : manualWidth;

    /// <summary>Virtual pixels per screen pixel.</summary>
    public float pixelSizeAdjustment => Screen.height > 0 ? (float)activeHeight / Screen.height : 1f;

    /// <summary>Applies the scale for the current manual height (a setter given the same height changes nothing).</summary>
    public void UpdateScale()
    {
        float s = 2f / activeHeight;
        var want = new Vector3(s, s, s);
        if (transform.localScale != want) transform.localScale = want;
    }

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
