using Kiln;
using Selenic;

/// <summary>Shared steps of the value-type bindings: fresh tables with the class metatable, lenient reads.</summary>
internal static class ValueTable
{
    public static void Begin(IntPtr L, int fields) => LuaAPI.CreateTable(L, 0, fields);

    public static void Field(IntPtr L, string key, float value)
    {
        LuaAPI.PushString(L, key);
        LuaAPI.PushNumber(L, value);
        LuaAPI.RawSet(L, -3);
    }

    public static void End(IntPtr L, string klass)
    {
        LuaAPI.L_GetMetaTable(L, klass);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
    }

    public static int Abs(IntPtr L, int slot) => slot < 0 && slot > LuaAPI.LUA_REGISTRYINDEX ? LuaAPI.GetTop(L) + slot + 1 : slot;

    /// <summary>True for a table; false and the warning for a wrong type; false silently for nil.</summary>
    public static bool Readable(IntPtr L, int slot, string klass, string fallback)
    {
        var t = LuaAPI.Type(L, slot);
        if (t == LuaTypes.LUA_TTABLE) return true;
        if (t != LuaTypes.LUA_TNIL)
            LogMgr.W("Can't convert a {0} to a {1}. Fallback to {2}.", LuaAPI.TypeName(t), klass, fallback);
        return false;
    }

    public static float Get(IntPtr L, int slot, string key) => TableAPI.GetFloatValue(L, slot, key);
}

public static partial class Vector2Binding
{
    public const string CLASS = "Kiln.Vector2";

    public static void PushUData(IntPtr L, Vector2 v)
    {
        ValueTable.Begin(L, 2);
        ValueTable.Field(L, "x", v.x);
        ValueTable.Field(L, "y", v.y);
        ValueTable.End(L, CLASS);
    }

    public static Vector2 ToVector2(IntPtr L, int slot)
    {
        slot = ValueTable.Abs(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector2.zero")) return Vector2.zero;
        return new Vector2(ValueTable.Get(L, slot, "x"), ValueTable.Get(L, slot, "y"));
    }

    public static void SetVector2(IntPtr L, int slot, float x, float y)
    {
        slot = ValueTable.Abs(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, "x", x);
        TableAPI.SetFloatValue(L, slot, "y", y);
    }

    public static Battle.Core.Vector2 ToBattleVector2(IntPtr L, int slot)
    {
        var v = ToVector2(L, slot);
        return new Battle.Core.Vector2(v.x, v.y);
    }
}

public static partial class Vector3Binding
{
    public const string CLASS = "Kiln.Vector3";

    public static void PushUData(IntPtr L, Vector3 v)
    {
        ValueTable.Begin(L, 3);
        ValueTable.Field(L, "x", v.x);
        ValueTable.Field(L, "y", v.y);
        ValueTable.Field(L, "z", v.z);
        ValueTable.End(L, CLASS);
    }

    public static Vector3 ToVector3(IntPtr L, int slot)
    {
        slot = ValueTable.Abs(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector3.zero")) return Vector3.zero;
        return new Vector3(ValueTable.Get(L, slot, "x"), ValueTable.Get(L, slot, "y"), ValueTable.Get(L, slot, "z"));
    }

    public static void SetVector3(IntPtr L, int slot, float x, float y, float z)
    {
        slot = ValueTable.Abs(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, "x", x);
        TableAPI.SetFloatValue(L, slot, "y", y);
        TableAPI.SetFloatValue(L, slot, "z", z);
    }
}

public static partial class Vector4Binding
{
    public const string CLASS = "Kiln.Vector4";

    public static void PushUData(IntPtr L, Vector4 v)
    {
        ValueTable.Begin(L, 4);
        ValueTable.Field(L, "x", v.x);
        ValueTable.Field(L, "y", v.y);
        ValueTable.Field(L, "z", v.z);
        ValueTable.Field(L, "w", v.w);
        ValueTable.End(L, CLASS);
    }

    public static Vector4 ToVector4(IntPtr L, int slot)
    {
        slot = ValueTable.Abs(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector4.zero")) return Vector4.zero;
        return new Vector4(ValueTable.Get(L, slot, "x"), ValueTable.Get(L, slot, "y"), ValueTable.Get(L, slot, "z"), ValueTable.Get(L, slot, "w"));
    }

    public static void SetVector4(IntPtr L, int slot, float x, float y, float z, float w)
    {
        slot = ValueTable.Abs(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, "x", x);
        TableAPI.SetFloatValue(L, slot, "y", y);
        TableAPI.SetFloatValue(L, slot, "z", z);
        TableAPI.SetFloatValue(L, slot, "w", w);
    }
}

public static partial class QuaternionBinding
{
    public const string CLASS = "Kiln.Quaternion";

    public static void PushUData(IntPtr L, Quaternion q)
    {
        ValueTable.Begin(L, 4);
        ValueTable.Field(L, "x", q.x);
        ValueTable.Field(L, "y", q.y);
        ValueTable.Field(L, "z", q.z);
        ValueTable.Field(L, "w", q.w);
        ValueTable.End(L, CLASS);
    }

    public static Quaternion ToQuaternion(IntPtr L, int slot)
    {
        slot = ValueTable.Abs(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Quaternion.identity")) return Quaternion.identity;
        return new Quaternion(ValueTable.Get(L, slot, "x"), ValueTable.Get(L, slot, "y"), ValueTable.Get(L, slot, "z"), ValueTable.Get(L, slot, "w"));
    }

    public static void SetQuaternion(IntPtr L, int slot, float x, float y, float z, float w)
    {
        slot = ValueTable.Abs(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, "x", x);
        TableAPI.SetFloatValue(L, slot, "y", y);
        TableAPI.SetFloatValue(L, slot, "z", z);
        TableAPI.SetFloatValue(L, slot, "w", w);
    }
}

public static partial class ColorBinding
{
    public const string CLASS = "Kiln.Color";

    public static void PushUData(IntPtr L, Color c)
    {
        ValueTable.Begin(L, 4);
        ValueTable.Field(L, "r", c.r);
        ValueTable.Field(L, "g", c.g);
        ValueTable.Field(L, "b", c.b);
        ValueTable.Field(L, "a", c.a);
        ValueTable.End(L, CLASS);
    }
}

public static partial class ColorBinding
{
    public static Color ToColor(IntPtr L, int index)
    {
        index = ValueTable.Abs(L, index);
        var t = LuaAPI.Type(L, index);
        switch (t)
        {
            case LuaTypes.LUA_TNIL:
                return Color.clear;
            case LuaTypes.LUA_TNUMBER:
                return FromPacked(Packed(LuaAPI.ToNumber(L, index)));
            case LuaTypes.LUA_TSTRING:
            {
                string text = LuaAPI.ToString(L, index)!;
                if (ColorUtility.TryParseHtmlString(text, out var c)) return c;
                LogMgr.W("Can't parse \"{0}\" to a Kiln.Color. Fallback to Color.clear.", text);
                return Color.clear;
            }
            case LuaTypes.LUA_TTABLE:
                return new Color(ValueTable.Get(L, index, "r"), ValueTable.Get(L, index, "g"), ValueTable.Get(L, index, "b"), ValueTable.Get(L, index, "a"));
            default:
                LogMgr.W("Can't convert a {0} to a Kiln.Color. Fallback to Color.clear.", LuaAPI.TypeName(t));
                return Color.clear;
        }
    }

    /// <summary>The 32 bits of a packed 0xRRGGBBAA number; positive numbers up to 2^32 - 1 keep their top bit.</summary>
    internal static uint Packed(double d)
    {
        if (d >= 2147483648.0 && d < 4294967296.0) return (uint)d;
        return unchecked((uint)LuaAPI.Saturate(d));
    }

    internal static Color FromPacked(uint p)
        => new((p >> 24) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, (p & 0xFF) / 255f);

    public static void SetColor(IntPtr L, int index, float r, float g, float b, float a)
    {
        index = ValueTable.Abs(L, index);
        if (!LuaAPI.IsTable(L, index)) return;
        TableAPI.SetFloatValue(L, index, "r", r);
        TableAPI.SetFloatValue(L, index, "g", g);
        TableAPI.SetFloatValue(L, index, "b", b);
        TableAPI.SetFloatValue(L, index, "a", a);
    }
}
