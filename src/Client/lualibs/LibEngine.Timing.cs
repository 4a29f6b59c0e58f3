using System.Collections;
using Kiln;
using Selenic;

/// <summary>
/// Lua timers and coroutines: routines on a host component that call back into Lua across frames. Each routine
/// is a record holding its references; the engine disposes it when it ends or is stopped, and the record then
/// lets go of every reference, so a routine stopped from outside leaves nothing in the registry.
/// </summary>
public static partial class LibEngine
{
    /// <summary>
    /// The component Lua timers and coroutines run on: the slot's object's <see cref="LuaComponent"/>, else any
    /// script component of it, else the window manager.
    /// </summary>
    public static ScriptBehaviour? ToAsyncHost(IntPtr L, int slot)
    {
        var com = LuaIndexTo.ToComponent<LuaComponent>(L, slot);
        if (com != null) return com;
        var script = LuaIndexTo.ToComponent<ScriptBehaviour>(L, slot);
        if (script != null) return script;
        return UIManager.Instance;
    }

    private static bool Ready(ScriptBehaviour? host) => host != null && host!.isActiveAndEnabled;

    /// <summary>The slots from <paramref name="from"/> to the top as host values; null when there are none.</summary>
    private static object?[]? Values(IntPtr L, int from)
    {
        int top = LuaAPI.GetTop(L);
        if (top < from) return null;
        var values = new object?[top - from + 1];
        for (int i = from; i <= top; i++) values[i - from] = LuaIndexTo.ToAnyObject(L, i);
        return values;
    }

    // Tables and functions among the values are references of their own.
    private static void Release(object?[]? values)
    {
        if (values == null) return;
        foreach (var v in values) (v as IDisposable)?.Dispose();
    }

    /// <summary>Calls func([count,] values...) protected; true when its first result is a true value.</summary>
    private static bool CallTimer(LuaFunction func, object?[]? values, int count, bool withCount)
    {
        IntPtr L = func.GetLuaState();
        int n = (withCount ? 1 : 0) + (values?.Length ?? 0);
        LuaAPI.CheckStack(L, n + 2);
        int top = func.BeginPCall();
        if (withCount) LuaAPI.PushInteger(L, count);
        if (values != null)
            foreach (var v in values) LuaUtil.PushAnyObject(L, v);
        func.PCall(top, n);
        bool done = LuaAPI.GetTop(L) > top && LuaAPI.ToBoolean(L, top + 1);
        func.EndPCall(top);
        return done;
    }

    /// <summary>One call of a function after a wait.</summary>
    public sealed class LuaInvoke : IEnumerator, IDisposable
    {
        private LuaFunction? m_Func;
        private readonly object? m_Wait;
        private object?[]? m_Args;
        private bool m_Waited;

        public LuaInvoke(LuaFunction func, object? wait, object?[]? args)
        {
            m_Func = func;
            m_Wait = wait;
            m_Args = args;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (m_Func == null) return false;
            if (!m_Waited)
            {
                m_Waited = true;
                Current = m_Wait;
                return true;
            }
            try
            {
                CallTimer(m_Func, m_Args, 0, false);
            }
            finally
            {
                Dispose();
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            m_Func?.Dispose();
            m_Func = null;
            Release(m_Args);
            m_Args = null;
        }
    }

    /// <summary>Calls a function with a growing count after a first wait and every interval, until it returns a true value.</summary>
    public sealed class LuaInvokeRepeating : IEnumerator, IDisposable
    {
        private LuaFunction? m_Func;
        private readonly bool m_HasDelay;
        private readonly object? m_Delay;
        private readonly object? m_Interval;
        private object?[]? m_Args;
        private int m_Count;
        private bool m_Started;

        public LuaInvokeRepeating(LuaFunction func, bool hasDelay, object? delay, object? interval, object?[]? args)
        {
            m_Func = func;
            m_HasDelay = hasDelay;
            m_Delay = delay;
            m_Interval = interval;
            m_Args = args;
        }

        public object? Current { get; private set; }

        /// <summary>Calls made so far.</summary>
        public int count => m_Count;

        public bool MoveNext()
        {
            if (m_Func == null) return false;
            if (!m_Started)
            {
                m_Started = true;
                if (m_HasDelay)
                {
                    Current = m_Delay;
                    return true;
                }
            }
            bool done;
            try
            {
                done = CallTimer(m_Func, m_Args, m_Count++, true);
            }
            catch
            {
                Dispose();
                throw;
            }
            if (done)
            {
                Dispose();
                return false;
            }
            // A real-time interval counts from the end of this call, not from when it was read.
            Current = m_Interval is Tovrik.WaitForRealtime real ? new Tovrik.WaitForRealtime(real.length) : m_Interval;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            m_Func?.Dispose();
            m_Func = null;
            Release(m_Args);
            m_Args = null;
        }
    }

    /// <summary>Resumes a Lua coroutine once per wait until it is dead or fails.</summary>
    public sealed class LuaCoroutine : IEnumerator, IDisposable
    {
        private readonly IntPtr m_L;
        private LuaFunction? m_Co;
        private object? m_Wait;
        private int m_Status, m_Resume;

        public LuaCoroutine(LuaFunction co, object? wait)
        {
            m_Co = co;
            m_L = co.GetLuaState();
            m_Wait = wait;
        }

        public object? Current => m_Wait;

        public bool MoveNext()
        {
            if (m_Co == null) return false;
            if (m_Status == 0)
            {
                m_Status = Ref(m_L, "status");
                m_Resume = Ref(m_L, "resume");
                return true;
            }
            if (Step()) return true;
            Dispose();
            return false;
        }

        private static int Ref(IntPtr L, string name)
        {
            LuaAPI.GetGlobal(L, "coroutine");
            LuaAPI.GetField(L, -1, name);
            LuaAPI.Remove(L, -2);
            return LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
        }

        /// <summary>One resume; true when the coroutine yielded (its wait is then the yielded value).</summary>
        private bool Step()
        {
            IntPtr L = m_L;
            int top = LuaAPI.GetTop(L);
            LuaUtil.PushTraceback(L);
            int handler = top + 1;
            try
            {
                LuaAPI.GetRef(L, m_Status);
                m_Co!.push(L);
                if (LuaAPI.PCall(L, 1, 1, handler) != LuaThreadStatus.LUA_OK)
                {
                    LogMgr.E("{0}", ErrorText(L));
                    return false;
                }
                if (IsDead(L, -1)) return false;
                LuaAPI.SetTop(L, handler);
                LuaAPI.GetRef(L, m_Resume);
                m_Co.push(L);
                if (LuaAPI.PCall(L, 1, 2, handler) != LuaThreadStatus.LUA_OK)
                {
                    LogMgr.E("{0}", ErrorText(L));
                    return false;
                }
                if (!LuaAPI.ToBoolean(L, -2))
                {
                    LogMgr.E("{0}", LuaIndexTo.ToAnyObject(L, -1));
                    return false;
                }
                m_Wait = LuaIndexTo.ToYieldValue(L, -1);
                return true;
            }
            finally
            {
                LuaAPI.SetTop(L, top);
            }
        }

        // "dead", compared on the Lua text itself: a status read every step makes no host string.
        private static bool IsDead(IntPtr L, int index)
        {
            if (LuaAPI.Type(L, index) != LuaTypes.LUA_TSTRING) return false;
            IntPtr p = LuaAPI.ToLString(L, index, out int len);
            return len == 4 && System.Runtime.InteropServices.Marshal.ReadInt32(p) == 0x64616564;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (m_Co == null) return;
            if (m_Status != 0) LuaAPI.L_Unref(m_L, LuaAPI.LUA_REGISTRYINDEX, m_Status);
            if (m_Resume != 0) LuaAPI.L_Unref(m_L, LuaAPI.LUA_REGISTRYINDEX, m_Resume);
            m_Status = m_Resume = 0;
            m_Co.Dispose();
            m_Co = null;
            m_Wait = null;
        }
    }

    private static string ErrorText(IntPtr L)
        => LuaAPI.Type(L, -1) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER ? LuaAPI.ToString(L, -1)! : "Unknown Lua Error";

    // ---- functions ----

    private static int Invoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (!Ready(host))
        {
            LogMgr.W("{0}{1} is nor Active or Enable for Invoke", LuaStatic.DebugCurrentLine(L, 1), host);
            return 0;
        }
        var func = LuaIndexTo.ToLuaFunction(L, 2);
        if (func == null)
        {
            LogMgr.W("{0}: function is nil for Invoke", host);
            return 0;
        }
        host!.StartCoroutine(new LuaInvoke(func, LuaIndexTo.ToYieldValue(L, 3), Values(L, 4)));
        return 0;
    }

    private static int InvokeRepeating(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (!Ready(host))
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
        bool hasDelay = !LuaAPI.IsNoneOrNil(L, 3);
        var timer = new LuaInvokeRepeating(func, hasDelay, LuaIndexTo.ToYieldValue(L, 3), LuaIndexTo.ToYieldValue(L, 4), Values(L, 5));
        host!.StartCoroutine(timer);
        return 0;
    }

    private static int CancelInvoke(IntPtr L)
    {
        var host = ToAsyncHost(L, 1);
        if (!Ready(host)) return 0;
        string name = LuaIndexOpt.OptString(L, 2, "") ?? "";
        if (name.Length == 0) host!.StopAllCoroutines();
        else host!.CancelInvoke(name);
        return 0;
    }

    private static int StartCoroutine(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        var host = ToAsyncHost(L, 1);
        if (!Ready(host))
        {
            LogMgr.W("Component<{0}> not exist OR not ActiveAndEnabled", host);
            return 0;
        }
        LuaAPI.CheckStack(L, top + 4);
        LuaUtil.PushTraceback(L);
        int handler = top + 1;
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, "create");
        LuaAPI.Remove(L, -2);
        LuaAPI.PushValue(L, 2);
        if (LuaAPI.PCall(L, 1, 1, handler) != LuaThreadStatus.LUA_OK)
        {
            LogMgr.E("coroutine.create FAIL!");
            LuaAPI.SetTop(L, top);
            return 0;
        }
        // On the main state: a coroutine may start this one and be gone before it ends.
        var co = new LuaFunction(LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX), ObjectTranslator.FromState(L).interpreter);
        LuaAPI.GetGlobal(L, "coroutine");
        LuaAPI.GetField(L, -1, "resume");
        LuaAPI.Remove(L, -2);
        co.push(L);
        int values = Math.Max(0, top - 2);
        for (int i = 3; i <= top; i++) LuaAPI.PushValue(L, i);
        if (LuaAPI.PCall(L, 1 + values, 2, handler) != LuaThreadStatus.LUA_OK)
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
            co.Dispose();
            LuaAPI.SetTop(L, top);
            return 0;
        }
        object? wait = LuaIndexTo.ToYieldValue(L, -1);
        LuaAPI.SetTop(L, top);
        var routine = host!.StartCoroutine(new LuaCoroutine(co, wait));
        LuaAPI.PushLightUserData(L, routine);
        return 1;
    }
}
