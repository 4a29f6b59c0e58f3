using System.Globalization;
using System.Text;

namespace Battle;

/// <summary>A battle record that does not read: names the key path and what is wrong there.</summary>
public sealed class RecordException : FormatException
{
    // Outermost first: "Skills", [2], "Cfg", "ready".
    readonly List<string> m_Path = new();
    readonly string m_Problem;

    public RecordException(string? key, string problem) : base(problem)
    {
        if (key != null)
            m_Path.Add(Quote(key));
        m_Problem = problem;
    }

    /// <summary>The key path, such as "Skills"[2]."Cfg"."ready"; empty for the record itself.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var part in m_Path)
            {
                if (sb.Length > 0 && part[0] != '[')
                    sb.Append('.');
                sb.Append(part);
            }
            return sb.ToString();
        }
    }

    public override string Message =>
        m_Path.Count == 0 ? "malformed record: " + m_Problem : "malformed record at " + Path + ": " + m_Problem;

    internal RecordException Under(string key)
    {
        m_Path.Insert(0, Quote(key));
        return this;
    }

    internal RecordException UnderIndex(int i)
    {
        m_Path.Insert(0, "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        return this;
    }

    static string Quote(string key) => "\"" + key + "\"";
}
