/*
 * Gives derived test classes an engine that advances a fixed step per frame, with a log capture
 * opened in the constructor and closed in Dispose; an override of Dispose must call the base, or
 * the capture stays subscribed and the engine state leaks.
 */
using Client.Tests.Core;
using Kiln;

namespace Client.Tests.Core;

/// <summary>A fresh engine on a stepped clock, warnings let through the logger and captured.</summary>
public abstract class SceneToolsTest : IDisposable
{
    protected readonly ManualClock clock;
    protected readonly LogCapture log;

    protected SceneToolsTest(double frameStep = 0.1)
    {
        clock = new ManualClock(frameStep);
        Engine.Reset(clock);
        // Must follow the reset; at the E threshold warnings would be dropped before reaching the
        // capture.
        LogMgr.logLevel = LogMgr.LogLevel.W;
        log = new LogCapture();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    protected IEnumerable<string> Warnings => log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);
}
