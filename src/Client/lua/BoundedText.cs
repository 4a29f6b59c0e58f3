using System.Text;

namespace Selenic;

/// <summary>
/// Text for one log line, read from Lua strings up to a number of bytes: what lies beyond is never copied, only
/// counted, and the line ends with a note of how many bytes were left out.
/// </summary>
public sealed unsafe class BoundedText
{
    private readonly StringBuilder m_Text = new();
    private int m_Room;
    private long m_LeftOut;

    public BoundedText(int maxBytes) => m_Room = maxBytes;

    public void Append(string text)
    {
        int take = Math.Min(text.Length, m_Room);
        m_Text.Append(text, 0, take);
        m_Room -= take;
        m_LeftOut += text.Length - take;
    }

    /// <summary>The string (or number) at the stack slot, as far as it fits; cut at a character's start.</summary>
    public void Append(IntPtr L, int index)
    {
        byte* p = (byte*)LuaAPI.ToLString(L, index, out int length);
        if (p == null) return;
        int take = Math.Min(length, m_Room);
        // a cut inside a character goes back to its first byte
        if (take < length)
            while (take > 0 && (p[take] & 0xC0) == 0x80) take--;
        m_Text.Append(Encoding.UTF8.GetString(p, take));
        m_Room -= take;
        m_LeftOut += length - take;
    }

    public override string ToString()
        => m_LeftOut == 0 ? m_Text.ToString() : m_Text + " … (" + m_LeftOut.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes left out)";
}
