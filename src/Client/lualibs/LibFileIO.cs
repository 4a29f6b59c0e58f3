using Kiln;

/// <summary>
/// The Lua module "libfileio": whole-file texts, deletes, moves, folders. Scripts are downloaded content, so
/// every path is confined: a relative one is taken in the writable data folder, and after its ".." parts and
/// links are resolved it must lie inside the writable data folder (or, to be read, the packaged one).
/// </summary>
public static partial class LibFileIO
{
    public const string LIB_NAME = "libfileio";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("ReadAllText", ReadAllText),
        new("WriteAllText", WriteAllText),
        new("DeleteFile", DeleteFile),
        new("DeleteDir", DeleteDir),
        new("MoveFile", MoveFile),
        new("CreateDir", CreateDir),
        new("ExistsFile", ExistsFile),
        new("ExistsFolder", ExistsFolder),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    private static string Writable => Application.persistentDataPath;

    /// <summary>The real path to use, or null (logged) when it leaves the folders the function may touch.</summary>
    private static string? Confine(string function, string path, bool read)
    {
        string? real = read
            ? ConfinedPath.Resolve(path, Writable, Writable, Application.streamingAssetsPath)
            : ConfinedPath.Resolve(path, Writable, Writable);
        if (real == null) LogMgr.E("libfileio: {0} refused {1} (outside the data folders)", function, path);
        return real;
    }

    private static int ReadAllText(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string? real = Confine("ReadAllText", path, read: true);
        if (real == null || !File.Exists(real)) return 0;
        try
        {
            LuaAPI.PushString(L, File.ReadAllText(real));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.E("{0}: {1}", e.Message, path);
            return 0;
        }
    }

    private static int WriteAllText(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string text = LuaIndexTo.ToLuaString(L, 2) ?? "";
        string? real = Confine("WriteAllText", path, read: false);
        if (real == null) return 0;
        // Written beside and moved into place: a reader never sees half a file.
        try { AtomicFile.WriteAllText(real, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.E("{0}: {1}", e.Message, path);
        }
        return 0;
    }

    private static int DeleteFile(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string? real = Confine("DeleteFile", path, read: false);
        if (real != null) File.Delete(real);
        return 0;
    }

    private static int DeleteDir(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string? real = Confine("DeleteDir", path, read: false);
        if (real == null) return 0;
        try { Directory.Delete(real, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.E("DeleteDir {0}:{1}", path, e.Message);
        }
        return 0;
    }

    private static int MoveFile(IntPtr L)
    {
        string src = LuaIndexChk.ChkString(L, 1);
        string dst = LuaIndexChk.ChkString(L, 2);
        bool over = LuaAPI.ToBoolean(L, 3);
        string? from = Confine("MoveFile", src, read: false);
        string? to = from != null ? Confine("MoveFile", dst, read: false) : null;
        if (from == null || to == null || !File.Exists(from)) return 0;
        try
        {
            if (File.Exists(to))
            {
                if (!over) return 0;
                File.Delete(to);
            }
            else SystemTools.NeedDirectory(Path.GetDirectoryName(to));
            File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.E("MoveFile {0} -> {1}:{2}", src, dst, e.Message);
        }
        return 0;
    }

    private static int CreateDir(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        if (path.Length == 0 || path == ".") return 0;
        string? real = Confine("CreateDir", path, read: false);
        if (real != null) SystemTools.NeedDirectory(real);
        return 0;
    }

    private static int ExistsFile(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string? real = Confine("ExistsFile", path, read: true);
        LuaAPI.PushBoolean(L, real != null && File.Exists(real));
        return 1;
    }

    private static int ExistsFolder(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string? real = Confine("ExistsFolder", path, read: true);
        LuaAPI.PushBoolean(L, real != null && Directory.Exists(real));
        return 1;
    }
}
