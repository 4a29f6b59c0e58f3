/*
 * Puts host values on the Lua stack and checks the arguments that scripts pass in. PushAnyObject
 * chooses the Lua form from the run-time type and works with PushVariant, each calling the other
 * for nested content; GetGlobal and Get push their keys through it to walk nested tables. The
 * CheckType family answers whether stack slots fit host types, as an overload choice needs,
 * whereas ChkArgsCount and ChkOtherObject raise a Lua error on a mismatch.
 */
using System.Globalization;
using Selenic;

/// <summary>Conversions of host values into Lua values, and nested lookups of globals.</summary>
public static partial class LuaUtil
{
    /// <summary>
    /// Pushes exactly one value. The interface cases come first, so any array, a byte[] included,
    /// goes to the script as a list and not as a string or table.
    /// </summary>
    public static void PushAnyObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                LuaAPI.PushNil(L);
                return;
            case JsonVariant v:
                PushVariant(L, v);
                return;
            case string s:
                LuaAPI.PushString(L, s);
                return;
            case System.Collections.IList list:
                ListBinding.PushUData(L, list);
                return;
            case System.Collections.IEnumerator e:
                EnumeratorBinding.PushUData(L, e);
                return;
            case Enum en:
                EnumBinding.PushUData(L, en);
                return;
        }
        // From here types are compared exactly, so an object of a class derived from LuaTable
        // would reach the last branch and go as userdata. An int becomes a number, but long and
        // ulong reach the script as strings.
        Type t = o.GetType();
        if (t == typeof(bool)) LuaAPI.PushBoolean(L, (bool)o);
        else if (t == typeof(int)) LuaAPI.PushInteger(L, (int)o);
        else if (t == typeof(byte) || t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort))
            LuaAPI.PushInteger(L, Convert.ToInt32(o, CultureInfo.InvariantCulture));
        else if (t == typeof(uint)) LuaAPI.PushNumber(L, (uint)o);
        else if (t == typeof(long)) PushLong(L, (long)o);
        else if (t == typeof(ulong)) PushULong(L, (ulong)o);
        else if (t == typeof(float)) LuaAPI.PushNumber(L, (float)o);
        else if (t == typeof(double)) LuaAPI.PushNumber(L, (double)o);
        else if (t == typeof(char)) LuaAPI.PushString(L, ((char)o).ToString());
        else if (t == typeof(Kiln.Vector2)) Vector2Binding.PushUData(L, (Kiln.Vector2)o);
        else if (t == typeof(Kiln.Vector3)) Vector3Binding.PushUData(L, (Kiln.Vector3)o);
        else if (t == typeof(Kiln.Quaternion)) QuaternionBinding.PushUData(L, (Kiln.Quaternion)o);
        else if (t == typeof(Kiln.Color)) ColorBinding.PushUData(L, (Kiln.Color)o);
        else if (t == typeof(LuaTable)) ((LuaTable)o).push(L);
        else if (t == typeof(LuaFunction)) ((LuaFunction)o).push(L);
        else if (t == typeof(LuaHostFunction)) LuaAPI.PushHostFunction(L, (LuaHostFunction)o);
        else LuaAPI.PushLightUserData(L, o);
    }

    /// <summary>A JSON value as Lua: objects and arrays as tables, numbers as doubles (ids above 2^24 stay intact).</summary>
    public static void PushVariant(IntPtr L, JsonVariant? value)
    {
        if (value is null)
        {
            LuaAPI.PushNil(L);
            return;
        }
        switch (value.Kind)
        {
            case JsonKind.Object:
                // Each nesting level keeps its table on the stack while its members are pushed, so
                // every level reserves its own room.
                LuaAPI.CheckStack(L, 3);
                LuaAPI.CreateTable(L, 0, value.Count);
                for (int m = 0, n = value.Count; m < n; m++)
                {
                    var (k, v) = value.MemberAt(m);
                    TableAPI.SetDict(L, k, v);
                }
                return;
            case JsonKind.Array:
                LuaAPI.CheckStack(L, 3);
                LuaAPI.CreateTable(L, value.Count, 0);
                // Lua arrays start at 1, hence the increment before use. The index rises for every
                // element, so in [1, null, 3] the 3 still goes to index 3.
                int i = 0;
                foreach (var v in value) TableAPI.SetArray(L, ++i, v);
                return;
            case JsonKind.Number:
                LuaAPI.PushNumber(L, value.GetDouble());
                return;
            case JsonKind.String:
                LuaAPI.PushString(L, value.GetString());
                return;
            case JsonKind.Boolean:
                LuaAPI.PushBoolean(L, value.GetBoolean());
                return;
            case JsonKind.UserData:
                PushAnyObject(L, value.UserData);
                return;
            default:
                LuaAPI.PushNil(L);
                return;
        }
    }

    /// <summary>
    /// Tests the object through its own conversion to bool instead of comparing references;
    /// whatever that counts as false reaches the script as nil, where PushAnyObject would push any
    /// reference that is not null.
    /// </summary>
    public static void PushEngineObject(IntPtr L, Kiln.Object? o)
    {
        if (o) LuaAPI.PushLightUserData(L, o);
        else LuaAPI.PushNil(L);
    }

    /// <summary>
    /// Written as decimal text because a double is exact only up to 2^53: 9007199254740993 would
    /// arrive as 9007199254740992. Scripts must handle it as a string.
    /// </summary>
    public static void PushLong(IntPtr L, long n) => LuaAPI.PushString(L, n.ToString(CultureInfo.InvariantCulture));

    public static void PushULong(IntPtr L, ulong n) => LuaAPI.PushString(L, n.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Leaves one value on the stack. If the global is not a table, that value is the global itself
    /// and not nil, so callers must check its type. Otherwise GetTable replaces the key with the
    /// value and Remove drops the parent.
    /// </summary>
    public static void GetGlobal(IntPtr L, string key1, object? key2)
    {
        LuaAPI.GetGlobal(L, key1);
        if (!LuaAPI.IsTable(L, -1)) return;
        PushAnyObject(L, key2);
        LuaAPI.GetTable(L, -2);
        LuaAPI.Remove(L, -2);
    }

    /// <summary>
    /// Stops at the first value that is not a table: if a.b is 5, asking for a, b, c leaves 5.
    /// </summary>
    public static void GetGlobal(IntPtr L, string key1, object? key2, object? key3)
    {
        GetGlobal(L, key1, key2);
        if (!LuaAPI.IsTable(L, -1)) return;
        PushAnyObject(L, key3);
        LuaAPI.GetTable(L, -2);
        LuaAPI.Remove(L, -2);
    }

    /// <summary>
    /// The same walk for any number of keys; with none it leaves the global itself. The parent is
    /// dropped at each step, so the stack grows by one however deep the path.
    /// </summary>
    public static void Get(IntPtr L, string gKey, params object?[] keys)
    {
        LuaAPI.GetGlobal(L, gKey);
        foreach (var k in keys)
        {
            if (!LuaAPI.IsTable(L, -1)) return;
            PushAnyObject(L, k);
            LuaAPI.GetTable(L, -2);
            LuaAPI.Remove(L, -2);
        }
    }
}

public static partial class LuaUtil
{
    /// <summary>
    /// Converts the value found and pops it, leaving the stack as it was. The type must match
    /// without numeric conversion: a boxed double asked for as int gives 0. A missing value and one
    /// of another type both give the default.
    /// </summary>
    public static T Get<T>(IntPtr L, string gKey, params object?[] keys)
    {
        Get(L, gKey, keys);
        object? v = LuaIndexTo.ToAnyObject(L, -1);
        LuaAPI.Pop(L, 1);
        return v is T t ? t : default!;
    }

    public static void SetValue(IntPtr L, int index, object value)
        => ObjectTranslator.FromState(L).SetValueObject(L, index, value);

    /// <summary>
    /// The slot must hold a Ray; the cast throws for anything else.
    /// </summary>
    public static Kiln.Ray ToRay(IntPtr L, int index) => (Kiln.Ray)LuaAPI.ToUserData(L, index)!;

    /// <summary>
    /// Tests a slot without converting it. Enums are handled before the switch because an enum type
    /// is not primitive, so its number would be refused there. A table fits every type, while nil
    /// fits only object.
    /// </summary>
    public static bool CheckType(IntPtr L, Type t, int pos)
    {
        if (t == typeof(object)) return true;
        if (t.IsEnum) return LuaAPI.Type(L, pos) is LuaTypes.LUA_TNUMBER or LuaTypes.LUA_TSTRING or LuaTypes.LUA_TTABLE;
        switch (LuaAPI.Type(L, pos))
        {
            case LuaTypes.LUA_TBOOLEAN: return t == typeof(bool);
            case LuaTypes.LUA_TLIGHTUSERDATA: return false;
            case LuaTypes.LUA_TNUMBER: return t.IsPrimitive;
            case LuaTypes.LUA_TSTRING: return t == typeof(string);
            case LuaTypes.LUA_TTABLE: return CheckTableType(L, t, pos);
            case LuaTypes.LUA_TFUNCTION: return t == typeof(LuaFunction);
            case LuaTypes.LUA_TUSERDATA: return CheckUserData(L, LuaTypes.LUA_TUSERDATA, t, pos);
            default: return false;
        }
    }

    /// <summary>
    /// Matches consecutive slots: begin 2 with three types checks 2, 3 and 4. An empty list fits.
    /// The number of arguments is not compared, so extra ones go unnoticed here.
    /// </summary>
    public static bool CheckTypes(IntPtr L, int begin, params Type[] types)
    {
        for (int i = 0; i < types.Length; i++)
            if (!CheckType(L, types[i], begin + i)) return false;
        return true;
    }

    /// <summary>
    /// Checks a run of arguments of one type, such as the tail of a params method. A count of zero
    /// fits.
    /// </summary>
    public static bool CheckParamsType(IntPtr L, Type t, int begin, int count)
    {
        if (t == typeof(object)) return true;
        for (int i = 0; i < count; i++)
            if (!CheckType(L, t, begin + i)) return false;
        return true;
    }

    /// <summary>
    /// Accepts the exact class, a derived one, or an implementer when the type is an interface.
    /// Userdata that yields no object does not fit.
    /// </summary>
    public static bool CheckUserData(IntPtr L, LuaTypes luaType, Type t, int pos)
    {
        object? o = LuaAPI.ToUserData(L, pos);
        if (o == null) return false;
        Type ot = o.GetType();
        if (ot == t) return true;
        if (t == typeof(Type)) return o is Type;
        return t.IsAssignableFrom(ot);
    }

    public static bool CheckTableType(IntPtr L, Type t, int pos) => true;

    /// <summary>Raises "no overload ..." when the argument count differs; member is "Class.Member".</summary>
    public static void ChkArgsCount(IntPtr L, int count, string member = "?")
    {
        // Counts the whole stack, so this must run before the calling function pushes anything of
        // its own.
        int n = LuaAPI.GetTop(L);
        if (n != count)
            LuaAPI.L_Error(L, string.Format(CultureInfo.InvariantCulture, "no overload for method '{0}' takes '{1}' arguments", member, n));
    }

    /// <summary>
    /// nil is a valid argument and comes back as null. Any other value must be a T and also
    /// assignable to type, which may be narrower than T; otherwise an argument error naming the
    /// index is raised.
    /// </summary>
    public static T? ChkOtherObject<T>(IntPtr L, int index, Type type) where T : class
    {
        if (LuaAPI.IsNil(L, index)) return null;
        object? o = LuaAPI.ToUserData(L, index);
        if (o is T t)
        {
            if (type == o.GetType() || type.IsAssignableFrom(o.GetType())) return t;
            LuaAPI.L_ArgError(L, index, string.Format("{0} expected, got {1}", type.Name, o.GetType().Name));
        }
        LuaAPI.L_ArgError(L, index, string.Format("{0} expected, got nil", type.Name));
        return null;
    }
}

/// <summary>A copy of the bytes of a Lua string.</summary>
public class LuaStringBuffer
{
    public byte[] buffer;

    /// <summary>
    /// Copies the raw bytes without decoding them, since Lua may free its string once nothing there
    /// refers to it. The source must be readable for len bytes.
    /// </summary>
    public unsafe LuaStringBuffer(IntPtr source, int len)
    {
        buffer = new byte[len];
        new ReadOnlySpan<byte>((void*)source, len).CopyTo(buffer);
    }

    /// <summary>
    /// Keeps the caller's array itself, so later writes to that array show up here.
    /// </summary>
    public LuaStringBuffer(byte[] buf) => buffer = buf;
}

/// <summary>Scene objects that the scripts of an object refer to, set in the editor.</summary>
public class LuaProperty : Kiln.ScriptBehaviour
{
    /// <summary>
    /// Starts empty rather than null, so looping over it works when nothing was set.
    /// </summary>
    public Kiln.SceneObject[] sceneObjectRefs = Array.Empty<Kiln.SceneObject>();
}

// Marker attributes of the binding layer's published surface: nothing carries or reads them.
[AttributeUsage(AttributeTargets.All)]
public sealed class NoToLuaAttribute : Attribute { }

[AttributeUsage(AttributeTargets.All)]
public sealed class OnlyGCAttribute : Attribute { }

[AttributeUsage(AttributeTargets.All)]
public sealed class UseDefinedAttribute : Attribute { }
