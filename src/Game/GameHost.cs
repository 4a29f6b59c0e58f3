using System.Diagnostics;
using Kiln;

namespace Game;

/// <summary>Sets the engine up from the options, loads the first scene and runs the frame loop.</summary>
public sealed class GameHost
{
    /// <summary>The scene the game starts in, under content/scenes/.</summary>
    public const string FirstScene = "start";

    private readonly GameOptions m_Options;

    public GameHost(GameOptions options) { m_Options = options; }

    /// <summary>The bundled content: next to the program, else the repository's content/ above it.</summary>
    public static string? FindContent()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(here, "scenes"))) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return null;
    }

    public int Run()
    {
        string content = FindContent() ?? throw new StartupException("cannot find the game content (a content/scenes folder next to the program or above it)");
        Application.SetCommandLine(Environment.GetCommandLineArgs());
        StartupFaults.Clear();
        Application.SetStreamingAssetsPath(content);
        string? env = Environment.GetEnvironmentVariable(Application.DataDirVariable);
        string data = m_Options.dataDir ?? (string.IsNullOrEmpty(env) ? Application.persistentDataPath : env);
        Application.SetPersistentDataPath(UsableDataFolder(data, m_Options.dataDir != null ? "--data" : !string.IsNullOrEmpty(env) ? Application.DataDirVariable : null));

        // A timeline that cannot run is said before anything starts.
        var timeline = m_Options.input != null ? InputTimeline.Load(m_Options.input) : null;

        // Scripts from the script bundle, or for development the plain files of a script root.
        var settings = new ClientSettings
        {
            packedScripts = !m_Options.unpacked,
            luaRoot = m_Options.unpacked ? Path.GetFullPath(m_Options.luaRoot ?? Path.Combine(content, "lua")) : null,
            dataPath = Application.dataPath,
        };
        ClientSetup.Install(settings);
        if (m_Options.unpacked) Kiln.Debug.Log("scripts: plain files under " + settings.luaRoot);
        Application.lowMemory += () => HostMessageBus.Post("OnReceiveMemoryWarning", "low memory");
        // The phone's side of notifications, alert boxes and SDK calls, as the desktop gives it.
        Tovrik.Platform.Desktop.DesktopSide.Install();
        if (m_Options.microphone != null) Microphone.feed = m_Options.microphone;

        WindowBackend? win = null;
        if (m_Options.headless)
        {
            // Headless frames advance game time by one frame of the target rate each, so runs repeat exactly.
            int rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            Engine.clock = new ManualClock(1.0 / rate);
            Screen.ReportSize(m_Options.width, m_Options.height);
        }
        else
        {
            try
            {
                win = WindowBackend.Open(m_Options.width, m_Options.height, "Hero battle");
            }
            catch (InvalidOperationException e)
            {
                throw new StartupException(e.Message);
            }
            AudioDevice.Start();
        }

        using var cancel = new CancelOnCtrlC();
        int exit = 0;
        // The console follows the client's log threshold: plain engine lines are informational, so a
        // threshold of W or E leaves only warnings and errors on screen.
        var echo = Kiln.Debug.echoFilter;
        Kiln.Debug.echoFilter = type => type != LogType.Log || LogMgr.logLevel < LogMgr.LogLevel.W;
        try
        {
            new ContentAssets(content).Install();
            SceneManager.AddProvider(new FolderSceneProvider(Path.Combine(content, "scenes")));
            // The built scene bundle of the packaged data folder, when there is one, is asked before the plain files.
            string scenes = Path.Combine(content, "AssetBundles", "scenes.bnd");
            if (File.Exists(scenes)) AssetBundle.LoadFromFile(scenes);
            if (m_Options.battle) BattleLab.script = m_Options.battleScript != null ? Path.GetFullPath(m_Options.battleScript) : null;
            string first = m_Options.scene;
            SceneManager.LoadScene(first);
            if (SceneManager.GetActiveScene().name != first)
                throw new StartupException("cannot load the first scene '" + first + "' from " + Path.Combine(content, "scenes") + " (see the messages above)");
            exit = Loop(win, cancel, timeline);
            cancel.Finish();
        }
        finally
        {
            if (!Engine.hasQuit) Application.Quit();
            if (!Engine.hasQuit && !Engine.isInFrame) Engine.Step();
            win?.Dispose();
            AudioDevice.Stop();
            Kiln.Debug.echoFilter = echo;
        }
        // any screenshot asked for, by --screenshot or by the timeline, that was not written fails the run
        if (win != null && win.failedScreenshots > 0) exit = 1;
        // Without its scripts or its UI a bounded or headless run has failed; a window run went on showing the scene.
        if ((m_Options.frames != null || m_Options.headless) && StartupFaults.lines.Count > 0) exit = 1;
        return exit;
    }

    /// <summary>The data folder, made when missing and tried with a write; a folder the game cannot write stops the start.</summary>
    private static string UsableDataFolder(string folder, string? from)
    {
        string named = from == null ? "the data folder " + folder : "the data folder " + folder + " (" + from + ")";
        try
        {
            if (File.Exists(folder)) throw new IOException("it is a file");
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-" + Guid.NewGuid().ToString("N")[..8]);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException("cannot use " + named + ": " + e.Message);
        }
        return Path.GetFullPath(folder);
    }

    private int Loop(WindowBackend? win, CancelOnCtrlC cancel, InputTimeline? timeline)
    {
        int limit = m_Options.frames ?? int.MaxValue;
        var watch = Stopwatch.StartNew();
        // The rate and the memory are read again after the first tenth of the frames, past the start-up.
        int frames = 0, warm = Math.Max(1, limit / 10);
        TimeSpan warmTime = default;
        long warmMemory = 0;
        for (int frame = 0; frame < limit && !Engine.hasQuit && !cancel.requested; frame++)
        {
            if (frame == warm)
            {
                warmTime = watch.Elapsed;
                warmMemory = Environment.WorkingSet;
            }
            frames++;
            if (win != null)
            {
                int fps = Application.targetFrameRate;
                win.window.SetTargetFrameRate(fps > 0 ? fps : 60);
                if (frame == limit - 1 && m_Options.screenshot != null) win.RequestScreenshot(m_Options.screenshot);
            }
            timeline?.Feed(frame, win);
            Engine.Step();
            PostHostMessages();
            if (win == null && Application.targetFrameRate > 0)
            {
                // Pace headless frames on the wall clock only when a rate is asked for.
                double due = (frame + 1) / (double)Application.targetFrameRate;
                double wait = due - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        // The figure of a bounded headless run, shown with the informational lines of a debug.cfg.
        if (win == null && m_Options.frames != null && LogMgr.logLevel == LogMgr.LogLevel.I) ReportRate(frames, watch.Elapsed, warm, warmTime, warmMemory);
        // A window closed before the last frame: take the picture of what is there now.
        if (win != null && m_Options.screenshot != null && m_Options.frames == null && !Engine.hasQuit)
        {
            win.RequestScreenshot(m_Options.screenshot);
            Engine.Step();
        }
        return 0;
    }

    private static void ReportRate(int frames, TimeSpan elapsed, int warm, TimeSpan warmTime, long warmMemory)
    {
        const double MB = 1024 * 1024;
        double seconds = Math.Max(elapsed.TotalSeconds, 1e-9);
        if (frames <= warm)
        {
            LogMgr.I("headless: {0} frames in {1:F2} s, {2:F0} frames/s; resident {3:F1} MB", frames, seconds, frames / seconds, Environment.WorkingSet / MB);
            return;
        }
        double steady = Math.Max((elapsed - warmTime).TotalSeconds, 1e-9);
        LogMgr.I("headless: {0} frames in {1:F2} s; after frame {2}: {3:F0} frames/s, resident {4:F1} MB then and {5:F1} MB at the end",
            frames, seconds, warm, (frames - warm) / steady, warmMemory / MB, Environment.WorkingSet / MB);
    }

    private bool m_MessagesPosted;

    /// <summary>
    /// Stands in for the phone's side: the command line's host messages once the scripts run, and the keys
    /// F9 (memory warning) and F10 (alert button) at any time; F11 opens a sample alert box as a script would.
    /// </summary>
    private void PostHostMessages()
    {
        if (!m_MessagesPosted && Tovrik.LuaScriptMgr.Instance != null && Tovrik.LuaScriptMgr.Instance.main != null)
        {
            m_MessagesPosted = true;
            foreach (var m in m_Options.hostMessages) HostMessageBus.PostText(m);
        }
        if (Input.GetKeyDown(KeyCode.F9)) HostMessageBus.Post("OnReceiveMemoryWarning", "F9");
        if (Input.GetKeyDown(KeyCode.F10)) HostMessageBus.Post("OnAlertButtonClick", "{\"button\":0}");
        if (Input.GetKeyDown(KeyCode.F11) && NotifyMgr.Instance != null)
            NotifyMgr.Instance.AlertMessage("{\"title\":\"提示\",\"message\":\"这是一个示例对话框\",\"buttons\":[\"取消\",\"确定\"]}");
    }

    /// <summary>
    /// The first Ctrl-C ends the game after the frame; a script that keeps the frame from ending is interrupted
    /// with a Lua error. The second Ctrl-C ends the process.
    /// </summary>
    private sealed class CancelOnCtrlC : IDisposable
    {
        private static readonly TimeSpan s_Grace = TimeSpan.FromMilliseconds(500);
        private readonly ConsoleCancelEventHandler m_Handler;
        private int m_Presses;
        private volatile bool m_Done;
        internal volatile bool requested;

        internal CancelOnCtrlC()
        {
            m_Handler = (_, e) =>
            {
                if (Interlocked.Increment(ref m_Presses) > 1) return;
                e.Cancel = true;
                requested = true;
                int frame = Time.frameCount;
                // A thread of its own: the pool may be starved by the very work that holds the frame.
                new Thread(() =>
                {
                    Thread.Sleep(s_Grace);
                    var env = LuaEnv.Instance;
                    if (!m_Done && Time.frameCount == frame && env != null) Selenic.LuaSandbox.Interrupt(env.L);
                }) { IsBackground = true, Name = "interrupt" }.Start();
            };
            Console.CancelKeyPress += m_Handler;
        }

        /// <summary>The loop is over: an interrupt no script picked up is withdrawn, so quitting runs the scripts as usual.</summary>
        internal void Finish()
        {
            m_Done = true;
            var env = LuaEnv.Instance;
            if (env != null) Selenic.LuaSandbox.CancelInterrupt(env.L);
        }

        public void Dispose()
        {
            m_Done = true;
            Console.CancelKeyPress -= m_Handler;
        }
    }
}
