/// <summary>Called after a layout placed its children.</summary>
public delegate void OnReposition(IWidgetLayout layout);

/// <summary>A component that lays out its children: the toolkit's grid and table.</summary>
public interface IWidgetLayout
{
    /// <summary>Set: reposition at the next update.</summary>
    bool repositionNow { set; }

    OnReposition? onReposition { get; set; }

    void Reposition();
}
