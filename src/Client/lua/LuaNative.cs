/*
 * Declares the native calls into the Lua 5.1 library and the corvid boundary library, and locates
 * both at run time. InstallResolver runs as the module initializer; a native import then leads the
 * runtime to Resolve, which opens Lua through OpenLua and, for corvid, goes on to LoadCorvid and
 * CheckContract. The opened handles are cached in static fields guarded by s_Lock. The
 * luaopen_cjson property takes the same lock and also opens Lua first, because the JSON module
 * depends on its symbols.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Selenic;

/// <summary>
/// Every native entry of the Lua library and of our boundary library, each declared once.
/// Only entries that cannot raise are here; raising operations go through their protected forms.
/// Entries marked SuppressGCTransition neither allocate nor call back into the host.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// These pseudo-indices are part of the Lua 5.1 binary interface and stand for tables that are
    /// not on the stack. They must match the library opened below; later Lua versions number them
    /// differently.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    // Names the resolver below maps to the opened libraries; they are never looked up on disk as such.
    private const string Lua = "lua5.1";
    /// <summary>
    /// LuaSandbox repeats this name as a literal in its own imports, so a rename has to be made in
    /// both places or Resolve will no longer recognise those entries.
    /// </summary>
    private const string Corvid = "corvid";

    [LibraryImport(Lua)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lua)] public static partial void luaL_openlibs(IntPtr L);
    /// <summary>
    /// A call with a suppressed transition holds up the host's garbage collector until it returns.
    /// Keep the attribute to short entries that cannot block or call back.
    /// </summary>
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// May reallocate the Lua stack, hence the ordinary transition. It returns 0 when the stack
    /// cannot grow by that many slots.
    /// </summary>
    [LibraryImport(Lua)] public static partial int lua_checkstack(IntPtr L, int extra);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    // Converting a number in place allocates a string, so no suppressed transition here.
    [LibraryImport(Lua)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lua), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    /// <summary>
    /// Lua copies the bytes, so the buffer need only live for the call. The explicit length lets
    /// text contain zero bytes.
    /// </summary>
    [LibraryImport(Lua)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lua)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lua)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// The raw reads bypass metamethods, which is why they cannot raise. A lookup that should
    /// honour __index goes through corvid_gettable or corvid_getfield.
    /// </summary>
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lua), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    // Raw sets may grow a table: an allocation, though no collection step.
    [LibraryImport(Lua)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lua)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lua), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lua)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 on success; otherwise one error value replaces the function and its arguments. An
    /// errfunc of 0 means no handler, and any other value is the stack index of one.
    /// </summary>
    [LibraryImport(Lua)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lua)] public static partial int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Pops the value on top and stores it in table t under the returned number. That entry keeps
    /// the value alive until luaL_unref is called with the same table and number.
    /// </summary>
    [LibraryImport(Lua)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lua)] public static partial void luaL_unref(IntPtr L, int t, int reference);
    /// <summary>
    /// The chunk has an explicit length, but the name is a C string and must end in a zero byte.
    /// </summary>
    [LibraryImport(Lua)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);
    [LibraryImport(Lua)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);

    [LibraryImport(Corvid)] public static partial int corvid_contract(int* values, int n);
    /// <summary>
    /// Both callbacks are raw function pointers, so the host methods behind them must be static and
    /// marked UnmanagedCallersOnly. An exception must not escape from them into native code.
    /// </summary>
    [LibraryImport(Corvid)] public static partial void corvid_setcallbacks(delegate* unmanaged<IntPtr, int, int*, int> dispatch, delegate* unmanaged<byte*, void> panic);
    [LibraryImport(Corvid)] public static partial void corvid_setmissingmember(int code);
    [LibraryImport(Corvid)] public static partial void corvid_init(IntPtr L);
    [LibraryImport(Corvid)] public static partial void corvid_pushhostfunction(IntPtr L, int code);
    [LibraryImport(Corvid)] public static partial int corvid_hostfunctioncode(IntPtr L, int idx);
    [LibraryImport(Corvid), SuppressGCTransition] public static partial void corvid_pushtraceback(IntPtr L);
    [LibraryImport(Corvid)] public static partial int corvid_gettable(IntPtr L, int idx);
    [LibraryImport(Corvid)] public static partial int corvid_settable(IntPtr L, int idx);
    [LibraryImport(Corvid)] public static partial int corvid_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Corvid)] public static partial int corvid_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Corvid)] public static partial int corvid_next(IntPtr L, int idx);
    [LibraryImport(Corvid)] public static partial int corvid_tostring(IntPtr L, int idx);
    [LibraryImport(Corvid)] public static partial int corvid_equal(IntPtr L, int idx1, int idx2, int* res);
    [LibraryImport(Corvid)] public static partial void corvid_newudata(IntPtr L, int id);
    [LibraryImport(Corvid)] public static partial void corvid_setvaluemeta(IntPtr L, int kind);
    [LibraryImport(Corvid)] public static partial void corvid_pushvalue(IntPtr L, int kind, float a, float b, float c, float d);
    [LibraryImport(Corvid)] public static partial int corvid_readvalue(IntPtr L, int idx, int kind, float* out4);
    [LibraryImport(Corvid)] public static partial int corvid_gc(IntPtr L, int what, int data, int* res);
    [LibraryImport(Corvid), SuppressGCTransition] public static partial int corvid_rawnetobj(IntPtr L, int idx);
    [LibraryImport(Corvid), SuppressGCTransition] public static partial IntPtr corvid_gettag();
    [LibraryImport(Corvid), SuppressGCTransition] public static partial int ext_pushudata(IntPtr L, int weakRef, int id);
    [LibraryImport(Corvid)] public static partial void ext_pushnewudata(IntPtr L, int metaRef, int weakRef, int id);
    [LibraryImport(Corvid)] public static partial void ext_setindex(IntPtr L);
    [LibraryImport(Corvid)] public static partial void ext_setnewindex(IntPtr L);

    /// <summary>
    /// These are the Linux values for dlopen. RTLD_NOW binds every symbol at opening, so a missing
    /// one fails there and not at some later call; RTLD_GLOBAL offers the symbols to libraries
    /// loaded afterwards.
    /// </summary>
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    /// <summary>
    /// Zero means not opened yet. Each field is read and written under s_Lock and is set to a
    /// usable value only after its load succeeds, so a failed attempt is tried again on the next
    /// request.
    /// </summary>
    private static IntPtr s_Lua, s_Corvid, s_CjsonOpener;
    private static readonly object s_Lock = new();

    /// <summary>The opener of the JSON module, a Lua C function.</summary>
    public static IntPtr luaopen_cjson
    {
        get
        {
            lock (s_Lock)
            {
                if (s_CjsonOpener == IntPtr.Zero)
                {
                    // Must come before the load below, which would otherwise not find the Lua
                    // symbols in the global scope.
                    OpenLua();
                    s_CjsonOpener = NativeLibrary.GetExport(NativeLibrary.Load("liblua5.1-cjson.so.0"), "luaopen_cjson");
                }
                return s_CjsonOpener;
            }
        }
    }

    // The resolver must be in place before the first native call of any kind, wherever it comes from.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    /// <summary>
    /// An assembly can have just one import resolver, so any further library that needs special
    /// loading must be handled here.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero tells the runtime to fall back on its normal search for names this class does not
        // manage.
        if (name != Lua && name != Corvid) return IntPtr.Zero;
        lock (s_Lock)
        {
            // Lua is opened even when corvid is the name asked for, so its symbols are global
            // before libcorvid.so is loaded.
            OpenLua();
            if (name == Lua) return s_Lua;
            if (s_Corvid == IntPtr.Zero) s_Corvid = LoadCorvid();
            return s_Corvid;
        }
    }

    /// <summary>
    /// Call with s_Lock held, as both callers do; the test and the assignment are not guarded here.
    /// </summary>
    private static void OpenLua()
    {
        if (s_Lua != IntPtr.Zero) return;
        // The JSON module takes its Lua symbols from the global scope, so the Lua library is
        // opened globally before anything else; the runtime's own loader opens libraries locally.
        var libc = NativeLibrary.Load("libc.so.6");
        var dlopen = (delegate* unmanaged<byte*, int, IntPtr>)NativeLibrary.GetExport(libc, "dlopen");
        // The name goes to C as raw bytes, so it carries its own terminating zero.
        fixed (byte* name = "liblua5.1.so.0\0"u8)
            s_Lua = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
        // dlopen reports failure as zero and does not throw. Without this test Resolve would
        // return zero and send the runtime looking for a library by the import name.
        if (s_Lua == IntPtr.Zero)
            throw new DllNotFoundException("liblua5.1.so.0 could not be opened (install liblua5.1-0)");
    }

    private static IntPtr LoadCorvid()
    {
        // The application directory is tried first, then the directory of this assembly. The
        // second can be null or empty when the assembly has no file location, and is then skipped.
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var path = Path.Combine(dir, "libcorvid.so");
            if (!File.Exists(path)) continue;
            var handle = NativeLibrary.Load(path);
            // The check runs before the handle is returned, so a mismatched library never reaches
            // s_Corvid. The first file found decides: if it fails the check, the second directory
            // is not tried.
            CheckContract(handle, path);
            return handle;
        }
        throw new DllNotFoundException("libcorvid.so is missing beside the client (it is built from src/Client/lua/native)");
    }

    /// <summary>A library built from another list of shared numbers would misread every code: stop before any use.</summary>
    private static void CheckContract(IntPtr handle, string path)
    {
        // The entry is fetched by address because the import corvid_contract cannot be used yet:
        // s_Corvid is still zero, so calling it would enter Resolve and load the library again,
        // without end.
        if (!NativeLibrary.TryGetExport(handle, "corvid_contract", out var entry))
            throw new DllNotFoundException(path + " predates the boundary contract check: rebuild the client");
        var expected = CorvidContract.Values;
        int* got = stackalloc int[expected.Length];
        // The library receives the buffer and its capacity, and returns its own count of shared
        // numbers.
        int n = ((delegate* unmanaged<int*, int, int>)entry)(got, expected.Length);
        // Counts are compared first, and the loop runs only if they agree. If the library reports
        // 12 numbers where 10 are expected, no element is read, so the index stays inside both
        // lists.
        bool same = n == expected.Length;
        for (int i = 0; same && i < n; i++) same = got[i] == expected[i];
        // The message shows the library's first number as its contract version, or 0 when it
        // reported none.
        if (!same)
            throw new DllNotFoundException(path + " was built for boundary contract " + (n > 0 ? got[0] : 0)
                + " with other shared numbers than this client's (contract " + CorvidContract.CONTRACT_VERSION + "): rebuild the client");
    }
}
