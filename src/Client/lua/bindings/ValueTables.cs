using Selenic;

/// <summary>
/// One row per value kind whose values cross as plain tables: the native kind, the class name, the
/// fallback named in the warning, and the field names. Every per-kind read and write goes through it.
/// </summary>
internal sealed class ValueKind
{
    public static ValueKind Vector2 { get; } = new(CorvidContract.KIND_VECTOR2, "Kiln.Vector2", "Vector2.zero", "x", "y");
    public static ValueKind Vector3 { get; } = new(CorvidContract.KIND_VECTOR3, "Kiln.Vector3", "Vector3.zero", "x", "y", "z");
    public static ValueKind Vector4 { get; } = new(CorvidContract.KIND_VECTOR4, "Kiln.Vector4", "Vector4.zero", "x", "y", "z", "w");
    public static ValueKind Quaternion { get; } = new(CorvidContract.KIND_QUATERNION, "Kiln.Quaternion", "Quaternion.identity", "x", "y", "z", "w");
    public static ValueKind Color { get; } = new(CorvidContract.KIND_COLOR, "Kiln.Color", "Color.clear", "r", "g", "b", "a");

    public readonly int code;
    public readonly string className;
    private readonly string m_Fallback;
    private readonly string[] m_Fields;

    private ValueKind(int code, string className, string fallback, params string[] fields)
    {
        this.code = code;
        this.className = className;
        m_Fallback = fallback;
        m_Fields = fields;
    }

    /// <summary>A fresh value table with its class metatable, built natively in one call.</summary>
    public unsafe void Push(IntPtr L, float a, float b, float c = 0, float d = 0) => LuaNative.corvid_pushvalue(L, code, a, b, c, d);

    /// <summary>
    /// The fields of a table at the slot, read as ordinary reads (non-numbers are 0); false for anything
    /// else, silently for nil and with the warning for other types.
    /// </summary>
    public unsafe bool TryRead(IntPtr L, int slot, float* out4)
    {
        var t = LuaAPI.Type(L, slot);
        if (t != LuaTypes.LUA_TTABLE)
        {
            if (t != LuaTypes.LUA_TNIL)
                LogMgr.W("Can't convert a {0} to a {1}. Fallback to {2}.", LuaAPI.TypeName(t), className, m_Fallback);
            return false;
        }
        ReadTable(L, slot, out4);
        return true;
    }

    /// <summary>The fields of the table at the slot; a failing metamethod raises onwards.</summary>
    public unsafe void ReadTable(IntPtr L, int slot, float* out4)
    {
        if (LuaNative.corvid_readvalue(L, LuaAPI.AbsIndex(L, slot), code, out4) != 0) LuaAPI.RaiseTop(L);
    }

    /// <summary>Stores the values raw into the table at the slot, field by field; anything but a table is left alone.</summary>
    public void Write(IntPtr L, int slot, float a, float b, float c = 0, float d = 0)
    {
        slot = LuaAPI.AbsIndex(L, slot);
        if (!LuaAPI.IsTable(L, slot)) return;
        TableAPI.SetFloatValue(L, slot, m_Fields[0], a);
        TableAPI.SetFloatValue(L, slot, m_Fields[1], b);
        if (m_Fields.Length > 2) TableAPI.SetFloatValue(L, slot, m_Fields[2], c);
        if (m_Fields.Length > 3) TableAPI.SetFloatValue(L, slot, m_Fields[3], d);
    }
}
