/*
 * Keeps Lua tables and functions usable from host code through registry slots, and calls them with
 * their errors caught. LuaBase owns the slot: Dispose gives it back at once, the finaliser only
 * queues it. LuaTable looks up a field, leaves the value on the Lua stack and calls it if it is a
 * function. LuaFunction splits a call into steps that must run in order on one stack: BeginPCall,
 * pushing the arguments, PCall, reading the results, EndPCall. The position BeginPCall returns has
 * to be handed to the last two.
 */
namespace Selenic
{
    /// <summary>A Lua failure reaching host code that called into Lua.</summary>
    public class LuaScriptException : LuaException
    {
        public bool isNet;
        private readonly string m_Source;

        public LuaScriptException(string message, string source) : base(message)
        {
            m_Source = source;
        }

        public override string Source => m_Source;

        /// <summary>
        /// Source and message are joined with nothing between them, so a source has to bring its
        /// own separator; with an empty source the text is the type name, ": " and the message.
        /// </summary>
        public override string ToString() => GetType().FullName + ": " + m_Source + Message;
    }

    /// <summary>A host object owning one registry reference of a Lua value.</summary>
    public abstract class LuaBase : IDisposable
    {
        protected bool _Disposed;
        protected int _Reference;
        protected LuaState? _Interpreter;
        protected ObjectTranslator? translator;
        public string? name;
        protected int count;

        public int Reference => _Reference;

        ~LuaBase()
        {
            Dispose(false);
        }

        public void AddRef() => count++;

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        public virtual void Dispose(bool disposeManagedResources)
        {
            // A second call must do nothing: Lua reuses freed registry slots, so releasing the
            // same number twice could free a value that now belongs to another holder.
            if (_Disposed) return;
            // A LuaFunction built from a host delegate has reference 0 and so has no slot to
            // release.
            if (_Reference != 0 && _Interpreter != null)
            {
                // Finalisers run off the main thread: the slot is queued and released there.
                if (disposeManagedResources) _Interpreter.dispose(_Reference);
                else _Interpreter.QueueRelease(_Reference);
                _Reference = 0;
            }
            _Interpreter = null;
            _Disposed = true;
        }

        public override bool Equals(object? o)
        {
            if (o is not LuaBase other) return false;
            // Either side's state will do, so the comparison still goes through Lua when one
            // holder has been disposed. With no state left on both sides, only the slot numbers
            // are compared.
            var state = _Interpreter ?? other._Interpreter;
            return state != null ? state.compareRef(other._Reference, _Reference) : other._Reference == _Reference;
        }

        public override int GetHashCode() => _Reference;
    }

    public class LuaTable : LuaBase
    {
        public LuaTable(int reference, LuaState interpreter)
        {
            _Reference = reference;
            _Interpreter = interpreter;
            translator = interpreter.translator;
            count = 1;
        }

        public void push(IntPtr L) => LuaAPI.GetRef(L, _Reference);

        public override string ToString() => "table";

        /// <summary>
        /// Leaves exactly one value on the stack when it returns, whether true or false. On false
        /// the caller must remove that value with FailCallFunc; on true the call consumes it.
        /// </summary>
        public bool PreCallFunc(string field)
        {
            IntPtr L = _Interpreter!.L;
            LuaAPI.GetRef(L, _Reference);
            LuaAPI.PushString(L, field);
            try
            {
                // The lookup can run an __index metamethod and so can raise. The error is turned
                // into a LuaScriptException for host callers, after the pop that clears the table.
                LuaAPI.GetTable(L, -2);
            }
            catch (LuaRaise r)
            {
                LuaAPI.Pop(L, 1);
                throw new LuaScriptException(r.Message, "");
            }
            // Takes the table out from under the result: [table, field] became [table, value] and
            // now is [value].
            LuaAPI.Remove(L, -2);
            return LuaAPI.IsFunction(L, -1);
        }

        public void FailCallFunc() => LuaAPI.Pop(_Interpreter!.L, 1);

        public void CallFunc(string field, int nResult) => CallFuncN(field, nResult);
        public void CallFunc(string field, int nResult, object? arg0) => CallFuncN(field, nResult, arg0);
        public void CallFunc(string field, int nResult, object? arg0, object? arg1) => CallFuncN(field, nResult, arg0, arg1);
        public void CallFunc(string field, int nResult, object? arg0, object? arg1, object? arg2) => CallFuncN(field, nResult, arg0, arg1, arg2);
        public void CallFunc(string field, int nResult, object? arg0, object? arg1, object? arg2, object? arg3) => CallFuncN(field, nResult, arg0, arg1, arg2, arg3);
        public void CallFunc(string field, int nResult, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4) => CallFuncN(field, nResult, arg0, arg1, arg2, arg3, arg4);

        private void CallFuncN(string field, int nResult, params ReadOnlySpan<object?> args)
        {
            // A field that is not a function is skipped without an error, and then no results are
            // on the stack even if nResult is above 0.
            if (!PreCallFunc(field))
            {
                FailCallFunc();
                return;
            }
            LuaUtil.PCallN(_Interpreter!.L, nResult, args);
        }
    }

    public class LuaFunction : LuaBase
    {
        /// <summary>
        /// Set only when the object wraps a host delegate; _Reference is then 0, which is how push,
        /// Equals and GetHashCode tell the two forms apart.
        /// </summary>
        internal LuaHostFunction? function;
        internal IntPtr L;
        private int m_BeginPos = -1;

        public LuaFunction(int reference, LuaState interpreter)
        {
            _Reference = reference;
            _Interpreter = interpreter;
            translator = interpreter.translator;
            L = interpreter.L;
            count = 1;
        }

        public LuaFunction(int reference, IntPtr L)
        {
            // The state is kept as passed and need not be the interpreter's own L; BeginPCall,
            // PCall and EndPCall work on this stack.
            _Reference = reference;
            translator = ObjectTranslator.FromState(L);
            _Interpreter = translator.interpreter;
            this.L = L;
            count = 1;
        }

        public LuaFunction(LuaHostFunction function, LuaState interpreter)
        {
            this.function = function;
            _Interpreter = interpreter;
            translator = interpreter.translator;
            L = interpreter.L;
            count = 1;
        }

        public IntPtr GetLuaState() => L;

        public void push(IntPtr L)
        {
            if (_Reference != 0) LuaAPI.GetRef(L, _Reference);
            else translator!.pushObject(L, function!, "corvid_function");
        }

        public int BeginPCall()
        {
            // The traceback handler goes in below the function, and its index is what the caller
            // gets. With 5 values on the stack, the handler lands at 6, which is returned, and the
            // function at 7.
            LuaUtil.PushTraceback(L);
            m_BeginPos = LuaAPI.GetTop(L);
            push(L);
            return m_BeginPos;
        }

        public bool PCall(int oldTop, int nArgs)
        {
            // Counted from the top, the handler lies under nArgs arguments and the function. With
            // the handler at 6, the function at 7 and arguments at 8 and 9, -2 - 2 = -4 is index
            // 6. After success the results start at oldTop + 1.
            if (LuaAPI.PCall(L, nArgs, LuaAPI.LUA_MULTRET, -nArgs - 2) != LuaThreadStatus.LUA_OK)
                LuaUtil.ThrowExceptionFromError(L, oldTop - 1);
            return true;
        }

        /// <summary>
        /// Drops the handler and everything above it, so results must be read before this call.
        /// </summary>
        public void EndPCall(int oldTop) => LuaAPI.SetTop(L, oldTop - 1);

        public override bool Equals(object? o)
        {
            if (o is not LuaFunction f) return false;
            // Slots are compared through the base class only when both sides have one. Two host
            // functions are equal when their delegates are, and a mixed pair is unequal.
            if (_Reference != 0 && f._Reference != 0) return base.Equals(o);
            return _Reference == 0 && f._Reference == 0 && Equals(function, f.function);
        }

        public override int GetHashCode() => _Reference != 0 ? _Reference : function?.GetHashCode() ?? 0;

        public override string ToString() => "function";
    }
}

/// <summary>A plain holder of a state and a registry reference.</summary>
public class LuaRef
{
    public IntPtr L;
    /// <summary>
    /// Nothing here releases the slot: dropping a LuaRef leaves that to whoever took the reference.
    /// </summary>
    public int reference;

    public LuaRef(IntPtr L, int reference)
    {
        this.L = L;
        this.reference = reference;
    }
}
