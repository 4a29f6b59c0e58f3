/*
 * Lua-callable functions: each takes the Lua state, reads its arguments from numbered stack slots,
 * acts on an engine object or manager, and returns how many results it pushed. The delicate part
 * is deferred work. Invoke, InvokeRepeating and StartCoroutine choose a host through ToAsyncHost,
 * wrap the Lua function or thread in an IEnumerator, and give it to the host, whose scheduler then
 * drives the Lua calls through MoveNext. Such a routine owns the registry references handed to it
 * and gives them up in Dispose, which it calls itself when it ends. Deferred code runs outside any
 * Lua call, so it must put the Lua stack back itself.
 */
using System.Collections;
using Kiln;
using Kiln.Widgets;
using Selenic;

/// <summary>The engine library's cameras, audio, materials, masks, timers and coroutines, levels, recording and video.</summary>
public static partial class LibEngine
{
    // ---- cameras ----

    private static int FaceCamera(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        Camera? cam;
        // A number in slot 2 is a layer, resolved through its UICamera; anything else is read as a
        // camera component. When either route finds nothing, the camera for the object's own layer
        // is used.
        if (LuaAPI.IsNumber(L, 2))
        {
            var ui = UICamera.FindCameraForLayer(LuaAPI.ToInteger(L, 2));
            cam = ui != null ? ui.cachedCamera : null;
        }
        else cam = LuaIndexTo.ToComponent<Camera>(L, 2);
        if (cam == null) cam = go.FindCameraForLayer();
        if (cam == null) return 0;
        var d = cam.transform.position - go.transform.position;
        // Dropping the height turns the object around the vertical axis only: an offset of (3, 4,
        // 0) becomes (3, 0, 0), which gives the forward vector (1, 0, 0).
        d.y = 0f;
        go.transform.forward = d.normalized;
        return 0;
    }

    private static int FindCameraForLayer(IntPtr L)
    {
        // Slot 1 may be a layer name or a number. A negative layer skips the lookup below, and the
        // script still gets one result, made from null.
        int layer = LuaAPI.Type(L, 1) == LuaTypes.LUA_TSTRING ? LayerMask.NameToLayer(LuaAPI.ToString(L, 1)!) : LuaIndexChk.ChkInteger(L, 1);
        var ui = layer >= 0 ? UICamera.FindCameraForLayer(layer) : null;
        LuaUtil.PushEngineObject(L, ui != null ? ui.cachedCamera : null);
        return 1;
    }

    // ---- audio ----

    private static AudioMgr Audio()
    {
        // Throws when there is no manager, so the callers can chain on the result without a null
        // test and the script sees an error, not silence.
        var a = AudioMgr.Singleton;
        return a != null ? a : throw new InvalidOperationException("no audio manager");
    }

    private static int PlayBGM(IntPtr L)
    {
        var audio = Audio();
        string? name = LuaAPI.IsText(L, 1) ? LuaAPI.ToString(L, 1) : null;
        bool loop = LuaIndexOpt.OptBoolean(L, 2, true);
        // Read and pushed before the new track is requested, so the script receives the name of
        // the clip held until now, which it can use to restore that track later.
        var held = audio.bgmSource.clip;
        LuaAPI.PushString(L, held != null ? held.name : null);
        audio.PlayBGM(name, loop);
        return 1;
    }

    private static int StopBGM(IntPtr L)
    {
        Audio().StopBGM();
        return 0;
    }

    private static int PlaySound(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio().PlaySound(path, LuaAPI.ToBoolean(L, 2)));
        return 1;
    }

    private static int PlayVoice(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        bool warn = LuaIndexOpt.OptBoolean(L, 2, true);
        var assets = AssetsMgr.A;
        // The clip is loaded here, not by the audio manager; with no asset manager a null clip is
        // passed on and PlayVoice still supplies the returned number.
        var clip = assets != null ? assets.Load<AudioClip>(path, warn) : null;
        LuaAPI.PushNumber(L, Audio().PlayVoice(clip));
        return 1;
    }

    private static int PlayAudio(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio().PlayAudio(path, (float)LuaAPI.ToNumber(L, 2), false));
        return 1;
    }

    private static int StopAudio(IntPtr L)
    {
        // Folder and extension are cut off first, so "sfx/ui/click.ogg" stops the sound named
        // "click".
        Audio().StopAudio(Path.GetFileNameWithoutExtension(LuaIndexChk.ChkString(L, 1)));
        return 0;
    }

    private static int IsPlayingAudio(IntPtr L)
    {
        LuaAPI.PushBoolean(L, Audio().IsPlayingAudio(LuaIndexChk.ChkString(L, 1)));
        return 1;
    }

    private static int PauseBGM(IntPtr L)
    {
        Audio().PauseBGM();
        return 0;
    }

    // ---- materials and masks ----

    private static int SetMaterials(IntPtr L)
    {
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        int count = LuaIndexChk.ChkInteger(L, 2);
        var list = new Material?[Math.Max(0, count)];
        // Materials start at slot 3: a count of 2 reads slots 3 and 4. A slot that holds no
        // Material leaves a null entry, so the later materials keep their positions.
        for (int i = 0; i < list.Length; i++) list[i] = LuaAPI.ToUserData(L, i + 3) as Material;
        if (r == null) return 0;
        // Undoes the disabling done by ClsMaterials, which would otherwise keep the new materials
        // invisible.
        r.enabled = true;
        r.sharedMaterials = list;
        return 0;
    }

    private static int ClsMaterials(IntPtr L)
    {
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        if (r == null) return 0;
        r.enabled = false;
        // One empty entry replaces the whole list, so the renderer no longer refers to its former
        // materials.
        r.sharedMaterials = new Material?[1];
        return 0;
    }

    private static int AdjustMaterials(IntPtr L)
    {
        var ctrl = LuaIndexTo.ToComponent<MaterialCtrl>(L, 1);
        if (ctrl != null) ctrl.UpdateValue((float)LuaAPI.ToNumber(L, 2), LuaAPI.ToString(L, 3) ?? "");
        return 0;
    }

    private static int AddCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        // The mask is a plain integer and no camera is touched here: the script must assign the
        // returned number itself. The same holds for DelCullingMask.
        LuaAPI.PushInteger(L, mask.AddCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int DelCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        LuaAPI.PushInteger(L, mask.DelCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int HasCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        LuaAPI.PushBoolean(L, mask.HasCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    // ---- timers and coroutines ----

    /// <summary>The component a timer or coroutine runs on: the object's Lua component, else a script component of it, else the window manager.</summary>
    public static ScriptBehaviour? ToAsyncHost(IntPtr L, int slot)
    {
        var lua = LuaIndexTo.ToComponent<LuaComponent>(L, slot);
        if (lua != null) return lua;
        var any = LuaIndexTo.ToComponent<ScriptBehaviour>(L, slot);
        if (any != null) return any;
        var ui = UIManager.Instance;
        return ui != null ? ui : null;
    }

    /// <summary>
    /// Copies the slots from the given one to the top into an array, because the stack is gone when
    /// a timer fires. With from 4 and top 5, slots 4 and 5 become entries 0 and 1; with nothing
    /// there the result is null.
    /// </summary>
    private static object?[]? Values(IntPtr L, int from)
    {
        int top = LuaAPI.GetTop(L);
        if (top < from) return null;
        var values = new object?[top - from + 1];
        for (int i = from; i <= top; i++) values[i - from] = LuaIndexTo.ToAnyObject(L, i);
        return values;
    }

    // Tables and functions among a timer's values are references of their own: they go with the timer.
    private static void Release(object?[]? values)
    {
        if (values == null) return;
        foreach (var v in values) (v as IDisposable)?.Dispose();
    }

    /// <summary>Calls the function with the values (after a count, when given); its first result when asked, dropped otherwise.</summary>
    private static bool CallTimer(LuaFunction func, int? count, object?[]? values)
    {
        // The state comes from the function, not from a caller, since this runs long after the Lua
        // call that set the timer has returned.
        IntPtr L = func.GetLuaState();
        int top = func.BeginPCall();
        if (count.HasValue) LuaAPI.PushInteger(L, count.Value);
        if (values != null) foreach (var v in values) LuaUtil.PushAnyObject(L, v);
        try
        {
            // The argument count must match the pushes above exactly: a count and two values make
            // 3, two values alone make 2.
            func.PCall(top, (count.HasValue ? 1 : 0) + (values?.Length ?? 0));
            // Results start at top + 1. A function that returns nothing leaves the stack at top,
            // which reads as false, so a repeating timer goes on. Without a count the result is
            // not looked at.
            return count.HasValue && LuaAPI.GetTop(L) > top && LuaIndexChk.ChkBoolean(L, top + 1);
        }
        finally { func.EndPCall(top); }
    }

    /// <summary>What a timer holds: its function and its values, let go of together when the routine is disposed.</summary>
    public abstract class LuaTimer : IDisposable
    {
        /// <summary>
        /// Null marks a finished timer: the MoveNext methods test it before calling, and a second
        /// Dispose finds nothing to release.
        /// </summary>
        protected LuaFunction? m_Func;
        protected object?[]? m_Args;

        protected LuaTimer(LuaFunction func, object?[]? args)
        {
            m_Func = func;
            m_Args = args;
        }

        public void Dispose()
        {
            m_Func?.Dispose();
            m_Func = null;
            Release(m_Args);
            m_Args = null;
        }
    }

    /// <summary>One call after a wait; the function reference goes with the routine, however it ends.</summary>
    public sealed class LuaInvoke : LuaTimer, IEnumerator
    {
        private readonly object? m_Wait;
        private int m_Step;

        public LuaInvoke(LuaFunction func, object? wait, object?[]? args) : base(func, args)
        {
            m_Wait = wait;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first step only hands out the wait; the call comes on the second. Even a null
            // wait therefore puts the call one step later.
            if (m_Step++ == 0)
            {
                Current = m_Wait;
                return true;
            }
            var f = m_Func;
            if (f == null) return false;
            // The references are released even when the Lua call throws, and the exception still
            // reaches whoever drives the routine.
            try { CallTimer(f, null, m_Args); }
            finally { Dispose(); }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Calls with a growing count after a first wait and then each interval, until the function answers true.</summary>
    public sealed class LuaInvokeRepeating : LuaTimer, IEnumerator
    {
        private readonly object? m_Delay;
        private readonly object? m_Interval;
        /// <summary>
        /// Set only for a real-time interval; it is the text from which a fresh wait is built after
        /// each call. Null means that m_Interval is handed out again each time.
        /// </summary>
        private readonly string? m_IntervalText;
        /// <summary>
        /// Passed before it is raised, so the function sees 0 on its first call, then 1, 2 and so
        /// on.
        /// </summary>
        private int m_Count;
        private bool m_Started;

        public LuaInvokeRepeating(LuaFunction func, object? delay, object? interval, object?[]? args, string? intervalText) : base(func, args)
        {
            m_Delay = delay;
            m_Interval = interval;
            m_IntervalText = intervalText;
        }

        public object? Current { get; private set; }

        /// <summary>Whether the routine has work left after the start (false: the first call answered true).</summary>
        public bool alive => m_Func != null;

        public bool MoveNext()
        {
            if (!m_Started)
            {
                m_Started = true;
                // Without a delay, control falls through and the first call happens within this
                // very step.
                if (m_Delay != null)
                {
                    Current = m_Delay;
                    return true;
                }
            }
            var f = m_Func;
            if (f == null) return false;
            bool stop;
            // Only failure and a true answer release the references; a finally block would also
            // drop them after an ordinary call, and the next round would have no function.
            try { stop = CallTimer(f, m_Count++, m_Args); }
            catch
            {
                Dispose();
                throw;
            }
            if (stop)
            {
                Dispose();
                return false;
            }
            // A real-time interval counts from the end of this call.
            Current = m_IntervalText != null ? LuaIndexToRealtime(m_IntervalText) : m_Interval;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The invariant culture makes "1.5" one and a half on every machine, including those that use
    /// a decimal comma.
    /// </summary>
    private static object LuaIndexToRealtime(string text) => new Tovrik.WaitForRealtime(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A Lua coroutine resumed at each of its waits until it is dead; its references go with the routine.</summary>
    public sealed class LuaCoroutine : IEnumerator, IDisposable
    {
        /// <summary>
        /// The main state, passed in by StartCoroutine, so it stays usable after the calling
        /// coroutine is gone.
        /// </summary>
        private readonly IntPtr m_L;
        private LuaFunction? m_Co;
        private LuaFunction? m_Status;
        private LuaFunction? m_Resume;
        /// <summary>
        /// What the coroutine yielded when StartCoroutine ran it for the first time.
        /// </summary>
        private readonly object? m_FirstWait;
        private bool m_Started;

        public LuaCoroutine(IntPtr L, LuaFunction co, object? firstWait)
        {
            m_L = L;
            m_Co = co;
            m_FirstWait = firstWait;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (m_Co == null) return false;
            if (!m_Started)
            {
                m_Started = true;
                // The first step does not resume: StartCoroutine has already run the body to its
                // first yield, so only that wait is handed out. Both library functions are fetched
                // once here and kept for the later steps.
                m_Status = Global(m_L, "status");
                m_Resume = Global(m_L, "resume");
                Current = m_FirstWait;
                return true;
            }
            try
            {
                if (!Resume(out object? wait))
                {
                    Dispose();
                    return false;
                }
                Current = wait;
                return true;
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        /// <summary>
        /// Advances the coroutine by one yield. False means that it was already dead, that the call
        /// failed, or that its body raised an error; MoveNext then disposes the routine.
        /// </summary>
        private bool Resume(out object? wait)
        {
            wait = null;
            IntPtr L = m_L;
            int top = LuaAPI.GetTop(L);
            try
            {
                int h = m_Status!.BeginPCall();
                m_Co!.push(L);
                m_Status.PCall(h, 1);
                // The status string is on top of the stack here, so it must be compared before
                // SetTop removes it.
                bool dead = IsDead(L);
                LuaAPI.SetTop(L, top);
                if (dead) return false;
                LuaUtil.PushTraceback(L);
                int handler = LuaAPI.GetTop(L);
                m_Resume!.push(L);
                m_Co.push(L);
                // Two results are always asked for: the success flag lands at handler + 1 and the
                // yielded value or error at handler + 2. With the handler at 5, those are slots 6
                // and 7. Further yielded values are dropped and a missing one is nil.
                if (LuaAPI.PCall(L, 1, 2, handler) != LuaThreadStatus.LUA_OK)
                {
                    LogMgr.E(LuaAPI.ToString(L, -1) ?? "coroutine.resume FAIL!");
                    return false;
                }
                // An error inside the coroutine does not fail the protected call above; resume
                // reports it as a false flag with the error value after it.
                if (!LuaAPI.ToBoolean(L, handler + 1))
                {
                    LogMgr.E("{0}", LuaIndexTo.ToAnyObject(L, handler + 2));
                    return false;
                }
                // A body that returns instead of yielding also gets here, its return value taken
                // as a wait. The status check of the next step then ends the routine.
                wait = LuaIndexTo.ToYieldValue(L, handler + 2);
                return true;
            }
            finally { LuaAPI.SetTop(L, top); }
        }

        // Read in place: a step makes no string.
        private static unsafe bool IsDead(IntPtr L)
        {
            // The pointer refers to Lua's own memory and is good only while the string stays on
            // the stack.
            IntPtr p = LuaAPI.ToLString(L, -1, out int len);
            return p != IntPtr.Zero && new ReadOnlySpan<byte>((void*)p, len).SequenceEqual("dead"u8);
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            // The null tests allow disposal before the first step, when only m_Co is set, and
            // repeated disposal.
            m_Co?.Dispose();
            m_Status?.Dispose();
            m_Resume?.Dispose();
            m_Co = m_Status = m_Resume = null;
        }
    }

    /// <summary>A function of the coroutine library, as a new registry reference.</summary>
    private static LuaFunction Global(IntPtr L, string name)
    {
        int top = LuaAPI.GetTop(L);
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, name);
        var f = LuaIndexTo.ToLuaFunction(L, -1) ?? throw new InvalidOperationException("no coroutine." + name);
        // Drops the library table and the function from the stack; the registry reference keeps
        // the function reachable.
        LuaAPI.SetTop(L, top);
        return f;
    }

    private static int Invoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (host == null || !host.isActiveAndEnabled)
        {
            LogMgr.W("{0}{1} is nor Active or Enable for Invoke", "", host);
            return 0;
        }
        // Taken only after the host check, so the early return above leaves no reference to
        // release.
        var func = LuaIndexTo.ToLuaFunction(L, 2);
        if (func == null)
        {
            LogMgr.W("{0}: function is nil for Invoke", host);
            return 0;
        }
        // Slot 3 is the wait and slots from 4 on are the arguments. From here on the routine owns
        // the function and the values.
        host.StartCoroutine(new LuaInvoke(func, LuaIndexTo.ToYieldValue(L, 3), Values(L, 4)));
        return 0;
    }

    private static int InvokeRepeating(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (host == null || !host.isActiveAndEnabled)
        {
            LogMgr.W("{0} is nor Active or Enable for InvokeRepeating", host);
            return 0;
        }
        var func = LuaIndexTo.ToLuaFunction(L, 2);
        if (func == null)
        {
            LogMgr.W("{0}: function is nil for InvokeRepeating", host);
            return 0;
        }
        object? interval = LuaIndexTo.ToYieldValue(L, 4);
        // A real-time wait cannot simply be reused for each round, so its source text goes along;
        // other intervals are passed as the object alone.
        string? intervalText = interval is Tovrik.WaitForRealtime ? LuaAPI.ToString(L, 4) : null;
        host.StartCoroutine(new LuaInvokeRepeating(func, LuaIndexTo.ToYieldValue(L, 3), interval, Values(L, 5), intervalText));
        return 0;
    }

    private static int CancelInvoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (host == null || !host.isActiveAndEnabled) return 0;
        string name = LuaIndexOpt.OptString(L, 2, "") ?? "";
        // An empty name stops every coroutine on the host, not just timers. When ToAsyncHost fell
        // back to the window manager, that includes routines other callers started there.
        if (name.Length == 0) host.StopAllCoroutines();
        else host.CancelInvoke(name);
        return 0;
    }

    private static int StartCoroutine(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        var host = ToAsyncHost(L, 1);
        if (host == null || !host.isActiveAndEnabled)
        {
            LogMgr.W("Component<{0}> not exist OR not ActiveAndEnabled", host);
            return 0;
        }
        // coroutine.create(func)
        LuaUtil.PushTraceback(L);
        // Stays below both protected calls, to create and to resume, so one traceback handler
        // serves the two.
        int handler = LuaAPI.GetTop(L);
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, "create");
        LuaAPI.Remove(L, -2);
        LuaAPI.PushValue(L, 2);
        if (LuaAPI.PCall(L, 1, 1, handler) != LuaThreadStatus.LUA_OK || LuaAPI.Type(L, -1) != LuaTypes.LUA_TTHREAD)
        {
            LogMgr.E("coroutine.create FAIL!");
            LuaAPI.SetTop(L, top);
            return 0;
        }
        // L_Ref pops the value it stores, so a copy is pushed; the thread itself stays on the
        // stack for the resume below.
        LuaAPI.PushValue(L, -1);
        // Kept on the main state: the caller may itself be a coroutine that ends and is collected first.
        var state = ObjectTranslator.FromState(L).interpreter;
        var co = new LuaFunction(LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX), state);
        // coroutine.resume(co, values...)
        int coSlot = LuaAPI.GetTop(L);
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, "resume");
        LuaAPI.Remove(L, -2);
        LuaAPI.PushValue(L, coSlot);
        for (int i = 3; i <= top; i++) LuaAPI.PushValue(L, i);
        // The arguments are the coroutine plus slots 3 to top, which makes top - 1: with top at 5,
        // slots 3, 4 and 5 and the coroutine give 4.
        if (LuaAPI.PCall(L, top - 1, 2, handler) != LuaThreadStatus.LUA_OK)
        {
            LogMgr.E("coroutine.resume FAIL!");
            // No routine owns the reference yet, so each failure path after its creation has to
            // release it.
            co.Dispose();
            LuaAPI.SetTop(L, top);
            return 0;
        }
        bool ok = LuaAPI.ToBoolean(L, -2);
        if (!ok)
        {
            LogMgr.E("{0}", LuaIndexTo.ToAnyObject(L, -1));
            co.Dispose();
            LuaAPI.SetTop(L, top);
            return 0;
        }
        object? wait = LuaIndexTo.ToYieldValue(L, -1);
        LuaAPI.SetTop(L, top);
        // Ownership of the coroutine reference passes to the routine, which gets the main state
        // and not the caller's.
        var routine = host.StartCoroutine(new LuaCoroutine(state.L, co, wait));
        LuaAPI.PushLightUserData(L, routine);
        return 1;
    }

    // ---- physics and levels ----

    private static int Raycast(IntPtr L)
    {
        var cam = LuaAPI.IsNoneOrNil(L, 1) ? Camera.main : LuaIndexTo.ToComponent<Camera>(L, 1);
        if (cam == null) throw new InvalidOperationException("Raycast: no camera");
        var point = Vector2Binding.ToVector2(L, 2);
        float max = (float)LuaAPI.ToNumber(L, 3);
        int mask = LuaAPI.ToInteger(L, 4);
        // A miss returns no result at all, so the script sees nil instead of a point.
        if (!Physics.Raycast(cam.ScreenPointToRay(point), out var hit, max, mask)) return 0;
        Vector3Binding.PushUData(L, hit.point);
        return 1;
    }

    private static int IsLevelLoaded(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushBoolean(L, SceneManager.GetSceneByName(name).isLoaded);
        return 1;
    }

    private static int LoadLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        var mode = LuaAPI.IsNoneOrNil(L, 2) ? LoadSceneMode.Single
            : EnumBinding.ToEnumValue(L, 2, typeof(LoadSceneMode)) is LoadSceneMode m ? m
            : throw new ArgumentException("LoadLevel: no scene load mode " + LuaAPI.ToString(L, 2));
        // Stays 0 when slot 3 holds no function. Otherwise it is a raw registry reference handed
        // to WNDLoading; nothing here releases it.
        int reference = 0;
        if (LuaAPI.IsFunction(L, 3))
        {
            LuaAPI.PushValue(L, 3);
            reference = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
        }
        WNDLoading.LoadLevel(name, mode, reference);
        return 0;
    }

    private static int ActiveLevel(IntPtr L)
    {
        var scene = SceneManager.GetSceneByName(LuaIndexChk.ChkString(L, 1));
        bool loaded = scene.isLoaded;
        // Only a loaded scene can be made active, so the flag decides both the switch and the
        // answer to the script.
        if (loaded) SceneManager.SetActiveScene(scene);
        LuaAPI.PushBoolean(L, loaded);
        return 1;
    }

    private static Tovrik.Asset.AssetLoader Loader(string what)
    {
        var mgr = AssetsMgr.A;
        return mgr != null ? mgr.Loader : throw new InvalidOperationException(what + ": no asset manager");
    }

    private static int UnloadLevel(IntPtr L)
    {
        string? name = LuaAPI.ToString(L, 1);
        // The name is optional: without one no scene is unloaded, but the loader is still cleaned
        // up.
        if (!string.IsNullOrEmpty(name)) SceneManager.UnloadSceneAsync(name);
        var loader = Loader("UnloadLevel");
        loader.UnloadAll(false);
        loader.ClearPreload();
        return 0;
    }

    private static int NewLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        // Comes before the load request, so a missing asset manager throws while the current scene
        // is still untouched.
        Loader("NewLevel").UnloadAll(true);
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        return 0;
    }

    private static int GC(IntPtr L)
    {
        AssetsMgr.GC();
        return 0;
    }

    // ---- recording and video ----

    private static RecordMgr Recorder()
    {
        var r = RecordMgr.Instance;
        return r != null ? r : throw new InvalidOperationException("no record manager");
    }

    private static int StartRecord(IntPtr L)
    {
        Recorder().StartRecord();
        return 0;
    }

    private static int StopRecord(IntPtr L)
    {
        Recorder().StopRecord();
        return 0;
    }

    private static int GetRecord(IntPtr L)
    {
        var data = Recorder().GetData();
        // The script gets nil when there is no recording, and otherwise the data as an opaque
        // handle.
        if (data == null) LuaAPI.PushNil(L);
        else LuaAPI.PushLightUserData(L, data);
        return 1;
    }

    private static int PlayRecord(IntPtr L)
    {
        var data = LuaIndexTo.ToArrayNumber<byte>(L, 1) ?? throw new ArgumentException("PlayRecord: no voice message");
        Recorder().PlayData(data);
        return 0;
    }

    private static int StopPlayRecord(IntPtr L)
    {
        Recorder().StopPlayRecord();
        return 0;
    }

    private static int PlayVideo(IntPtr L)
    {
        string? path = LuaAPI.ToString(L, 1);
        var onEnd = LuaIndexTo.ToLuaFunction(L, 2);
        var mgr = VideoMgr.I;
        if (mgr == null)
        {
            // The reference was taken before the manager check, so it must be released before
            // throwing.
            onEnd?.Dispose();
            throw new InvalidOperationException("PlayVideo: no video manager");
        }
        if (onEnd != null)
        {
            var go = mgr.sceneObject;
            // Added before PlayVideo so that even an immediate finish is caught. It has to be
            // one-shot because the function is disposed after its first call.
            EventDelegate.Add(mgr.onFinished, new EventDelegate(() =>
            {
                // Invoke's return value is the number of results to pop, since no Lua caller is
                // there to take them off the stack.
                try { LuaAPI.Pop(onEnd.GetLuaState(), LuaUtil.Invoke(onEnd, go)); }
                finally { onEnd.Dispose(); }
            }) { oneShot = true });
        }
        mgr.PlayVideo(path ?? "");
        return 0;
    }

    // ---- not registered: scripts cannot reach these ----

    internal static int Nothing(IntPtr L) => 0;

    internal static int SetTextureScaleOffset(IntPtr L)
    {
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        string prop = LuaIndexChk.ChkString(L, 2);
        // Slots 3 and 4 give the scale, 5 and 6 the offset; all are read before the renderer is
        // tested for null.
        var scale = new Vector2((float)LuaIndexChk.ChkNumber(L, 3), (float)LuaIndexChk.ChkNumber(L, 4));
        var offset = new Vector2((float)LuaIndexChk.ChkNumber(L, 5), (float)LuaIndexChk.ChkNumber(L, 6));
        if (r == null) return 0;
        var m = r.material;
        if (m == null) return 0;
        m.SetTextureScale(prop, scale);
        m.SetTextureOffset(prop, offset);
        return 0;
    }
}
