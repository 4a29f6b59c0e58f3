/*
 * Builds the Lua state and supplies the host functions through which scripts load other scripts.
 * The LuaState constructor builds the ObjectTranslator while the corvid table stands in for the
 * globals, then installs the global functions and the package loader, and runs init_corvid last.
 * The package loader, loadfile and dofile read source through the replaceable LuaStatic.Load and
 * name chunks with chunkName; failures reach scripts as a Lua error or a reason string. References
 * dropped on other threads wait in a queue until ReleaseDropped frees them on the main thread.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Selenic
{
    /// <summary>
    /// Returns a script's bytes, or null when there is no such script. Compile and dofile treat
    /// null as absent and an IOException or UnauthorizedAccessException as a failed read, so a
    /// replacement must keep the two apart.
    /// </summary>
    public delegate byte[]? ReadLuaFile(string name);

    /// <summary>The one Lua virtual machine.</summary>
    public class LuaState : IDisposable
    {
        public IntPtr L;
        public LuaHostFunction tracebackFunction;
        public ObjectTranslator translator;
        public LuaHostFunction printFunction;
        public LuaHostFunction loadfileFunction;
        public LuaHostFunction loaderFunction;
        public LuaHostFunction dofileFunction;
        public LuaHostFunction import_wrapFunction;

        /// <summary>
        /// Registry references waiting to be freed. The queue is concurrent because finalisers add
        /// to it from their own thread, while the Lua state may be touched only from the main
        /// thread.
        /// </summary>
        private readonly ConcurrentQueue<int> m_Dropped = new();

        public unsafe LuaState()
        {
            LuaHost.EnsureInit();
            L = LuaSandbox.NewState(ClientSettings.current.scriptMemory);
            if (L == IntPtr.Zero) throw new LuaException("the Lua state could not be created");
            LuaSandbox.OpenLibs(L);
            LuaNative.corvid_init(L);

            LuaAPI.PushString(L, "SELENIC LOADED");
            LuaAPI.PushBoolean(L, true);
            LuaAPI.RawSet(L, LuaAPI.LUA_REGISTRYINDEX);

            LuaAPI.NewTable(L);
            LuaAPI.SetGlobal(L, "corvid");
            // Keeps the real globals on the stack beneath the corvid table, so that the second
            // Replace below can put them back.
            LuaAPI.PushValue(L, LuaAPI.LUA_GLOBALSINDEX);
            LuaAPI.GetGlobal(L, "corvid");
            foreach (var n in new[] { "getmetatable", "rawget", "rawset" })
            {
                // The stack is now globals, corvid, name, name: RawGet at -4 reads the name from
                // the globals and RawSet at -3 stores the value in corvid. Without this the three
                // functions would be out of reach while corvid serves as the globals.
                LuaAPI.PushString(L, n);
                LuaAPI.PushString(L, n);
                LuaAPI.RawGet(L, -4);
                LuaAPI.RawSet(L, -3);
            }
            // While the translator is built, its globals land in the corvid table.
            LuaAPI.Replace(L, LuaAPI.LUA_GLOBALSINDEX);
            translator = new ObjectTranslator(this, L);
            // Pops the saved globals back into place, so the functions registered from here on are
            // ordinary globals again.
            LuaAPI.Replace(L, LuaAPI.LUA_GLOBALSINDEX);
            translator.PushTranslator(L);

            printFunction = LuaStatic.print;
            loadfileFunction = LuaStatic.loadfile;
            loaderFunction = LuaStatic.loader;
            dofileFunction = LuaStatic.dofile;
            import_wrapFunction = WrapToLua.import;
            SetGlobalFunction("print", printFunction);
            SetGlobalFunction("loadfile", loadfileFunction);
            SetGlobalFunction("dofile", dofileFunction);
            SetGlobalFunction("import", import_wrapFunction);

            // Makes room at the front of package.loaders, so that require asks the client's loader
            // first. The move runs from the end down because going up would overwrite entries not
            // yet moved: with four loaders, 4 goes to 5, 3 to 4, 2 to 3 and 1 to 2, and the
            // function waiting on the stack then takes slot 1.
            LuaUtil.GetGlobal(L, "package", "loaders");
            int loaders = LuaAPI.GetTop(L);
            LuaAPI.PushHostFunction(L, loaderFunction);
            for (int e = LuaAPI.ObjLen(L, loaders); e >= 1; e--)
            {
                LuaAPI.RawGetI(L, loaders, e);
                LuaAPI.RawSetI(L, loaders, e + 1);
            }
            LuaAPI.RawSetI(L, loaders, 1);
            LuaAPI.SetTop(L, 0);

            // Must follow the translator's construction: DoString hands its results to the
            // translator, and the script reads import_type and load_assembly from the corvid
            // table.
            DoString(LuaStatic.init_corvid);
            tracebackFunction = LuaStatic.traceback;
        }

        private void SetGlobalFunction(string name, LuaHostFunction f)
        {
            LuaAPI.PushHostFunction(L, f);
            LuaAPI.SetGlobal(L, name);
        }

        /// <summary>
        /// Compiles the text as UTF-8 and runs it; the call is made only if compiling succeeded.
        /// The old top marks where the results begin, and on failure the stack is cut back to it
        /// before a LuaScriptException is thrown.
        /// </summary>
        public object?[]? DoString(string chunk)
        {
            int top = LuaAPI.GetTop(L);
            if (LuaAPI.L_LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), "chunk") != LuaThreadStatus.LUA_OK
                || LuaAPI.PCall(L, 0, LuaAPI.LUA_MULTRET, 0) != LuaThreadStatus.LUA_OK)
                LuaUtil.ThrowExceptionFromError(L, top);
            return translator.popValues(L, top);
        }

        /// <summary>Releases a registry reference now (main thread).</summary>
        public void dispose(int reference)
        {
            // Zero stands for no reference and is ignored.
            if (L != IntPtr.Zero && reference != 0) LuaAPI.L_Unref(L, LuaAPI.LUA_REGISTRYINDEX, reference);
        }

        /// <summary>Any thread: the reference is released by the next <see cref="ReleaseDropped"/>.</summary>
        public void QueueRelease(int reference) => m_Dropped.Enqueue(reference);

        public int PendingReleases => m_Dropped.Count;

        /// <summary>Main thread, once per frame: releases the references that finalisers dropped.</summary>
        public void ReleaseDropped()
        {
            while (m_Dropped.TryDequeue(out int r)) dispose(r);
        }

        /// <summary>
        /// Tells whether two references hold equal Lua values. The same reference is equal without
        /// touching the stack; otherwise both values are pushed and compared, which can run a
        /// script's __eq. If that raises, the answer is false, and the stack is restored either
        /// way.
        /// </summary>
        public bool compareRef(int ref1, int ref2)
        {
            if (ref1 == ref2) return true;
            int top = LuaAPI.GetTop(L);
            LuaAPI.GetRef(L, ref1);
            LuaAPI.GetRef(L, ref2);
            try
            {
                return LuaAPI.Equal(L, -1, -2);
            }
            catch (LuaRaise)
            {
                return false;
            }
            finally
            {
                LuaAPI.SetTop(L, top);
            }
        }

        /// <summary>
        /// Runs the overridable Dispose(bool), which does nothing at this level, so L keeps its
        /// value afterwards.
        /// </summary>
        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        // The state lives until the process ends; nothing closes it.
        public virtual void Dispose(bool disposing) { }
    }

    public static class LuaStatic
    {
        public static ReadLuaFile Load = DefaultLoader;

        /// <summary>The chunk name of a module, as tracebacks show it ("@path" names the file).</summary>
        public static Func<string, string> chunkName = name => "@" + name;
        /// <summary>
        /// Read once by each LuaState constructor, so replacing it later does not change the
        /// tracebackFunction of a state already built.
        /// </summary>
        public static LuaHostFunction traceback = _traceback;

        /// <summary>
        /// Makes dotted access on corvid find host types. Each missing key is appended to the
        /// table's '.fqn' and tried as a type; if there is none, a namespace table is stored
        /// instead. So corvid.System.IO.File tries "System", then "System.IO", then
        /// "System.IO.File". Results are cached with rawset, so __index runs once for each key of a
        /// table, and calling a namespace table raises "No such type".
        /// </summary>
        public static readonly string init_corvid = @"
local rawget, rawset, setmetatable, pcall, debug = rawget, rawset, setmetatable, pcall, debug
local corvid = corvid
local import_type, load_assembly = corvid.import_type, corvid.load_assembly
corvid.error, corvid.type = error, type
local mt = {}
function mt.__index(t, key)
    local fqn = rawget(t, '.fqn')
    fqn = (fqn and (fqn .. '.') or '') .. key
    local obj = rawget(corvid, key) or import_type(fqn)
    if obj == nil then
        pcall(load_assembly, fqn)
        obj = { ['.fqn'] = fqn }
        setmetatable(obj, mt)
    end
    rawset(t, key, obj)
    return obj
end
function mt.__call(t)
    error('No such type: ' .. rawget(t, '.fqn'), 2)
end
corvid['.fqn'] = false
setmetatable(corvid, mt)
load_assembly('System.Private.CoreLib')
function traceback(msg)
    return debug.traceback(msg, 1)
end
";

        /// <summary>
        /// Uses the path exactly as given, adding neither folder nor extension. A failed read
        /// throws, and Compile and dofile turn that into a reason or a Lua error.
        /// </summary>
        public static byte[]? DefaultLoader(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

        public static string DebugCurrentLine(IntPtr L, int level) => "";

        /// <summary>debug.traceback(message, 2).</summary>
        public static int _traceback(IntPtr L)
        {
            // The message is at index 1. Level 2 starts the trace at the caller of this function,
            // and returning 1 hands back just the top value, so the debug table left beneath it is
            // dropped.
            LuaAPI.GetGlobal(L, "debug");
            LuaAPI.GetField(L, -1, "traceback");
            LuaAPI.PushValue(L, 1);
            LuaAPI.PushInteger(L, 2);
            LuaAPI.Call(L, 2, 1);
            return 1;
        }

        public static int print(IntPtr L)
        {
            // Leaves before tostring is called on the arguments, so a silenced print runs no
            // __tostring of a script.
            if (LogMgr.logLevel > LogMgr.LogLevel.D) return 0;
            int n = LuaAPI.GetTop(L);
            // A line of the log is bounded: what does not fit is read from no string, only counted.
            var line = new BoundedText(LogMgr.MaxLineBytes);
            LuaAPI.GetGlobal(L, "tostring");
            for (int i = 1; i <= n; i++)
            {
                // tostring stays on top between rounds, so a copy is called each time. Arguments
                // are joined with tabs: print("a", 2) logs a, a tab and 2. A result that is
                // neither string nor number adds no text.
                LuaAPI.PushValue(L, -1);
                LuaAPI.PushValue(L, i);
                LuaAPI.Call(L, 1, 1);
                if (i > 1) line.Append("\t");
                if (LuaAPI.Type(L, -1) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER) line.Append(L, -1);
                LuaAPI.Pop(L, 1);
            }
            LuaAPI.Pop(L, 1);
            LogMgr.Log(LogMgr.LogLevel.D, "{0}{1}", DebugCurrentLine(L, 2), line.ToString());
            return 0;
        }

        /// <summary>
        /// Compiles module <paramref name="name"/> and pushes it (true), or says why there is none (false, nothing
        /// pushed). A script that does not compile raises its message.
        /// </summary>
        private static bool Compile(IntPtr L, string name, out string why)
        {
            why = "";
            // A name whose first dot is past position 0 is refused: "ui.main" gives 2, while
            // "ui/main" gives -1 and goes on.
            int dot = name.IndexOf('.');
            if (dot > 0)
            {
                why = "[quern] modname should not contains '.': " + name;
                return false;
            }
            name = name.Replace('.', '/');
            // The handler sits at oldTop with the chunk above it, so each way out must take it off
            // again: by Pop, by Remove, or by RaiseFrom cutting to oldTop - 1.
            LuaUtil.PushTraceback(L);
            int oldTop = LuaAPI.GetTop(L);
            byte[]? bytes;
            try
            {
                bytes = Load(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LuaAPI.Pop(L, 1);
                why = "cannot read " + name + ": " + e.Message;
                return false;
            }
            if (bytes != null)
            {
                if (LuaAPI.L_LoadBuffer(L, bytes, chunkName(name)) != LuaThreadStatus.LUA_OK) RaiseFrom(L, oldTop - 1);
                LuaAPI.Remove(L, oldTop);
                return true;
            }
            LuaAPI.Pop(L, 1);
            why = "Loader lua file failed: " + name;
            return false;
        }

        /// <summary>
        /// The first package loader: the compiled module, or the reason there is none for require's message. A
        /// failed require is the script's to handle (it raises, or a pcall takes it), so the log has it at debug only.
        /// </summary>
        public static int loader(IntPtr L)
        {
            string name = LuaAPI.ToString(L, 1) ?? "";
            if (Compile(L, name, out string why)) return 1;
            if (!name.Contains("mobdebug")) LogMgr.D("{0}", why);
            // A loader that returns a string tells require to go on to the next one; the leading
            // line break and tab fit the list of reasons in require's final message.
            LuaAPI.PushString(L, "\n\t" + why);
            return 1;
        }

        /// <summary>The global loadfile: the compiled module, or nil and the reason, as Lua's own answers.</summary>
        public static int loadfile(IntPtr L)
        {
            string name = LuaAPI.ToString(L, 1) ?? "";
            if (Compile(L, name, out string why)) return 1;
            LuaAPI.PushNil(L);
            LuaAPI.PushString(L, name.IndexOf('.') > 0 ? name + ": module names take '/' between their parts, not '.'" : why);
            return 2;
        }

        /// <summary>
        /// Unlike loadfile, this accepts dots: a closing ".lua" in any letter case is cut first,
        /// then the remaining dots become slashes, so "ui.Main.LUA" loads "ui/Main".
        /// </summary>
        public static int dofile(IntPtr L)
        {
            string name = LuaAPI.ToString(L, 1) ?? "";
            if (name.ToLowerInvariant().EndsWith(".lua", StringComparison.Ordinal)) name = name.Substring(0, name.LastIndexOf('.'));
            name = name.Replace('.', '/');
            int top = LuaAPI.GetTop(L);
            byte[]? bytes;
            try
            {
                bytes = Load(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return LuaAPI.Error(L, "cannot read " + name + ": " + e.Message);
            }
            // as Lua's own dofile: a script that is not there is an error
            if (bytes == null) return LuaAPI.Error(L, "cannot open " + name);
            LuaUtil.PushTraceback(L);
            if (LuaAPI.L_LoadBuffer(L, bytes, chunkName(name)) != LuaThreadStatus.LUA_OK) RaiseFrom(L, top);
            // The script receives its own module name as its one argument, readable through "..."
            // at its top level.
            LuaAPI.PushString(L, name);
            if (LuaAPI.PCall(L, 1, LuaAPI.LUA_MULTRET, top + 1) != LuaThreadStatus.LUA_OK) RaiseFrom(L, top);
            LuaAPI.Remove(L, top + 1);
            // Counts what the script returned. With top 1, the handler is at 2 and the chunk at 3;
            // two results land at 3 and 4, move to 2 and 3 when the handler goes, and 3 - 1 gives
            // 2.
            return LuaAPI.GetTop(L) - top;
        }

        /// <summary>
        /// Raises the error value on top of the stack as a new Lua error. The text is read before
        /// SetTop discards it, and a value that is neither string nor number gets a fixed message.
        /// Callers rely on this not returning.
        /// </summary>
        private static void RaiseFrom(IntPtr L, int top)
        {
            string? text = LuaAPI.Type(L, -1) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER ? LuaAPI.ToString(L, -1) : null;
            LuaAPI.SetTop(L, top);
            LuaAPI.Error(L, text ?? "Unknown Lua Error");
        }
    }
}
