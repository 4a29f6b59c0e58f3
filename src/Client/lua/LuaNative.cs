using System.Runtime.InteropServices;

namespace Selenic;

/// <summary>
/// Every native entry of the Lua library and of our boundary library, as function pointers.
/// Only entries that cannot raise are here; raising operations go through their protected forms.
/// Entries marked SuppressGCTransition neither allocate nor call back into the host.
/// </summary>
internal static unsafe class LuaNative
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    public static readonly IntPtr luaHandle;
    public static readonly IntPtr corvidHandle;

    public static readonly delegate* unmanaged<IntPtr> luaL_newstate;
    public static readonly delegate* unmanaged<IntPtr, void> luaL_openlibs;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_replace;
    public static readonly delegate* unmanaged<IntPtr, int, int> lua_checkstack;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_type;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isnumber;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isstring;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isuserdata;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    // Converting a number in place allocates a string, so no suppressed transition here.
    public static readonly delegate* unmanaged<IntPtr, int, out nuint, byte*> lua_tolstring;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, nint, void> lua_pushinteger;
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    // Raw sets may grow a table: an allocation, though no collection step.
    public static readonly delegate* unmanaged<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged<IntPtr, int, int> lua_setmetatable;
    public static readonly delegate* unmanaged<IntPtr, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged<IntPtr, int, int, int> lua_gc;
    public static readonly delegate* unmanaged<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged<IntPtr, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static readonly delegate* unmanaged<IntPtr, byte*, int> luaL_newmetatable;

    public static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, int, int*, int>, delegate* unmanaged<byte*, void>, void> corvid_setcallbacks;
    public static readonly delegate* unmanaged<IntPtr, void> corvid_init;
    public static readonly delegate* unmanaged<IntPtr, int, void> corvid_pushhostfunction;
    public static readonly delegate* unmanaged<IntPtr, int, int> corvid_hostfunctioncode;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> corvid_pushtraceback;
    public static readonly delegate* unmanaged<IntPtr, int, int> corvid_gettable;
    public static readonly delegate* unmanaged<IntPtr, int, int> corvid_settable;
    public static readonly delegate* unmanaged<IntPtr, int, byte*, int> corvid_getfield;
    public static readonly delegate* unmanaged<IntPtr, int, byte*, int> corvid_setfield;
    public static readonly delegate* unmanaged<IntPtr, int, int> corvid_next;
    public static readonly delegate* unmanaged<IntPtr, int, int> corvid_tostring;
    public static readonly delegate* unmanaged<IntPtr, int, int, int*, int> corvid_equal;
    public static readonly delegate* unmanaged<IntPtr, int, void> corvid_newudata;
    public static readonly delegate* unmanaged<IntPtr, int, void> corvid_setvaluemeta;
    public static readonly delegate* unmanaged<IntPtr, int, float, float, float, float, void> corvid_pushvalue;
    public static readonly delegate* unmanaged<IntPtr, int, int, float*, int> corvid_readvalue;
    public static readonly delegate* unmanaged<IntPtr, int, int, int*, int> corvid_gc;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> corvid_rawnetobj;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr> corvid_gettag;
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> ext_pushudata;
    public static readonly delegate* unmanaged<IntPtr, int, int, int, void> ext_pushnewudata;
    public static readonly delegate* unmanaged<IntPtr, void> ext_setindex;
    public static readonly delegate* unmanaged<IntPtr, void> ext_setnewindex;

    /// <summary>The opener of the JSON module, a Lua C function.</summary>
    public static readonly IntPtr luaopen_cjson;

    static LuaNative()
    {
        // The JSON module takes its Lua symbols from the global scope, so the Lua library is
        // opened globally before anything else; the runtime's own loader opens libraries locally.
        var libc = NativeLibrary.Load("libc.so.6");
        var dlopen = (delegate* unmanaged<byte*, int, IntPtr>)NativeLibrary.GetExport(libc, "dlopen");
        fixed (byte* name = "liblua5.1.so.0\0"u8)
            luaHandle = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
        if (luaHandle == IntPtr.Zero)
            throw new DllNotFoundException("liblua5.1.so.0 could not be opened (install liblua5.1-0)");

        corvidHandle = LoadCorvid();
        var cjson = NativeLibrary.Load("liblua5.1-cjson.so.0");
        luaopen_cjson = NativeLibrary.GetExport(cjson, "luaopen_cjson");

        IntPtr L(string n) => NativeLibrary.GetExport(luaHandle, n);
        IntPtr C(string n) => NativeLibrary.GetExport(corvidHandle, n);

        luaL_newstate = (delegate* unmanaged<IntPtr>)L("luaL_newstate");
        luaL_openlibs = (delegate* unmanaged<IntPtr, void>)L("luaL_openlibs");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)L("lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_settop");
        lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_insert");
        lua_replace = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_replace");
        lua_checkstack = (delegate* unmanaged<IntPtr, int, int>)L("lua_checkstack");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_type");
        lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_isnumber");
        lua_isstring = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_isstring");
        lua_isuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_isuserdata");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)L("lua_rawequal");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_toboolean");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double>)L("lua_tonumber");
        lua_tolstring = (delegate* unmanaged<IntPtr, int, out nuint, byte*>)L("lua_tolstring");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint>)L("lua_objlen");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_touserdata");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_topointer");
        lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)L("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)L("lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, nint, void>)L("lua_pushinteger");
        lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, void>)L("lua_pushlstring");
        lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_pushboolean");
        lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
        lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void>)L("lua_pushlightuserdata");
        lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)L("lua_createtable");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)L("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)L("lua_rawgeti");
        lua_rawset = (delegate* unmanaged<IntPtr, int, void>)L("lua_rawset");
        lua_rawseti = (delegate* unmanaged<IntPtr, int, int, void>)L("lua_rawseti");
        lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)L("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged<IntPtr, int, int>)L("lua_setmetatable");
        lua_pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)L("lua_pcall");
        lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)L("lua_gc");
        luaL_ref = (delegate* unmanaged<IntPtr, int, int>)L("luaL_ref");
        luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)L("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)L("luaL_loadbuffer");
        luaL_newmetatable = (delegate* unmanaged<IntPtr, byte*, int>)L("luaL_newmetatable");

        corvid_setcallbacks = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, int*, int>, delegate* unmanaged<byte*, void>, void>)C("corvid_setcallbacks");
        corvid_init = (delegate* unmanaged<IntPtr, void>)C("corvid_init");
        corvid_pushhostfunction = (delegate* unmanaged<IntPtr, int, void>)C("corvid_pushhostfunction");
        corvid_hostfunctioncode = (delegate* unmanaged<IntPtr, int, int>)C("corvid_hostfunctioncode");
        corvid_pushtraceback = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)C("corvid_pushtraceback");
        corvid_gettable = (delegate* unmanaged<IntPtr, int, int>)C("corvid_gettable");
        corvid_settable = (delegate* unmanaged<IntPtr, int, int>)C("corvid_settable");
        corvid_getfield = (delegate* unmanaged<IntPtr, int, byte*, int>)C("corvid_getfield");
        corvid_setfield = (delegate* unmanaged<IntPtr, int, byte*, int>)C("corvid_setfield");
        corvid_next = (delegate* unmanaged<IntPtr, int, int>)C("corvid_next");
        corvid_tostring = (delegate* unmanaged<IntPtr, int, int>)C("corvid_tostring");
        corvid_equal = (delegate* unmanaged<IntPtr, int, int, int*, int>)C("corvid_equal");
        corvid_newudata = (delegate* unmanaged<IntPtr, int, void>)C("corvid_newudata");
        corvid_setvaluemeta = (delegate* unmanaged<IntPtr, int, void>)C("corvid_setvaluemeta");
        corvid_pushvalue = (delegate* unmanaged<IntPtr, int, float, float, float, float, void>)C("corvid_pushvalue");
        corvid_readvalue = (delegate* unmanaged<IntPtr, int, int, float*, int>)C("corvid_readvalue");
        corvid_gc = (delegate* unmanaged<IntPtr, int, int, int*, int>)C("corvid_gc");
        corvid_rawnetobj = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)C("corvid_rawnetobj");
        corvid_gettag = (delegate* unmanaged[SuppressGCTransition]<IntPtr>)C("corvid_gettag");
        ext_pushudata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)C("ext_pushudata");
        ext_pushnewudata = (delegate* unmanaged<IntPtr, int, int, int, void>)C("ext_pushnewudata");
        ext_setindex = (delegate* unmanaged<IntPtr, void>)C("ext_setindex");
        ext_setnewindex = (delegate* unmanaged<IntPtr, void>)C("ext_setnewindex");
    }

    private static IntPtr LoadCorvid()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var path = Path.Combine(dir, "libcorvid.so");
            if (File.Exists(path)) return NativeLibrary.Load(path);
        }
        throw new DllNotFoundException("libcorvid.so is missing beside the client (it is built from src/Client/lua/native)");
    }
}
