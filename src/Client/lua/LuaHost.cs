using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Selenic
{
    /// <summary>A host function callable from Lua: reads its arguments from slot 1 on, pushes its results and returns their count.</summary>
    public delegate int LuaHostFunction(IntPtr L);

    /// <summary>The binding core's exception class.</summary>
    public class LuaException : Exception
    {
        public LuaException(string message) : base(message) { }
        public LuaException(string message, Exception inner) : base(message, inner) { }
    }

    /// <summary>
    /// A Lua error requested from managed code. It unwinds the managed frames (running their
    /// finally blocks) up to the trampoline's dispatcher, which lets the C side raise it.
    /// </summary>
    public sealed class LuaRaise : LuaException
    {
        internal const int Value = CorvidContract.RAISE_VALUE, Arg = CorvidContract.RAISE_ARG, Type = CorvidContract.RAISE_TYPE, Where = CorvidContract.RAISE_WHERE;

        internal readonly int kind;
        internal readonly int arg;
        internal readonly string text;

        internal LuaRaise(int kind, int arg, string text) : base(text)
        {
            this.kind = kind;
            this.arg = arg;
            this.text = text;
        }
    }

    /// <summary>Host functions handed to Lua, and the one managed entry every trampoline calls.</summary>
    internal static unsafe class LuaHost
    {
        private static LuaHostFunction[] s_Funcs = new LuaHostFunction[256];
        private static int s_Count;
        private static readonly Dictionary<LuaHostFunction, int> s_Index = new();
        private static readonly object s_Lock = new();

        static LuaHost()
        {
            LuaNative.corvid_setcallbacks(&Dispatch, &Panic);
            // one rule for a member found nowhere, whichever lookup misses it
            LuaNative.corvid_setmissingmember(Code(MetaMethods.MissingMember, false));
        }

        internal static void EnsureInit() { }

        /// <summary>Keeps the function alive for the run and gives its index; the same delegate gets the same index.</summary>
        public static int Register(LuaHostFunction f)
        {
            lock (s_Lock)
            {
                if (s_Index.TryGetValue(f, out int i)) return i;
                if (s_Count == s_Funcs.Length) Array.Resize(ref s_Funcs, s_Count * 2);
                s_Funcs[s_Count] = f;
                s_Index[f] = s_Count;
                return s_Count++;
            }
        }

        /// <summary>The trampoline code of f inside the exception guard.</summary>
        public static int GuardedCode(LuaHostFunction f) => Code(f, true);

        /// <summary>The trampoline code of f: its index with the guard bit.</summary>
        public static int Code(LuaHostFunction f, bool guarded)
            => Register(f) << CorvidContract.CODE_SHIFT | (guarded ? CorvidContract.CODE_GUARDED : 0);

        public static void Push(IntPtr L, LuaHostFunction f, bool guarded)
            => LuaNative.corvid_pushhostfunction(L, Code(f, guarded));

        /// <summary>The host function behind a trampoline at the index, or null.</summary>
        public static LuaHostFunction? Find(IntPtr L, int index)
        {
            int code = LuaNative.corvid_hostfunctioncode(L, index);
            return code < 0 ? null : s_Funcs[code >> CorvidContract.CODE_SHIFT];
        }

        [UnmanagedCallersOnly]
        private static int Dispatch(IntPtr L, int code, int* arg)
        {
            try
            {
                return s_Funcs[code >> CorvidContract.CODE_SHIFT](L);
            }
            catch (LuaRaise r)
            {
                return Raise(L, r.kind, r.arg, r.text, arg);
            }
            catch (Exception e)
            {
                try
                {
                    if ((code & CorvidContract.CODE_GUARDED) != 0)
                    {
                        // The exception guard: logged with its stack, the call returns nothing.
                        // Returning no results discards whatever the failed function left.
                        LogMgr.EngineException(e);
                        return 0;
                    }
                    return Raise(L, LuaRaise.Value, 0, e.Message, arg);
                }
                catch (Exception)
                {
                    return Raise(L, LuaRaise.Value, 0, "host failure", arg);
                }
            }
        }

        private static int Raise(IntPtr L, int kind, int narg, string text, int* arg)
        {
            // The arguments stay where they are: argument errors name their type.
            LuaNative.lua_checkstack(L, 4);
            PushString(L, text);
            *arg = narg;
            return kind;
        }

        [UnmanagedCallersOnly]
        private static void Panic(byte* msg)
        {
            // Every host entry is protected, so this is a fault of our own: say so and stop.
            string text = Marshal.PtrToStringUTF8((IntPtr)msg) ?? "?";
            try { LogMgr.Always(Kiln.LogType.Error, text); } catch { }
            Environment.FailFast(text);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void PushString(IntPtr L, string s)
        {
            int nul = s.IndexOf('\0');
            ReadOnlySpan<char> span = nul < 0 ? s : s.AsSpan(0, nul);
            int max = Encoding.UTF8.GetMaxByteCount(span.Length);
            if (max <= 512)
            {
                byte* buf = stackalloc byte[max];
                int n = Encoding.UTF8.GetBytes(span, new Span<byte>(buf, max));
                LuaNative.lua_pushlstring(L, buf, (nuint)n);
            }
            else
            {
                byte[] bytes = Encoding.UTF8.GetBytes(span.ToArray());
                fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
            }
        }
    }
}
