/*
 * Wraps native Lua functions in C# calls that work on a state's value stack. Table access with
 * metamethods, traversal and garbage collection use native forms that return a status; on failure
 * the message lies on the stack top, and RaiseTop pops it and throws it as a LuaRaise. The raw
 * accessors bypass metamethods and have no such check. Host objects are found by id:
 * PushLightUserData binds the object's class and hands the object to the ObjectTranslator, and
 * ToHostObject and ToUserData look it up again. TableAPI builds on these calls to fill the table
 * on the stack top, or one at a given index for float fields.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Selenic;
using N = Selenic.LuaNative;

namespace Selenic
{
    /// <summary>
    /// The numbers must equal Lua's own type tags, since Type casts the native result straight to
    /// this enum. Their order counts too: IsNoneOrNil tests for values up to LUA_TNIL, and the name
    /// table expects an unbroken run from -1 to 8.
    /// </summary>
    public enum LuaTypes
    {
        LUA_TNONE = -1,
        LUA_TNIL = 0,
        LUA_TBOOLEAN = 1,
        LUA_TLIGHTUSERDATA = 2,
        LUA_TNUMBER = 3,
        LUA_TSTRING = 4,
        LUA_TTABLE = 5,
        LUA_TFUNCTION = 6,
        LUA_TUSERDATA = 7,
        LUA_TTHREAD = 8,
    }

    /// <summary>
    /// Cast to int and handed to the native collector as they are, so the values must match Lua's.
    /// </summary>
    public enum LuaGCOptions
    {
        LUA_GCSTOP = 0,
        LUA_GCRESTART = 1,
        LUA_GCCOLLECT = 2,
        LUA_GCCOUNT = 3,
        LUA_GCCOUNTB = 4,
        LUA_GCSTEP = 5,
        LUA_GCSETPAUSE = 6,
        LUA_GCSETSTEPMUL = 7,
    }

    /// <summary>
    /// Native call results are cast to this directly; 0 is the one value that means success, and
    /// the others come with an error value on the stack.
    /// </summary>
    public enum LuaThreadStatus
    {
        LUA_OK = 0,
        LUA_YIELD = 1,
        LUA_ERRRUN = 2,
        LUA_ERRSYNTAX = 3,
        LUA_ERRMEM = 4,
        LUA_ERRERR = 5,
    }
}

/// <summary>One entry of a registration array.</summary>
public struct LuaMethod
{
    public string name;
    public LuaHostFunction func;

    public LuaMethod(string name, LuaHostFunction func)
    {
        this.name = name;
        this.func = func;
    }
}

/// <summary>
/// The door through which the client touches the Lua stack. Operations that may run Lua code
/// go through protected native forms; when they fail, the failure becomes a Lua error raised by
/// the trampoline of the host function that called them (a <see cref="LuaRaise"/> elsewhere).
/// </summary>
public static unsafe class LuaAPI
{
    public const int LUA_REGISTRYINDEX = N.LUA_REGISTRYINDEX;
    public const int LUA_ENVIRONINDEX = N.LUA_ENVIRONINDEX;
    public const int LUA_GLOBALSINDEX = N.LUA_GLOBALSINDEX;
    public const int LUA_MULTRET = N.LUA_MULTRET;

    /// <summary>
    /// Names for the tags -1 to 8, stored one place up because the first tag is negative:
    /// LUA_TTABLE is 5 and sits at index 6.
    /// </summary>
    private static readonly string[] s_TypeNames = Enumerable.Range(-1, 10).Select(i => ((LuaTypes)i).ToString()).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => N.lua_gettop(L);
    /// <summary>The slot as counted from the bottom; pseudo-indices (registry, globals, upvalues) stay as they are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(IntPtr L, int index) => index < 0 && index > LUA_REGISTRYINDEX ? N.lua_gettop(L) + index + 1 : index;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTop(IntPtr L, int newTop) => N.lua_settop(L, newTop);
    /// <summary>
    /// A negative top counts from the end, so removing n values means setting the top to -n - 1:
    /// for n = 1 that is -2, the form written out directly in several methods below.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => N.lua_settop(L, -n - 1);
    public static void PushValue(IntPtr L, int index) => N.lua_pushvalue(L, index);
    public static void Remove(IntPtr L, int index) => N.lua_remove(L, index);
    public static void Insert(IntPtr L, int index) => N.lua_insert(L, index);
    public static void Replace(IntPtr L, int index) => N.lua_replace(L, index);
    public static bool CheckStack(IntPtr L, int extra) => N.lua_checkstack(L, extra) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaTypes Type(IntPtr L, int index) => (LuaTypes)N.lua_type(L, index);

    public static string TypeName(LuaTypes type)
    {
        // Shifts by one to match the name table; a tag outside it falls back to the enum's own
        // text, which is the bare number.
        int i = (int)type + 1;
        return i >= 0 && i < s_TypeNames.Length ? s_TypeNames[i] : type.ToString();
    }

    public static bool IsNil(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TNIL;
    public static bool IsNone(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TNONE;
    public static bool IsNoneOrNil(IntPtr L, int index) => Type(L, index) <= LuaTypes.LUA_TNIL;
    public static bool IsBoolean(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TBOOLEAN;
    /// <summary>
    /// Follows Lua's conversion rules rather than the type tag: a string such as "10" counts as a
    /// number here, and in IsString a number counts as a string. Use Type or IsText where the
    /// actual type matters.
    /// </summary>
    public static bool IsNumber(IntPtr L, int index) => N.lua_isnumber(L, index) != 0;
    public static bool IsString(IntPtr L, int index) => N.lua_isstring(L, index) != 0;
    public static bool IsTable(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TTABLE;
    public static bool IsFunction(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TFUNCTION;
    /// <summary>
    /// True for full and light userdata alike, unlike IsLightUserData.
    /// </summary>
    public static bool IsUserData(IntPtr L, int index) => N.lua_isuserdata(L, index) != 0;
    public static bool IsLightUserData(IntPtr L, int index) => Type(L, index) == LuaTypes.LUA_TLIGHTUSERDATA;

    /// <summary>A string or a number: a value that reads as text.</summary>
    internal static bool IsText(IntPtr L, int index) => Type(L, index) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER;

    public static bool ToBoolean(IntPtr L, int index) => N.lua_toboolean(L, index) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int index) => N.lua_tonumber(L, index);

    /// <summary>Truncates toward zero, saturating at the 32-bit limits; NaN and non-numbers give 0.</summary>
    public static int ToInteger(IntPtr L, int index) => Saturate(N.lua_tonumber(L, index));

    internal static int Saturate(double d)
    {
        if (double.IsNaN(d)) return 0;
        // The limits are tested before the cast because C# leaves the result of an out-of-range
        // double-to-int cast unspecified. So 3000000000 gives 2147483647, while -3.9 passes both
        // tests and is cut to -3.
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    public static string? ToString(IntPtr L, int index)
    {
        nuint len;
        // Lua turns a number into a string in its own stack slot here. Calling this on a numeric
        // key during a Next loop therefore changes the key and upsets the traversal; copy the key
        // with PushValue first.
        byte* p = N.lua_tolstring(L, index, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Hands out Lua's own memory, not a copy: the pointer holds only while the string stays
    /// reachable from Lua, so read it before popping the slot. It is null when the value is neither
    /// a string nor a number.
    /// </summary>
    public static IntPtr ToLString(IntPtr L, int index, out int len)
    {
        nuint n;
        byte* p = N.lua_tolstring(L, index, &n);
        len = (int)n;
        return (IntPtr)p;
    }

    public static void PushNil(IntPtr L) => N.lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double n) => N.lua_pushnumber(L, n);
    public static void PushInteger(IntPtr L, int n) => N.lua_pushinteger(L, n);
    public static void PushBoolean(IntPtr L, bool b) => N.lua_pushboolean(L, b ? 1 : 0);

    /// <summary>
    /// Null becomes nil, so storing a null string in a table removes the key rather than keeping an
    /// empty text.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) N.lua_pushnil(L);
        else LuaHost.PushString(L, s);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // The length is passed along, so zero bytes inside the data are kept.
        fixed (byte* p = bytes) N.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>A C function without the exception guard: a host failure becomes a Lua error with its message.</summary>
    public static void PushHostFunction(IntPtr L, LuaHostFunction f) => LuaHost.Push(L, f, false);

    public static void NewTable(IntPtr L) => N.lua_createtable(L, 0, 0);
    public static void CreateTable(IntPtr L, int narr, int nrec) => N.lua_createtable(L, narr, nrec);

    /// <summary>
    /// Expects the key on the stack top and leaves the value in its place. An __index metamethod
    /// may run, which is why this goes through the protected form.
    /// </summary>
    public static void GetTable(IntPtr L, int index)
    {
        if (N.corvid_gettable(L, index) != 0) RaiseTop(L);
    }

    public static void SetTable(IntPtr L, int index)
    {
        if (N.corvid_settable(L, index) != 0) RaiseTop(L);
    }

    public static void GetField(IntPtr L, int index, string name)
    {
        int st;
        // The native side reads a zero-terminated name, so it is encoded into a stack buffer that
        // lives until this method returns: "class" takes 6 bytes.
        byte* k = stackalloc byte[Utf8Size(name)];
        Utf8Z(name, k);
        st = N.corvid_getfield(L, index, k);
        if (st != 0) RaiseTop(L);
    }

    public static void SetField(IntPtr L, int index, string name)
    {
        byte* k = stackalloc byte[Utf8Size(name)];
        Utf8Z(name, k);
        if (N.corvid_setfield(L, index, k) != 0) RaiseTop(L);
    }

    /// <summary>
    /// The raw forms run no metamethods. A negative index is counted with the key and value already
    /// pushed, so a table that was on top is at -2 for RawGet and -3 for RawSet.
    /// </summary>
    public static void RawGet(IntPtr L, int index) => N.lua_rawget(L, index);
    public static void RawSet(IntPtr L, int index) => N.lua_rawset(L, index);
    public static void RawGetI(IntPtr L, int index, int n) => N.lua_rawgeti(L, index, n);
    public static void RawSetI(IntPtr L, int index, int n) => N.lua_rawseti(L, index, n);

    public static void GetGlobal(IntPtr L, string name)
    {
        PushString(L, name);
        GetTable(L, LUA_GLOBALSINDEX);
    }

    public static void SetGlobal(IntPtr L, string name) => SetField(L, LUA_GLOBALSINDEX, name);

    public static bool GetMetaTable(IntPtr L, int index) => N.lua_getmetatable(L, index) != 0;
    public static void SetMetaTable(IntPtr L, int index) => N.lua_setmetatable(L, index);

    public static bool Next(IntPtr L, int index)
    {
        // Below zero is a failure with its message on top, 1 means that there is an entry, and
        // other results end the loop.
        int r = N.corvid_next(L, index);
        if (r < 0) RaiseTop(L);
        return r == 1;
    }

    public static int ObjLen(IntPtr L, int index) => (int)N.lua_objlen(L, index);

    public static int L_Ref(IntPtr L, int t) => N.luaL_ref(L, t);
    public static void L_Unref(IntPtr L, int t, int reference) => N.luaL_unref(L, t, reference);
    /// <summary>
    /// Looks in the registry alone, so the reference must come from an L_Ref call made with
    /// LUA_REGISTRYINDEX as its table.
    /// </summary>
    public static void GetRef(IntPtr L, int reference) => N.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>A call whose error travels on as a Lua error of the calling host function.</summary>
    public static void Call(IntPtr L, int nArgs, int nResults)
    {
        if (N.lua_pcall(L, nArgs, nResults, 0) != 0) RaiseTop(L);
    }

    /// <summary>
    /// Unlike Call, this throws nothing on a Lua error: it returns the status and leaves the error
    /// value on the stack for the caller to read and pop.
    /// </summary>
    public static LuaThreadStatus PCall(IntPtr L, int nArgs, int nResults, int errfunc)
        => (LuaThreadStatus)N.lua_pcall(L, nArgs, nResults, errfunc);

    public static LuaThreadStatus L_LoadBuffer(IntPtr L, byte[] bytes, string name)
        => L_LoadBuffer(L, bytes.AsSpan(), name);

    public static LuaThreadStatus L_LoadBuffer(IntPtr L, ReadOnlySpan<byte> bytes, string name)
    {
        byte* n = stackalloc byte[Utf8Size(name)];
        Utf8Z(name, n);
        fixed (byte* p = bytes)
        {
            // A zero-length span may give a null pointer; Lua wants a valid one.
            byte dummy = 0;
            return (LuaThreadStatus)LuaSandbox.LoadBuffer(L, p == null ? &dummy : p, (nuint)bytes.Length, n);
        }
    }

    public static LuaThreadStatus L_DoString(IntPtr L, string chunk)
    {
        var st = L_LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), chunk);
        // After a failed load the top holds an error message instead of a function, so there is
        // nothing to call. On success, LUA_MULTRET leaves all the chunk's results on the stack.
        if (st != LuaThreadStatus.LUA_OK) return st;
        return PCall(L, 0, LUA_MULTRET, 0);
    }

    /// <summary>
    /// Leaves the metatable on the stack either way; the result is 1 when it was created now and 0
    /// when the registry already had one under that name.
    /// </summary>
    public static int L_NewMetaTable(IntPtr L, string tname)
    {
        byte* n = stackalloc byte[Utf8Size(tname)];
        Utf8Z(tname, n);
        return N.luaL_newmetatable(L, n);
    }

    public static void L_GetMetaTable(IntPtr L, string tname)
    {
        PushString(L, tname);
        N.lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Raises the text as a Lua error with the caller's position, as luaL_error does; never returns.</summary>
    public static int L_Error(IntPtr L, string message) => throw new LuaRaise(LuaRaise.Where, 0, message);

    /// <summary>Lua's "bad argument #n to 'f' (extramsg)"; never returns.</summary>
    public static int L_ArgError(IntPtr L, int index, string extramsg) => throw new LuaRaise(LuaRaise.Arg, index, extramsg);

    /// <summary>Lua's "bad argument #n to 'f' (tname expected, got type)"; never returns.</summary>
    public static int TypeError(IntPtr L, int index, string tname) => throw new LuaRaise(LuaRaise.Type, index, tname);

    /// <summary>Raises the value as it is, without position (as lua_error).</summary>
    public static int Error(IntPtr L, string message) => throw new LuaRaise(LuaRaise.Value, 0, message);

    public static void GC(IntPtr L, LuaGCOptions what, int data)
    {
        int res;
        if (N.corvid_gc(L, (int)what, data, &res) != 0) RaiseTop(L);
    }

    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the bytes left over, so memory in use is
    /// the first times 1024 plus the second: 3 and 100 make 3172 bytes.
    /// </summary>
    public static int GCCount(IntPtr L, LuaGCOptions what)
    {
        int res;
        if (N.corvid_gc(L, (int)what, 0, &res) != 0) RaiseTop(L);
        return res;
    }

    /// <summary>tostring of the value, protected; raises its failure as a Lua error.</summary>
    public static string? ToStringMeta(IntPtr L, int index)
    {
        if (N.corvid_tostring(L, index) != 0) RaiseTop(L);
        // A __tostring metamethod may return something other than text; that gives null. The text
        // is copied out before the next line pops it.
        string? s = IsText(L, -1) ? ToString(L, -1) : null;
        N.lua_settop(L, -2);
        return s;
    }

    /// <summary>lua_equal, protected: __eq may run.</summary>
    public static bool Equal(IntPtr L, int i1, int i2)
    {
        int res;
        if (N.corvid_equal(L, i1, i2, &res) != 0) RaiseTop(L);
        return res != 0;
    }

    public static bool RawEqual(IntPtr L, int i1, int i2) => N.lua_rawequal(L, i1, i2) != 0;

    public static bool IsClass(IntPtr L, int index, string klass)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early exit leaves the stack
        // as it was.
        if (Type(L, index) != LuaTypes.LUA_TTABLE || N.lua_getmetatable(L, index) == 0) return false;
        PushString(L, "class");
        N.lua_rawget(L, -2);
        string? text = IsText(L, -1) ? ToString(L, -1) : null;
        // Pops two values, the "class" field and the metatable. The field is read raw, so a class
        // name inherited through __index does not count.
        N.lua_settop(L, -3);
        return text != null && text == klass;
    }

    public static object? ToUserData(IntPtr L, int index)
    {
        int id = N.corvid_rawnetobj(L, index);
        // An id of -1 means that the value is no host object. Nil, an absent slot and other
        // userdata then give null quietly, while a value such as a number or table is also logged.
        if (id != -1) return ObjectTranslator.FromState(L).GetObject(id);
        var t = Type(L, index);
        if (t <= LuaTypes.LUA_TNIL || t == LuaTypes.LUA_TUSERDATA || t == LuaTypes.LUA_TLIGHTUSERDATA) return null;
        LogMgr.W("try to convert {0} to {1}", TypeName(t), TypeName(LuaTypes.LUA_TUSERDATA));
        return null;
    }

    /// <summary>The host object of an object userdata; null for any other value, without a word (the checked readers say what is wrong).</summary>
    public static object? ToHostObject(IntPtr L, int index)
    {
        int id = N.corvid_rawnetobj(L, index);
        return id != -1 ? ObjectTranslator.FromState(L).GetObject(id) : null;
    }

    /// <summary>Pushes a host object as object userdata with its class metatable (nil for null).</summary>
    public static void PushLightUserData(IntPtr L, object? obj)
    {
        if (obj == null)
        {
            N.lua_pushnil(L);
            return;
        }
        // Binding the class may leave values on the stack, so the top is put back before the
        // object is pushed; callers such as SetDict count on exactly one new value.
        int top = N.lua_gettop(L);
        string meta = WrapToLua.BindRecursively(L, obj.GetType());
        N.lua_settop(L, top);
        ObjectTranslator.FromState(L).pushObject(L, obj, meta);
    }

    public static void L_Register(IntPtr L, string? libname, LuaMethod[]? methods)
    {
        // Without a library name this step is skipped, and the functions go into the table that
        // the caller has left on top.
        if (!string.IsNullOrEmpty(libname))
        {
            LuaUtil.GetGlobal(L, "package", "loaded");
            GetField(L, -1, libname);
            if (IsNil(L, -1))
            {
                Pop(L, 1);
                NewTable(L);
                // The copy is used up by SetField, which leaves the new table on top with
                // package.loaded beneath it. At the time of the store the order is loaded, table,
                // copy, hence -3.
                PushValue(L, -1);
                SetField(L, -3, libname);
            }
            else if (!IsTable(L, -1))
            {
                // Drops the conflicting value and package.loaded before raising; L_Error throws,
                // so the code below runs only with a table on top.
                Pop(L, 2);
                L_Error(L, "name conflict for module '" + libname + "'");
            }
            // Takes package.loaded out from under the library table, which stays on the stack for
            // the caller.
            Remove(L, -2);
        }
        if (methods == null || methods.Length == 0) return;
        foreach (var m in methods)
        {
            PushString(L, m.name);
            MetaMethods.PushHostProtectedFunction(L, m.func);
            RawSet(L, -3);
        }
    }

    /// <summary>Takes the error message on top and raises it onwards.</summary>
    internal static void RaiseTop(IntPtr L)
    {
        // The text must be copied before the pop. An error value that is neither string nor
        // number, such as a table, is lost here and replaced by the fixed message.
        string text = IsText(L, -1) ? ToString(L, -1)! : "Unknown Lua Error";
        N.lua_settop(L, -2);
        throw new LuaRaise(LuaRaise.Value, 0, text);
    }

    /// <summary>
    /// Counts encoded bytes, not characters, plus one for the closing zero: "é" needs 3.
    /// </summary>
    internal static int Utf8Size(string s) => Encoding.UTF8.GetByteCount(s) + 1;

    internal static void Utf8Z(string s, byte* buf)
    {
        // The buffer must have been sized by Utf8Size for the same string, because the span's
        // length is nominal and does not reflect the real room.
        int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, int.MaxValue));
        buf[n] = 0;
    }
}

/// <summary>Stores into the table on the stack top (raw), and float fields of tables.</summary>
public static class TableAPI
{
    /// <summary>
    /// With key and value pushed, the table that was on top is at -3; RawSet takes both off, so the
    /// table is on top again and calls can follow one another.
    /// </summary>
    public static void SetDict(IntPtr L, string key, LuaHostFunction func)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushHostFunction(L, func);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetDict(IntPtr L, string key, string? value)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushString(L, value);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetDict(IntPtr L, string key, float value)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushNumber(L, value);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetDict(IntPtr L, string key, JsonVariant? value)
    {
        LuaAPI.PushString(L, key);
        LuaUtil.PushVariant(L, value);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetDict(IntPtr L, string key, Kiln.Object? value)
    {
        LuaAPI.PushString(L, key);
        // Tests the object's own conversion to bool rather than comparing with null; an object
        // that counts as false is stored as nil, which removes the key.
        if (value) LuaAPI.PushLightUserData(L, value);
        else LuaAPI.PushNil(L);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetArray(IntPtr L, int n, JsonVariant? value)
    {
        LuaUtil.PushVariant(L, value);
        // Only the value has been pushed, as the position n is passed directly, so the table is at
        // -2 here and not -3.
        LuaAPI.RawSetI(L, -2, n);
    }

    /// <summary>
    /// Storing nil removes the entry, so this overload without a value deletes the key.
    /// </summary>
    public static void SetDict(IntPtr L, string key)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushNil(L);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetArray(IntPtr L, int n, float value)
    {
        LuaAPI.PushNumber(L, value);
        LuaAPI.RawSetI(L, -2, n);
    }

    public static void SetArray(IntPtr L, int n, string? value)
    {
        LuaAPI.PushString(L, value);
        LuaAPI.RawSetI(L, -2, n);
    }

    public static void SetKeyValue(IntPtr L, object? key, object? value)
    {
        // The key must not end up as nil or NaN, since a Lua table accepts neither as a key.
        LuaUtil.PushAnyObject(L, key);
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.RawSet(L, -3);
    }

    public static void SetRegistryIndex(IntPtr L, string key, string regKey)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushString(L, regKey);
        // Replaces the registry key on top with the value found under it. If the registry has
        // none, that is nil, and the store below clears the key.
        LuaAPI.RawGet(L, LuaAPI.LUA_REGISTRYINDEX);
        LuaAPI.RawSet(L, -3);
    }

    public static float GetFloatValue(IntPtr L, int index, string key)
    {
        // Fixed before anything is pushed, because a push shifts negative indices: with four
        // values on the stack, -1 becomes 4 and still names the same table afterwards.
        index = LuaAPI.AbsIndex(L, index);
        LuaAPI.PushString(L, key);
        LuaAPI.GetTable(L, index);
        // A missing field or one that is not numeric reads as 0, so the caller cannot tell it from
        // a stored 0.
        float v = (float)LuaAPI.ToNumber(L, -1);
        LuaAPI.Pop(L, 1);
        return v;
    }

    public static void SetFloatValue(IntPtr L, int index, string key, float value)
    {
        index = LuaAPI.AbsIndex(L, index);
        LuaAPI.PushString(L, key);
        LuaAPI.PushNumber(L, value);
        // Writes raw, so __newindex does not run, whereas GetFloatValue reads through __index.
        LuaAPI.RawSet(L, index);
    }

    public static unsafe void SetClassIndex(IntPtr L) => LuaNative.ext_setindex(L);
    public static unsafe void SetClassNewIndex(IntPtr L) => LuaNative.ext_setnewindex(L);
}
