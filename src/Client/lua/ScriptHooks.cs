using Kiln;

/// <summary>What the script manager needs of the window manager that carries it; the window manager hands itself over.</summary>
public interface IScriptHost
{
    SceneObject sceneObject { get; }

    /// <summary>The first watched key that went down in this frame, or <see cref="KeyCode.None"/>.</summary>
    KeyCode GetKeyDown();
}

/// <summary>A component of a script window that has its say before the window's "start" runs (the panel depths).</summary>
public interface IWindowStarting
{
    void OnWindowStarting();
}
