/*
 * Turns Lua stack slots into typed host values for functions called from Lua. The required readers
 * in LuaIndexChk mostly test the slot and raise through LuaAPI, whose error calls are relied on
 * not to return; the "return null!" after them only satisfies the compiler. ChkAnyObject picks a
 * reader from a runtime type, and its generic form casts the result. LuaIndexOpt tests for an
 * absent or nil slot first and otherwise hands over to a converter or to ChkUserData. A LuaRaise
 * reaches Lua as an error even from a guarded function, whereas other exceptions thrown there are
 * logged and the call returns nothing.
 */
using System.Globalization;
using Selenic;

/// <summary>Required argument readers: a wrong type raises Lua's own argument error, from the trampoline.</summary>
public static class LuaIndexChk
{
    public static double ChkNumber(IntPtr L, int index)
    {
        if (!LuaAPI.IsNumber(L, index)) LuaAPI.TypeError(L, index, "number");
        return LuaAPI.ToNumber(L, index);
    }

    public static int ChkInteger(IntPtr L, int index)
    {
        if (!LuaAPI.IsNumber(L, index)) LuaAPI.TypeError(L, index, "int");
        return LuaAPI.ToInteger(L, index);
    }

    public static string ChkString(IntPtr L, int index)
    {
        // The conversion may still give null after the type test, so both cases end in the same
        // type error.
        string? s = LuaAPI.IsString(L, index) ? LuaAPI.ToString(L, index) : null;
        if (s == null) LuaAPI.TypeError(L, index, "string");
        return s!;
    }

    public static string ChkLuaString(IntPtr L, int index)
    {
        // Rules out only an absent slot itself; which other values count as a string is left to
        // ToLuaString, whose null becomes the type error.
        string? s = LuaAPI.IsNone(L, index) ? null : LuaIndexTo.ToLuaString(L, index);
        if (s == null) LuaAPI.TypeError(L, index, "string");
        return s!;
    }

    /// <summary>
    /// Has no type test: the slot's Lua truth value counts, so 0 and an empty string are true.
    /// </summary>
    public static bool ChkBoolean(IntPtr L, int index) => LuaAPI.ToBoolean(L, index);

    public static long ChkLong(IntPtr L, int index) => LuaIndexTo.ToLong(L, index);

    public static ulong ChkULong(IntPtr L, int index) => LuaIndexTo.ToULong(L, index);

    public static LuaTable ChkLuaTable(IntPtr L, int index)
    {
        if (!LuaAPI.IsTable(L, index)) LuaAPI.TypeError(L, index, "table");
        // The result holds a registry slot until it is disposed or finalised, so a caller that is
        // done with it early should dispose it.
        return LuaIndexTo.ToLuaTable(L, index)!;
    }

    public static LuaFunction ChkLuaFunction(IntPtr L, int index)
    {
        if (!LuaAPI.IsFunction(L, index)) LuaAPI.TypeError(L, index, "function");
        return LuaIndexTo.ToLuaFunction(L, index)!;
    }

    public static object ChkEnumValue(IntPtr L, int index, Type type)
    {
        object? value = EnumBinding.ToEnumValue(L, index, type);
        // Thrown as an ordinary exception, not a LuaRaise, so in a guarded host function it is
        // logged instead of reaching the script.
        if (value == null)
            throw new ArgumentException("no value of " + type.FullName + " at argument " + index.ToString(CultureInfo.InvariantCulture));
        // Only values with a name in the enum pass. For a flags enum that names 1 and 2 but not 3,
        // the combination 3 is refused.
        if (Enum.IsDefined(type, value)) return value;
        LuaAPI.L_Error(L, string.Format(CultureInfo.InvariantCulture, "{0} expected, got {1}", type.FullName,
            Convert.ToInt64(value, CultureInfo.InvariantCulture)));
        return null!;
    }

    public static unsafe LuaStringBuffer? ChkStringBuffer(IntPtr L, int index)
    {
        var t = LuaAPI.Type(L, index);
        // Only an explicit nil gives null. An absent slot has another type and raises, and so does
        // a number, since it is not converted here.
        if (t == LuaTypes.LUA_TNIL) return null;
        if (t != LuaTypes.LUA_TSTRING) LuaAPI.TypeError(L, index, "string");
        IntPtr p = LuaAPI.ToLString(L, index, out int len);
        return new LuaStringBuffer(p, len);
    }

    public static object? ChkUserData(IntPtr L, int index, Type type)
    {
        var t = LuaAPI.Type(L, index);
        // Nil is a valid null reference here, while an absent slot falls through to the last
        // error.
        if (t == LuaTypes.LUA_TNIL) return null;
        if (t == LuaTypes.LUA_TUSERDATA || t == LuaTypes.LUA_TLIGHTUSERDATA)
        {
            object? o = LuaAPI.ToUserData(L, index);
            // Userdata without a host object behind it is reported as nil, since its Lua type name
            // would not tell the script what is wrong.
            if (o == null) LuaAPI.L_ArgError(L, index, string.Format("{0} expected, got nil", type.FullName));
            // Subclasses and implementers of the type pass too, not just the exact type.
            if (type.IsAssignableFrom(o!.GetType())) return o;
            LuaAPI.L_ArgError(L, index, string.Format("{0} expected, got {1}", type.FullName, o.GetType().Name));
        }
        LuaAPI.L_ArgError(L, index, string.Format("{0} expected, got {1}", type.FullName, LuaAPI.TypeName(t)));
        return null;
    }

    public static object ChkUserDataSelf(IntPtr L, int index, string typeName)
    {
        // The name serves only for the error text; the object's type is not compared with it, so
        // the caller's own cast has to settle that.
        object? o = LuaAPI.ToHostObject(L, index);
        if (o == null) Wrong(L, index, typeName);
        return o!;
    }

    /// <summary>The one error of a wrong argument: the expected type and the given one ("nil" for a gone object).</summary>
    private static void Wrong(IntPtr L, int index, string typeName)
    {
        if (LuaAPI.Type(L, index) is LuaTypes.LUA_TUSERDATA or LuaTypes.LUA_TLIGHTUSERDATA) LuaAPI.L_ArgError(L, index, typeName + " expected, got nil");
        LuaAPI.TypeError(L, index, typeName);
    }

    public static Kiln.Object? ChkEngineObject(IntPtr L, int index, Type type)
        => LuaUtil.ChkOtherObject<Kiln.Object>(L, index, type);

    public static Kiln.Object ChkEngineObjectSelf(IntPtr L, int index, string typeName)
    {
        // The second test is Kiln.Object's own conversion to bool. A managed instance can outlive
        // its engine object, so the type pattern alone would not be enough.
        if (LuaAPI.ToHostObject(L, index) is Kiln.Object o && o) return o;
        Wrong(L, index, typeName);
        return null!;
    }

    public static Kiln.TrackedReference? ChkTrackedObject(IntPtr L, int index, Type type)
        => LuaUtil.ChkOtherObject<Kiln.TrackedReference>(L, index, type);

    public static Kiln.TrackedReference ChkTrackedObjectSelf(IntPtr L, int index, string typeName)
    {
        // The pattern already excludes a null reference, so the comparison matters only through an
        // operator of TrackedReference. Do not drop it as redundant.
        if (LuaAPI.ToHostObject(L, index) is Kiln.TrackedReference r && r != null) return r;
        Wrong(L, index, typeName);
        return null!;
    }

    public static Type ChkTypeObject(IntPtr L, int index)
    {
        object? o = LuaAPI.ToHostObject(L, index);
        if (o is Type t) return t;
        // Null and a wrong type are kept apart, so that the message below can name the type of the
        // object actually given.
        if (o == null) Wrong(L, index, "Type");
        LuaAPI.L_ArgError(L, index, "Type expected, got " + o!.GetType().Name);
        return null!;
    }

    /// <summary>
    /// Boxes the slot's value as the given type. The specific types are tested first because
    /// ChkUserData, the fallback, accepts only nil and host objects.
    /// </summary>
    public static object? ChkAnyObject(IntPtr L, int index, Type type)
    {
        if (type.IsEnum) return ChkEnumValue(L, index, type);
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        if (type == typeof(bool)) return LuaAPI.ToBoolean(L, index);
        // Narrow types keep just the low bits and raise no range error: 300 read as a byte gives
        // 44, and 200 read as an sbyte gives -56.
        if (type == typeof(byte)) return unchecked((byte)LuaAPI.ToInteger(L, index));
        if (type == typeof(sbyte)) return unchecked((sbyte)LuaAPI.ToInteger(L, index));
        if (type == typeof(short)) return unchecked((short)LuaAPI.ToInteger(L, index));
        if (type == typeof(ushort)) return unchecked((ushort)LuaAPI.ToInteger(L, index));
        if (type == typeof(int)) return LuaAPI.ToInteger(L, index);
        // A negative number wraps as well: -1 becomes 4294967295.
        if (type == typeof(uint)) return unchecked((uint)LuaAPI.ToInteger(L, index));
        // The 64-bit types need their own readers, because ToInteger yields no more than an int.
        if (type == typeof(long)) return LuaIndexTo.ToLong(L, index);
        if (type == typeof(ulong)) return LuaIndexTo.ToULong(L, index);
        if (type == typeof(Kiln.Vector2)) return Vector2Binding.ToVector2(L, index);
        if (type == typeof(Kiln.Vector3)) return Vector3Binding.ToVector3(L, index);
        if (type == typeof(Kiln.Quaternion)) return QuaternionBinding.ToQuaternion(L, index);
        if (type == typeof(Kiln.Color)) return ColorBinding.ToColor(L, index);
        if (type == typeof(JsonVariant)) return LuaIndexTo.ToJsonObj(L, index);
        return ChkUserData(L, index, type);
    }

    public static T ChkAnyObject<T>(IntPtr L, int index)
    {
        object? o = ChkAnyObject(L, index, typeof(T));
        if (o is T t) return t;
        // Null is passed on for reference types only. With T = int?, a nil slot gives null, but T
        // is a value type, so the cast error below is thrown.
        if (o == null && !typeof(T).IsValueType) return default!;
        throw new InvalidCastException("argument " + index.ToString(CultureInfo.InvariantCulture) + " is not a " + typeof(T).Name);
    }
}

/// <summary>Optional argument readers: the default for an absent or nil slot.</summary>
public static class LuaIndexOpt
{
    /// <summary>
    /// The default covers only an absent or nil slot. A value of a wrong type goes to the converter
    /// and is not replaced by def.
    /// </summary>
    public static double OptNumber(IntPtr L, int index, double def) => LuaAPI.IsNoneOrNil(L, index) ? def : LuaAPI.ToNumber(L, index);

    public static float OptSingle(IntPtr L, int index, float def) => LuaAPI.IsNoneOrNil(L, index) ? def : (float)LuaAPI.ToNumber(L, index);

    public static int OptInteger(IntPtr L, int index, int def) => LuaAPI.IsNoneOrNil(L, index) ? def : LuaAPI.ToInteger(L, index);

    public static long OptLong(IntPtr L, int index, long def) => LuaAPI.IsNoneOrNil(L, index) ? def : LuaIndexTo.ToLong(L, index);

    public static string? OptString(IntPtr L, int index, string? def) => LuaAPI.IsNoneOrNil(L, index) ? def : LuaAPI.ToString(L, index);

    /// <summary>
    /// An explicit false is kept: with def true, a slot holding false gives false and a missing one
    /// gives true.
    /// </summary>
    public static bool OptBoolean(IntPtr L, int index, bool def) => LuaAPI.IsNoneOrNil(L, index) ? def : LuaAPI.ToBoolean(L, index);

    /// <summary>
    /// Unlike ChkEnumValue, this does not ask whether the value is defined in the enum, and a null
    /// from the conversion is returned as it is.
    /// </summary>
    public static object? OptEnumValue(IntPtr L, int index, Type type, object? def)
        => LuaAPI.IsNoneOrNil(L, index) ? def : EnumBinding.ToEnumValue(L, index, type);

    /// <summary>
    /// Nil never gets as far as ChkUserData here, so it yields def instead of null; a wrong type
    /// still raises.
    /// </summary>
    public static object? OptUserData(IntPtr L, int index, Type type, object? def)
        => LuaAPI.IsNoneOrNil(L, index) ? def : LuaIndexChk.ChkUserData(L, index, type);

    /// <summary>
    /// Makes any reader optional, for example Opt(LuaIndexChk.ChkNumber, L, 2, 1.0). The reader
    /// runs only when the slot holds a value, so its own type errors still apply then.
    /// </summary>
    public static T Opt<T>(Func<IntPtr, int, T> To, IntPtr L, int index, T def)
        => LuaAPI.IsNoneOrNil(L, index) ? def : To(L, index);
}
