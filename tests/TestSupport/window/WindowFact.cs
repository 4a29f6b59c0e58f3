using Kiln;

namespace TestSupport;

/// <summary>Runs only where a window can open (a display, or xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PlayerWindow.displayAvailable) Skip = WindowTheoryAttribute.NoDisplay;
    }
}

/// <summary>A theory that runs only where a window can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    internal const string NoDisplay = "no display: run under xvfb-run to test drawing";

    public WindowTheoryAttribute()
    {
        if (!PlayerWindow.displayAvailable) Skip = NoDisplay;
    }
}
