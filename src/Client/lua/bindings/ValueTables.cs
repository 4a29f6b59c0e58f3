using Kiln;
using Selenic;

/// <summary>Shared steps of the value-type bindings: fresh tables with the class metatable, lenient reads.</summary>
internal static class ValueTable
{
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

    public const int Vector2 = CorvidContract.KIND_VECTOR2, Vector3 = CorvidContract.KIND_VECTOR3, Vector4 = CorvidContract.KIND_VECTOR4,
        Quaternion = CorvidContract.KIND_QUATERNION, Color = CorvidContract.KIND_COLOR;

    /// <summary>A fresh value table with its class metatable, built natively in one call.</summary>
    public static unsafe void Push(IntPtr L, int kind, float a, float b, float c = 0, float d = 0)
        => LuaNative.corvid_pushvalue(L, kind, a, b, c, d);

    /// <summary>The fields of the table at the (absolute) slot, read as ordinary reads; non-numbers are 0.</summary>
    public static unsafe void Read(IntPtr L, int slot, int kind, float* out4)
    {
        if (LuaNative.corvid_readvalue(L, slot, kind, out4) != 0) LuaAPI.RaiseTop(L);
    }
}

public static partial class Vector2Binding
{
    public const string CLASS = "Kiln.Vector2";

    public static void PushUData(IntPtr L, Vector2 v) => ValueTable.Push(L, ValueTable.Vector2, v.x, v.y);

    public static unsafe Vector2 ToVector2(IntPtr L, int slot)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector2.zero")) return Vector2.zero;
        float* f = stackalloc float[4];
        ValueTable.Read(L, slot, ValueTable.Vector2, f);
        return new Vector2(f[0], f[1]);
    }

    public static void SetVector2(IntPtr L, int slot, float x, float y)
    {
        slot = LuaAPI.AbsIndex(L, slot);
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

    public static void PushUData(IntPtr L, Vector3 v) => ValueTable.Push(L, ValueTable.Vector3, v.x, v.y, v.z);

    public static unsafe Vector3 ToVector3(IntPtr L, int slot)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector3.zero")) return Vector3.zero;
        float* f = stackalloc float[4];
        ValueTable.Read(L, slot, ValueTable.Vector3, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static void SetVector3(IntPtr L, int slot, float x, float y, float z)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, "x", x);
        TableAPI.SetFloatValue(L, slot, "y", y);
        TableAPI.SetFloatValue(L, slot, "z", z);
    }
}

public static partial class Vector4Binding
{
    public const string CLASS = "Kiln.Vector4";

    public static void PushUData(IntPtr L, Vector4 v) => ValueTable.Push(L, ValueTable.Vector4, v.x, v.y, v.z, v.w);

    public static unsafe Vector4 ToVector4(IntPtr L, int slot)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Vector4.zero")) return Vector4.zero;
        float* f = stackalloc float[4];
        ValueTable.Read(L, slot, ValueTable.Vector4, f);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static void SetVector4(IntPtr L, int slot, float x, float y, float z, float w)
    {
        slot = LuaAPI.AbsIndex(L, slot);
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

    public static void PushUData(IntPtr L, Quaternion q) => ValueTable.Push(L, ValueTable.Quaternion, q.x, q.y, q.z, q.w);

    public static unsafe Quaternion ToQuaternion(IntPtr L, int slot)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!ValueTable.Readable(L, slot, CLASS, "Quaternion.identity")) return Quaternion.identity;
        float* f = stackalloc float[4];
        ValueTable.Read(L, slot, ValueTable.Quaternion, f);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static void SetQuaternion(IntPtr L, int slot, float x, float y, float z, float w)
    {
        slot = LuaAPI.AbsIndex(L, slot);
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

    public static void PushUData(IntPtr L, Color c) => ValueTable.Push(L, ValueTable.Color, c.r, c.g, c.b, c.a);
}

public static partial class ColorBinding
{
    public static Color ToColor(IntPtr L, int index)
    {
        index = LuaAPI.AbsIndex(L, index);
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
                unsafe
                {
                    float* f = stackalloc float[4];
                    ValueTable.Read(L, index, ValueTable.Color, f);
                    return new Color(f[0], f[1], f[2], f[3]);
                }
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
        index = LuaAPI.AbsIndex(L, index);
        if (!LuaAPI.IsTable(L, index)) return;
        TableAPI.SetFloatValue(L, index, "r", r);
        TableAPI.SetFloatValue(L, index, "g", g);
        TableAPI.SetFloatValue(L, index, "b", b);
        TableAPI.SetFloatValue(L, index, "a", a);
    }
}
