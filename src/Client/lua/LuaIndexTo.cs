/*
 * Turns values on a Lua stack into host values: plain objects, scene objects, JSON trees, numbers,
 * argument lists and typed arrays. The readers switch on the Lua type at an index and pass harder
 * cases to one another: ToAnyObject sends tables to ToAnyTable, which looks at the metatable and
 * may end in ToSceneObject, and the list readers call these for each slot. The JSON methods work
 * on the stack top instead, with Worker and JsonValue calling each other while sharing one set of
 * open tables and a depth. Code that pushes a value also pops it, because callers go on using
 * their own indices.
 */
using System.Globalization;
using Kiln;
using Selenic;

/// <summary>Value readers that never raise a Lua error of their own: null, a default or a warning.</summary>
public static class LuaIndexTo
{
    /// <summary>How deep a table may nest when it becomes JSON.</summary>
    public const int MaxJsonDepth = 100;

    /// <summary>
    /// Nil, an absent slot, a thread and light userdata all fall to the default and come back as
    /// null, so a caller cannot tell them apart here.
    /// </summary>
    public static object? ToAnyObject(IntPtr L, int index)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TBOOLEAN:
                return LuaAPI.ToBoolean(L, index);
            case LuaTypes.LUA_TNUMBER:
                // Numbers are narrowed to a boxed float, so 16777217 arrives as 16777216. Code
                // that needs the whole double must use ToLong, ToULong, ToArrayNumber or the JSON
                // readers.
                return (float)LuaAPI.ToNumber(L, index);
            case LuaTypes.LUA_TSTRING:
                return LuaAPI.ToString(L, index);
            case LuaTypes.LUA_TTABLE:
                return ToAnyTable(L, index);
            case LuaTypes.LUA_TFUNCTION:
                return ToLuaFunction(L, index);
            case LuaTypes.LUA_TUSERDATA:
                return LuaAPI.ToUserData(L, index);
            default:
                return null;
        }
    }

    /// <summary>
    /// Picks the reader from the "class" entry of the table's metatable. A table without a
    /// metatable, without that entry or with an unlisted class becomes a plain LuaTable.
    /// </summary>
    public static object? ToAnyTable(IntPtr L, int index)
    {
        // The pushes below would shift a negative index, so it is made absolute first.
        index = LuaAPI.AbsIndex(L, index);
        if (!LuaAPI.GetMetaTable(L, index)) return ToLuaTable(L, index);
        LuaAPI.PushString(L, "class");
        // A raw read keeps an __index metamethod on the metatable from running or answering for a
        // missing entry.
        LuaAPI.RawGet(L, -2);
        bool none = LuaAPI.IsNil(L, -1);
        string? klass = none ? null : ToLuaString(L, -1);
        // Drops the class value and the metatable together, before any reader below touches the
        // stack.
        LuaAPI.Pop(L, 2);
        switch (klass)
        {
            case null: return ToLuaTable(L, index);
            case Vector2Binding.CLASS: return Vector2Binding.ToVector2(L, index);
            case Vector3Binding.CLASS: return Vector3Binding.ToVector3(L, index);
            case QuaternionBinding.CLASS: return QuaternionBinding.ToQuaternion(L, index);
            case ColorBinding.CLASS: return ColorBinding.ToColor(L, index);
            case "Host.Enum": return EnumBinding.ToEnumValue(L, index, null);
            case "SceneObject": return ToSceneObject(L, index);
            default: return ToLuaTable(L, index);
        }
    }

    public static LuaTable? ToLuaTable(IntPtr L, int index)
    {
        if (!LuaAPI.IsTable(L, index)) return null;
        return ObjectTranslator.FromState(L).getTable(L, index);
    }

    public static LuaFunction? ToLuaFunction(IntPtr L, int index)
    {
        if (!LuaAPI.IsFunction(L, index)) return null;
        return ObjectTranslator.FromState(L).getFunction(L, index);
    }

    // ---- JSON ----

    public static JsonVariant? ToJsonObj(IntPtr L, int index)
    {
        if (!LuaAPI.IsTable(L, index)) return null;
        int top = LuaAPI.GetTop(L);
        LuaAPI.PushValue(L, index);
        try
        {
            return ToJsonObj(L);
        }
        finally
        {
            // Worker can throw halfway through nested traversals with keys and values still
            // pushed. Resetting the top removes them all, on success as well as failure. The
            // overload without an index does no such reset, so its caller has to.
            LuaAPI.SetTop(L, top);
        }
    }

    /// <summary>The table on the stack top as a variant tree.</summary>
    public static JsonVariant ToJsonObj(IntPtr L) => Worker(L, new HashSet<IntPtr>(), 0);

    /// <summary>The value on the stack top as a variant node (null for nil).</summary>
    public static JsonVariant? ToJsonValue(IntPtr L) => JsonValue(L, new HashSet<IntPtr>(), 0);

    /// <summary>
    /// Expects a table on the stack top and leaves it there. The depth starts at 0 and grows by one
    /// per nested table, so depths 0 to 99 are converted and a table at depth 100 throws.
    /// </summary>
    private static unsafe JsonVariant Worker(IntPtr L, HashSet<IntPtr> path, int depth)
    {
        // A table that holds itself, or nests without end, would overflow the host stack.
        if (depth >= MaxJsonDepth)
            throw new InvalidOperationException("ToJsonObj: the table nests deeper than " + MaxJsonDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        IntPtr self = LuaNative.lua_topointer(L, -1);
        // The set holds just the tables being walked from the outermost one down to this one, by
        // address. Meeting one of them again means a cycle.
        if (!path.Add(self)) throw new InvalidOperationException("ToJsonObj: the table contains itself");
        // Each level keeps its key and value on the stack while it recurses, and needs a further
        // slot for the key copy, so every level asks for its own room.
        if (!LuaAPI.CheckStack(L, 4)) throw new InvalidOperationException("ToJsonObj: out of Lua stack");
        int t = LuaAPI.GetTop(L);
        JsonVariant? result = null;
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, t))
        {
            // The first key that Next yields settles the shape: a string key makes an object, any
            // other key an array. In an array the keys are dropped and values are added in
            // traversal order, so {[5]="a"} becomes ["a"].
            result ??= LuaAPI.Type(L, -2) == LuaTypes.LUA_TSTRING ? JsonVariant.NewObject() : JsonVariant.NewArray();
            JsonVariant? v = JsonValue(L, path, depth);
            if (result.IsObject)
            {
                var kt = LuaAPI.Type(L, -2);
                if (kt != LuaTypes.LUA_TSTRING && kt != LuaTypes.LUA_TNUMBER)
                    throw new InvalidOperationException("ToJsonObj: a " + LuaAPI.TypeName(kt) + " key has no text");
                // Reading a number as text converts the Lua value in place, and a changed key
                // would confuse the following Next. The conversion is therefore done on a copy; a
                // key 10 in an object becomes "10".
                LuaAPI.PushValue(L, -2);
                string key = LuaAPI.ToString(L, -1)!;
                LuaAPI.Pop(L, 1);
                result[key] = v;
            }
            else
            {
                result.Add(v);
            }
            // Removes the value but keeps the key, which Next needs to find the following entry.
            LuaAPI.Pop(L, 1);
        }
        // Once finished, the table may appear again in a sibling branch: {a=t, b=t} is written out
        // twice and is not taken for a cycle.
        path.Remove(self);
        // An empty table has no first key to judge by and becomes an empty array.
        return result ?? JsonVariant.NewArray();
    }

    /// <summary>
    /// Reads the stack top without popping it; the caller removes it. Numbers keep their double
    /// value, unlike in ToAnyObject, while functions and userdata are carried as host references
    /// inside the node.
    /// </summary>
    private static JsonVariant? JsonValue(IntPtr L, HashSet<IntPtr> path, int depth)
    {
        var t = LuaAPI.Type(L, -1);
        switch (t)
        {
            case LuaTypes.LUA_TBOOLEAN: return JsonVariant.FromBoolean(LuaAPI.ToBoolean(L, -1));
            case LuaTypes.LUA_TNUMBER: return JsonVariant.FromNumber(LuaAPI.ToNumber(L, -1));
            case LuaTypes.LUA_TSTRING: return JsonVariant.FromString(LuaAPI.ToString(L, -1));
            case LuaTypes.LUA_TTABLE: return Worker(L, path, depth + 1);
            case LuaTypes.LUA_TFUNCTION: return JsonVariant.FromUserData(ToLuaFunction(L, -1));
            case LuaTypes.LUA_TUSERDATA:
            case LuaTypes.LUA_TLIGHTUSERDATA: return JsonVariant.FromUserData(LuaAPI.ToUserData(L, -1));
            case LuaTypes.LUA_TTHREAD:
                LogMgr.W("ToJsonValue: Unsupport type {0}", LuaAPI.TypeName(t));
                return null;
            default: return null;
        }
    }

    // ---- text and numbers ----

    public static string? ToLuaString(IntPtr L, int index)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TNONE: return null;
            // Nil gives empty text while an absent slot gives null, so callers can still tell a
            // passed nil from a missing argument.
            case LuaTypes.LUA_TNIL: return "";
            case LuaTypes.LUA_TBOOLEAN: return LuaAPI.ToBoolean(L, index) ? "True" : "False";
            // Fifteen digits hide binary rounding: 0.1 + 0.2 reads as "0.3". The invariant culture
            // keeps the decimal point a point.
            case LuaTypes.LUA_TNUMBER: return LuaAPI.ToNumber(L, index).ToString("G15", CultureInfo.InvariantCulture);
            case LuaTypes.LUA_TSTRING: return LuaAPI.ToString(L, index);
            default: return LuaAPI.ToStringMeta(L, index);
        }
    }

    /// <summary>An integral number is read directly (3000000000 stays 3000000000); text is parsed.</summary>
    public static long ToLong(IntPtr L, int index)
    {
        if (LuaAPI.Type(L, index) == LuaTypes.LUA_TNUMBER)
        {
            // Fractions are cut toward zero, so -2.9 becomes -2.
            double d = Math.Truncate(LuaAPI.ToNumber(L, index));
            // The upper bound is exclusive because 2^63 is exactly a double but one more than the
            // largest long. NaN fails both comparisons and so reaches the throw.
            if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return (long)d;
            throw new OverflowException("the number " + d.ToString("R", CultureInfo.InvariantCulture) + " does not fit a 64-bit integer");
        }
        string text = LuaAPI.ToString(L, index) ?? throw new FormatException("no 64-bit integer at argument " + index.ToString(CultureInfo.InvariantCulture));
        // The styles allow blanks around the digits and a leading sign, but no decimal point or
        // exponent: " -12 " parses, "1.5" and "1e3" raise FormatException.
        return long.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public static ulong ToULong(IntPtr L, int index)
    {
        if (LuaAPI.Type(L, index) == LuaTypes.LUA_TNUMBER)
        {
            double d = Math.Truncate(LuaAPI.ToNumber(L, index));
            // A negative number keeps its 64-bit pattern, so -1 becomes 18446744073709551615.
            // ToLong supplies the range check, so anything below -2^63 throws.
            if (d < 0) return unchecked((ulong)ToLong(L, index));
            if (d < 18446744073709551616.0) return (ulong)d;
            throw new OverflowException("the number " + d.ToString("R", CultureInfo.InvariantCulture) + " does not fit a 64-bit integer");
        }
        string text = LuaAPI.ToString(L, index) ?? throw new FormatException("no 64-bit integer at argument " + index.ToString(CultureInfo.InvariantCulture));
        return ulong.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public static float ToSingle(IntPtr L, int index) => (float)LuaAPI.ToNumber(L, index);

    /// <summary>
    /// A number waits in scaled form as WaitForSeconds, while text that parses as a number, such as
    /// "2.5", selects WaitForRealtime. Other text is returned as the string itself.
    /// </summary>
    public static object? ToYieldValue(IntPtr L, int index)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TNONE:
            case LuaTypes.LUA_TNIL:
                return null;
            case LuaTypes.LUA_TSTRING:
                if (double.TryParse(LuaAPI.ToString(L, index), NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
                    return new Tovrik.WaitForRealtime((float)s);
                return ToAnyObject(L, index);
            case LuaTypes.LUA_TNUMBER:
                return new WaitForSeconds((float)LuaAPI.ToNumber(L, index));
            default:
                return ToAnyObject(L, index);
        }
    }

    // ---- scene values ----

    public static Kiln.Object? ToEngineObject(IntPtr L, int index)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TUSERDATA:
                return LuaAPI.ToUserData(L, index) as Kiln.Object;
            case LuaTypes.LUA_TSTRING:
            case LuaTypes.LUA_TTABLE:
                return ToSceneObject(L, index);
            default:
                return null;
        }
    }

    /// <summary>
    /// Accepts an engine object, a path string, or a table with "root" and "path" fields. The index
    /// is made absolute because the field reads push onto the stack.
    /// </summary>
    public static SceneObject? ToSceneObject(IntPtr L, int index)
    {
        index = LuaAPI.AbsIndex(L, index);
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TUSERDATA:
                return Object2SceneObject(LuaAPI.ToUserData(L, index) as Kiln.Object);
            case LuaTypes.LUA_TTABLE:
            {
                LuaAPI.GetField(L, index, "root");
                var root = Object2SceneObject(LuaAPI.ToUserData(L, -1) as Kiln.Object);
                LuaAPI.GetField(L, index, "path");
                string path = LuaAPI.ToString(L, -1) ?? "";
                LuaAPI.Pop(L, 2);
                // With a usable root the path is looked up from its transform; otherwise the
                // search goes through SceneObject.Find.
                if (root)
                {
                    var found = root!.transform.Find(path);
                    return found ? found!.sceneObject : null;
                }
                return SceneObject.Find(path);
            }
            case LuaTypes.LUA_TSTRING:
                return GoTools.Seek(LuaAPI.ToString(L, index)!);
            default:
                return null;
        }
    }

    public static SceneObject? Object2SceneObject(Kiln.Object? o)
    {
        // The type pattern already excludes null. The second test is the object's own conversion
        // to bool, so an object that counts as false yields null.
        if (o is SceneObject so && so) return so;
        if (o is Component c && c) return c.sceneObject;
        return null;
    }

    public static Component? ToComponent(IntPtr L, int index, Type type)
    {
        var obj = ToEngineObject(L, index);
        if (!obj) return null;
        // An object that already has the wanted type is returned directly. Otherwise its scene
        // object is asked, so a script may pass any component to reach a sibling component.
        if (type.IsAssignableFrom(obj!.GetType())) return obj as Component;
        SceneObject? so = obj is Component c ? c.sceneObject : obj as SceneObject;
        if (!so) return null;
        return so!.GetComponent(type);
    }

    public static T? ToComponent<T>(IntPtr L, int index) where T : class => ToComponent(L, index, typeof(T)) as T;

    // ---- argument lists ----

    public static object?[]? ToParamsObject(IntPtr L, int index, int count)
    {
        // A count of zero or less gives null, not an empty array, and the generic overload passes
        // that null on.
        if (count <= 0) return null;
        index = LuaAPI.AbsIndex(L, index);
        var r = new object?[count];
        for (int i = 0; i < count; i++) r[i] = ToAnyObject(L, index + i);
        return r;
    }

    public static T[]? ToParamsObject<T>(IntPtr L, int index, int count)
    {
        var objs = ToParamsObject(L, index, count);
        if (objs == null) return null;
        // This cast only unboxes and does not convert. Numbers arrive as boxed floats, so T may be
        // float or object, while int or double raises InvalidCastException.
        return objs.Select(o => (T)o!).ToArray();
    }

    public static string?[] ToParamsString(IntPtr L, int index, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "a negative count of strings");
        index = LuaAPI.AbsIndex(L, index);
        var r = new string?[count];
        for (int i = 0; i < count; i++) r[i] = ToLuaString(L, index + i);
        return r;
    }

    /// <summary>
    /// Slots after the format become the arguments: with the format at 1 and the top at 4, slots 2
    /// to 4 fill args[0] to args[2]. Numbers stay doubles here.
    /// </summary>
    public static void ToStringFromatArgs(IntPtr L, int index, out string format, out object?[] args)
    {
        index = LuaAPI.AbsIndex(L, index);
        if (!LuaAPI.IsString(L, index)) LuaAPI.TypeError(L, index, "string");
        // a log line's format and texts are read only as far as a line holds them
        format = Bounded(L, index);
        int top = LuaAPI.GetTop(L);
        args = new object?[Math.Max(0, top - index)];
        for (int i = index + 1; i <= top; i++)
        {
            args[i - index - 1] = LuaAPI.Type(L, i) switch
            {
                LuaTypes.LUA_TBOOLEAN => LuaAPI.ToBoolean(L, i),
                LuaTypes.LUA_TNUMBER => LuaAPI.ToNumber(L, i),
                LuaTypes.LUA_TSTRING => Bounded(L, i),
                _ => ToLuaString(L, i),
            };
        }
    }

    /// <summary>
    /// Each call starts a new buffer, so the limit applies to each text separately and not to the
    /// whole argument list.
    /// </summary>
    private static string Bounded(IntPtr L, int index)
    {
        var text = new BoundedText(LogMgr.MaxLineBytes);
        text.Append(L, index);
        return text.ToString();
    }

    // ---- arrays ----

    public static T[]? ToArray<T, U>(IntPtr L, Func<IntPtr, int, U> To, int index)
    {
        index = LuaAPI.AbsIndex(L, index);
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TUSERDATA:
                return (T[]?)LuaIndexChk.ChkUserData(L, index, typeof(T[]));
            case LuaTypes.LUA_TTABLE:
            {
                int n = LuaAPI.ObjLen(L, index);
                var r = new T[n];
                for (int i = 1; i <= n; i++)
                {
                    LuaAPI.RawGetI(L, index, i);
                    try
                    {
                        r[i - 1] = Convert<T>(To(L, -1));
                    }
                    finally
                    {
                        // The element is popped even when the conversion throws, so a failure does
                        // not leave it behind.
                        LuaAPI.Pop(L, 1);
                    }
                }
                return r;
            }
            default:
                return null;
        }
    }

    /// <summary>The host's standard conversion of an element: bytes round half to even, out of range fails.</summary>
    private static T Convert<T>(object? v)
    {
        if (v is T t) return t;
        Type target = typeof(T);
        if (v == null)
        {
            if (target.IsValueType) throw new InvalidCastException("null is not a " + target.Name);
            return default!;
        }
        // Handles the host's primitive types only: 2.5 becomes byte 2, 3.5 becomes 4, and 300
        // raises OverflowException. Enums are not primitive and fall to the throw below.
        if (target.IsPrimitive && v is IConvertible) return (T)System.Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
        throw new InvalidCastException(v.GetType().Name + " is not a " + target.Name);
    }

    /// <summary>
    /// Reads elements as doubles, so large integers avoid the narrowing to float that ToArrayObject
    /// gets from ToAnyObject.
    /// </summary>
    public static T[]? ToArrayNumber<T>(IntPtr L, int index) => ToArray<T, double>(L, LuaAPI.ToNumber, index);

    public static T[]? ToArrayObject<T>(IntPtr L, int index) => ToArray<T, object?>(L, ToAnyObject, index);

    public static bool[]? ToArrayBoolean(IntPtr L, int index) => ToArray<bool, bool>(L, LuaAPI.ToBoolean, index);

    public static string?[]? ToArrayString(IntPtr L, int index) => ToArray<string?, string?>(L, LuaAPI.ToString, index);
}
