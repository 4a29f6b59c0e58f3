using System.Globalization;
using Kiln;
using Selenic;

/// <summary>Registration steps and member helpers shared by the value-type bindings.</summary>
internal static class ValueWrap
{
    public const float EqEpsilon = 9.999999439624929e-11f;

    /// <summary>Class table and metatable of a value type; the stack is balanced on return.</summary>
    public static void Wrap(IntPtr L, Type type, string klass, LuaHostFunction tostring, LuaMethod[] methods, LuaField[] fields)
        => Wrap(L, type, klass, -1, tostring, methods, fields);

    public static void Wrap(IntPtr L, Type type, ValueKind kind, LuaHostFunction tostring, LuaMethod[] methods, LuaField[] fields)
        => Wrap(L, type, kind.className, kind.code, tostring, methods, fields);

    private static unsafe void Wrap(IntPtr L, Type type, string klass, int kind, LuaHostFunction tostring, LuaMethod[] methods, LuaField[] fields)
    {
        int top = LuaAPI.GetTop(L);
        WrapToLua.RegistType(L, type);
        LuaAPI.L_NewMetaTable(L, klass);
        LuaAPI.L_GetMetaTable(L, "Host.Object");
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        TableAPI.SetDict(L, "class", klass);
        TableAPI.SetDict(L, "__tostring", tostring);
        TableAPI.SetRegistryIndex(L, "__call", MetaMethods.HostTableCall);
        // Only object userdata (a value pushed generically) use it: it frees their translator entry.
        TableAPI.SetDict(L, "__gc", MetaMethods.GC);
        WrapToLua.RegistMembers(L, methods, fields);
        TableAPI.SetClassIndex(L);
        TableAPI.SetClassNewIndex(L);
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        if (kind >= 0)
        {
            // fresh value tables of the kind take it natively
            LuaAPI.PushValue(L, -1);
            LuaNative.corvid_setvaluemeta(L, kind);
        }
        LuaAPI.SetTop(L, top);
    }

    public static LuaMethod Method(string name, LuaHostFunction f) => new(name, f);

    /// <summary>A member with one signature: the argument count is checked before anything is read.</summary>
    public static LuaMethod Counted(string klass, string name, int count, LuaHostFunction f)
    {
        string member = klass + "." + name;
        return new LuaMethod(name, L =>
        {
            LuaUtil.ChkArgsCount(L, count, member);
            return f(L);
        });
    }

    public static LuaField Getter(string name, LuaHostFunction getter) => new(name, getter, null);

    /// <summary>A number argument, raising the argument error otherwise.</summary>
    public static float CheckFloat(IntPtr L, int i) => (float)LuaIndexChk.ChkNumber(L, i);

    /// <summary>A number argument read leniently (anything else is 0).</summary>
    public static float ReadFloat(IntPtr L, int i) => LuaIndexTo.ToSingle(L, i);

    public static int Invalid(IntPtr L, string klass, string member) => LuaAPI.L_Error(L, "invalid arguments to method: " + klass + "." + member);

    public static int Num(IntPtr L, double v)
    {
        LuaAPI.PushNumber(L, v);
        return 1;
    }

    public static int Bool(IntPtr L, bool v)
    {
        LuaAPI.PushBoolean(L, v);
        return 1;
    }

    public static int Str(IntPtr L, string v)
    {
        LuaAPI.PushString(L, v);
        return 1;
    }

    /// <summary>"GetType": no argument gives the host type, an argument the type of that value.</summary>
    public static LuaMethod GetTypeMember(Type type) => Method("GetType", L =>
    {
        if (LuaAPI.GetTop(L) == 0)
        {
            LuaAPI.PushLightUserData(L, type);
            return 1;
        }
        return MetaMethods.GetType(L);
    });

    public static bool IsNumber(IntPtr L, int i) => LuaAPI.Type(L, i) == LuaTypes.LUA_TNUMBER;

    public static string Invariant(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
