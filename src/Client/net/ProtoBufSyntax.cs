using System.Globalization;
using clientlib.net;

namespace Tovrik.NetEngine;

public enum PB_Type
{
    Int32 = 0,
    Int64 = 1,
    Float = 2,
    String = 3,
}

/// <summary>One field of a message schema; fields compare by index.</summary>
public sealed class PB_Field : IComparer<PB_Field>
{
    public PB_Type type;
    public string name = "";
    public int index;
    public bool repeated;

    public int Compare(PB_Field? x, PB_Field? y) => (x?.index ?? 0) - (y?.index ?? 0);
}

/// <summary>
/// A small text schema for the fields of a message, and a reader that copies such a message into a Lua table.
/// Grammar: "message" id "{" field { ";" field } [";"] "}"; field = type["[]"] name "=" index; types Int32, Int64,
/// Float, String (any case). Nothing in the client uses it.
/// </summary>
public static class ProtoBufSyntax
{
    public const int LEN_MSG = 6;
    public const char SPLIT_FIELD = ';';
    public static readonly char[] SPLIT_SEG = { ' ', '=' };
    private const string Keyword = "message";

    /// <summary>The fields sorted by index, or null after logging the first error.</summary>
    public static List<PB_Field>? Parse(string definition)
    {
        string text = (definition ?? "").Trim();
        if (!text.StartsWith(Keyword, StringComparison.OrdinalIgnoreCase)) return Error(text, "Invalid proto head");
        int open = text.IndexOf('{');
        // what follows the keyword up to "{" is the id
        string id = (open < 0 ? text[Keyword.Length..] : text[Keyword.Length..open]).Trim();
        if (open < 0 || !int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return Error(id, "Invalid Message ID");
        int close = text.IndexOf('}', open);
        string body = (close < 0 ? text[(open + 1)..] : text[(open + 1)..close]).Trim();
        var fields = new List<PB_Field>();
        foreach (var raw in body.Split(SPLIT_FIELD))
        {
            string piece = raw.Trim();
            if (piece.Length == 0) continue;
            var parts = piece.Split(SPLIT_SEG, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) return Error(piece, "Invalid field.");
            string typeName = parts[0];
            bool repeated = typeName.EndsWith("[]", StringComparison.Ordinal);
            if (repeated) typeName = typeName[..^2];
            if (!Enum.TryParse(typeName, ignoreCase: true, out PB_Type type) || !Enum.IsDefined(type) || int.TryParse(typeName, out _))
                return Error(piece, $"Requested value '{typeName}' was not found.");
            if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) return Error(piece, "Invalid index.");
            fields.Add(new PB_Field { type = type, name = parts[1], index = index, repeated = repeated });
        }
        fields.Sort(new PB_Field());
        return fields;
    }

    /// <summary>Logs "{line}:{reason}" at error level (both as values, never as a format) and gives nothing.</summary>
    public static List<PB_Field>? Error(string line, string reason)
    {
        LogMgr.E("{0}:{1}", line, reason);
        return null;
    }

    /// <summary>Reads the fields from the message into the table at stack slot 1; a copy of it is left on top.</summary>
    public static void PushMessage(IntPtr L, INetMsg message, List<PB_Field> fields)
    {
        LuaAPI.PushValue(L, 1);
        foreach (var f in fields)
        {
            if (!f.repeated)
            {
                PushField(L, message, f);
                continue;
            }
            // repeated: a U32 count, then the values, kept as an array under the field's name
            int n = message.readU32();
            LuaAPI.CreateTable(L, Math.Max(0, Math.Min(n, 1024)), 0);
            for (int i = 1; i <= n; i++)
            {
                PushValue(L, message, f.type);
                LuaAPI.RawSetI(L, -2, i);
            }
            LuaAPI.SetField(L, -2, f.name);
        }
    }

    /// <summary>Reads one value and stores it under the field's name in the table on top of the stack.</summary>
    public static void PushField(IntPtr L, INetMsg message, PB_Field field)
    {
        PushValue(L, message, field.type);
        LuaAPI.SetField(L, -2, field.name);
    }

    private static void PushValue(IntPtr L, INetMsg message, PB_Type type)
    {
        switch (type)
        {
            case PB_Type.Int32: LuaAPI.PushNumber(L, message.readU32()); break;
            case PB_Type.Int64: LuaAPI.PushString(L, message.readU64()); break;
            case PB_Type.Float: LuaAPI.PushNumber(L, message.readFloat()); break;
            default: LuaAPI.PushString(L, message.readString()); break;
        }
    }
}
