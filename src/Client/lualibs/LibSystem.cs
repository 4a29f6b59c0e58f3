using System.Globalization;
using Kiln;
using Selenic;
using Tovrik.Platform;

/// <summary>
/// The Lua module "libsystem": hash codes, epoch seconds, 32-bit bit operations, text and number formatting,
/// the device address and storage, and the data exchange with the phone's side.
/// </summary>
public static partial class LibSystem
{
    public const string LIB_NAME = "libsystem";

    /// <summary>"GetMacAddr" when the phone's side cannot say.</summary>
    public const string NoMacAddress = "00:00:00:00";

    /// <summary>"GetAvailableStorage": the device is not asked.</summary>
    public const int AvailableStorage = 0x40000000;

    // Scripts count seconds from this local date-time with no zone conversion: Unix time only on a UTC+8
    // device. Stored values rely on it, so it stays as it is.
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 8, 0, 0);

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("GetHashCode", HashCode),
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
    /// 32-bit FNV-1a over the text's UTF-16 units. The runtime's own text hash changes from process to process,
    /// so a hash a script stored would not match after a restart.
    /// </summary>
    public static int TextHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash = unchecked(hash * 16777619);
        }
        return unchecked((int)hash);
    }

    /// <summary>Seconds from the scripts' epoch to the date, with fractions.</summary>
    public static double SecondsOf(DateTime date) => (date - s_Epoch).TotalSeconds;

    private static IPlatform? Bridge()
    {
        var mgr = SDKManager.Instance;
        return mgr != null ? mgr.plat : null;
    }

    private static int HashCode(IntPtr L)
    {
        object value = LuaIndexTo.ToAnyObject(L, 1) ?? throw new ArgumentException("GetHashCode: no value");
        LuaAPI.PushInteger(L, value is string text ? TextHash(text) : value.GetHashCode());
        if (value is IDisposable reference) reference.Dispose();
        return 1;
    }

    private static int DateTimeSeconds(IntPtr L)
    {
        var date = LuaAPI.IsNoneOrNil(L, 1) ? null : LuaAPI.ToUserData(L, 1);
        double seconds = date switch
        {
            null => SecondsOf(DateTime.Now),
            DateTime d => SecondsOf(d),
            _ => throw new ArgumentException("DateTimeSeconds: a " + date.GetType().FullName + " is no date-time"),
        };
        LuaAPI.PushNumber(L, seconds);
        return 1;
    }

    /// <summary>
    /// A required integer slot as its 32 bits: the number truncated, then wrapped to two's complement, so a mask
    /// written as 0xFFFFFFFF keeps every bit instead of saturating.
    /// </summary>
    private static int Bits(IntPtr L, int index)
    {
        if (!LuaAPI.IsNumber(L, index)) LuaAPI.TypeError(L, index, "int");
        return unchecked((int)(long)Math.Truncate(LuaAPI.ToNumber(L, index)));
    }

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
        LuaAPI.PushString(L, Libraries.Format(L, 1));
        return 1;
    }

    private static int NumberFmt(IntPtr L)
    {
        double number = LuaAPI.ToNumber(L, 1);
        string? format = LuaAPI.IsText(L, 2) ? LuaAPI.ToString(L, 2) : null;
        LuaAPI.PushString(L, number.ToString(format, CultureInfo.InvariantCulture));
        return 1;
    }

    private static int GetMacAddr(IntPtr L)
    {
        string? address = null;
        try
        {
            var bridge = Bridge();
            if (bridge != null) address = bridge.CallR<string?>(Android.UTIL_PKG_NAME, Android.MAC_ADDRESS_METHOD, Array.Empty<object?>());
        }
        catch (JavaException)
        {
        }
        LuaAPI.PushString(L, string.IsNullOrEmpty(address) ? NoMacAddress : address);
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
        var bridge = Bridge() ?? throw new InvalidOperationException("ProcessingData: there is no SDK manager");
        LuaAPI.PushString(L, bridge.ProcessingData(json) ?? "");
        return 1;
    }

    // The request may carry account data, so its text is never part of a message.
    private static int SysCall(IntPtr L)
    {
        string json = LuaIndexChk.ChkString(L, 1);
        if (!JsonVariant.TryParse(json, out var request)) throw new ArgumentException("SysCall: the request is not JSON");
        if (request == null || !request.IsObject) throw new ArgumentException("SysCall: the request is not a JSON object");
        string cls = Text(request, "class") ?? throw new ArgumentException("SysCall: the request names no \"class\"");
        string method = Text(request, "method") ?? throw new ArgumentException("SysCall: the request names no \"method\"");
        var bridge = Bridge() ?? throw new InvalidOperationException("SysCall: there is no SDK manager");
        string? answer = bridge.CallR<string?>(cls, method, new object?[] { Text(request, "param") });
        if (answer == null) LuaAPI.PushNil(L);
        else LuaAPI.PushString(L, answer);
        return 1;
    }

    private static string? Text(JsonVariant request, string key) => request[key] is { Kind: JsonKind.String } v ? v.GetString() : null;
}
