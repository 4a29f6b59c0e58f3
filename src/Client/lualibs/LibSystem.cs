using System.Globalization;
using Kiln;
using Selenic;
using Tovrik.Platform;

/// <summary>The Lua module "libsystem": hashes, epoch seconds, bit operations, formatting and the phone's side.</summary>
public static partial class LibSystem
{
    public const string LIB_NAME = "libsystem";

    public const string NoMacAddress = "00:00:00:00";
    public const int AvailableStorage = 0x40000000;

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("GetHashCode", GetHashCode),
        new("DateTimeSeconds", DateTimeSeconds),
        new("BitOr", BitOr),
        new("BitAnd", BitAnd),
        new("BitXor", BitXor),
        new("StringFmt", StringFmt),
        new("NumberFmt", NumberFmt),
        new("GetMacAddr", GetMacAddr),
        new("GetAvailableStorage", GetAvailableStorage),
        new("SetAppTitle", SetAppTitle),
        new("ProcessingData", ProcessingData),
        new("SysCall", SysCall),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    /// <summary>
    /// 32-bit FNV-1a over a text's UTF-16 units: the host's own text hash differs from process to process,
    /// and scripts store hashes across runs.
    /// </summary>
    public static int TextHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    private static int GetHashCode(IntPtr L)
    {
        object value = LuaIndexTo.ToAnyObject(L, 1) ?? throw new ArgumentException("GetHashCode: no value");
        LuaAPI.PushInteger(L, value is string s ? TextHash(s) : value.GetHashCode());
        return 1;
    }

    // The epoch is 08:00 on 1 January 1970 taken as it stands, with no time-zone conversion: the result is
    // Unix time only on a device at UTC+8, and scripts rely on it as it is.
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 8, 0, 0);

    public static double SecondsOf(DateTime date) => (date - s_Epoch).TotalSeconds;

    private static int DateTimeSeconds(IntPtr L)
    {
        var date = DateTime.Now;
        if (!LuaAPI.IsNoneOrNil(L, 1))
        {
            object? o = LuaAPI.ToUserData(L, 1);
            if (o is DateTime d) date = d;
            else if (o != null) throw new ArgumentException("DateTimeSeconds: not a date-time: " + o.GetType().FullName);
        }
        LuaAPI.PushNumber(L, SecondsOf(date));
        return 1;
    }

    /// <summary>A required integer slot as its 32 bits: the number truncated, then wrapped to two's complement.</summary>
    private static int Bits(IntPtr L, int index) => unchecked((int)(long)Math.Truncate(LuaIndexChk.ChkNumber(L, index)));

    private static int BitOr(IntPtr L)
    {
        LuaAPI.PushInteger(L, Bits(L, 1) | Bits(L, 2));
        return 1;
    }

    private static int BitAnd(IntPtr L)
    {
        LuaAPI.PushInteger(L, Bits(L, 1) & Bits(L, 2));
        return 1;
    }

    private static int BitXor(IntPtr L)
    {
        LuaAPI.PushInteger(L, Bits(L, 1) ^ Bits(L, 2));
        return 1;
    }

    private static int StringFmt(IntPtr L)
    {
        LuaIndexTo.ToStringFromatArgs(L, 1, out string format, out object?[] args);
        LuaAPI.PushString(L, Libraries.Format(format, args));
        return 1;
    }

    private static int NumberFmt(IntPtr L)
    {
        double n = LuaAPI.ToNumber(L, 1);
        string? format = LuaAPI.IsText(L, 2) ? LuaAPI.ToString(L, 2) : null;
        LuaAPI.PushString(L, n.ToString(format, CultureInfo.InvariantCulture));
        return 1;
    }

    private static IPlatform Bridge(string what)
    {
        var sdk = SDKManager.Instance;
        var plat = sdk != null ? sdk.plat : null;
        return plat ?? throw new InvalidOperationException(what + ": no SDK manager");
    }

    private static int GetMacAddr(IntPtr L)
    {
        string? mac = null;
        try { mac = Bridge("GetMacAddr").CallR<string?>(Android.UTIL_PKG_NAME, "GetMacAddress", Array.Empty<object?>()); }
        catch (Exception e) when (e is JavaException or InvalidOperationException) { }
        LuaAPI.PushString(L, string.IsNullOrEmpty(mac) ? NoMacAddress : mac);
        return 1;
    }

    private static int GetAvailableStorage(IntPtr L)
    {
        LuaAPI.PushInteger(L, AvailableStorage);
        return 1;
    }

    private static int SetAppTitle(IntPtr L) => 0;

    private static int ProcessingData(IntPtr L)
    {
        string json = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushString(L, Bridge("ProcessingData").ProcessingData(json) ?? "");
        return 1;
    }

    /// <summary>{"class", "method", "param"}: the static method of that class with the activity and the param text; the bridge answers only the pairs it knows.</summary>
    private static int SysCall(IntPtr L)
    {
        string json = LuaIndexChk.ChkString(L, 1);
        var call = JsonVariant.Parse(json);
        if (call == null || !call.IsObject) throw new FormatException("SysCall: not a JSON object: " + json);
        string cls = Text(call, "class") ?? throw new FormatException("SysCall: no \"class\"");
        string method = Text(call, "method") ?? throw new FormatException("SysCall: no \"method\"");
        LuaAPI.PushString(L, Bridge("SysCall").CallR<string?>(cls, method, new object?[] { Text(call, "param") }));
        return 1;
    }

    private static string? Text(JsonVariant o, string key) => o[key] is { Kind: JsonKind.String } v ? v.GetString() : null;
}
