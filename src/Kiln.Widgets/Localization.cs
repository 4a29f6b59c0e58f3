using System.Text;

namespace Kiln.Widgets;

/// <summary>
/// The localisation store: CSV tables whose header is "KEY,&lt;language&gt;…", the current language, and a load
/// hook that turns a language name into the bytes of its table. Setting the language relocalises every
/// <see cref="UILocalize"/>.
/// </summary>
public static class Localization
{
    public delegate byte[]? LoadFunction(string path);

    /// <summary>Turns a language name into the bytes of its CSV table (null: none).</summary>
    public static LoadFunction? loadFunction;

    /// <summary>Told after the language changed.</summary>
    public static event Action? onLocalize;

    private static readonly Dictionary<string, string[]> s_Rows = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Warned = new(StringComparer.Ordinal);
    private static string[] s_Languages = Array.Empty<string>();
    private static int s_Column = -1;
    private static string s_Language = "";

    // Tables, language and hook belong to the run: the engine's reset starts from none.
    static Localization() => Engine.AddReset(() =>
    {
        Reset();
        loadFunction = null;
    });

    /// <summary>True once a table was loaded or a language set.</summary>
    public static bool localizationHasBeenSet { get; private set; }

    public static string[] knownLanguages => (string[])s_Languages.Clone();

    /// <summary>The current language. Setting it loads that language's table through the hook when it has one, then relocalises.</summary>
    public static string language
    {
        get => s_Language;
        set
        {
            value ??= "";
            if (s_Language == value && localizationHasBeenSet) return;
            var hook = loadFunction;
            if (hook != null && value.Length > 0)
            {
                byte[]? bytes = null;
                try { bytes = hook(value); }
                catch (Exception e) { Debug.LogException(e); }
                if (bytes != null) LoadCSV(bytes);
            }
            SelectLanguage(value);
        }
    }

    /// <summary>Forgets every table and the language; the hook stays.</summary>
    public static void Reset()
    {
        s_Rows.Clear();
        s_Warned.Clear();
        s_Languages = Array.Empty<string>();
        s_Column = -1;
        s_Language = "";
        localizationHasBeenSet = false;
    }

    private static void SelectLanguage(string lang)
    {
        s_Language = lang;
        s_Column = Array.IndexOf(s_Languages, lang);
        // A language the table lacks reads the first one.
        if (s_Column < 0 && s_Languages.Length > 0) s_Column = 0;
        localizationHasBeenSet = true;
        UILocalize.LocalizeAll();
        onLocalize?.Invoke();
    }

    /// <summary>Loads a CSV table (replacing what the keys held); false when it has no usable header. Null bytes load nothing.</summary>
    public static bool LoadCSV(byte[]? bytes, bool merge = false)
    {
        if (bytes == null) return false;
        string text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var rows = ReadCsv(text);
        if (rows.Count == 0 || rows[0].Count < 2 || rows[0][0].Trim() != "KEY")
        {
            Debug.LogWarning("localization: a table must begin with the header \"KEY,<language>…\"");
            return false;
        }
        var header = rows[0];
        var langs = new string[header.Count - 1];
        for (int i = 1; i < header.Count; i++) langs[i - 1] = header[i].Trim();
        if (!merge) s_Rows.Clear();
        if (merge && s_Languages.Length > 0 && !s_Languages.AsSpan().SequenceEqual(langs))
        {
            Debug.LogWarning("localization: a merged table must have the same languages");
            return false;
        }
        s_Languages = langs;
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || row[0].Length == 0) continue;
            // Rows shorter than the header give empty cells.
            var cells = new string[langs.Length];
            for (int i = 0; i < cells.Length; i++) cells[i] = i + 1 < row.Count ? row[i + 1] : "";
            s_Rows[row[0]] = cells;
        }
        s_Warned.Clear();
        if (!localizationHasBeenSet) localizationHasBeenSet = true;
        SelectLanguage(s_Language.Length > 0 ? s_Language : langs[0]);
        return true;
    }

    /// <summary>Reads CSV: fields split by commas; a quoted field may hold commas, doubled quotes and line breaks.</summary>
    public static List<List<string>> ReadCsv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                case '"' when field.Length == 0:
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    any = true;
                    break;
                case '\r':
                    break;
                case '\n':
                    if (any || field.Length > 0) row.Add(field.ToString());
                    if (row.Count > 0) rows.Add(row);
                    row = new List<string>();
                    field.Clear();
                    any = false;
                    break;
                default:
                    field.Append(c);
                    any = true;
                    break;
            }
        }
        if (any || field.Length > 0) row.Add(field.ToString());
        if (row.Count > 0) rows.Add(row);
        return rows;
    }

    public static bool Exists(string key) => s_Rows.ContainsKey(key);

    /// <summary>The text of a key in the current language; a missing key reads as the key itself, with one warning.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (s_Column >= 0 && s_Rows.TryGetValue(key, out var cells) && s_Column < cells.Length) return cells[s_Column];
        if (s_Warned.Add(key)) Debug.LogWarning("localization: no text for the key \"" + key + "\"");
        return key;
    }

    /// <summary>Sets one key's text in the current language (adding the language when none is known).</summary>
    public static void Set(string key, string value)
    {
        if (s_Languages.Length == 0) { s_Languages = new[] { s_Language.Length > 0 ? s_Language : "default" }; s_Column = 0; }
        if (!s_Rows.TryGetValue(key, out var cells)) s_Rows[key] = cells = new string[s_Languages.Length];
        cells[Math.Max(0, s_Column)] = value;
    }
}
