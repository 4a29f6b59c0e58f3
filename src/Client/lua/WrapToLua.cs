/*
 * Shows host classes to scripts as a pair of Lua tables under one name: a class table T in
 * package.loaded and a metatable M in the registry. Binding happens on demand: import or
 * BindRecursively asks LuaBinder for the registration function, which leaves T and M on the stack,
 * M becomes the metatable of T, and BindBaseType links M to the metatables of the base classes.
 * WrapHostObject and RegistMembers build and fill the pair. Tables are handed from method to
 * method by stack position, so a change to one push or pop shifts the indexes that follow.
 */
using System.Reflection;
using System.Text;
using Selenic;

/// <summary>One entry of the field arrays of the class registrations.</summary>
public struct LuaField
{
    public string name;
    /// <summary>
    /// A null accessor is skipped by RegistMembers, which leaves its slot in the field's table nil.
    /// </summary>
    public LuaHostFunction? getter;
    public LuaHostFunction? setter;

    public LuaField(string name, LuaHostFunction? getter, LuaHostFunction? setter)
    {
        this.name = name;
        this.getter = getter;
        this.setter = setter;
    }
}

/// <summary>Marks the registration function of an exported class: <c>static Type Register(IntPtr L)</c>, leaving T and M.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LuaBindingAttribute : Attribute
{
    public readonly string className;
    public LuaBindingAttribute(string className) => this.className = className;
}

public interface ILuaWrap
{
    void Register();
}

/// <summary>Class tables, class metatables and their chains along base classes.</summary>
public static class WrapToLua
{
    private static readonly Dictionary<Type, string> s_Names = new();
    private static readonly Dictionary<string, Type> s_Types = new();

    /// <summary>The class name scripts see: the full name with '+' as '.', the runtime's namespace as "Host".</summary>
    public static string ClassName(Type t)
    {
        // MakeName comes back into ClassName for generic arguments while this lock is held; that
        // works because a thread can re-enter its own lock.
        lock (s_Names)
        {
            if (s_Names.TryGetValue(t, out var n)) return n;
            n = MakeName(t);
            s_Names[t] = n;
            return n;
        }
    }

    private static string MakeName(Type t)
    {
        // the enumerator binding's class is the enumerator interface under a name of its own
        if (t == typeof(System.Collections.IEnumerator)) return "Host.Enumerator";
        string name;
        if (t.IsGenericType)
        {
            // For a Dictionary of string and int, the definition's name is cut at the tick,
            // "<Host.String,Host.Int32>" is appended, and the result is
            // "Host.Collections.Generic.Dictionary<Host.String,Host.Int32>". A binding has to be
            // registered under exactly this text, with no space after the comma.
            var def = t.GetGenericTypeDefinition();
            string baseName = def.FullName ?? def.Name;
            int tick = baseName.IndexOf('`');
            if (tick >= 0) baseName = baseName.Substring(0, tick);
            var sb = new StringBuilder(baseName).Append('<');
            var args = t.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(args[i].IsGenericParameter ? args[i].Name : ClassName(args[i]));
            }
            name = sb.Append('>').ToString();
        }
        else
        {
            name = t.FullName ?? t.Name;
        }
        name = name.Replace('+', '.');
        if (name.StartsWith("System.", StringComparison.Ordinal)) name = "Host." + name.Substring(7);
        return name;
    }

    public static string GetMetaName(string name) => name;

    public static string RegistType(IntPtr L, Type type)
    {
        string name = ClassName(type);
        // Kept for ClassTableType, which goes back from a class table to its type.
        lock (s_Types) s_Types[name] = type;
        LuaUtil.GetGlobal(L, "package", "loaded");
        LuaAPI.NewTable(L);
        // SetField consumes this copy; once package.loaded is removed from below, T alone is left
        // for the caller.
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetField(L, -3, name);
        LuaAPI.Remove(L, -2);
        return name;
    }

    public static void WrapHostObject(IntPtr L, Type type, LuaMethod[]? methods, LuaField[]? fields)
    {
        WrapHostObject(L, type);
        SetRaw(L, "__eq", MetaMethods.Eq);
        // Calling the class table runs the "new" entry of its metatable, through the chunk that
        // MetaMethods.RegTableCall registers. The overload without fields sets neither this nor
        // "__eq".
        TableAPI.SetRegistryIndex(L, "__call", MetaMethods.HostTableCall);
        RegistMembers(L, methods, fields);
    }

    public static void WrapHostObject(IntPtr L, Type type, LuaMethod[]? methods)
    {
        WrapHostObject(L, type);
        RegistMembers(L, methods, null);
    }

    /// <summary>The bare form, the first steps of every form: T, then M with the member lookup, "__tostring" and "__gc".</summary>
    public static string WrapHostObject(IntPtr L, Type type)
    {
        string name = RegistType(L, type);
        LuaAPI.L_NewMetaTable(L, name);
        TableAPI.SetClassIndex(L);
        TableAPI.SetClassNewIndex(L);
        SetRaw(L, "__tostring", MetaMethods.LToString);
        SetRaw(L, "__gc", MetaMethods.GC);
        return name;
    }

    private static void SetRaw(IntPtr L, string key, LuaHostFunction f)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushHostFunction(L, f);
        LuaAPI.RawSet(L, -3);
    }

    public static void RegistMembers(IntPtr L, LuaMethod[]? methods, LuaField[]? fields)
    {
        // Expects M on top and leaves it there. A method is stored as a function and a field as a
        // table of accessors, which is how MetaMethods tells them apart. Fields are written
        // second, so a field replaces a method of the same name.
        if (methods != null)
        {
            foreach (var m in methods)
            {
                LuaAPI.PushString(L, m.name);
                MetaMethods.PushHostProtectedFunction(L, m.func);
                LuaAPI.RawSet(L, -3);
            }
        }
        if (fields != null)
        {
            foreach (var f in fields)
            {
                LuaAPI.PushString(L, f.name);
                LuaAPI.CreateTable(L, 4, 0);
                // the code slots hold the accessors' codes, so the native lookup runs them on its own frame
                if (f.getter != null)
                {
                    MetaMethods.PushHostProtectedFunction(L, f.getter);
                    LuaAPI.RawSetI(L, -2, CorvidContract.FIELD_GETTER);
                    LuaAPI.PushInteger(L, LuaHost.GuardedCode(f.getter));
                    LuaAPI.RawSetI(L, -2, CorvidContract.FIELD_GETTER_CODE);
                }
                if (f.setter != null)
                {
                    MetaMethods.PushHostProtectedFunction(L, f.setter);
                    LuaAPI.RawSetI(L, -2, CorvidContract.FIELD_SETTER);
                    LuaAPI.PushInteger(L, LuaHost.GuardedCode(f.setter));
                    LuaAPI.RawSetI(L, -2, CorvidContract.FIELD_SETTER_CODE);
                }
                LuaAPI.RawSet(L, -3);
            }
        }
    }

    public static string BindRecursively(IntPtr L, Type type)
    {
        string name = ClassName(type);
        LuaAPI.L_GetMetaTable(L, name);
        if (!LuaAPI.IsNil(L, -1)) return name;
        LuaAPI.Pop(L, 1);
        // A class without a registration function still gets a bare pair, so its objects have
        // "__tostring" and "__gc" and the chain has no gap.
        if (LuaBinder.Bind(L, name) == null) WrapHostObject(L, type);
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        BindBaseType(L, type);
        return name;
    }

    public static void BindBaseType(IntPtr L, Type type)
    {
        // Starts with M on top. For C : B : object, M of C is linked to M of B, then M of B to M
        // of object, with just the latest kept on the stack. An interface has no BaseType, so the
        // loop is skipped and M is popped.
        for (Type? b = type.BaseType; b != null; b = b.BaseType)
        {
            string bname = ClassName(b);
            LuaAPI.L_GetMetaTable(L, bname);
            if (!LuaAPI.IsNil(L, -1))
            {
                // The base is bound already: link to it and let it take the place of M. The walk
                // still goes on, so links further up are set as well.
                LuaAPI.PushValue(L, -1);
                LuaAPI.SetMetaTable(L, -3);
                LuaAPI.Remove(L, -2);
                continue;
            }
            LuaAPI.Pop(L, 1);
            if (LuaBinder.Bind(L, bname) == null) WrapHostObject(L, b);
            // ... M, Tb, Mb
            LuaAPI.PushValue(L, -1);
            // Tb gets Mb as its metatable, then M, which sits at -4 below the extra copy, gets it
            // too. The two Removes take out M and Tb, and Mb is the M of the next round.
            LuaAPI.SetMetaTable(L, -3);
            LuaAPI.PushValue(L, -1);
            LuaAPI.SetMetaTable(L, -4);
            LuaAPI.Remove(L, -3);
            LuaAPI.Remove(L, -2);
        }
        LuaAPI.Pop(L, 1);
    }

    /// <summary>The global import(name): a loaded module or class table, or the exported class bound now.</summary>
    public static int import(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        LuaUtil.GetGlobal(L, "package", "loaded", name);
        if (!LuaAPI.IsNil(L, -1)) return 1;
        LuaAPI.Pop(L, 1);
        Type? t = LuaBinder.Bind(L, name);
        if (t != null)
        {
            LuaAPI.PushValue(L, -1);
            LuaAPI.SetMetaTable(L, -3);
            // Takes M off the stack, which leaves T as the result.
            BindBaseType(L, t);
            return 1;
        }
        LuaAPI.PushNil(L);
        LogMgr.W("import failure: {0} isn't wrapped", name);
        return 1;
    }

    /// <summary>The host type of a class table bound in this run, or null.</summary>
    internal static Type? ClassTableType(IntPtr L, int index)
    {
        if (!LuaAPI.IsTable(L, index)) return null;
        // GetGlobal pushes a value in each round, so a relative index such as -1 would then name
        // the wrong slot.
        index = LuaAPI.AbsIndex(L, index);
        KeyValuePair<string, Type>[] all;
        // The copy lets the Lua calls below run without holding the lock.
        lock (s_Types) all = s_Types.ToArray();
        foreach (var (name, type) in all)
        {
            LuaUtil.GetGlobal(L, "package", "loaded", name);
            // Identity decides: the table has to be the very one stored in package.loaded, and a
            // copy with equal contents is not recognised.
            bool same = LuaAPI.RawEqual(L, -1, index);
            LuaAPI.Pop(L, 1);
            if (same) return type;
        }
        return null;
    }
}

/// <summary>The exported classes and their registration functions, found by <see cref="LuaBindingAttribute"/>.</summary>
public static class LuaBinder
{
    public static readonly List<string> wrapList = new();
    /// <summary>
    /// Built on first use and then kept, so a class from an assembly loaded afterwards has to come
    /// in through Add.
    /// </summary>
    private static Dictionary<string, Func<IntPtr, Type>>? s_Map;
    private static readonly object s_Lock = new();

    private static Dictionary<string, Func<IntPtr, Type>> Map
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Map != null) return s_Map;
                var map = new Dictionary<string, Func<IntPtr, Type>>();
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (!ReferencesClient(asm)) continue;
                    Type[] types;
                    // Types that fail to load appear as null in e.Types; dropping them lets the
                    // rest of the assembly be scanned.
                    try { types = asm.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                    foreach (var t in types)
                    {
                        foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                        {
                            var attr = m.GetCustomAttribute<LuaBindingAttribute>();
                            if (attr == null) continue;
                            // If two functions claim one class name, the one found later wins. A
                            // signature that does not fit makes CreateDelegate throw; s_Map is
                            // then still null, and the next access scans again.
                            map[attr.className] = m.CreateDelegate<Func<IntPtr, Type>>();
                        }
                    }
                }
                return s_Map = map;
            }
        }
    }

    private static bool ReferencesClient(Assembly asm)
    {
        var client = typeof(LuaBinder).Assembly;
        if (asm == client) return true;
        if (asm.IsDynamic) return false;
        // Using LuaBindingAttribute takes a reference to the client assembly, so assemblies
        // without one are passed over before their types are loaded.
        return asm.GetReferencedAssemblies().Any(r => r.Name == client.GetName().Name);
    }

    /// <summary>Adds or replaces the registration function of a class (for classes outside the scan).</summary>
    public static void Add(string className, Func<IntPtr, Type> register)
    {
        lock (s_Lock) Map[className] = register;
    }

    public static bool IsExported(string name)
    {
        lock (s_Lock) return Map.ContainsKey(name);
    }

    public static Type? Bind(IntPtr L, string? typeName)
    {
        Func<IntPtr, Type>? reg = null;
        lock (s_Lock)
        {
            // The name is noted before the lookup, whether or not a function is found.
            wrapList.Add(typeName ?? "");
            if (typeName != null) Map.TryGetValue(typeName, out reg);
        }
        // Runs after the lock is released, so a registration does not hold up other threads. Null
        // tells the caller that no T and M were pushed.
        return reg?.Invoke(L);
    }

    public static bool IsBinded(string name)
    {
        lock (s_Lock) return wrapList.Contains(name);
    }

    public static void Clear()
    {
        // Forgets just the noted names; s_Map stays, so the classes are still exported and can be
        // bound again.
        lock (s_Lock) wrapList.Clear();
    }
}
