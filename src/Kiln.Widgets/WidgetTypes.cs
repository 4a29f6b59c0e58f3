namespace Kiln.Widgets;

/// <summary>Makes the toolkit's components known to templates and scenes by their full names.</summary>
public static class WidgetTypes
{
    private static bool s_Done;

    /// <summary>Registers every component type of the toolkit (once). Templates may be read before anything else loads the toolkit.</summary>
    public static void Register()
    {
        if (s_Done) return;
        s_Done = true;
        foreach (var t in typeof(WidgetTypes).Assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) ComponentTypes.Register(t);
        }
    }
}
