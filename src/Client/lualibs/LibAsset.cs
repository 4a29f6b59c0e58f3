/*
 * Gives Lua scripts asset loading, preloading, unloading and unpacking. OpenLib registers the
 * function table; each function then reads its arguments from stack slots and returns how many
 * results it pushed. Work on assets goes to the AssetsMgr singleton or its loader, and a call that
 * needs a missing manager throws. A script callback runs either at once from the caller's stack,
 * through LuaOnLoaded, or later through a LuaFunction that must be disposed after its last use.
 * The ViewLoading observer is shared static state, dropped on an engine reset.
 */
using System.Collections;
using System.Globalization;
using Kiln;
using Selenic;
using Tovrik.Asset;

/// <summary>The Lua module "libasset": versions, loads with callbacks, preloads, unloading, the preload list and unpacking.</summary>
public static partial class LibAsset
{
    public const string LIB_NAME = "libasset";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("GetVersion", GetVersion),
        new("UpdateLua", UpdateLua),
        new("Get", Get),
        new("AutoPool", AutoPool),
        new("Preload", Preload),
        new("Load", Load),
        new("LoadAsync", LoadAsync),
        new("Unload", Unload),
        new("StopLoading", StopLoading),
        new("ViewLoading", ViewLoading),
        new("LimitAsset", LimitAsset),
        new("PrepareAssets", PrepareAssets),
        new("Unpack", Unpack),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    /// <summary>A Lua function told once a multi-bundle load reports 1, with its param.</summary>
    public sealed class AssetProgress : LuaFunction, IAssetProgress
    {
        /// <summary>
        /// May itself be a Lua reference, so it is disposed and cleared after the one call that
        /// uses it.
        /// </summary>
        private object? m_Param;

        public AssetProgress(int reference, LuaState state, object? param) : base(reference, state) { m_Param = param; }

        public void SetProgress(float progress)
        {
            // Steps such as 0.5 are ignored; just the exact value 1 reaches the script.
            if (progress != 1f) return;
            int top = BeginPCall();
            LuaUtil.PushAnyObject(L, m_Param);
            try { PCall(top, 1); }
            finally { EndPCall(top); }
            if (m_Param is IDisposable d) d.Dispose();
            m_Param = null;
        }
    }

    /// <summary>
    /// The caller's name goes into the message, so a script error shows which library function
    /// lacked its manager.
    /// </summary>
    private static AssetsMgr Mgr(string what)
    {
        var mgr = AssetsMgr.A;
        return mgr != null ? mgr : throw new InvalidOperationException(what + ": no asset manager");
    }

    private static AssetLoader Loader(string what) => Mgr(what).Loader;

    /// <summary>Slot i as a type object; anything else is no type.</summary>
    private static Type? TypeOf(IntPtr L, int i) => LuaAPI.Type(L, i) == LuaTypes.LUA_TUSERDATA ? LuaAPI.ToUserData(L, i) as Type : null;

    /// <summary>
    /// Calls the function at <paramref name="index"/> with every value above it, protected; a failure is logged
    /// (its text, or "Unknown Lua Error") and the stack is as it was.
    /// </summary>
    public static void LuaOnLoaded(IntPtr L, int index)
    {
        // With index 3 and top 5 there are 2 arguments. The handler goes in at 3, which moves the
        // function to 4 and its arguments to 5 and 6.
        int top = LuaAPI.GetTop(L);
        int args = top - index;
        LuaUtil.PushTraceback(L);
        LuaAPI.Insert(L, index);
        if (LuaAPI.PCall(L, args, 0, index) != LuaThreadStatus.LUA_OK)
        {
            string? text = LuaAPI.ToString(L, -1);
            LogMgr.E(string.IsNullOrEmpty(text) ? "Unknown Lua Error" : text);
        }
        // Drops the handler and any error text. The function and its arguments are used up as
        // well, so just the slots below index remain.
        LuaAPI.SetTop(L, index - 1);
    }

    private static void PushVersion(IntPtr L, VersionMgr.VersionInfo v)
    {
        LuaAPI.CreateTable(L, 0, 3);
        TableAPI.SetDict(L, "version", v.version);
        TableAPI.SetDict(L, "timeCreated", v.timeCreated);
        TableAPI.SetDict(L, "whoCreated", v.whoCreated);
    }

    /// <summary>
    /// The order of the pushes is the order of the results: the app version first, then the asset
    /// version.
    /// </summary>
    private static int GetVersion(IntPtr L)
    {
        PushVersion(L, VersionMgr.AppVersion);
        PushVersion(L, VersionMgr.AssetVersion);
        return 2;
    }

    /// <summary>
    /// Loads nothing: it records the given digest and the current local time in the preferences.
    /// The invariant culture keeps the date text in one form whatever the device's region.
    /// </summary>
    private static int UpdateLua(IntPtr L)
    {
        string digest = LuaIndexChk.ChkString(L, 1);
        PlayerPrefs.SetString(AssetsMgr.KEY_MD5_USING_LUA, digest);
        PlayerPrefs.SetString(AssetsMgr.KEY_DATE_USING_LUA, DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The path leads to a template object whose ObjectLibrary is searched for the name, with an
    /// optional type from slot 3. A missing template is an error, whereas a template without a
    /// library gives a null object.
    /// </summary>
    private static int Get(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string name = LuaIndexChk.ChkString(L, 2);
        var type = TypeOf(L, 3);
        var template = Mgr("Get").Load<SceneObject>(path, true);
        if (template == null) throw new ArgumentException("Get: no template " + path);
        var lib = template.GetComponent<ObjectLibrary>();
        LuaUtil.PushEngineObject(L, lib != null ? lib.Get(name, type) : null);
        return 1;
    }

    private static int AutoPool(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go != null) go.NeedComponent<AutoPooled>();
        return 0;
    }

    /// <summary>
    /// Takes a run of paths, then an optional callback and its param. For ("a", "b", f, x) the loop
    /// stops at i = 3, so the callback is slot 3 and the param slot 4.
    /// </summary>
    private static int Preload(IntPtr L)
    {
        var loader = Loader("Preload");
        int i = 1;
        var tasks = new List<AsyncLoadingTask>();
        for (; LuaAPI.Type(L, i) == LuaTypes.LUA_TSTRING; i++)
        {
            string path = LuaAPI.ToString(L, i)!;
            // Bundles already loaded get no task, so the list can stay empty even when paths were
            // given.
            if (!loader.IsLoaded(path)) tasks.Add(loader.NewTask(path, LoadMethod.Default));
        }
        bool callback = LuaAPI.IsFunction(L, i);
        if (tasks.Count == 0)
        {
            // With nothing to wait for, the callback runs before this function returns, taking the
            // values after it on the stack.
            if (callback) LuaOnLoaded(L, i);
            return 0;
        }
        AssetProgress? progress = null;
        if (callback)
        {
            // L_Ref pops what it stores, so a copy is pushed; the caller's slots keep their places
            // and i + 1 is still the param.
            LuaAPI.PushValue(L, i);
            int reference = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
            progress = new AssetProgress(reference, ObjectTranslator.FromState(L).interpreter, LuaIndexTo.ToAnyObject(L, i + 1));
        }
        loader.StartCoroutine(loader.LoadMultiBundles(tasks, progress));
        return 0;
    }

    /// <summary>
    /// Without a type object in slot 1 the load asks for the base Kiln.Object. The warn flag is
    /// true unless the script says otherwise.
    /// </summary>
    private static int Load(IntPtr L)
    {
        var type = TypeOf(L, 1);
        string path = LuaIndexChk.ChkString(L, 2);
        bool warn = LuaIndexOpt.OptBoolean(L, 3, true);
        LuaUtil.PushEngineObject(L, Mgr("Load").Load(type ?? typeof(Kiln.Object), path, warn));
        return 1;
    }

    /// <summary>nil or true: Cache; false: Forever; otherwise a load method by name or number (an unknown one fails the call).</summary>
    public static LoadMethod MethodOf(IntPtr L, int i)
    {
        if (LuaAPI.IsNoneOrNil(L, i)) return LoadMethod.Cache;
        if (LuaAPI.Type(L, i) == LuaTypes.LUA_TBOOLEAN) return LuaAPI.ToBoolean(L, i) ? LoadMethod.Cache : LoadMethod.Forever;
        // The type test turns a null or foreign result into the exception, so no invalid method
        // gets through to the loader.
        return EnumBinding.ToEnumValue(L, i, typeof(LoadMethod)) is LoadMethod m ? m
            : throw new ArgumentException("LoadAsync: no load method " + LuaAPI.ToString(L, i));
    }

    /// <summary>
    /// Arguments are type, path, load method, callback and param. When TryLoad succeeds the
    /// callback runs before this returns, and the load method in slot 3 is not even read; otherwise
    /// the loader gets a delegate to call later.
    /// </summary>
    private static int LoadAsync(IntPtr L)
    {
        var type = TypeOf(L, 1);
        string path = LuaIndexChk.ChkString(L, 2);
        var loader = Loader("LoadAsync");
        if (loader.TryLoad(type, path, out var asset))
        {
            if (!LuaAPI.IsFunction(L, 4)) return 0;
            // The callback with (path, asset or nil[, param]) above it.
            int top = LuaAPI.GetTop(L);
            LuaAPI.PushValue(L, 4);
            LuaAPI.PushString(L, path);
            LuaUtil.PushEngineObject(L, asset);
            if (top >= 5) LuaAPI.PushValue(L, 5);
            // With five arguments the function copy is at 6, the path at 7, the asset at 8 and the
            // param at 9. LuaOnLoaded then passes 3 arguments and leaves the top at 5 again.
            LuaOnLoaded(L, top + 1);
            return 0;
        }
        // Read before any reference is taken, so an unknown method throws with nothing to release.
        var method = MethodOf(L, 3);
        var callback = LuaAPI.IsFunction(L, 4) ? LuaIndexTo.ToLuaFunction(L, 4) : null;
        object? param = LuaIndexTo.ToAnyObject(L, 5);
        DelegateObjectLoaded? done = null;
        if (callback != null)
        {
            done = (p, obj, prm) =>
            {
                try
                {
                    // The state is asked of the callback: the L of this call may be a coroutine
                    // that is gone by the time the load ends.
                    IntPtr S = callback.GetLuaState();
                    // Invoke's return value is the number of slots to pop, which keeps the stack
                    // level from one callback to the next.
                    LuaAPI.Pop(S, LuaUtil.Invoke(callback, p, obj, prm));
                }
                finally
                {
                    // Released even when the script's function throws. The delegate is therefore
                    // good for a single completion.
                    callback.Dispose();
                    if (prm is IDisposable d) d.Dispose();
                }
            };
        }
        loader.LoadAsync(type, path, method, done, param);
        return 0;
    }

    /// <summary>
    /// A missing or empty path unloads everything, with false passed on; otherwise just the named
    /// one goes.
    /// </summary>
    private static int Unload(IntPtr L)
    {
        string? path = LuaAPI.IsText(L, 1) ? LuaAPI.ToString(L, 1) : null;
        var loader = Loader("Unload");
        if (string.IsNullOrEmpty(path)) loader.UnloadAll(false);
        else loader.Unload(path);
        return 0;
    }

    private static int StopLoading(IntPtr L)
    {
        Loader("StopLoading").StopLoading(LuaAPI.IsText(L, 1) ? LuaAPI.ToString(L, 1) : null);
        return 0;
    }

    /// <summary>
    /// Owned here: whoever replaces or clears it must dispose the old function first.
    /// </summary>
    private static LuaFunction? s_Observer;

    /// <summary>
    /// The static constructor runs once, so the reset hook is registered a single time. The hook
    /// lets go of the observer's Lua reference.
    /// </summary>
    static LibAsset() => Engine.AddReset(() =>
    {
        s_Observer?.Dispose();
        s_Observer = null;
    });

    private static int ViewLoading(IntPtr L)
    {
        var loader = Loader("ViewLoading");
        s_Observer?.Dispose();
        s_Observer = LuaAPI.IsFunction(L, 1) ? LuaIndexTo.ToLuaFunction(L, 1) : null;
        // The delegate captures this local and not the field, so it stays tied to the function it
        // was made for. A call without a function sets the loader's hook to null.
        var f = s_Observer;
        loader.Loading = f == null ? null : (bundle, progress) => LuaAPI.Pop(f.GetLuaState(), LuaUtil.Invoke(f, bundle, progress));
        return 0;
    }

    private static int LimitAsset(IntPtr L)
    {
        string group = LuaIndexChk.ChkString(L, 1);
        int limit = LuaIndexChk.ChkInteger(L, 2);
        Loader("LimitAsset").LimitAssetBundle(group, limit);
        return 0;
    }

    /// <summary>Replaces the preload list with the table's entries (path → load method); with start, loads them now.</summary>
    private static int PrepareAssets(IntPtr L)
    {
        var loader = Loader("PrepareAssets");
        // Cleared before the table check, so a call without a table just empties the list.
        loader.ClearPreload();
        if (!LuaAPI.IsTable(L, 1)) return 0;
        // A nil key starts the traversal. Each Next leaves the key at -2 and the value at -1.
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, 1))
        {
            // The exact type matters: ToString turns a number key into a string in place, which
            // would confuse the following Next.
            if (LuaAPI.Type(L, -2) != LuaTypes.LUA_TSTRING)
            {
                LuaAPI.Pop(L, 2);
                throw new ArgumentException("PrepareAssets: asset paths must be texts");
            }
            string path = LuaAPI.ToString(L, -2)!;
            var method = EnumBinding.ToEnumValue(L, -1, typeof(LoadMethod)) as LoadMethod?
                ?? throw new ArgumentException("PrepareAssets: " + path + ": no load method " + LuaAPI.ToString(L, -1));
            loader.CachedPreload(path, method);
            // Pops the value alone, because Next needs the key to find the following entry.
            LuaAPI.Pop(L, 1);
        }
        if (LuaAPI.ToBoolean(L, 2)) loader.StartCoroutine(loader.PreloadingBundles(null));
        return 0;
    }

    /// <summary>
    /// Unpacks a pack on a worker and tells the callback every frame (progress, {name, md5} of the files finished
    /// since). A pack path outside the data folders or an output folder outside the writable one unpacks nothing.
    /// </summary>
    private static int Unpack(IntPtr L)
    {
        string pack = LuaIndexChk.ChkString(L, 1);
        string dest = LuaIndexChk.ChkString(L, 2);
        int block = LuaIndexChk.ChkInteger(L, 3);
        var mgr = Mgr("Unpack");
        string rw = Application.persistentDataPath;
        string? packReal = ConfinedPath.Resolve(pack, rw, rw, Application.streamingAssetsPath);
        string? destReal = ConfinedPath.Resolve(dest, rw, rw);
        // Both paths are settled before the callback reference is taken, so a refusal has nothing
        // to dispose; the callback is not called either.
        if (packReal == null || destReal == null)
        {
            LogMgr.E("Unpack: refused {0} -> {1} (outside the data folders)", pack, dest);
            return 0;
        }
        var callback = LuaAPI.IsFunction(L, 4) ? LuaIndexTo.ToLuaFunction(L, 4) : null;
        mgr.StartCoroutine(Unpacking(packReal, destReal, block, callback));
        return 0;
    }

    /// <summary>
    /// An iterator's body starts with its first step, so the unpacker is created, and later
    /// disposed, inside the coroutine.
    /// </summary>
    private static IEnumerator Unpacking(string pack, string dest, int block, LuaFunction? callback)
    {
        using var unpacker = new Tovrik.Bundle.Unpacker(block);
        try
        {
            // A pack that cannot be opened is a failed unpack: the script hears -1 once, as for a damaged one.
            bool opened = true;
            try
            {
                unpacker.Start(pack, dest);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogMgr.E("Unpack {0}: {1}", pack, e.Message);
                opened = false;
            }
            // The first report comes one step after the start.
            yield return null;
            while (true)
            {
                float p = opened ? unpacker.progress : -1f;
                if (callback != null) Report(callback, p, unpacker);
                // Checked after the report, so the script also hears the final value: progress of
                // 0.4, 0.9 and 1 makes three calls, then the routine ends. A negative value means
                // failure and ends it too.
                if (p < 0f || p == 1f) yield break;
                yield return null;
            }
        }
        finally
        {
            // Runs on completion, on an exception, and when the iterator is disposed halfway.
            callback?.Dispose();
        }
    }

    private static void Report(LuaFunction callback, float progress, Tovrik.Bundle.Unpacker unpacker)
    {
        IntPtr L = callback.GetLuaState();
        int top = callback.BeginPCall();
        LuaAPI.PushNumber(L, progress);
        LuaAPI.NewTable(L);
        int n = 0;
        // Drains the files waiting in the unpacker into an array that starts at 1; with none
        // waiting the script gets an empty table. The new entry is at -1 while RawSetI runs, hence
        // -2 for the list.
        while (unpacker.PeekUnpacking(out string? name, out string? md5))
        {
            LuaAPI.CreateTable(L, 0, 2);
            TableAPI.SetDict(L, "name", name);
            TableAPI.SetDict(L, "md5", md5);
            LuaAPI.RawSetI(L, -2, ++n);
        }
        // The two arguments are the progress and the list. EndPCall runs even if the call throws.
        try { callback.PCall(top, 2); }
        finally { callback.EndPCall(top); }
    }
}
