/*
 * Provides the script-side reflection functions and the metatables that go with them. The
 * ObjectTranslator constructor calls Register, which sets the globals, then runs the index chunk,
 * then creates the named metatables. Member access on a type without a registered class goes
 * through that chunk: first the type's cache, then GetObjectMember, whose message becomes a Lua
 * error. The functions that deal in types rely on WrapToLua and LuaBinder to decide which names
 * and tables stand for a class.
 */
using System.Reflection;

namespace Selenic
{
    /// <summary>
    /// The reflection globals of the corvid table, restricted: they reach only the classes that
    /// the client exports to scripts, and they load no assembly the client has not loaded itself,
    /// so downloaded scripts never gain the whole runtime.
    /// </summary>
    internal static class Reflection
    {
        /// <summary>
        /// The second result of get_object_member has two uses: a string beside a nil value is an
        /// error message, and true marks a method, which is then cached in the metatable.
        /// GetObjectMember answers nil and a message, so a name missing from the cache ends in the
        /// error, raised at level 2 to point at the script's own access.
        /// </summary>
        private const string IndexChunk = @"
local get_object_member = get_object_member
return function(obj, name)
    local mt = getmetatable(obj)
    local cache = mt and rawget(mt, 'cache')
    local v = cache and rawget(cache, name)
    if v ~= nil then return v end
    local value, isMethod = get_object_member(obj, name)
    if value == nil and corvid.type(isMethod) == 'string' then corvid.error(isMethod, 2) end
    if isMethod == true and cache then rawset(cache, name, value) end
    return value
end";

        internal static void Register(ObjectTranslator translator, IntPtr L)
        {
            // The index chunk copies get_object_member into a local when it runs, so this global
            // has to be set before RefChunk.
            Global(L, "get_object_member", GetObjectMember);
            Global(L, "import_type", ImportType);
            Global(L, "load_assembly", LoadAssembly);
            Global(L, "make_object", MakeObject);
            Global(L, "free_object", FreeObject);
            Global(L, "get_method_bysig", GetMethodBySig);
            Global(L, "get_constructor_bysig", GetConstructorBySig);
            Global(L, "ctype", CType);
            Global(L, "enum", Enum);

            // The index chunk runs while the corvid table stands in for the globals.
            LuaUtil.RefChunk(L, "corvid_indexfunction", IndexChunk);

            Meta(L, "corvid_searchbase", ("__gc", MetaMethods.GC), ("__tostring", MetaMethods.LToString), ("__index", GetObjectMember), ("__newindex", NewIndex));
            Meta(L, "corvid_class", ("__gc", MetaMethods.GC), ("__tostring", MetaMethods.LToString), ("__index", GetObjectMember), ("__newindex", NewIndex), ("__call", CallHostFunction));
            Meta(L, "corvid_function", ("__gc", MetaMethods.GC), ("__call", CallHostFunction));
        }

        private static void Global(IntPtr L, string name, LuaHostFunction f)
        {
            LuaAPI.PushHostFunction(L, f);
            LuaAPI.SetGlobal(L, name);
        }

        private static void Meta(IntPtr L, string name, params (string key, LuaHostFunction f)[] entries)
        {
            // The metatable lives on in the registry under its name; the Pop at the end removes
            // just the stack copy, so the height is unchanged.
            LuaAPI.L_NewMetaTable(L, name);
            foreach (var (key, f) in entries)
            {
                LuaAPI.PushString(L, key);
                LuaAPI.PushHostFunction(L, f);
                LuaAPI.RawSet(L, -3);
            }
            LuaAPI.Pop(L, 1);
        }

        private static int GetObjectMember(IntPtr L)
        {
            // Where this is the "__index" itself, Lua keeps the first result alone and the script
            // reads nil; the index chunk sees the message too and raises it.
            LuaAPI.PushNil(L);
            LuaAPI.PushString(L, "field or property " + LuaAPI.ToString(L, 2) + " does not exist");
            return 2;
        }

        internal static int NewIndex(IntPtr L)
            => LuaAPI.L_Error(L, "field or property " + LuaAPI.ToString(L, 2) + " does not exist");

        /// <summary>A wrapped host function (a LuaFunction made from a host function) called from Lua.</summary>
        private static int CallHostFunction(IntPtr L)
        {
            if (LuaAPI.ToUserData(L, 1) is not LuaHostFunction f) return LuaAPI.L_Error(L, "not a host function");
            // Lua passes the called object in slot 1. Removing it moves the arguments down, so f
            // finds its first argument at slot 1, as in a direct call.
            LuaAPI.Remove(L, 1);
            return f(L);
        }

        private static int ImportType(IntPtr L)
        {
            string? name = LuaAPI.ToString(L, 1);
            if (name == null) return 0;
            LuaUtil.GetGlobal(L, "package", "loaded", name);
            // Returns what lies on top: the loaded entry, or nil for a name that is not exported.
            // An exported class not yet loaded goes on to import, which reads the name from slot 1
            // again.
            if (!LuaAPI.IsNil(L, -1) || !LuaBinder.IsExported(name)) return 1;
            LuaAPI.Pop(L, 1);
            return WrapToLua.import(L);
        }

        private static int LoadAssembly(IntPtr L)
        {
            string name = LuaAPI.ToString(L, 1) ?? "";
            var translator = ObjectTranslator.FromState(L);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                // The simple name has to match exactly, case included and without version or
                // culture. A repeated call adds no second entry.
                if (a.GetName().Name != name) continue;
                if (!translator.assemblies.Contains(a)) translator.assemblies.Add(a);
                return 0;
            }
            return LuaAPI.L_Error(L, "assembly not loaded: " + name);
        }

        private static int MakeObject(IntPtr L)
        {
            if (!LuaAPI.IsTable(L, 1)) return LuaAPI.L_Error(L, "make_object: arg is not valid table");
            return LuaAPI.L_Error(L, "make_object: " + LuaAPI.ToString(L, 2) + " is not an exported class");
        }

        private static int FreeObject(IntPtr L)
        {
            if (!LuaAPI.IsTable(L, 1)) return LuaAPI.L_Error(L, "unregister_table: arg is not valid table");
            LuaAPI.PushString(L, "base");
            LuaAPI.PushNil(L);
            // The raw write clears "base" without running a "__newindex" of the table.
            LuaAPI.RawSet(L, 1);
            return 0;
        }

        private static int GetMethodBySig(IntPtr L)
        {
            if (!LuaAPI.IsTable(L, 1) && LuaAPI.ToUserData(L, 1) == null)
                return LuaAPI.L_Error(L, "get_method_bysig: first arg is not type or object reference");
            return 0;
        }

        private static int GetConstructorBySig(IntPtr L)
        {
            if (WrapToLua.ClassTableType(L, 1) == null)
                return LuaAPI.L_Error(L, "get_constructor_bysig: first arg is invalid type reference");
            return 0;
        }

        private static int CType(IntPtr L)
        {
            Type? t = WrapToLua.ClassTableType(L, 1);
            // Failure comes back as nil plus a message instead of a raised error, so a script can
            // test the first result.
            if (t == null)
            {
                LuaAPI.PushNil(L);
                LuaAPI.PushString(L, "not a host class");
                return 2;
            }
            LuaAPI.PushLightUserData(L, t);
            return 1;
        }

        private static int Enum(IntPtr L)
        {
            Type? t = WrapToLua.ClassTableType(L, 1);
            if (t == null || !t.IsEnum)
            {
                LuaAPI.PushNil(L);
                LuaAPI.PushString(L, "not an enum");
                return 2;
            }
            // A number is converted as it is, even if no member has that value. Anything else is
            // parsed as text, where a member name or digits such as "3" will do; an unknown name
            // makes Parse throw.
            object? value = LuaAPI.Type(L, 2) == LuaTypes.LUA_TNUMBER
                ? System.Enum.ToObject(t, LuaAPI.ToInteger(L, 2))
                : System.Enum.Parse(t, LuaAPI.ToString(L, 2) ?? "");
            LuaUtil.PushAnyObject(L, value);
            return 1;
        }
    }
}
