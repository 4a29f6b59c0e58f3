/*
 * Maps host enumeration values to Lua tables and back. Wrap stores one {id, name} table per named
 * value in the type's class table, and PushUData fetches that same table each time, so scripts can
 * compare values by identity. ToEnumValue reverses this from a table, number or name.
 */
using System.Globalization;
using Selenic;

/// <summary>Enumeration values as unique value tables {id, name} per type.</summary>
public static class EnumBinding
{
    public static void PushUData(IntPtr L, Enum value)
    {
        Type t = value.GetType();
        string name = WrapToLua.ClassName(t);
        // A metatable under the class name marks the type as wrapped, so the first push of a type
        // builds its tables.
        LuaAPI.L_GetMetaTable(L, name);
        bool wrapped = LuaAPI.IsTable(L, -1);
        LuaAPI.Pop(L, 1);
        if (!wrapped) Wrap(L, t);
        LuaUtil.GetGlobal(L, "package", "loaded", name);
        string? field = Enum.GetName(t, value);
        if (field == null || !LuaAPI.IsTable(L, -1))
        {
            // a value the enumeration does not name has no table: its number stands for it
            LuaAPI.Pop(L, 1);
            LuaAPI.PushNumber(L, Convert.ToDouble(value, CultureInfo.InvariantCulture));
            return;
        }
        LuaAPI.PushString(L, field);
        LuaAPI.RawGet(L, -2);
        // Drops the class table from under the value, leaving one result.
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
        foreach (var v in Enum.GetValues(type))
        {
            // Members sharing a number resolve to one name, so such an alias gets no entry of its
            // own.
            string vname = Enum.GetName(type, v)!;
            LuaAPI.PushString(L, vname);
            LuaAPI.CreateTable(L, 0, 2);
            LuaAPI.PushString(L, "id");
            // Ids must fit an int; a larger member makes the conversion throw.
            LuaAPI.PushNumber(L, Convert.ToInt32(v, CultureInfo.InvariantCulture));
            LuaAPI.RawSet(L, -3);
            TableAPI.SetDict(L, "name", vname);
            // The stack holds class table, metatable, name and value, so -3 is the metatable here
            // and -4 the class table at the final set.
            LuaAPI.PushValue(L, -3);
            LuaAPI.SetMetaTable(L, -2);
            LuaAPI.RawSet(L, -4);
        }
        LuaAPI.SetTop(L, top);
        return name;
    }

    private static int EnumToString(IntPtr L)
    {
        LuaAPI.PushString(L, "name");
        LuaAPI.RawGet(L, 1);
        return 1;
    }

    /// <summary>
    /// Lua calls this for absent keys, so id and name still read normally.
    /// </summary>
    private static int EnumIndex(IntPtr L) => LuaAPI.L_Error(L, "trying to index an enum value");

    private static int EnumNewIndex(IntPtr L) => LuaAPI.L_Error(L, "trying to newindex an enum value");

    /// <summary>
    /// Tables and strings must match a defined value, but numbers are not checked, since PushUData
    /// sends unnamed values as numbers. With members 1 and 2, {id = 3} gives null while 3 converts.
    /// </summary>
    public static object? ToEnumValue(IntPtr L, int index, Type? type)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TTABLE:
            {
                LuaAPI.PushString(L, "id");
                // Pushing the key moved relative indices by one, so -1 becomes -2; pseudo-indices
                // do not move.
                LuaAPI.RawGet(L, index < 0 && index > LuaAPI.LUA_REGISTRYINDEX ? index - 1 : index);
                int id = LuaAPI.ToInteger(L, -1);
                LuaAPI.Pop(L, 1);
                if (type == null) return id;
                object v = Enum.ToObject(type, id);
                return Enum.IsDefined(type, v) ? v : null;
            }
            case LuaTypes.LUA_TNUMBER:
                return type == null ? LuaAPI.ToInteger(L, index) : Enum.ToObject(type, LuaAPI.ToInteger(L, index));
            case LuaTypes.LUA_TSTRING:
                if (type == null) return null;
                // TryParse also accepts numeric text, so IsDefined rejects numbers the type does
                // not name.
                return Enum.TryParse(type, LuaAPI.ToString(L, index), false, out var r) && Enum.IsDefined(type, r!) ? r : null;
            default:
                return null;
        }
    }
}
