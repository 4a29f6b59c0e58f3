/*
 * Runs Lua functions and coroutines on the engine's coroutine scheduler. Invoke, InvokeRepeating
 * and StartCoroutine pick a host with ToAsyncHost, take references to the function and its
 * arguments, and start an IEnumerator whose Current is the next wait. Each routine owns its
 * references: it drops them when it finishes or its call fails, and Dispose does the same from
 * outside. CancelInvoke acts on the host, not on a single routine.
 */
using System.Collections;
using Kiln;
using Kiln.Widgets;
using Selenic;

/// <summary>The engine library's timers and coroutines, run on a host object and released however they end.</summary>
public static partial class LibEngine
{
    /// <summary>The component a timer or coroutine runs on: the object's Lua component, else a script component of it, else the window manager.</summary>
    public static ScriptBehaviour? ToAsyncHost(IntPtr L, int slot)
    {
        // The order matters: a Lua component is itself usable as a host and is preferred over
        // other scripts on the object. Null is returned when there is no window manager either.
        var lua = LuaIndexTo.ToComponent<LuaComponent>(L, slot);
        if (lua != null) return lua;
        var any = LuaIndexTo.ToComponent<ScriptBehaviour>(L, slot);
        if (any != null) return any;
        var ui = UIManager.Instance;
        return ui != null ? ui : null;
    }

    private static object?[]? Values(IntPtr L, int from)
    {
        int top = LuaAPI.GetTop(L);
        if (top < from) return null;
        // With from 4 and top 6 the array has 3 entries, for slots 4 to 6. A nil in between keeps
        // its place; with nothing from that slot on, the result is null.
        var values = new object?[top - from + 1];
        for (int i = from; i <= top; i++) values[i - from] = LuaIndexTo.ToAnyObject(L, i);
        return values;
    }

    // Tables and functions among a timer's values are references of their own: they go with the timer.
    private static void Release(object?[]? values)
    {
        if (values == null) return;
        // Plain values such as numbers are not disposable and are passed over.
        foreach (var v in values) (v as IDisposable)?.Dispose();
    }

    /// <summary>Calls the function with the values (after a count, when given); its first result when asked, dropped otherwise.</summary>
    private static bool CallTimer(LuaFunction func, int? count, object?[]? values)
    {
        IntPtr L = func.GetLuaState();
        int top = func.BeginPCall();
        if (count.HasValue) LuaAPI.PushInteger(L, count.Value);
        if (values != null) foreach (var v in values) LuaUtil.PushAnyObject(L, v);
        try
        {
            // A count and two values make 3 arguments; without a count there are 2.
            func.PCall(top, (count.HasValue ? 1 : 0) + (values?.Length ?? 0));
            // The first result is at top + 1. A function that returns nothing leaves the top
            // unchanged and counts as false, so a repeating timer goes on.
            return count.HasValue && LuaAPI.GetTop(L) > top && LuaIndexChk.ChkBoolean(L, top + 1);
        }
        finally { func.EndPCall(top); }
    }

    /// <summary>What a timer holds: its function and its values, let go of together when the routine is disposed.</summary>
    public abstract class LuaTimer : IDisposable
    {
        protected LuaFunction? m_Func;
        protected object?[]? m_Args;

        protected LuaTimer(LuaFunction func, object?[]? args)
        {
            m_Func = func;
            m_Args = args;
        }

        /// <summary>
        /// Clearing the fields makes a second call do nothing, which matters because MoveNext
        /// disposes on its own and the routine can be disposed from outside too. A null m_Func also
        /// marks the timer as finished.
        /// </summary>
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
            // The first step just hands out the wait; the second makes the call.
            if (m_Step++ == 0)
            {
                Current = m_Wait;
                return true;
            }
            var f = m_Func;
            // Disposed while waiting: end without calling.
            if (f == null) return false;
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
        /// Set for real-time intervals alone, and null for the rest, which reuse m_Interval as it
        /// is.
        /// </summary>
        private readonly string? m_IntervalText;
        private Tovrik.WaitForRealtime? m_RealtimeWait;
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
                // Without a delay the code falls through and the first call is made within the
                // first step.
                if (m_Delay != null)
                {
                    Current = m_Delay;
                    return true;
                }
            }
            var f = m_Func;
            if (f == null) return false;
            bool stop;
            // The function sees 0 on the first call, then 1, 2 and so on.
            try { stop = CallTimer(f, m_Count++, m_Args); }
            catch
            {
                // A failing function ends the timer: its references go before the exception
                // travels on.
                Dispose();
                throw;
            }
            if (stop)
            {
                Dispose();
                return false;
            }
            // A real-time interval counts from the end of this call.
            Current = m_IntervalText != null ? RealtimeWait(m_IntervalText) : m_Interval;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private Tovrik.WaitForRealtime RealtimeWait(string text)
        {
            // One wait object serves the whole timer: it is created at the first interval and
            // restarted at each later one.
            if (m_RealtimeWait == null) m_RealtimeWait = (Tovrik.WaitForRealtime)LuaIndexToRealtime(text);
            else m_RealtimeWait.Restart();
            return m_RealtimeWait;
        }
    }

    /// <summary>
    /// The invariant culture reads "0.5" alike on devices that write decimals with a comma.
    /// </summary>
    private static object LuaIndexToRealtime(string text) => new Tovrik.WaitForRealtime(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A Lua coroutine resumed at each of its waits until it is dead; its references go with the routine.</summary>
    public sealed class LuaCoroutine : IEnumerator, IDisposable
    {
        /// <summary>
        /// StartCoroutine passes the main state here, since this field is used long after the
        /// starting call has returned.
        /// </summary>
        private readonly IntPtr m_L;
        private LuaFunction? m_Co;
        private LuaFunction? m_Status;
        private LuaFunction? m_Resume;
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
                m_Status = Global(m_L, "status");
                m_Resume = Global(m_L, "resume");
                // The coroutine has already run up to its first yield in StartCoroutine, so the
                // first step hands out that wait and resumes nothing.
                Current = m_FirstWait;
                return true;
            }
            try
            {
                // False means the coroutine is dead or has failed; in both cases the references go
                // and the routine ends.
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

        private bool Resume(out object? wait)
        {
            wait = null;
            IntPtr L = m_L;
            // The finally block returns to this height, so each early return can leave its values
            // on the stack.
            int top = LuaAPI.GetTop(L);
            try
            {
                // The status is asked first so that a finished coroutine ends quietly; resuming a
                // dead one would be reported as an error.
                int h = m_Status!.BeginPCall();
                m_Co!.push(L);
                m_Status.PCall(h, 1);
                // Must come before SetTop, because the bytes it reads belong to the string still
                // on the stack.
                bool dead = IsDead(L);
                LuaAPI.SetTop(L, top);
                if (dead) return false;
                LuaUtil.PushTraceback(L);
                int handler = LuaAPI.GetTop(L);
                m_Resume!.push(L);
                m_Co.push(L);
                // Failure shows in two ways: the protected call itself fails, or resume returns
                // false with the error after it. Asking for 2 results puts the flag at handler + 1
                // and the first yielded value, or nil, at handler + 2.
                if (LuaAPI.PCall(L, 1, 2, handler) != LuaThreadStatus.LUA_OK)
                {
                    LogMgr.E(LuaAPI.ToString(L, -1) ?? "coroutine.resume FAIL!");
                    return false;
                }
                if (!LuaAPI.ToBoolean(L, handler + 1))
                {
                    LogMgr.E("{0}", LuaIndexTo.ToAnyObject(L, handler + 2));
                    return false;
                }
                // If the coroutine returned in this step, its return value is taken as a wait too;
                // the status check of the next step then finds it dead.
                wait = LuaIndexTo.ToYieldValue(L, handler + 2);
                return true;
            }
            finally { LuaAPI.SetTop(L, top); }
        }

        // Read in place: a step makes no string.
        private static unsafe bool IsDead(IntPtr L)
        {
            IntPtr p = LuaAPI.ToLString(L, -1, out int len);
            return p != IntPtr.Zero && new ReadOnlySpan<byte>((void*)p, len).SequenceEqual("dead"u8);
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// With m_Co null a later MoveNext returns false, and a repeated Dispose finds nothing to
        /// release.
        /// </summary>
        public void Dispose()
        {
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
        // Takes the library table and the function off the stack; the new reference keeps the
        // function reachable.
        LuaAPI.SetTop(L, top);
        return f;
    }

    private static int Invoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        // Checked before a function reference is taken, so a refusal leaves nothing to release.
        if (host == null || !host.isActiveAndEnabled)
        {
            LogMgr.W("{0}{1} is nor Active or Enable for Invoke", "", host);
            return 0;
        }
        var func = LuaIndexTo.ToLuaFunction(L, 2);
        if (func == null)
        {
            LogMgr.W("{0}: function is nil for Invoke", host);
            return 0;
        }
        // Slot 3 is the wait, and the values from slot 4 on are passed to the function.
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
        // The wait object does not offer its length here, so the text it came from goes along for
        // the timer to build its own.
        string? intervalText = interval is Tovrik.WaitForRealtime ? LuaAPI.ToString(L, 4) : null;
        host.StartCoroutine(new LuaInvokeRepeating(func, LuaIndexTo.ToYieldValue(L, 3), interval, Values(L, 5), intervalText));
        return 0;
    }

    private static int CancelInvoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (host == null || !host.isActiveAndEnabled) return 0;
        string name = LuaIndexOpt.OptString(L, 2, "") ?? "";
        // Without a name this stops all coroutines of the host, those begun by StartCoroutine
        // included. As slot 1 may resolve to the window manager, that can be the host affected.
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
        // One traceback handler serves both protected calls below, so it has to stay beneath
        // everything they push.
        int handler = LuaAPI.GetTop(L);
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, "create");
        // Removes the library table from under the function just fetched.
        LuaAPI.Remove(L, -2);
        LuaAPI.PushValue(L, 2);
        if (LuaAPI.PCall(L, 1, 1, handler) != LuaThreadStatus.LUA_OK || LuaAPI.Type(L, -1) != LuaTypes.LUA_TTHREAD)
        {
            LogMgr.E("coroutine.create FAIL!");
            LuaAPI.SetTop(L, top);
            return 0;
        }
        // L_Ref pops this duplicate, and the thread itself stays on the stack for the resume call.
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
        // The arguments are the coroutine and slots 3 to top: with top 5 that is 1 + 3 = 4, which
        // is top - 1.
        if (LuaAPI.PCall(L, top - 1, 2, handler) != LuaThreadStatus.LUA_OK)
        {
            LogMgr.E("coroutine.resume FAIL!");
            co.Dispose();
            LuaAPI.SetTop(L, top);
            return 0;
        }
        bool ok = LuaAPI.ToBoolean(L, -2);
        if (!ok)
        {
            LogMgr.E("{0}", LuaIndexTo.ToAnyObject(L, -1));
            // From here the reference has no routine to own it yet, so each failure has to dispose
            // it by hand.
            co.Dispose();
            LuaAPI.SetTop(L, top);
            return 0;
        }
        // Converted before SetTop throws the yielded value away.
        object? wait = LuaIndexTo.ToYieldValue(L, -1);
        LuaAPI.SetTop(L, top);
        // From now on the routine owns co. The script gets the engine's routine object as its
        // handle.
        var routine = host.StartCoroutine(new LuaCoroutine(state.L, co, wait));
        LuaAPI.PushLightUserData(L, routine);
        return 1;
    }
}
