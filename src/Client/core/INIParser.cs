/// <summary>INI text parsed into named sections of ordered key and value pairs.</summary>
public class INIParser
{
    public struct Section
    {
        public string name;
        public OrderedDictionary<string, string> kv;
    }

    /// <summary>Sections in text order; null when the text has no non-empty line.</summary>
    public List<Section>? listSection;

    private static readonly char[] s_LineEnds = { '\r', '\n' };
    private static readonly char[] s_Blanks = { ' ', '\t' };
    private static readonly char[] s_Brackets = { '[', ']' };
    private static readonly char[] s_Equals = { '=' };

    /// <summary>Parses at once; raises <see cref="FormatException"/> on a bad line and <see cref="ArgumentException"/> on a repeated key.</summary>
    public INIParser(string fileContent)
    {
        ArgumentNullException.ThrowIfNull(fileContent);
        string[] lines = fileContent.Split(s_LineEnds, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return;

        var sections = new List<Section>();
        string? name = null;
        OrderedDictionary<string, string>? kv = null;
        foreach (string raw in lines)
        {
            string line = raw.Trim(s_Blanks);
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                if (!string.IsNullOrEmpty(name)) sections.Add(new Section { name = name, kv = kv! });
                name = line.Trim(s_Brackets);
                kv = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                continue;
            }
            if (string.IsNullOrEmpty(name)) throw new FormatException("Error Section Name");
            string[] parts = line.Split(s_Equals, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw new FormatException("Error Key & Val");
            kv!.Add(parts[0].Trim(s_Blanks), parts[1].Trim(s_Blanks));
        }
        if (!string.IsNullOrEmpty(name)) sections.Add(new Section { name = name, kv = kv! });
        listSection = sections;
    }

    /// <summary>The pairs of the first section with exactly this name, or null.</summary>
    public OrderedDictionary<string, string>? this[string name]
    {
        get
        {
            if (listSection == null) return null;
            foreach (var s in listSection)
                if (s.name == name) return s.kv;
            return null;
        }
    }

    /// <summary>The value of the key in the first section of this name that holds it, or null.</summary>
    public string? this[string name, string key]
    {
        get
        {
            if (listSection == null) return null;
            foreach (var s in listSection)
                if (s.name == name && s.kv.TryGetValue(key, out string? v)) return v;
            return null;
        }
    }

    /// <summary>A compact debugging form: "name:(key,value)…" per section and line.</summary>
    public override string ToString()
    {
        if (listSection == null) return "NULL";
        var sb = new System.Text.StringBuilder();
        foreach (var s in listSection)
        {
            sb.Append(s.name).Append(':');
            foreach (var p in s.kv) sb.Append('(').Append(p.Key).Append(',').Append(p.Value).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>Reserved for XML text; it has no behaviour yet.</summary>
public class XMLParser
{
    public XMLParser() { }
}
