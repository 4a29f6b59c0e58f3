/*
 * Lets Lua hold host objects: an object gets an integer id, Lua gets a userdata carrying that id,
 * and objects and objectsBackMap translate both ways. A push reuses the live userdata through a
 * weak Lua table, or adds a new id and builds a userdata with a metatable chosen by name or type.
 * When Lua collects the userdata, its "__gc" calls collectObject, which lets go of the host
 * object. Host functions receive just a state pointer, so PushTranslator has to register the
 * translator before FromState can find it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Selenic
{
    /// <summary>Maps object ids to host objects and back; one per state.</summary>
    public class ObjectTranslator
    {
        public readonly ObjectIds objects = new();
        // Identity, never the object's own equality: mutable or value-like keys must not merge.
        public readonly Dictionary<object, int> objectsBackMap = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Type, int> m_TypeMetaMap = new();
        public readonly LuaState interpreter;
        public readonly List<Assembly> assemblies = new();
        public int weakTableRef = -1;
        private int m_NextObj;

        private static readonly List<ObjectTranslator> s_List = new();
        private static int s_IndexTranslator;
        private sealed record Last(IntPtr L, ObjectTranslator translator);
        /// <summary>
        /// The last lookup as one immutable pair, swapped by a single reference write, so another
        /// thread cannot read one state's pointer with another's translator.
        /// </summary>
        private static Last? s_Last;

        internal readonly IntPtr mainL;

        public ObjectTranslator(LuaState interpreter, IntPtr L)
        {
            this.interpreter = interpreter;
            mainL = L;
            assemblies.Add(typeof(ObjectTranslator).Assembly);

            LuaAPI.NewTable(L);
            LuaAPI.PushString(L, "corvid_objects");
            LuaAPI.PushValue(L, -2);
            LuaAPI.RawSet(L, LuaAPI.LUA_REGISTRYINDEX);
            LuaAPI.PushValue(L, -1);
            weakTableRef = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
            // The table becomes its own metatable, so "__mode" = "v" set on it makes its own
            // values weak: an entry here does not keep a userdata alive.
            LuaAPI.PushValue(L, -1);
            LuaAPI.SetMetaTable(L, -2);
            TableAPI.SetDict(L, "__mode", "v");
            LuaAPI.Pop(L, 1);

            Reflection.Register(this, L);
        }

        public int nextId => m_NextObj;

        public object? GetObject(int id) => objects.TryGetValue(id, out var o) ? o : null;

        public void pushObject(IntPtr L, object? o, string metatable)
        {
            if (o == null)
            {
                LuaAPI.PushNil(L);
                return;
            }
            // Value types arrive boxed, and a box has no lasting identity, so they skip the back
            // map and get a fresh id on every push.
            bool isValueType = o.GetType().IsValueType;
            if (!isValueType && objectsBackMap.TryGetValue(o, out int i))
            {
                unsafe
                {
                    if (LuaNative.ext_pushudata(L, weakTableRef, i) != 0) return;
                }
                // The weak table no longer yields a userdata for this id, but its "__gc" has not
                // cleared the id yet. The stale pair goes and the object is pushed under a new id,
                // say 12 instead of 7; the late "__gc" for 7 then finds nothing to remove.
                collectObject(o, i);
            }
            int id = addObject(o, isValueType);
            pushNewObject(L, o, id, metatable);
        }

        public int addObject(object o, bool isValueType)
        {
            // Ids count up from 0 and are not handed out again, so a late "__gc" cannot hit a
            // newer object.
            int id = m_NextObj++;
            objects[id] = o;
            if (!isValueType) objectsBackMap[o] = id;
            return id;
        }

        public void collectObject(int id)
        {
            if (!objects.Remove(id, out var o)) return;
            // The back entry goes only if it still names this id; an object added again under a
            // newer id keeps its mapping.
            if (o != null && !o.GetType().IsValueType
                && objectsBackMap.TryGetValue(o, out int back) && back == id)
                objectsBackMap.Remove(o);
        }

        public void collectObject(object o, int id)
        {
            objectsBackMap.Remove(o);
            objects.Remove(id);
        }

        public unsafe void pushNewObject(IntPtr L, object o, int id, string metatable)
        {
            // The stack grows to weak table, userdata, metatable. A copy of the userdata is stored
            // under id for later pushes, and removing the weak table leaves the userdata on top.
            // An unregistered metatable name gives nil, which is popped, and the userdata stays
            // without a metatable.
            LuaAPI.GetRef(L, weakTableRef);
            LuaNative.corvid_newudata(L, id);
            if (metatable != "corvid_metatable") LuaAPI.L_GetMetaTable(L, metatable);
            else PushMetaTable(L, o.GetType());
            if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
            else LuaAPI.Pop(L, 1);
            LuaAPI.PushValue(L, -1);
            LuaAPI.RawSetI(L, -3, id);
            LuaAPI.Remove(L, -2);
        }

        public unsafe void PushMetaTable(IntPtr L, Type t)
        {
            if (m_TypeMetaMap.TryGetValue(t, out int r))
            {
                LuaAPI.GetRef(L, r);
                return;
            }
            string name = t.AssemblyQualifiedName ?? t.FullName ?? t.Name;
            LuaAPI.L_GetMetaTable(L, name);
            if (!LuaAPI.IsNil(L, -1))
            {
                // L_Ref pops what it stores, so a copy is referenced and the metatable stays on
                // top for the caller.
                LuaAPI.PushValue(L, -1);
                m_TypeMetaMap[t] = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
                return;
            }
            LuaAPI.Pop(L, 1);
            LogMgr.Always(Kiln.LogType.Warning, "Create not wrap quern type:" + name);
            LuaAPI.L_NewMetaTable(L, name);
            LuaAPI.PushString(L, "cache");
            LuaAPI.NewTable(L);
            LuaAPI.RawSet(L, -3);
            LuaNative.lua_pushlightuserdata(L, LuaNative.corvid_gettag());
            LuaAPI.PushInteger(L, 1);
            LuaAPI.RawSet(L, -3);
            TableAPI.SetRegistryIndex(L, "__index", "corvid_indexfunction");
            LuaAPI.PushString(L, "__gc");
            LuaAPI.PushHostFunction(L, MetaMethods.GC);
            LuaAPI.RawSet(L, -3);
            LuaAPI.PushString(L, "__tostring");
            LuaAPI.PushHostFunction(L, MetaMethods.LToString);
            LuaAPI.RawSet(L, -3);
            LuaAPI.PushString(L, "__newindex");
            LuaAPI.PushHostFunction(L, Reflection.NewIndex);
            LuaAPI.RawSet(L, -3);
            LuaAPI.PushValue(L, -1);
            m_TypeMetaMap[t] = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
        }

        public unsafe void SetValueObject(IntPtr L, int stackPos, object obj)
        {
            int id = LuaNative.corvid_rawnetobj(L, stackPos);
            // Swaps the boxed value behind an existing userdata, so a changed struct is seen under
            // the same id. An id of -1 means the slot holds no host object, and nothing changes.
            if (id != -1) objects[id] = obj;
        }

        private const string TranslatorKey = "corvid.translator";

        public void PushTranslator(IntPtr L)
        {
            lock (s_List)
            {
                s_List.Add(this);
                // Found through the registry, which scripts cannot reach; the global is for scripts that read it.
                LuaAPI.PushString(L, TranslatorKey);
                // The number is this translator's position in s_List. The lock keeps Add and the
                // counter in step: the first gets 0, the second 1.
                LuaAPI.PushNumber(L, s_IndexTranslator);
                LuaAPI.RawSet(L, LuaAPI.LUA_REGISTRYINDEX);
                LuaAPI.PushNumber(L, s_IndexTranslator);
                LuaAPI.SetGlobal(L, "_translator");
                s_IndexTranslator++;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ObjectTranslator FromState(IntPtr L)
        {
            var last = s_Last;
            // Reference test: a record's == would compare members through Equals on every lookup.
            return last is not null && last.L == L ? last.translator : FromStateSlow(L);
        }

        private static ObjectTranslator FromStateSlow(IntPtr L)
        {
            // A coroutine has its own pointer but shares the registry with its main state, so it
            // reaches the same translator here.
            LuaAPI.PushString(L, TranslatorKey);
            LuaAPI.RawGet(L, LuaAPI.LUA_REGISTRYINDEX);
            int i = (int)LuaAPI.ToNumber(L, -1);
            LuaAPI.Pop(L, 1);
            ObjectTranslator t;
            lock (s_List) t = s_List[i];
            s_Last = new Last(L, t);
            return t;
        }

        public LuaTable getTable(IntPtr L, int index)
        {
            LuaAPI.PushValue(L, index);
            return new LuaTable(LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX), interpreter);
        }

        public LuaFunction getFunction(IntPtr L, int index)
        {
            LuaAPI.PushValue(L, index);
            return new LuaFunction(LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX), interpreter);
        }

        public object?[]? popValues(IntPtr L, int oldTop)
        {
            int top = LuaAPI.GetTop(L);
            if (top == oldTop) return null;
            var values = new object?[top - oldTop];
            // With oldTop 2 and top 5, slots 3 to 5 become values[0] to values[2], and SetTop then
            // restores the height of 2.
            for (int i = oldTop + 1; i <= top; i++) values[i - oldTop - 1] = LuaIndexTo.ToAnyObject(L, i);
            LuaAPI.SetTop(L, oldTop);
            return values;
        }
    }
}
