using Selenic;

/// <summary>The Lua environment: the state, the script loader and the client's registrations.</summary>
public class LuaEnv
{
    private static LuaEnv? s_MultiEnv;
    public LuaState ls;

    /// <summary>Scripts come from the script bundle (the settings' choice; false: plain files under the script root).</summary>
    public static bool useLuaAssetBundle => AssetsMgr.useLuaAssetBundle;

    /// <summary>Packed builds: the bytes of the text asset at an asset path ("lua/script/a%b"), or null.</summary>
    public static Func<string, byte[]?> loadTextAsset = AssetsMgr.LoadScriptAsset;

    /// <summary>Packed builds: deciphers and decompresses a script's bytes.</summary>
    public static Func<byte[], byte[]?> decodeScript = AssetsMgr.DecodeScript;

    /// <summary>Unpacked builds: the script root; null means the folder under the engine's data path.</summary>
    public static string? luaRoot => ClientSettings.current.luaRoot;

    /// <summary>Unpacked builds: the engine's data folder (the settings', else the engine's own).</summary>
    public static string? dataPath => ClientSettings.current.dataPath;

    // Tests read scripts of their own; a reset brings back the asset manager's.
    static LuaEnv() => Kiln.Engine.AddReset(() =>
    {
        loadTextAsset = AssetsMgr.LoadScriptAsset;
        decodeScript = AssetsMgr.DecodeScript;
    });

    /// <summary>A full release of memory begins: the state collects first (the asset layer's hook).</summary>
    internal static void CollectGarbage()
    {
        var env = s_MultiEnv;
        if (env != null) LuaAPI.GC(env.L, LuaGCOptions.LUA_GCCOLLECT, 0);
    }

    public LuaEnv()
    {
        s_MultiEnv = this;
        LuaStatic.Load = LoadFile;
        // Tracebacks name the file under a script root ("framework/main.lua:2:"), the module when packed.
        LuaStatic.chunkName = name => useLuaAssetBundle ? "@" + name : "@" + name + ".lua";
        ls = new LuaState();
        LuaAPI.PushHostFunction(ls.L, InitState);
        LuaUtil.PCall(ls.L, 0);
    }

    public IntPtr L => ls.L;
    public ObjectTranslator U => ls.translator;

    public static LuaEnv? Instance => s_MultiEnv;

    /// <summary>The one environment, whatever state is given (there is only one; kept for callers that hold a state).</summary>
    public static LuaEnv? Get(IntPtr L) => s_MultiEnv;

    /// <summary>Main thread, once per frame: releases the registry references that finalisers dropped.</summary>
    public void ReleaseDropped() => ls.ReleaseDropped();

    public static string GetFilePath(string? path)
    {
        string root = luaRoot ?? Path.Combine((dataPath ?? Kiln.Application.dataPath) + "/../Vazozo", "LuaRoot");
        return string.IsNullOrEmpty(path) ? root : Path.Combine(root, path);
    }

    public static byte[]? LoadFile(string name)
    {
        byte[]? bytes;
        if (useLuaAssetBundle)
        {
            string folder = name.StartsWith("config", StringComparison.Ordinal) ? "lua/config" : "lua/script";
            byte[]? raw = loadTextAsset(folder + "/" + name.Replace('/', '%'));
            if (raw == null) return null;
            bytes = decodeScript(raw);
        }
        else
        {
            if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
            // Module names come from downloaded scripts: they must not reach outside the script root.
            if (!IsInsideRoot(name)) return null;
            string path = GetFilePath(name);
            bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        if (bytes != null && bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            bytes = bytes.AsSpan(3).ToArray();
        return bytes;
    }

    private static bool IsInsideRoot(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>The built-in class bindings, registered in this order.</summary>
    internal static readonly Action<IntPtr>[] s_bindings =
    {
        ObjectBinding.Wrap, TypeBinding.Wrap, ArrayBinding.Wrap, DelegateBinding.Wrap, ListBinding.Wrap, EnumeratorBinding.Wrap,
        Vector2Binding.Wrap, Vector3Binding.Wrap, Vector4Binding.Wrap, QuaternionBinding.Wrap, ColorBinding.Wrap, BoundsBinding.Wrap,
    };

    /// <summary>The library openers, run in this order on every new state: the script libraries above, wired by the set-up.</summary>
    internal static Action<IntPtr>[]? libraries;

    public static unsafe int InitState(IntPtr L)
    {
        LuaAPI.PushHostFunction(L, SetUDataMetaTable);
        LuaAPI.SetGlobal(L, "setudatametatable");

        LuaNative.lua_pushcclosure(L, LuaNative.luaopen_cjson, 0);
        LuaAPI.Call(L, 0, 1);
        LuaAPI.SetGlobal(L, "cjson");

        MetaMethods.RegTableCall(L);
        foreach (var wrap in s_bindings) wrap(L);
        if (libraries != null) foreach (var open in libraries) open(L);
        return 0;
    }

    private static bool IsRegisteredByName(IntPtr L, int index)
    {
        int top = LuaAPI.GetTop(L);
        LuaAPI.CheckStack(L, 3);
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, LuaAPI.LUA_REGISTRYINDEX))
        {
            if (LuaAPI.Type(L, -2) == LuaTypes.LUA_TSTRING && LuaAPI.RawEqual(L, -1, index))
            {
                LuaAPI.SetTop(L, top);
                return true;
            }
            LuaAPI.Pop(L, 1);
        }
        LuaAPI.SetTop(L, top);
        return false;
    }

    public static int SetUDataMetaTable(IntPtr L)
    {
        if (LuaAPI.Type(L, 1) != LuaTypes.LUA_TUSERDATA || LuaAPI.ToUserData(L, 1) == null)
            return LuaAPI.L_ArgError(L, 1, "userdata expected, got " + LuaAPI.TypeName(LuaAPI.Type(L, 1)));
        if (!LuaAPI.IsTable(L, 2))
            return LuaAPI.L_ArgError(L, 2, "table expected, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        // A metatable a library registered by name expects its own userdata layout: on a host object its
        // functions would read foreign memory.
        if (IsRegisteredByName(L, 2)) return LuaAPI.L_ArgError(L, 2, "metatable not allowed");
        LuaAPI.PushValue(L, 1);
        LuaAPI.PushValue(L, 2);
        LuaAPI.SetMetaTable(L, -2);
        return 1;
    }
}
