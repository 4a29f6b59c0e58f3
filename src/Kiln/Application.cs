using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Kiln;

public enum RuntimePlatform
{
    OSXPlayer = 1,
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
}

/// <summary>The running program: its folders, flags and events.</summary>
public static class Application
{
    /// <summary>The environment variable that sets the writable data folder.</summary>
    public const string DataDirVariable = "KILN_DATA_DIR";

    private static string? s_PersistentOverride;
    private static string? s_StreamingOverride;
    private static string? s_DataOverride;
    private static string[]? s_Args;
    private static string? s_CreatedDataPath;

    public static event Action? quitting;
    public static event Action<bool>? focusChanged;
    public static event Action<bool>? pauseChanged;
    public static event Action? lowMemory;

    /// <summary>The engine's log stream (the same subscribers as <see cref="Debug.logMessageReceived"/>).</summary>
    public static event LogCallback? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    public static string productName { get; set; } = "KilnGame";
    public static string companyName { get; set; } = "Kiln";
    public static string version { get; set; } = "1.0";
    public static string identifier { get; set; } = "com.kiln.game";
    public static bool runInBackground { get; set; }
    public static bool isPlaying => !Engine.hasQuit;
    public static bool isEditor => false;
    public static bool isFocused { get; private set; } = true;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static RuntimePlatform platform { get; set; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.WindowsPlayer :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>The command line the paths are read from (null: the process's).</summary>
    public static void SetCommandLine(string[]? args) => s_Args = args;

    /// <summary>
    /// The writable data folder, per user. In order: <see cref="SetPersistentDataPath"/>, "--data DIR" on the
    /// command line, the environment variable KILN_DATA_DIR, then the user's local data folder.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string path = s_PersistentOverride ?? ArgValue("--data") ?? NonEmpty(Environment.GetEnvironmentVariable(DataDirVariable))
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), companyName, productName);
            path = Slashes(Path.GetFullPath(path));
            if (path != s_CreatedDataPath || !Directory.Exists(path))
            {
                try
                {
                    Directory.CreateDirectory(path);
                    s_CreatedDataPath = path;
                }
                catch (Exception e)
                {
                    Debug.LogWarning("cannot create data folder " + path + ": " + e.Message);
                }
            }
            return path;
        }
    }

    public static string temporaryCachePath => Slashes(Path.Combine(Path.GetTempPath(), companyName, productName));

    /// <summary>The packaged content folder (read-only data shipped with the program).</summary>
    public static string streamingAssetsPath
        => Slashes(Path.GetFullPath(s_StreamingOverride ?? NonEmpty(Environment.GetEnvironmentVariable("KILN_CONTENT_DIR")) ?? Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>The program's own data folder.</summary>
    public static string dataPath => Slashes(Path.GetFullPath(s_DataOverride ?? AppContext.BaseDirectory)).TrimEnd('/');

    public static void SetPersistentDataPath(string? path) => s_PersistentOverride = path;
    public static void SetStreamingAssetsPath(string? path) => s_StreamingOverride = path;
    public static void SetDataPath(string? path) => s_DataOverride = path;

    private static string Slashes(string p) => p.Replace('\\', '/');

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string? ArgValue(string name)
    {
        var args = s_Args ?? Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == name && i + 1 < args.Length) return NonEmpty(args[i + 1]);
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return NonEmpty(args[i].Substring(name.Length + 1));
        }
        return null;
    }

    /// <summary>Quits at the end of the current frame: OnApplicationQuit to every component, then <see cref="quitting"/>.</summary>
    public static void Quit() => Engine.RequestQuit();

    public static void Quit(int exitCode)
    {
        Environment.ExitCode = exitCode;
        Engine.RequestQuit();
    }

    // The one queue of host messages, whoever posts them; drained once per frame by the frame loop.
    // Lock-free, so the frame that finds it empty (most of them) takes no lock.
    private static readonly ConcurrentQueue<Action> s_HostMessages = new();

    /// <summary>
    /// A message from the platform side (any thread): at the start of the next frame the method is called,
    /// with the text, on the components of the active object of that name. Unknown objects are logged.
    /// </summary>
    public static void SendHostMessage(string objectName, string methodName, string message)
    {
        message ??= "";
        SendHostMessage(() =>
        {
            var go = SceneObject.Find(objectName);
            if (go is null)
            {
                Debug.LogWarning("host message " + methodName + ": no object named '" + objectName + "'");
                return;
            }
            go.SendMessage(methodName, message, SendMessageOptions.RequireReceiver);
        });
    }

    /// <summary>A host message whose receiver is found when it is delivered, on the main thread (any thread may post).</summary>
    public static void SendHostMessage(Action deliver)
    {
        s_HostMessages.Enqueue(deliver);
    }

    /// <summary>Main thread: delivers what is queued, in order; a failing delivery is logged and the rest go on.</summary>
    public static void DeliverHostMessages()
    {
        while (s_HostMessages.TryDequeue(out var m))
        {
            try { m(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Drops every queued host message.</summary>
    public static void ClearHostMessages()
    {
        s_HostMessages.Clear();
    }

    /// <summary>The platform paused or resumed the program.</summary>
    public static void SendPause(bool paused)
    {
        var list = Engine.LiveBehaviours();
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].m_Destroyed && list[i].m_Awakened && list[i].m_SceneObject.m_ActiveInHierarchy) list[i].CallApplicationPause(paused);
        }
        Raise(pauseChanged, paused);
    }

    /// <summary>The program gained or lost the focus.</summary>
    public static void SendFocus(bool focused)
    {
        isFocused = focused;
        var list = Engine.LiveBehaviours();
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].m_Destroyed && list[i].m_Awakened && list[i].m_SceneObject.m_ActiveInHierarchy) list[i].CallApplicationFocus(focused);
        }
        Raise(focusChanged, focused);
    }

    /// <summary>The platform warns that memory runs low.</summary>
    public static void SendLowMemory()
    {
        var h = lowMemory;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void RaiseQuitting()
    {
        var h = quitting;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? h, bool v)
    {
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(v); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        quitting = null;
        focusChanged = null;
        pauseChanged = null;
        lowMemory = null;
        isFocused = true;
        runInBackground = false;
        ClearHostMessages();
        s_PersistentOverride = s_StreamingOverride = s_DataOverride = null;
        s_Args = null;
    }
}
