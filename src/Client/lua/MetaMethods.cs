using Selenic;

/// <summary>The metamethods of class metatables and the exception guard.</summary>
public static class MetaMethods
{
    public const string HostTableCall = "Host_TableCall";
    public const string HostEnumIndex = "Host_EnumIndex";

    public static readonly LuaHostFunction LToString = _LToString;
    public static readonly LuaHostFunction Eq = _Eq;
    public static readonly LuaHostFunction GC = _GC;
    public static readonly LuaHostFunction Index = _Index;
    public static readonly LuaHostFunction NewIndex = _NewIndex;
    public static new readonly LuaHostFunction GetType = _GetType;

    /// <summary>What the native member lookup calls for a key found nowhere along the chain (slot 2).</summary>
    internal static readonly LuaHostFunction MissingMember = L => RaiseMissing(L, LuaAPI.ToString(L, 2), LuaTypes.LUA_TNIL);

    /// <summary>The one rule for a member a class does not have: a Lua error naming the key and what was found.</summary>
    private static int RaiseMissing(IntPtr L, string? key, LuaTypes found)
        => LuaAPI.L_Error(L, string.Format("field or property {0} does not exist, get {1}", key, LuaAPI.TypeName(found)));

    /// <summary>Pushes f inside the exception guard: a host failure is logged and the call returns nothing.</summary>
    public static void PushHostProtectedFunction(IntPtr L, LuaHostFunction f) => LuaHost.Push(L, f, true);

    private static int _LToString(IntPtr L)
    {
        if (LuaAPI.Type(L, 1) == LuaTypes.LUA_TUSERDATA)
        {
            object? o = LuaAPI.ToUserData(L, 1);
            LuaAPI.PushString(L, o == null ? "null" : o.ToString() ?? "");
        }
        else
        {
            LuaAPI.PushString(L, "host meta table");
        }
        return 1;
    }

    private static int _Eq(IntPtr L)
    {
        object? a = LuaAPI.ToUserData(L, 1);
        object? b = LuaAPI.ToUserData(L, 2);
        LuaAPI.PushBoolean(L, a != null ? a.Equals(b) : b == null);
        return 1;
    }

    private static unsafe int _GC(IntPtr L)
    {
        // Runs inside collection steps, where a Lua error would be unprotected: never raise.
        try
        {
            int id = LuaNative.corvid_rawnetobj(L, 1);
            if (id != -1) ObjectTranslator.FromState(L).collectObject(id);
        }
        catch (Exception e)
        {
            LogMgr.EngineException(e);
        }
        return 0;
    }

    /// <summary>The raw entry for the key at slot 2 in the metatable of slot 1 (that one only), pushed; its type.</summary>
    private static LuaTypes FindOwnEntry(IntPtr L, out string? key)
    {
        key = LuaAPI.ToString(L, 2);
        if (key == null || !LuaAPI.GetMetaTable(L, 1)) return LuaTypes.LUA_TNIL;
        LuaAPI.PushString(L, key);
        LuaAPI.RawGet(L, -2);
        return LuaAPI.Type(L, -1);
    }

    // Class metatables look members up natively, along the chain (corvid.c's class_index). Host arrays and
    // lists need this rule of their own: their __index is a host function that takes number keys as well, and
    // a name must find only the collection's own members, never those of "Host.Object" further up.
    private static int _Index(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        LuaTypes found = FindOwnEntry(L, out string? key);
        if (found == LuaTypes.LUA_TFUNCTION) return 1;
        if (found != LuaTypes.LUA_TTABLE) return RaiseMissing(L, key, found);
        LuaAPI.RawGetI(L, -1, CorvidContract.FIELD_GETTER);
        LuaAPI.PushValue(L, 1);
        try
        {
            LuaAPI.Call(L, 1, 1);
        }
        catch (LuaRaise) { throw; }
        catch (Exception e)
        {
            LogMgr.EngineException(e);
            LuaAPI.SetTop(L, top);
            return 0;
        }
        return 1;
    }

    private static int _NewIndex(IntPtr L)
    {
        LuaTypes found = FindOwnEntry(L, out string? key);
        if (found != LuaTypes.LUA_TTABLE) return RaiseMissing(L, key, found);
        LuaAPI.RawGetI(L, -1, CorvidContract.FIELD_SETTER);
        LuaAPI.PushValue(L, 1);
        LuaAPI.PushValue(L, 2);
        LuaAPI.PushValue(L, 3);
        LuaAPI.Call(L, 3, 0);
        return 0;
    }

    private static int _GetType(IntPtr L)
    {
        object v = LuaIndexTo.ToAnyObject(L, 1) ?? throw new ArgumentNullException("value", "GetType of nil");
        LuaAPI.PushLightUserData(L, v as Type ?? v.GetType());
        return 1;
    }

    public static void RegTableCall(IntPtr L)
    {
        LuaUtil.RefChunk(L, HostTableCall, @"
local getmetatable, rawget, error = getmetatable, rawget, error
return function(obj, ...)
    local mt = getmetatable(obj)
    local new = mt and rawget(mt, 'new')
    if new then return new(...) end
    error('unknow function __call', 2)
end");
    }

    public static void RegEnumIndex(IntPtr L)
    {
        LuaUtil.RefChunk(L, HostEnumIndex, @"
local getmetatable, rawget, rawset, error = getmetatable, rawget, rawset, error
return function(obj, name)
    local v = rawget(obj, name)
    if v ~= nil then return v end
    local f = rawget(getmetatable(obj), name)
    if f ~= nil then
        v = f()
        rawset(obj, name, v)
        return v
    end
    error('field ' .. tostring(name) .. ' does not exist', 2)
end");
    }
}

/// <summary>Pushes an object with a metatable given by registry reference.</summary>
public static class SpecificUData
{
    public static unsafe void PushMetaObject(IntPtr L, ObjectTranslator translator, object? o, int metaRef)
    {
        if (o == null)
        {
            LuaAPI.PushNil(L);
            return;
        }
        if (translator.objectsBackMap.TryGetValue(o, out int i))
        {
            if (LuaNative.ext_pushudata(L, translator.weakTableRef, i) != 0) return;
            translator.collectObject(i);
        }
        int id = translator.addObject(o, false);
        LuaNative.ext_pushnewudata(L, metaRef, translator.weakTableRef, id);
    }
}
