using Kiln;
using Selenic;

/// <summary>
/// The Lua module "libfileio": whole-file texts, deleting, moving, folders and existence tests. Paths come from
/// downloaded scripts, so each is confined: a relative path is taken against the writable data folder; once its
/// ".." parts and links are resolved, a read must lie inside the writable or the packaged data folder, and
/// anything that changes files inside the writable one (never the folder itself). A refused path is one error
/// line and the function gives what it gives for a missing file. The functions work on the resolved path, so
/// what was checked is what is touched.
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

    /// <summary>
    /// The real path a script's path names when <paramref name="function"/> may use it (reads: either data
    /// folder; changes: the writable one); null, with the refusal logged, otherwise.
    /// </summary>
    public static string? Confine(string function, string path, bool change)
    {
        string data = Application.persistentDataPath;
        string? real = path.Contains('\0', StringComparison.Ordinal) ? null
            : change ? ConfinedPath.Resolve(path, data, data)
            : ConfinedPath.Resolve(path, data, data, Application.streamingAssetsPath);
        if (real == null) LogMgr.E("libfileio: {0} refused {1} (outside the data folders)", function, path);
        return real;
    }

    private static bool IsFileFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    private static int ReadAllText(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string text;
        try
        {
            string? real = Confine("ReadAllText", path, false);
            if (real == null || !File.Exists(real)) return 0;
            text = File.ReadAllText(real);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            LogMgr.E("{0}: {1}", e.Message, path);
            return 0;
        }
        LuaAPI.PushString(L, text);
        return 1;
    }

    private static int WriteAllText(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string text = LuaIndexTo.ToLuaString(L, 2) ?? "";
        try
        {
            string? real = Confine("WriteAllText", path, true);
            if (real != null) AtomicFile.WriteAllText(real, text);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            LogMgr.E("{0}: {1}", e.Message, path);
        }
        return 0;
    }

    private static int DeleteFile(IntPtr L)
    {
        string? real = Confine("DeleteFile", LuaIndexChk.ChkString(L, 1), true);
        if (real != null && Path.Exists(real)) File.Delete(real);
        return 0;
    }

    private static int DeleteDir(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        try
        {
            string? real = Confine("DeleteDir", path, true);
            if (real != null) Directory.Delete(real, true);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            LogMgr.E("DeleteDir {0}:{1}", path, e.Message);
        }
        return 0;
    }

    private static int MoveFile(IntPtr L)
    {
        string src = LuaIndexChk.ChkString(L, 1);
        string dst = LuaIndexChk.ChkString(L, 2);
        bool over = LuaIndexOpt.OptBoolean(L, 3, false);
        try
        {
            string? from = Confine("MoveFile", src, true);
            string? to = Confine("MoveFile", dst, true);
            if (from == null || to == null || !File.Exists(from)) return 0;
            if (File.Exists(to) && !over) return 0;
            SystemTools.NeedDirectory(Path.GetDirectoryName(to));
            // One rename that replaces the target: no moment without either file.
            File.Move(from, to, over);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            LogMgr.E("MoveFile {0} -> {1}:{2}", src, dst, e.Message);
        }
        return 0;
    }

    private static int CreateDir(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        if (path.Length == 0 || path == ".") return 0;
        string? real = Confine("CreateDir", path, true);
        if (real != null) SystemTools.NeedDirectory(real);
        return 0;
    }

    private static int ExistsFile(IntPtr L)
    {
        string? real = Confine("ExistsFile", LuaIndexChk.ChkString(L, 1), false);
        LuaAPI.PushBoolean(L, real != null && File.Exists(real));
        return 1;
    }

    private static int ExistsFolder(IntPtr L)
    {
        string? real = Confine("ExistsFolder", LuaIndexChk.ChkString(L, 1), false);
        LuaAPI.PushBoolean(L, real != null && Directory.Exists(real));
        return 1;
    }
}
