namespace Kiln;

/// <summary>A per-frame hook of a platform layer (window, rendering, audio, input).</summary>
public interface IEngineBackend
{
    /// <summary>Start of the frame, before input is latched: poll the window and feed <see cref="Input"/>.</summary>
    void BeginFrame();

    /// <summary>After every LateUpdate: draw the frame.</summary>
    void Render();

    /// <summary>The engine stops (quit or reset).</summary>
    void Shutdown();
}

/// <summary>
/// The frame loop. Headless, the caller steps it: <see cref="Step"/> runs exactly one frame. Each frame:
/// time, backends' frame start, input, host messages, asynchronous operations, Start of components not yet started,
/// Update (creation order), routines, due invocations, LateUpdate, rendering, end-of-frame routines,
/// deferred destruction.
/// </summary>
public static class Engine
{
    internal static readonly List<SceneObject> s_SceneObjects = new(1024);
    internal static readonly List<ScriptBehaviour> s_Behaviours = new(1024);
    // The behaviours whose type has each callback, in creation order: a pass walks only those.
    private static readonly List<ScriptBehaviour> s_Updaters = new(256), s_LateUpdaters = new(256), s_FixedUpdaters = new(64), s_GuiDrawers = new(16);
    private static readonly List<ScriptBehaviour> s_PendingStart = new(256);
    private static readonly List<IEngineBackend> s_Backends = new();
    private static readonly List<(Object obj, double due)> s_DestroyQueue = new();
    private static bool s_ObjectsDirty;
    private static bool s_BehavioursDirty;
    private static bool s_InFrame;
    private static bool s_QuitRequested;
    private static IClock s_Clock = new SystemClock();
    private static double s_StartReal;
    private static double s_LastReal;

    private static readonly Predicate<SceneObject> s_IsDeadObject = o => o.m_Destroyed || !o.isLive;
    private static readonly Predicate<ScriptBehaviour> s_IsDeadBehaviour = b => b.m_Destroyed || b.m_BehaviourIndex < 0;
    private static readonly Predicate<ScriptBehaviour> s_IsDestroyed = b => b.m_Destroyed;

    static Engine()
    {
        s_StartReal = s_LastReal = s_Clock.Now;
    }

    /// <summary>Where real time comes from. Setting it restarts the real-time origin.</summary>
    public static IClock clock
    {
        get => s_Clock;
        set
        {
            s_Clock = value ?? throw new ArgumentNullException(nameof(value));
            s_StartReal = s_LastReal = s_Clock.Now;
        }
    }

    internal static double RealNow => s_Clock.Now - s_StartReal;

    /// <summary>True while a frame runs.</summary>
    public static bool isInFrame => s_InFrame;

    /// <summary>True once a requested quit has been carried out.</summary>
    public static bool hasQuit { get; private set; }

    /// <summary>How many times a repeating invocation may catch up in one frame when frames fall behind.</summary>
    public static int maxInvokeCatchUp { get; set; } = 5;

    public static void AddBackend(IEngineBackend backend)
    {
        if (!s_Backends.Contains(backend)) s_Backends.Add(backend);
    }

    public static void RemoveBackend(IEngineBackend backend) => s_Backends.Remove(backend);

    /// <summary>Runs frames until <paramref name="frames"/> have run or the application quit; returns the number run.</summary>
    public static int Run(int frames)
    {
        int n = 0;
        while (n < frames && !hasQuit)
        {
            Step();
            n++;
        }
        return n;
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (s_InFrame) throw new InvalidOperationException("Engine.Step called from inside a frame.");
        if (hasQuit) return;
        s_InFrame = true;
        try
        {
            s_Clock.OnFrame();
            double now = s_Clock.Now;
            Time.BeginFrame(now - s_LastReal);
            s_LastReal = now;

            for (int i = 0; i < s_Backends.Count; i++)
            {
                try { s_Backends[i].BeginFrame(); } catch (Exception e) { Debug.LogException(e); }
            }
            Input.NewFrame();
            Application.DeliverHostMessages();
            AsyncOperation.AdvanceAll();

            RunStarts();
            RunFixedSteps();
            RunUpdates();
            Scheduler.ResumeFrame();
            Invoker.RunDue();
            Motion.Advance();
            RunLateUpdates();
            GUI.RunPass(s_GuiDrawers);

            for (int i = 0; i < s_Backends.Count; i++)
            {
                try { s_Backends[i].Render(); } catch (Exception e) { Debug.LogException(e); }
            }
            Scheduler.ResumeEndOfFrame();
            RenderTexture.TemporaryPool.EndFrame();
            AudioMixer.EndFrame();
            Microphone.EndFrame();
            ProcessDestroys();
            Compact();
        }
        finally
        {
            s_InFrame = false;
        }
        if (s_QuitRequested) DoQuit();
    }

    private static void RunStarts()
    {
        var pending = s_PendingStart;
        int n = pending.Count, keep = 0;
        for (int i = 0; i < n; i++)
        {
            var b = pending[i];
            if (b.m_Destroyed || b.m_Started) continue;
            // Waiting ones (disabled, or on an inactive object) are passed over before the walk up for a due destroy.
            if (!b.m_Enabled || !b.m_Awakened || !b.m_SceneObject.m_ActiveInHierarchy)
            {
                if (!b.m_DestroyQueued)
                {
                    // Most stay where they are: a store into the list checks its type, so only moves are written.
                    if (keep != i) pending[keep] = b;
                    keep++;
                }
                continue;
            }
            if (IsDoomed(b)) continue;
            b.CallStart();
        }
        // Components added during these Starts wait for the next frame, in order.
        int added = pending.Count - n;
        for (int i = 0; i < added; i++) pending[keep + i] = pending[n + i];
        pending.RemoveRange(keep + added, pending.Count - keep - added);
    }

    // A component whose destruction (or its object's, or an ancestor's) is due this frame never starts.
    private static bool IsDoomed(Behaviour b)
    {
        if (b.m_DestroyQueued) return true;
        for (Transform? t = b.m_SceneObject.m_Transform; t is not null; t = t.m_Parent)
        {
            if (t.m_SceneObject.m_DestroyQueued) return true;
        }
        return false;
    }

    private static void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        if (step <= 0f) return;
        Time.s_FixedPending += Time.s_DeltaTime;
        // A hair below the step, so sums of frame times that should make whole steps do.
        double due = step * (1.0 - 1e-6);
        int n = 0;
        while (Time.s_FixedPending >= due && n < Time.maximumFixedSteps)
        {
            Time.s_FixedPending -= step;
            Time.s_FixedTime += step;
            n++;
            Time.inFixedTimeStep = true;
            try
            {
                var list = s_FixedUpdaters;
                int count = list.Count;
                for (int i = 0; i < count; i++)
                {
                    var b = list[i];
                    if (b.m_Mask.fixedUpdate && b.m_Started && b.m_Enabled && !b.m_Destroyed && b.m_SceneObject.m_ActiveInHierarchy) b.CallFixedUpdate();
                }
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
        // Steps past the bound are dropped.
        if (Time.s_FixedPending >= due) Time.s_FixedPending %= step;
    }

    private static void RunUpdates()
    {
        var list = s_Updaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.m_Mask.update && b.m_Started && b.m_Enabled && !b.m_Destroyed && b.m_SceneObject.m_ActiveInHierarchy) b.CallUpdate();
        }
    }

    private static void RunLateUpdates()
    {
        var list = s_LateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.m_Mask.lateUpdate && b.m_Started && b.m_Enabled && !b.m_Destroyed && b.m_SceneObject.m_ActiveInHierarchy) b.CallLateUpdate();
        }
    }

    private static void Compact()
    {
        if (s_ObjectsDirty)
        {
            s_SceneObjects.RemoveAll(s_IsDeadObject);
            s_ObjectsDirty = false;
        }
        if (s_BehavioursDirty)
        {
            s_Behaviours.RemoveAll(s_IsDeadBehaviour);
            s_Updaters.RemoveAll(s_IsDeadBehaviour);
            s_LateUpdaters.RemoveAll(s_IsDeadBehaviour);
            s_FixedUpdaters.RemoveAll(s_IsDeadBehaviour);
            s_GuiDrawers.RemoveAll(s_IsDeadBehaviour);
            for (int i = 0; i < s_Behaviours.Count; i++) s_Behaviours[i].m_BehaviourIndex = i;
            s_PendingStart.RemoveAll(s_IsDestroyed);
            s_BehavioursDirty = false;
        }
    }

    // ----- registries -----

    internal static void RegisterObject(SceneObject go) => s_SceneObjects.Add(go);

    internal static void UnregisterObject(SceneObject go) => s_ObjectsDirty = true;

    internal static void RegisterComponent(Component c)
    {
        if (c is ScriptBehaviour sb && sb.m_BehaviourIndex < 0)
        {
            sb.m_BehaviourIndex = s_Behaviours.Count;
            s_Behaviours.Add(sb);
            var mask = sb.m_Mask;
            if (mask.update) s_Updaters.Add(sb);
            if (mask.lateUpdate) s_LateUpdaters.Add(sb);
            if (mask.fixedUpdate) s_FixedUpdaters.Add(sb);
            if (mask.onGUI) s_GuiDrawers.Add(sb);
            if (!sb.m_Started) s_PendingStart.Add(sb);
        }
    }

    internal static void UnregisterComponent(Component c)
    {
        if (c is ScriptBehaviour sb && sb.m_BehaviourIndex >= 0)
        {
            sb.m_BehaviourIndex = -1;
            s_BehavioursDirty = true;
        }
    }

    internal static void RequestStart(ScriptBehaviour sb)
    {
        if (!s_PendingStart.Contains(sb)) s_PendingStart.Add(sb);
    }

    // ----- destruction -----

    internal static void QueueDestroy(Object obj, float delay)
    {
        // Only a destroy due at the end of this frame withholds a pending Start.
        if (delay <= 0f) obj.m_DestroyQueued = true;
        s_DestroyQueue.Add((obj, delay > 0f ? Time.s_Time + delay : double.NegativeInfinity));
    }

    /// <summary>
    /// Destroys at once. Outside a frame the engine's lists drop the destroyed objects before the call
    /// returns (tools and headless runs create and destroy without stepping); inside a frame the frame's
    /// own passes skip them and the end of the frame drops them.
    /// </summary>
    internal static void DestroyNow(Object obj)
    {
        Lifecycle.Destroy(obj);
        if (!s_InFrame) Compact();
    }

    private static void ProcessDestroys()
    {
        var q = s_DestroyQueue;
        if (q.Count == 0) return;
        double now = Time.s_Time;
        int keep = 0;
        // Destroying may queue more (OnDestroy handlers); those run in this pass too.
        for (int i = 0; i < q.Count; i++)
        {
            var (obj, due) = q[i];
            if (obj.m_Destroyed) continue;
            if (due <= now) Lifecycle.Destroy(obj);
            else q[keep++] = q[i];
        }
        q.RemoveRange(keep, q.Count - keep);
    }

    // ----- application -----

    internal static void RequestQuit()
    {
        s_QuitRequested = true;
        if (!s_InFrame) DoQuit();
    }

    private static void DoQuit()
    {
        if (hasQuit) return;
        s_QuitRequested = false;
        var list = s_Behaviours.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].m_Destroyed && list[i].m_Awakened && list[i].m_SceneObject.m_ActiveInHierarchy) list[i].CallApplicationQuit();
        }
        Application.RaiseQuitting();
        try { PlayerPrefs.Save(); } catch (Exception e) { Debug.LogException(e); }
        hasQuit = true;
        ShutdownBackends();
        ExternalProgram.EndAll();
    }

    private static void ShutdownBackends()
    {
        var backends = s_Backends.ToArray();
        for (int i = 0; i < backends.Length; i++)
        {
            try { backends[i].Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static ScriptBehaviour[] LiveBehaviours() => s_Behaviours.ToArray();

    private static readonly List<Action> s_Resets = new();

    /// <summary>
    /// Registers the reset of some static state outside the engine (path caches, hooks, settings): it runs,
    /// in registration order, at the end of every <see cref="Reset"/>. A class registers once, from its
    /// static constructor, so state never touched needs no reset.
    /// </summary>
    public static void AddReset(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    /// <summary>
    /// Back to a fresh engine: every object destroyed (without callbacks), scenes, time, input,
    /// routines, invocations, preferences, backends, folders, caps and the log's echo back to their
    /// defaults, then every registered reset run.
    /// The one reset point tests start from.
    /// </summary>
    public static void Reset(IClock? newClock = null)
    {
        if (s_InFrame) throw new InvalidOperationException("Engine.Reset called from inside a frame.");
        ShutdownBackends();
        s_Backends.Clear();
        ExternalProgram.EndAll();
        for (int i = 0; i < s_SceneObjects.Count; i++)
        {
            var go = s_SceneObjects[i];
            go.m_Destroyed = true;
            for (int j = 0; j < go.m_Components.Count; j++) go.m_Components[j].m_Destroyed = true;
        }
        s_SceneObjects.Clear();
        s_Behaviours.Clear();
        s_Updaters.Clear();
        s_LateUpdaters.Clear();
        s_FixedUpdaters.Clear();
        s_GuiDrawers.Clear();
        s_PendingStart.Clear();
        s_DestroyQueue.Clear();
        s_ObjectsDirty = s_BehavioursDirty = false;
        s_QuitRequested = false;
        hasQuit = false;
        maxInvokeCatchUp = 5;
        Lifecycle.s_BuildDepth = 0;
        Scheduler.Reset();
        Invoker.Reset();
        AsyncOperation.ResetAll();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        QualitySettings.Reset();
        LayerMask.ResetNames();
        Kiln.Assertions.Assert.raiseExceptions = false;
        SceneManager.Reset();
        Application.Reset();
        PlayerPrefs.Reset();
        Resources.Reset();
        RenderTexture.TemporaryPool.Reset();
        RenderTexture.active = null;
        Graphics.blitter = null;
        Motion.Reset();
        AudioMixer.Reset();
        Microphone.Reset();
        GUI.Reset();
        Gizmos.Clear();
        JavaSide.Clear();
        AssetBundle.ResetCaps();
        ObjectJson.assetResolver = null;
        ObjectJson.assetPathOf = null;
        FFmpeg.searchPath = null;
        Debug.FlushRepeats();
        Debug.echoToConsole = true;
        Debug.echoFilter = null;
        clock = newClock ?? new SystemClock();
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
