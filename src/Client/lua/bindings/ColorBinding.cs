/*
 * Carries colours between Lua and the host and registers the colour class. Arguments come in
 * through Read and ToColor, which accept a component table, a packed number, an HTML colour string
 * or nil; results go out through Return and PushUData. The operations compute new colours and do
 * not write to their operands, while SetColor is the separate route for writing components at a
 * stack index.
 */
using Kiln;
using Selenic;
using static ValueWrap;

public static class ColorBinding
{
    public const string CLASS = "Kiln.Color";
    private const string ShortName = "Color";

    public static void PushUData(IntPtr L, Color c) => ValueKind.Color.Push(L, c.r, c.g, c.b, c.a);

    public static unsafe Color ToColor(IntPtr L, int index)
    {
        // Conversion falls back to clear and raises no error itself: nil does so silently, an
        // unparsable string or unsupported type after a warning. Callers therefore cannot tell a
        // failed conversion from a real clear colour.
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
            {
                // ReadTable fills this stack buffer in r, g, b, a order, which avoids a heap array
                // per conversion and is why the method is unsafe.
                float* f = stackalloc float[4];
                ValueKind.Color.ReadTable(L, index, f);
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
        // For example 0xFF0000FF is 4278190335, too large for a signed 32-bit integer but below
        // 2^32, so it is cast directly. Other input, including negatives and NaN, goes through
        // Saturate first.
        if (d >= 2147483648.0 && d < 4294967296.0) return (uint)d;
        return unchecked((uint)LuaAPI.Saturate(d));
    }

    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest: 0x336699CC splits into 51, 102, 153
    /// and 204, giving (0.2, 0.4, 0.6, 0.8).
    /// </summary>
    internal static Color FromPacked(uint p)
        => new((p >> 24) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, (p & 0xFF) / 255f);

    public static void SetColor(IntPtr L, int index, float r, float g, float b, float a) => ValueKind.Color.Write(L, index, r, g, b, a);

    private static int Return(IntPtr L, Color c)
    {
        PushUData(L, c);
        return 1;
    }

    private static Color Read(IntPtr L, int i) => ToColor(L, i);

    private static LuaField Constant(string name, Color c) => Getter(name, L => Return(L, c));

    /// <summary>
    /// Overloads are chosen by argument count, and omitted ones get fixed values: HSVToRGB with
    /// three arguments passes true as its last, new with three sets alpha to 1, and new with none
    /// gives four zeros.
    /// </summary>
    public static void Wrap(IntPtr L)
    {
        ValueWrap.Wrap(L, typeof(Color), ValueKind.Color, ToText, new[]
        {
            Counted(ShortName, "Lerp", 3, L => Return(L, Color.Lerp(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "LerpUnclamped", 3, L => Return(L, Color.LerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "RGBToHSV", 4, L =>
            {
                // The call must carry four arguments although just slot 1 is read; hue, saturation
                // and value come back as three results, in that order.
                Color.RGBToHSV(Read(L, 1), out float h, out float s, out float v);
                Num(L, h);
                Num(L, s);
                Num(L, v);
                return 3;
            }),
            Method("HSVToRGB", L => LuaAPI.GetTop(L) switch
            {
                3 => Return(L, Color.HSVToRGB(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), true)),
                4 => Return(L, Color.HSVToRGB(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), LuaIndexChk.ChkBoolean(L, 4))),
                _ => Invalid(L, ShortName, "HSVToRGB"),
            }),
            Method("TryParseHtmlString", L =>
            {
                // Returns the colour alone. The success flag is dropped, and unlike ToColor this
                // path logs no warning.
                ColorUtility.TryParseHtmlString(LuaAPI.ToString(L, 1), out Color c);
                return Return(L, c);
            }),
            Method("new", L => LuaAPI.GetTop(L) switch
            {
                0 => Return(L, new Color(0, 0, 0, 0)),
                3 => Return(L, new Color(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), 1)),
                4 => Return(L, new Color(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), CheckFloat(L, 4))),
                _ => Invalid(L, ShortName, "New"),
            }),
            GetTypeMember(typeof(Color)),
            Counted(ShortName, "__add", 2, L => Return(L, Read(L, 1) + Read(L, 2))),
            Counted(ShortName, "__sub", 2, L => Return(L, Read(L, 1) - Read(L, 2))),
            Method("__mul", L =>
            {
                // Operand types are tested before Read because Read would take a plain number for
                // a packed colour: a factor of 2 would become 0x00000002, black with alpha 2/255.
                // Scaling works with the number on either side, and a pair that matches none of
                // the tests is refused.
                if (LuaAPI.GetTop(L) != 2) return Invalid(L, ShortName, "op_Multiply");
                if (IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return Return(L, Read(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return Return(L, Read(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                if (LuaAPI.IsTable(L, 1) && LuaAPI.IsTable(L, 2)) return Return(L, Read(L, 1) * Read(L, 2));
                return Invalid(L, ShortName, "op_Multiply");
            }),
            Counted(ShortName, "__div", 2, L => { var c = Read(L, 1); return Return(L, c / CheckFloat(L, 2)); }),
            Counted(ShortName, "__eq", 2, L =>
            {
                // Alpha counts like the other channels. The sum is a squared distance, so a
                // difference of 0.1 in one channel adds 0.01.
                Color a = Read(L, 1), b = Read(L, 2);
                float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
                return Bool(L, dr * dr + dg * dg + db * db + da * da < EqEpsilon);
            }),
        }, new[]
        {
            Constant("red", Color.red), Constant("green", Color.green), Constant("blue", Color.blue),
            Constant("white", Color.white), Constant("black", Color.black), Constant("yellow", Color.yellow),
            Constant("cyan", Color.cyan), Constant("magenta", Color.magenta), Constant("gray", Color.gray),
            Constant("grey", Color.grey), Constant("clear", Color.clear),
            Getter("grayscale", L => Num(L, Read(L, 1).grayscale)),
            Getter("linear", L => Return(L, Read(L, 1).linear)),
            Getter("gamma", L => Return(L, Read(L, 1).gamma)),
            Getter("maxColorComponent", L => Num(L, Read(L, 1).maxColorComponent)),
        });
    }

    /// <summary>
    /// Prints three decimals in the order r, g, b, a, so a channel of 0.5 appears as 0.500.
    /// </summary>
    private static int ToText(IntPtr L)
    {
        var c = Read(L, 1);
        return Str(L, Invariant("RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a));
    }
}
