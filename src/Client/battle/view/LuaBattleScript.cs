using Selenic;
using Tovrik;

namespace Battle
{
    /// <summary>
    /// The battle script table "moba/ctrl" of the script global "PKG", called through the Lua host:
    /// one result, a table read as a value tree, anything else as the host reads a script value;
    /// the stack is left as it was, so calls may nest.
    /// </summary>
    public sealed class LuaBattleScript : IBattleScript
    {
        public const string PKG = "PKG";
        public const string CTRL = "moba/ctrl";

        private readonly Func<IntPtr> m_State;
        private LuaTable? m_Tb;

        /// <param name="state">the Lua state to call in; by default the script manager's (none: every call answers null)</param>
        public LuaBattleScript(Func<IntPtr>? state = null) => m_State = state ?? (static () => LuaScriptMgr.HasState ? LuaScriptMgr.State : IntPtr.Zero);

        public object? Call(string name, object?[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            IntPtr L = m_State();
            if (L == IntPtr.Zero) return null;
            int top = BeginCallLuaFunc(L);
            try
            {
                if (m_Tb == null) return null;
                switch (args.Length)
                {
                    case 0: m_Tb.CallFunc(name, 1); break;
                    case 1: m_Tb.CallFunc(name, 1, args[0]); break;
                    case 2: m_Tb.CallFunc(name, 1, args[0], args[1]); break;
                    case 3: m_Tb.CallFunc(name, 1, args[0], args[1], args[2]); break;
                    case 4: m_Tb.CallFunc(name, 1, args[0], args[1], args[2], args[3]); break;
                    case 5: m_Tb.CallFunc(name, 1, args[0], args[1], args[2], args[3], args[4]); break;
                    default: throw new ArgumentOutOfRangeException(nameof(args), args.Length, "at most five arguments");
                }
                return EndCallLuaFunc(L, top);
            }
            finally
            {
                LuaAPI.SetTop(L, top);
            }
        }

        /// <summary>Finds the script table on first use (again after a miss); returns the stack top.</summary>
        private int BeginCallLuaFunc(IntPtr L)
        {
            int top = LuaAPI.GetTop(L);
            if (m_Tb == null)
            {
                LuaUtil.GetGlobal(L, PKG, CTRL);
                m_Tb = LuaIndexTo.ToLuaTable(L, -1);
                LuaAPI.SetTop(L, top);
            }
            return top;
        }

        private static object? EndCallLuaFunc(IntPtr L, int top)
        {
            if (LuaAPI.GetTop(L) <= top) return null;
            return LuaAPI.Type(L, -1) == LuaTypes.LUA_TTABLE ? LuaIndexTo.ToJsonObj(L, -1) : LuaIndexTo.ToAnyObject(L, -1);
        }

        /// <summary>
        /// Runs a battle script chunk and files the table it returns as <c>PKG["moba/ctrl"]</c> (making <c>PKG</c> when
        /// missing); a chunk that returns no table is a <see cref="LuaScriptException"/>. True when the table says it
        /// holds records to show only ("show_only"), no battle.
        /// </summary>
        public static bool Load(IntPtr L, byte[] chunk, string chunkName)
        {
            int top = LuaAPI.GetTop(L);
            LuaAPI.GetGlobal(L, PKG);
            if (!LuaAPI.IsTable(L, -1))
            {
                LuaAPI.Pop(L, 1);
                LuaAPI.NewTable(L);
                LuaAPI.PushValue(L, -1);
                LuaAPI.SetGlobal(L, PKG);
            }
            int n = LuaUtil.DoBuffer(L, chunk, "@" + chunkName);
            if (n < 1 || !LuaAPI.IsTable(L, -1))
            {
                LuaAPI.SetTop(L, top);
                throw new LuaScriptException($"{chunkName} returned no battle script table", chunkName);
            }
            LuaAPI.SetTop(L, top + 2);
            LuaAPI.GetField(L, -1, "show_only");
            bool showOnly = LuaAPI.ToBoolean(L, -1);
            LuaAPI.Pop(L, 1);
            LuaAPI.PushString(L, CTRL);
            LuaAPI.Insert(L, -2);
            LuaAPI.SetTable(L, top + 1);
            LuaAPI.SetTop(L, top);
            return showOnly;
        }

        public void Release()
        {
            m_Tb?.Dispose();
            m_Tb = null;
        }
    }
}
