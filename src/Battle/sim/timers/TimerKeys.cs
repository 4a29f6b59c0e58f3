using System.Collections.Concurrent;
using System.Globalization;

namespace Battle.Timers;

/// <summary>
/// The texts of timer keys made on every cast and application ("cast#101@3", "Summon:4"), built once per
/// head, id and index and shared by every battle and thread, so a steady fight builds no text. The few
/// skills and units of a client bound them; past the bound a key is built each time as before.
/// </summary>
public static class TimerKeys
{
    const int MAX_KEYS = 1 << 16;
    static readonly ConcurrentDictionary<(string head, int id, int index), string> s_Skill = new();
    static readonly ConcurrentDictionary<(string head, int index), string> s_Unit = new();

    /// <summary>"{head}{id}@{index}".</summary>
    public static string Of(string head, int id, int index)
    {
        if (s_Skill.TryGetValue((head, id, index), out var key)) return key;
        key = head + id.ToString(CultureInfo.InvariantCulture) + "@" + index.ToString(CultureInfo.InvariantCulture);
        if (s_Skill.Count < MAX_KEYS) s_Skill.TryAdd((head, id, index), key);
        return key;
    }

    /// <summary>"{head}:{index}".</summary>
    public static string Of(string head, int index)
    {
        if (s_Unit.TryGetValue((head, index), out var key)) return key;
        key = head + ":" + index.ToString(CultureInfo.InvariantCulture);
        if (s_Unit.Count < MAX_KEYS) s_Unit.TryAdd((head, index), key);
        return key;
    }
}

/// <summary>
/// The keys "{head}:{who}->{whom}" of one effect object's applications, built once per source and target (the
/// object serves one battle, whose indices are few); past the bound a key is built each time.
/// </summary>
public sealed class PairKeys
{
    public const int MAX_KEYS = 1024;
    readonly Dictionary<long, string> m_Keys = new();
    string? m_Head;

    /// <summary>Source and target as one dictionary key.</summary>
    public static long Pair(int who, int whom) => ((long)who << 32) | (uint)whom;

    public string Of(string? head, int who, int whom)
    {
        // A head read again from a record makes the kept keys stale.
        if (!string.Equals(head, m_Head, StringComparison.Ordinal))
        {
            m_Keys.Clear();
            m_Head = head;
        }
        long pair = Pair(who, whom);
        if (m_Keys.TryGetValue(pair, out var key)) return key;
        key = head + ":" + who.ToString(CultureInfo.InvariantCulture) + "->" + whom.ToString(CultureInfo.InvariantCulture);
        if (m_Keys.Count < MAX_KEYS) m_Keys[pair] = key;
        return key;
    }
}
