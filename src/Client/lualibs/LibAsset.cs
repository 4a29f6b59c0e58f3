using System.Collections;
using System.Globalization;
using Kiln;
using Selenic;
using Tovrik.Asset;

/// <summary>The Lua module "libasset": the scripts' way to versions, bundles, their loads and pack files.</summary>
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

    private static AssetsMgr Assets(string what) => AssetsMgr.A ?? throw new InvalidOperationException(what + ": no asset manager");

    private static AssetLoader Loader(string what) => Assets(what).Loader;

    /// <summary>Slot i as a host type; anything else is no type.</summary>
    private static Type? TypeAt(IntPtr L, int i) => LuaAPI.Type(L, i) == LuaTypes.LUA_TUSERDATA ? LuaAPI.ToUserData(L, i) as Type : null;

    /// <summary>
    /// Calls the function at <paramref name="index"/> with every value above it, protected and without results.
    /// A failure is logged ("Unknown Lua Error" when it has no text) and the stack goes back to below the function.
    /// </summary>
    public static void LuaOnLoaded(IntPtr L, int index)
    {
        index = LuaAPI.AbsIndex(L, index);
        int args = LuaAPI.GetTop(L) - index;
        LuaUtil.PushTraceback(L);
        LuaAPI.Insert(L, index);
        if (LuaAPI.PCall(L, args, 0, index) != LuaThreadStatus.LUA_OK)
        {
            string? text = LuaAPI.Type(L, -1) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER ? LuaAPI.ToString(L, -1) : null;
            LogMgr.E("{0}", text ?? "Unknown Lua Error");
        }
        LuaAPI.SetTop(L, index - 1);
    }

    /// <summary>Calls a Lua function with its parameter when a multi-bundle load is complete.</summary>
    public class AssetProgress : LuaFunction, IAssetProgress
    {
        internal object? m_Param;

        // Called on the main state: the load may outlive a coroutine that asked for it.
        public AssetProgress(int reference, IntPtr L, object? param) : base(reference, ObjectTranslator.FromState(L).interpreter)
        {
            m_Param = param;
        }

        /// <summary>Only the end counts: at exactly 1 the function is called, then a parameter reference is released.</summary>
        public virtual void SetProgress(float progress)
        {
            if (progress != 1f) return;
            int top = BeginPCall();
            LuaUtil.PushAnyObject(L, m_Param);
            PCall(top, 1);
            EndPCall(top);
            (m_Param as IDisposable)?.Dispose();
        }
    }

    /// <summary>The loader's loading observer over a Lua function, released when replaced.</summary>
    private sealed class LoadingObserver : IDisposable
    {
        private LuaFunction? m_Func;

        public LoadingObserver(LuaFunction func) { m_Func = func; }

        public void OnLoading(string bundle, float progress)
        {
            if (m_Func == null) return;
            // A failing observer is the script's fault, not the load's: the bundle goes on loading.
            try
            {
                LuaAPI.Pop(m_Func.GetLuaState(), LuaUtil.Invoke(m_Func, bundle, progress));
            }
            catch (LuaScriptException e)
            {
                LogMgr.E("ViewLoading: {0}", e.Message);
            }
        }

        public void Dispose()
        {
            m_Func?.Dispose();
            m_Func = null;
        }
    }

    // ---- functions ----

    private static int GetVersion(IntPtr L)
    {
        PushVersion(L, VersionMgr.AppVersion);
        PushVersion(L, VersionMgr.AssetVersion);
        return 2;
    }

    private static void PushVersion(IntPtr L, VersionMgr.VersionInfo v)
    {
        LuaAPI.CreateTable(L, 0, 3);
        TableAPI.SetDict(L, "version", v.version);
        TableAPI.SetDict(L, "timeCreated", v.timeCreated);
        TableAPI.SetDict(L, "whoCreated", v.whoCreated);
    }

    private static int UpdateLua(IntPtr L)
    {
        string digest = LuaIndexChk.ChkString(L, 1);
        PlayerPrefs.SetString(AssetsMgr.KEY_MD5_USING_LUA, digest);
        PlayerPrefs.SetString(AssetsMgr.KEY_DATE_USING_LUA, AssetsMgr.s_Now().ToString(AssetsMgr.DATE_FORMAT, CultureInfo.InvariantCulture));
        // The start-up reads these to choose the scripts: they must survive a crash right after.
        PlayerPrefs.Save();
        return 0;
    }

    private static int Get(IntPtr L)
    {
        string template = LuaIndexChk.ChkString(L, 1);
        string name = LuaIndexChk.ChkString(L, 2);
        var type = TypeAt(L, 3);
        var go = Assets("Get").Load<SceneObject>(template, true) ?? throw new ArgumentException("Get: no template " + template);
        var lib = go!.GetComponent<ObjectLibrary>();
        LuaUtil.PushEngineObject(L, lib != null ? lib!.Get(name, type) : null);
        return 1;
    }

    private static int AutoPool(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go != null) go!.NeedComponent<AutoPooled>();
        return 0;
    }

    private static int Preload(IntPtr L)
    {
        var loader = Loader("Preload");
        int n = 1;
        while (LuaAPI.Type(L, n) == LuaTypes.LUA_TSTRING) n++;
        var tasks = new List<AsyncLoadingTask>(n - 1);
        for (int i = 1; i < n; i++)
        {
            string path = LuaAPI.ToString(L, i)!;
            if (!loader.IsLoaded(path)) tasks.Add(loader.NewTask(path, LoadMethod.Default));
        }
        bool callback = LuaAPI.IsFunction(L, n);
        if (tasks.Count > 0)
        {
            AssetProgress? progress = null;
            if (callback)
            {
                LuaAPI.PushValue(L, n);
                int reference = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
                progress = new AssetProgress(reference, L, LuaIndexTo.ToAnyObject(L, n + 1));
            }
            loader.StartCoroutine(loader.LoadMultiBundles(tasks, progress));
        }
        else if (callback) LuaOnLoaded(L, n);
        return 0;
    }

    private static int Load(IntPtr L)
    {
        var type = TypeAt(L, 1) ?? typeof(Kiln.Object);
        string path = LuaIndexChk.ChkString(L, 2);
        LuaUtil.PushEngineObject(L, Assets("Load").Load(type, path, LuaIndexOpt.OptBoolean(L, 3, true)));
        return 1;
    }

    /// <summary>Slot 3 of "LoadAsync": nil for Cache, a flag (true Cache, false Forever), or a load method by name or number.</summary>
    private static LoadMethod MethodAt(IntPtr L, int i)
    {
        switch (LuaAPI.Type(L, i))
        {
            case LuaTypes.LUA_TNONE:
            case LuaTypes.LUA_TNIL:
                return LoadMethod.Cache;
            case LuaTypes.LUA_TBOOLEAN:
                return LuaAPI.ToBoolean(L, i) ? LoadMethod.Cache : LoadMethod.Forever;
            default:
                return EnumBinding.ToEnumValue(L, i, typeof(LoadMethod)) as LoadMethod?
                    ?? throw new ArgumentException("LoadAsync: no load method " + LuaIndexTo.ToLuaString(L, i));
        }
    }

    private static int LoadAsync(IntPtr L)
    {
        var loader = Loader("LoadAsync");
        var type = TypeAt(L, 1);
        string path = LuaIndexChk.ChkString(L, 2);
        if (loader.TryLoad(type, path, out var asset))
        {
            if (!LuaAPI.IsFunction(L, 4)) return 0;
            bool withParam = !LuaAPI.IsNone(L, 5);
            LuaAPI.PushValue(L, 4);
            LuaAPI.PushString(L, path);
            LuaUtil.PushEngineObject(L, asset);
            if (withParam) LuaAPI.PushValue(L, 5);
            LuaOnLoaded(L, -(withParam ? 4 : 3));
            return 0;
        }
        var method = MethodAt(L, 3);
        var callback = LuaIndexTo.ToLuaFunction(L, 4);
        object? param = LuaIndexTo.ToAnyObject(L, 5);
        DelegateObjectLoaded? completion = null;
        if (callback != null)
        {
            completion = (assetPath, loaded, p) =>
            {
                try
                {
                    LuaAPI.Pop(callback.GetLuaState(), LuaUtil.Invoke(callback, assetPath, loaded, p));
                }
                finally
                {
                    callback.Dispose();
                    (p as IDisposable)?.Dispose();
                }
            };
        }
        loader.LoadAsync(type, path, method, completion, param);
        return 0;
    }

    private static int Unload(IntPtr L)
    {
        string? path = LuaIndexOpt.OptString(L, 1, null);
        var loader = Loader("Unload");
        if (string.IsNullOrEmpty(path)) loader.UnloadAll(false);
        else loader.Unload(path!);
        return 0;
    }

    private static int StopLoading(IntPtr L)
    {
        Loader("StopLoading").StopLoading(LuaIndexOpt.OptString(L, 1, null));
        return 0;
    }

    private static int ViewLoading(IntPtr L)
    {
        var loader = Loader("ViewLoading");
        if (loader.Loading?.Target is LoadingObserver old) old.Dispose();
        var func = LuaIndexTo.ToLuaFunction(L, 1);
        loader.Loading = func != null ? new LoadingObserver(func).OnLoading : null;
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
        loader.ClearPreload();
        if (!LuaAPI.IsTable(L, 1)) return 0;
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, 1))
        {
            if (LuaAPI.Type(L, -2) != LuaTypes.LUA_TSTRING)
            {
                LuaAPI.Pop(L, 2);
                throw new ArgumentException("PrepareAssets: asset paths must be texts");
            }
            string path = LuaAPI.ToString(L, -2)!;
            var method = EnumBinding.ToEnumValue(L, -1, typeof(LoadMethod)) as LoadMethod?
                ?? throw new ArgumentException("PrepareAssets: " + path + ": no load method " + LuaAPI.ToString(L, -1));
            loader.CachedPreload(path, method);
            LuaAPI.Pop(L, 1);
        }
        if (LuaAPI.ToBoolean(L, 2)) loader.StartCoroutine(loader.PreloadingBundles(null));
        return 0;
    }

    private static int Unpack(IntPtr L)
    {
        var assets = Assets("Unpack");
        string pack = LuaIndexChk.ChkString(L, 1);
        string dest = LuaIndexChk.ChkString(L, 2);
        int blockSize = LuaIndexChk.ChkInteger(L, 3);
        // Scripts are downloaded content: the pack comes from the data folders and goes into the writable one only.
        string data = Application.persistentDataPath;
        string? packPath = ConfinedPath.Resolve(pack, data, data, Application.streamingAssetsPath);
        string? destPath = ConfinedPath.Resolve(dest, data, data);
        if (packPath == null || destPath == null)
        {
            LogMgr.E("Unpack: refused {0} -> {1}: the pack must lie in the data folders and the output in the writable one", pack, dest);
            return 0;
        }
        var unpacker = new Tovrik.Bundle.Unpacker(blockSize);
        assets.StartCoroutine(Unpacking(unpacker, packPath, destPath, LuaIndexTo.ToLuaFunction(L, 4)));
        return 0;
    }

    /// <summary>Reports the progress and the files finished since the last report once a frame, until the end or a failure.</summary>
    private static IEnumerator Unpacking(Tovrik.Bundle.Unpacker unpacker, string packPath, string destPath, LuaFunction? callback)
    {
        try
        {
            bool started = true;
            try
            {
                unpacker.Start(packPath, destPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogMgr.E("Unpack {0}: {1}", packPath, e.Message);
                started = false;
            }
            yield return null;
            while (true)
            {
                float progress = started ? unpacker.progress : -1f;
                if (callback != null) Report(callback, progress, unpacker);
                if (progress < 0f || progress == 1f) yield break;
                yield return null;
            }
        }
        finally
        {
            callback?.Dispose();
            unpacker.Dispose();
        }
    }

    private static void Report(LuaFunction callback, float progress, Tovrik.Bundle.Unpacker unpacker)
    {
        IntPtr L = callback.GetLuaState();
        int top = callback.BeginPCall();
        LuaAPI.PushNumber(L, progress);
        LuaAPI.NewTable(L);
        int n = 0;
        while (unpacker.PeekUnpacking(out string? name, out string? md5))
        {
            LuaAPI.CreateTable(L, 0, 2);
            TableAPI.SetDict(L, "name", name);
            TableAPI.SetDict(L, "md5", md5);
            LuaAPI.RawSetI(L, -2, ++n);
        }
        callback.PCall(top, 2);
        callback.EndPCall(top);
    }
}
