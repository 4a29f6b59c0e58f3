/// <summary>
/// Failures that leave the game without its scripts or its UI. Each is logged once as an error; a run with a frame
/// limit or without a window ends with a non-zero exit after one, while a window run goes on showing the scene.
/// </summary>
public static class StartupFaults
{
    private static readonly List<string> s_Lines = new();

    static StartupFaults() => Kiln.Engine.AddReset(Clear);

    /// <summary>The faults reported since the start (or the last <see cref="Clear"/>).</summary>
    public static IReadOnlyList<string> lines
    {
        get { lock (s_Lines) return s_Lines.ToArray(); }
    }

    /// <summary>
    /// Logs the first fault as an error; later ones follow from it and are logged as information only, as is one
    /// whose cause was logged already (<paramref name="causeLogged"/>: the engine's line names the damaged file).
    /// </summary>
    public static void Report(string line, bool causeLogged = false)
    {
        bool first;
        lock (s_Lines)
        {
            first = s_Lines.Count == 0;
            s_Lines.Add(line);
        }
        if (first && !causeLogged) LogMgr.E("{0}", line);
        else LogMgr.Always(Kiln.LogType.Log, line);
    }

    public static void Clear()
    {
        lock (s_Lines) s_Lines.Clear();
    }
}
