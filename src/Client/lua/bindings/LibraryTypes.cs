/*
 * Makes host objects, types, arrays, delegates, lists, enumerators and enum values usable from
 * Lua. The Wrap methods build a named registry metatable, chain it to "Host.Object" and fill it
 * with members and metamethods; the PushUData methods then put host values on the stack, as
 * userdata under that name or, for enums, as shared tables. ObjectBinding.Wrap has to run first,
 * because the other types look its metatable up and leave the chain out when it is absent.
 * Functions called by scripts read their arguments from slot 1 upwards and return how many results
 * they pushed.
 */
using System.Collections;
using System.Globalization;
using Selenic;
using static ValueWrap;

/// <summary>Registry metatable of a library type: chained to "Host.Object", with its own entries.</summary>
internal static class LibraryWrap
{
    /// <summary>
    /// While fill runs, the metatable is on top of the stack, which is where SetDict and
    /// RegistMembers expect it. Anything fill leaves above it is dropped afterwards.
    /// </summary>
    public static void Meta(IntPtr L, string name, Action fill)
    {
        int top = LuaAPI.GetTop(L);
        // The table is left on the stack even when the name is already registered, so a second
        // call adds to the existing metatable instead of replacing it.
        LuaAPI.L_NewMetaTable(L, name);
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        // SetMetaTable pops the parent it assigns and the other branch pops the value that was no
        // table, so both paths leave the new metatable on top.
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        fill();
        LuaAPI.SetTop(L, top);
    }

    /// <summary>Index errors of lists and arrays: negative and past-the-end indices alike.</summary>
    public static int Bounded(IntPtr L, int i, int count, string prefix)
    {
        // With a count of 3, indices 0 to 2 pass and 3 reports "3/3"; an empty collection rejects
        // 0 too. Callers use the result unchecked, which relies on L_Error not returning.
        if (i < 0 || i >= count) LuaAPI.L_Error(L, F(prefix + "index out of bounds: {0}/{1}", i, count));
        return i;
    }
}

/// <summary>"Host.Object": the root of every class chain.</summary>
public static class ObjectBinding
{
    public const string CLASS = "Host.Object";

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        // Register leaves the metatable on top of the stack and, below it, the value that is to
        // receive it; the next two calls depend on that order.
        Register(L);
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    /// <summary>
    /// The stack is not restored here, because Wrap goes on with what WrapHostObject leaves on it.
    /// A direct caller has to reset the top itself.
    /// </summary>
    public static Type Register(IntPtr L)
    {
        // "Destroy" is the very function other types install as __gc, so a script can run that
        // handler by hand before the collector does.
        WrapToLua.WrapHostObject(L, typeof(object), new[]
        {
            M("new", L =>
            {
                // A colon call would pass the class table as an argument and fail here; only a dot
                // call with no arguments gets through.
                if (LuaAPI.GetTop(L) != 0) return LuaAPI.L_Error(L, "invalid arguments to method: object.New");
                LuaUtil.PushAnyObject(L, new object());
                return 1;
            }),
            X("object", "Equals", 2, L =>
            {
                object? a = LuaIndexTo.ToAnyObject(L, 1), b = LuaIndexTo.ToAnyObject(L, 2);
                // The null test lets the first argument be nil: two nils compare as true, nil
                // against an object as false.
                return Bool(L, a != null ? a.Equals(b) : b == null);
            }),
            X("object", "GetHashCode", 1, L => Num(L, LuaIndexChk.ChkUserDataSelf(L, 1, "object").GetHashCode())),
            GetTypeMember(typeof(object)),
            X("object", "ToString", 1, L => Str(L, LuaIndexChk.ChkUserDataSelf(L, 1, "object").ToString() ?? "")),
            X("object", "ReferenceEquals", 2, L => Bool(L, ReferenceEquals(LuaIndexTo.ToAnyObject(L, 1), LuaIndexTo.ToAnyObject(L, 2)))),
            M("Destroy", MetaMethods.GC),
        }, null);
        return typeof(object);
    }
}

/// <summary>Type objects ("Host.Type" and the runtime's type classes chained to it).</summary>
public static class TypeBinding
{
    public const string CLASS = "Host.Type";

    public static void Wrap(IntPtr L)
    {
        LibraryWrap.Meta(L, CLASS, () =>
        {
            TableAPI.SetClassIndex(L);
            TableAPI.SetClassNewIndex(L);
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            // IsSubclassOf is false for a type compared with itself, while IsAssignableFrom is
            // true. FullName can be null, for a generic type parameter for example, and then
            // becomes an empty string.
            WrapToLua.RegistMembers(L, new[]
            {
                M("IsSubclassOf", L => Bool(L, LuaIndexChk.ChkTypeObject(L, 1).IsSubclassOf(LuaIndexChk.ChkTypeObject(L, 2)))),
                M("IsAssignableFrom", L => Bool(L, LuaIndexChk.ChkTypeObject(L, 1).IsAssignableFrom(LuaIndexChk.ChkTypeObject(L, 2)))),
            }, new[]
            {
                G("Name", L => Str(L, LuaIndexChk.ChkTypeObject(L, 1).Name)),
                G("FullName", L => Str(L, LuaIndexChk.ChkTypeObject(L, 1).FullName ?? "")),
            });
        });
    }
}

/// <summary>Host arrays that are not lists (every host array is a list, so this serves few).</summary>
public static class ArrayBinding
{
    public const string CLASS = "Host.Array";

    public static void PushUData(IntPtr L, Array array) => ObjectTranslator.FromState(L).pushObject(L, array, CLASS);

    public static void Wrap(IntPtr L)
    {
        LibraryWrap.Meta(L, CLASS, () =>
        {
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            TableAPI.SetDict(L, "__index", Index);
            TableAPI.SetDict(L, "__newindex", NewIndex);
            WrapToLua.RegistMembers(L, null, new[]
            {
                G("Length", L => Num(L, ((Array)LuaIndexChk.ChkUserDataSelf(L, 1, CLASS)).Length)),
            });
        });
    }

    /// <summary>
    /// The Lua type of the key decides, so array["0"] looks for a member of that name while
    /// array[0] reads the first element.
    /// </summary>
    private static int Index(IntPtr L)
    {
        switch (LuaAPI.Type(L, 2))
        {
            case LuaTypes.LUA_TSTRING:
                return MetaMethods.Index(L);
            case LuaTypes.LUA_TNUMBER:
            {
                if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Array a) return LuaAPI.L_Error(L, "trying to index an invalid Array reference");
                int i = LibraryWrap.Bounded(L, LuaAPI.ToInteger(L, 2), a.Length, "array ");
                object? v = a.GetValue(i);
                // An empty element raises an error instead of giving nil, so a script has to end
                // its loop by Length and not at the first nil.
                if (v == null) return LuaAPI.L_Error(L, F("array index {0} is null", i));
                LuaUtil.PushAnyObject(L, v);
                return 1;
            }
            default:
                return LuaAPI.L_Error(L, "unknown key for Array, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        }
    }

    private static int NewIndex(IntPtr L)
    {
        if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Array a) return LuaAPI.L_Error(L, "trying to newindex an invalid Array reference");
        // ChkInteger is used where Index has ToInteger, because the type of the key has not been
        // tested on this path.
        int i = LibraryWrap.Bounded(L, LuaIndexChk.ChkInteger(L, 2), a.Length, "array ");
        object? v = LuaIndexTo.ToAnyObject(L, 3);
        Type element = a.GetType().GetElementType()!;
        // Nil fits reference elements only, and other values must be assignable without
        // conversion. A string goes into an object[], but a boxed int is refused by a double[],
        // although SetValue alone would widen it.
        if (v == null ? element.IsValueType : !element.IsAssignableFrom(v.GetType()))
            return LuaAPI.L_Error(L, F("trying to set object type is not correct: {0} expected, got {1}", element, v?.GetType().ToString() ?? "nil"));
        a.SetValue(v, i);
        return 0;
    }
}

/// <summary>Host delegates made from Lua functions; each holds its function until the delegate is collected.</summary>
public static class DelegateBinding
{
    public const string CLASS = "Host.Delegate";

    /// <summary>
    /// Maps the key a script passes to Create to a maker, which takes the Lua function from slot 2,
    /// Create's second argument. The closures capture that function and so keep it referenced as
    /// long as the delegate lives.
    /// </summary>
    private static readonly Dictionary<string, Func<IntPtr, Delegate>> s_Factory = new()
    {
        ["Host.Action"] = L =>
        {
            var f = LuaIndexChk.ChkLuaFunction(L, 2);
            return new Action(() => Call(f, null, false));
        },
        ["Host.Action<Object>"] = L =>
        {
            var f = LuaIndexChk.ChkLuaFunction(L, 2);
            return new Action<object?>(o => Call(f, o, true));
        },
    };

    /// <summary>Adds a key to the factory (the widget toolkit's callback type, when it exists).</summary>
    public static void AddFactory(string key, Func<LuaFunction, Delegate> make)
    {
        // An existing key is overwritten. The lock pairs with the one in Create, since entries can
        // be added while scripts are creating delegates.
        lock (s_Factory) s_Factory[key] = L => make(LuaIndexChk.ChkLuaFunction(L, 2));
    }

    /// <summary>Calls the Lua function with the traceback handler; a Lua error reaches the invoker.</summary>
    internal static void Call(LuaFunction f, object? arg, bool withArg)
    {
        IntPtr L = f.GetLuaState();
        // The value returned here goes to both PCall and EndPCall, and the argument has to be
        // pushed between them so that it lies above the function.
        int top = f.BeginPCall();
        // The flag decides, not a null test: an Action<object> invoked with null still passes one
        // argument, whereas a plain Action passes none.
        if (withArg) LuaAPI.PushLightUserData(L, arg);
        f.PCall(top, withArg ? 1 : 0);
        f.EndPCall(top);
    }

    public static void PushUData(IntPtr L, Delegate d) => ObjectTranslator.FromState(L).pushObject(L, d, CLASS);

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        WrapToLua.RegistType(L, typeof(Delegate));
        LuaAPI.L_NewMetaTable(L, CLASS);
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        TableAPI.SetDict(L, "__gc", MetaMethods.GC);
        TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
        TableAPI.SetDict(L, "__call", CallDelegate);
        WrapToLua.RegistMembers(L, new[] { M("Create", Create) }, null);
        TableAPI.SetClassIndex(L);
        TableAPI.SetClassNewIndex(L);
        // The copy is consumed by SetMetaTable, which gives the metatable to the value RegistType
        // left beneath it, so the class itself is governed by it as well as its instances.
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    /// <summary>
    /// Takes a factory key and a Lua function. An unknown key pushes nothing, so the script
    /// receives nil and no error.
    /// </summary>
    private static int Create(IntPtr L)
    {
        string key = LuaIndexChk.ChkString(L, 1);
        Func<IntPtr, Delegate>? make;
        // Only the lookup is locked; the maker reads the Lua stack after the lock is released.
        lock (s_Factory) s_Factory.TryGetValue(key, out make);
        if (make == null) return 0;
        PushUData(L, make(L));
        return 1;
    }

    private static int CallDelegate(IntPtr L)
    {
        if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Delegate d) return 0;
        // Lua's __call puts the delegate itself in slot 1, so d(5, 6) arrives with a top of 3 and
        // gives 2 arguments starting at slot 2.
        object?[] args = LuaIndexTo.ToParamsObject(L, 2, LuaAPI.GetTop(L) - 1) ?? Array.Empty<object?>();
        // Argument count and types are checked only here, at run time, and an exception from the
        // target arrives wrapped in a TargetInvocationException. A return value is dropped, so the
        // call gives the script no result.
        d.DynamicInvoke(args);
        return 0;
    }
}

/// <summary>Host lists (host arrays included), indexed from 0.</summary>
public static partial class ListBinding
{
    public const string CLASS = "Host.List";

    public static void PushUData(IntPtr L, IList list) => ObjectTranslator.FromState(L).pushObject(L, list, CLASS);

    private static IList Self(IntPtr L) => (IList)LuaIndexChk.ChkUserDataSelf(L, 1, "IList");

    public static void Wrap(IntPtr L)
    {
        LibraryWrap.Meta(L, CLASS, () =>
        {
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            TableAPI.SetDict(L, "__index", Index);
            TableAPI.SetDict(L, "__newindex", NewIndex);
            const string K = "IList";
            // Add and Insert convert through GetElement, whereas Contains, IndexOf and Remove
            // search with the value as ToAnyObject gives it. On a host array, which is a list of
            // fixed size, the adding and removing methods throw NotSupportedException.
            WrapToLua.RegistMembers(L, new[]
            {
                X(K, "Add", 2, L => Num(L, Self(L).Add(GetElement(LuaIndexTo.ToAnyObject(L, 2))))),
                X(K, "Clear", 1, L => { Self(L).Clear(); return 0; }),
                X(K, "Contains", 2, L => Bool(L, Self(L).Contains(LuaIndexTo.ToAnyObject(L, 2)))),
                X(K, "IndexOf", 2, L => Num(L, Self(L).IndexOf(LuaIndexTo.ToAnyObject(L, 2)))),
                X(K, "Insert", 3, L => { Self(L).Insert((int)LuaIndexChk.ChkNumber(L, 2), GetElement(LuaIndexTo.ToAnyObject(L, 3))); return 0; }),
                X(K, "Remove", 2, L => { Self(L).Remove(LuaIndexTo.ToAnyObject(L, 2)); return 0; }),
                X(K, "RemoveAt", 2, L => { Self(L).RemoveAt((int)LuaIndexChk.ChkNumber(L, 2)); return 0; }),
                X(K, "AddRange", 2, L =>
                {
                    var list = Self(L);
                    // Elements are added as they are, without GetElement. Passing a List<T> to
                    // itself fails, because the first Add invalidates the running enumerator.
                    foreach (var e in (IEnumerable)LuaIndexChk.ChkUserData(L, 2, typeof(IEnumerable))!) list.Add(e);
                    return 0;
                }),
            }, new[]
            {
                G("Count", L => Num(L, Held(L, "Count").Count)),
                G("IsFixedSize", L => Bool(L, Held(L, "IsFixedSize").IsFixedSize)),
                G("IsReadOnly", L => Bool(L, Held(L, "IsReadOnly").IsReadOnly)),
            });
        });
    }

    /// <summary>
    /// Getters fetch their list here so that the error names the member: a table in slot 1 is
    /// reported as an unknown member, anything else that is no list as a nil value.
    /// </summary>
    private static IList Held(IntPtr L, string member)
    {
        if (LuaAPI.ToUserData(L, 1) is IList list) return list;
        if (LuaAPI.IsTable(L, 1)) LuaAPI.L_Error(L, "unknown member name " + member);
        LuaAPI.L_Error(L, "attempt to index " + member + " on a nil value");
        // Not reached, as L_Error does not return; it only satisfies the return type.
        return null!;
    }

    private static int Index(IntPtr L)
    {
        switch (LuaAPI.Type(L, 2))
        {
            case LuaTypes.LUA_TSTRING:
                return MetaMethods.Index(L);
            case LuaTypes.LUA_TNUMBER:
            {
                if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not IList l) return LuaAPI.L_Error(L, "trying to index an invalid IList reference");
                // Count is read at each access, so an index that was good before a Remove can be
                // out of bounds after it.
                int i = LibraryWrap.Bounded(L, LuaAPI.ToInteger(L, 2), l.Count, "");
                object? v = l[i];
                if (v == null) return LuaAPI.L_Error(L, F("index {0} is null", i));
                LuaUtil.PushAnyObject(L, v);
                return 1;
            }
            default:
                return LuaAPI.L_Error(L, "unknown key for IList, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        }
    }

    private static int NewIndex(IntPtr L)
    {
        if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not IList l) return LuaAPI.L_Error(L, "trying to newindex an invalid IList reference");
        int i = LibraryWrap.Bounded(L, LuaIndexChk.ChkInteger(L, 2), l.Count, "");
        // The value skips GetElement, so a Lua function assigned by index is stored as a
        // LuaFunction. Rejecting a value of the wrong type is left to the list.
        l[i] = LuaIndexTo.ToAnyObject(L, 3);
        return 0;
    }

    /// <summary>What Add and Insert store: a Lua function becomes a callback when the toolkit provides one.</summary>
    public static object? GetElement(object? o)
    {
        // Without a factory the LuaFunction itself is stored.
        if (o is LuaFunction f && eventDelegateFactory != null) return eventDelegateFactory(f);
        return o;
    }

    /// <summary>Makes the widget toolkit's event-delegate entry for a Lua function; set by the toolkit layer.</summary>
    public static Func<LuaFunction, object>? eventDelegateFactory;
}

/// <summary>Host enumerators ("Host.Enumerator").</summary>
public static partial class EnumeratorBinding
{
    /// <summary>
    /// Names the metatable PushUData uses. Register replaces it with the name derived from the
    /// type, so registration has to precede the first push for both to agree.
    /// </summary>
    internal static string s_ClassName = "Host.Enumerator";

    public static void PushUData(IntPtr L, IEnumerator e) => ObjectTranslator.FromState(L).pushObject(L, e, s_ClassName);

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        Register(L);
        // The enumerator metatable Register left on top gets its parent first, and is then itself
        // set on the value below it.
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    public static Type Register(IntPtr L)
    {
        const string K = "IEnumerator";
        WrapToLua.WrapHostObject(L, typeof(IEnumerator), new[]
        {
            X(K, "MoveNext", 1, L => Bool(L, ((IEnumerator)LuaIndexChk.ChkUserDataSelf(L, 1, K)).MoveNext())),
            X(K, "Reset", 1, L => { ((IEnumerator)LuaIndexChk.ChkUserDataSelf(L, 1, K)).Reset(); return 0; }),
            M("new", L => LuaAPI.L_Error(L, "IEnumerator class does not have a constructor function")),
            GetTypeMember(typeof(IEnumerator)),
        }, new[]
        {
            G("Current", L =>
            {
                if (LuaAPI.ToUserData(L, 1) is not IEnumerator e)
                {
                    if (LuaAPI.IsTable(L, 1)) return LuaAPI.L_Error(L, "unknown member name Current");
                    return LuaAPI.L_Error(L, "attempt to index Current on a nil value");
                }
                LuaUtil.PushAnyObject(L, e.Current);
                return 1;
            }),
        });
        s_ClassName = WrapToLua.ClassName(typeof(IEnumerator));
        return typeof(IEnumerator);
    }
}

/// <summary>Enumeration values as unique value tables {id, name} per type.</summary>
public static class EnumBinding
{
    /// <summary>
    /// Every push of a named value yields the same table, which lets scripts compare enum values
    /// with ==, as Lua compares tables by identity. The type is registered on its first push.
    /// </summary>
    public static void PushUData(IntPtr L, Enum value)
    {
        Type t = value.GetType();
        string name = WrapToLua.ClassName(t);
        LuaAPI.L_GetMetaTable(L, name);
        bool wrapped = LuaAPI.IsTable(L, -1);
        // Only the test was needed: the metatable's presence marks the type as already registered.
        LuaAPI.Pop(L, 1);
        if (!wrapped) Wrap(L, t);
        LuaUtil.GetGlobal(L, "package", "loaded", name);
        string? field = Enum.GetName(t, value);
        // With members 1 and 2 only, the combination 3 has no name and is pushed as the number 3.
        if (field == null || !LuaAPI.IsTable(L, -1))
        {
            // a value the enumeration does not name has no table: its number stands for it
            LuaAPI.Pop(L, 1);
            LuaAPI.PushNumber(L, Convert.ToDouble(value, CultureInfo.InvariantCulture));
            return;
        }
        LuaAPI.PushString(L, field);
        LuaAPI.RawGet(L, -2);
        // Takes out the type table underneath, leaving exactly one new value on the stack.
        LuaAPI.Remove(L, -2);
    }

    public static string Wrap(IntPtr L, Type type)
    {
        int top = LuaAPI.GetTop(L);
        string name = WrapToLua.RegistType(L, type);
        LuaAPI.L_NewMetaTable(L, name);
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        TableAPI.SetDict(L, "class", "Host.Enum");
        TableAPI.SetDict(L, "__tostring", EnumToString);
        TableAPI.SetDict(L, "__index", EnumIndex);
        TableAPI.SetDict(L, "__newindex", EnumNewIndex);
        // Members sharing a number also share the name GetName returns, so they end up in one
        // entry, under the name PushUData will look up.
        foreach (var v in Enum.GetValues(type))
        {
            string vname = Enum.GetName(type, v)!;
            LuaAPI.PushString(L, vname);
            LuaAPI.CreateTable(L, 0, 2);
            LuaAPI.PushString(L, "id");
            // Values have to fit in an int, since ToInt32 throws an OverflowException for larger
            // ones.
            LuaAPI.PushNumber(L, Convert.ToInt32(v, CultureInfo.InvariantCulture));
            LuaAPI.RawSet(L, -3);
            TableAPI.SetDict(L, "name", vname);
            // From the bottom the stack now holds the type table, the metatable, the name and the
            // value table. Index -3 is therefore the metatable, and -4 in the RawSet below is the
            // type table, which receives name and value.
            LuaAPI.PushValue(L, -3);
            LuaAPI.SetMetaTable(L, -2);
            LuaAPI.RawSet(L, -4);
        }
        LuaAPI.SetTop(L, top);
        return name;
    }

    private static int EnumToString(IntPtr L)
    {
        // RawGet avoids __index, which raises an error for enum values.
        LuaAPI.PushString(L, "name");
        LuaAPI.RawGet(L, 1);
        return 1;
    }

    /// <summary>
    /// Lua calls this only for keys the value table lacks, so reading id and name still works.
    /// </summary>
    private static int EnumIndex(IntPtr L) => LuaAPI.L_Error(L, "trying to index an enum value");

    private static int EnumNewIndex(IntPtr L) => LuaAPI.L_Error(L, "trying to newindex an enum value");

    /// <summary>
    /// Accepts a value table, a number or a member name, and gives null when none of them leads to
    /// a value. Without a type, tables and numbers come back as a plain int.
    /// </summary>
    public static object? ToEnumValue(IntPtr L, int index, Type? type)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TTABLE:
            {
                LuaAPI.PushString(L, "id");
                // Pushing the key moved relative indices by one, so -1 has become -2. Positive
                // indices and pseudo-indices such as the registry are not affected.
                LuaAPI.RawGet(L, index < 0 && index > LuaAPI.LUA_REGISTRYINDEX ? index - 1 : index);
                int id = LuaAPI.ToInteger(L, -1);
                LuaAPI.Pop(L, 1);
                if (type == null) return id;
                object v = Enum.ToObject(type, id);
                return Enum.IsDefined(type, v) ? v : null;
            }
            case LuaTypes.LUA_TNUMBER:
                // Numbers are not tested with IsDefined, so an unnamed combination that PushUData
                // pushed as a number can be read back.
                return type == null ? LuaAPI.ToInteger(L, index) : Enum.ToObject(type, LuaAPI.ToInteger(L, index));
            case LuaTypes.LUA_TSTRING:
                if (type == null) return null;
                // TryParse also accepts digits such as "7" and lists such as "A, B"; IsDefined
                // then turns down results that are no declared value. Case has to match.
                return Enum.TryParse(type, LuaAPI.ToString(L, index), false, out var r) && Enum.IsDefined(type, r!) ? r : null;
            default:
                return null;
        }
    }
}
