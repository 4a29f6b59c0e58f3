using System.Text;
using Kiln;

public static class CollectionTools
{
    public static void AddOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value) => dict[key] = value;

    public static void AddNotExist<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value)
    {
        if (!dict.ContainsKey(key)) dict.Add(key, value);
    }
}

public static class TextBuilderExtension
{
    /// <summary>
    /// The leading text whose width fits length: a code unit of one UTF-8 byte counts 1, any other 2. A cut
    /// never falls between the two halves of a surrogate pair.
    /// </summary>
    public static string LimitLength(this StringBuilder self, int length)
    {
        int width = 0, taken = 0;
        for (; taken < self.Length; taken++)
        {
            int w = self[taken] < 0x80 ? 1 : 2;
            if (width + w > length) break;
            width += w;
        }
        if (taken > 0 && taken < self.Length && char.IsHighSurrogate(self[taken - 1]) && char.IsLowSurrogate(self[taken])) taken--;
        return self.ToString(0, taken);
    }
}

/// <summary>Patches a text file in place: each operation reads the whole file and writes it back whole.</summary>
public class XClassExt
{
    public string filePath;

    public XClassExt(string fPath)
    {
        filePath = fPath;
        if (!File.Exists(fPath)) LogMgr.LogError((object)(fPath + "not found in path."));
    }

    /// <summary>
    /// Inserts text as a line after the marker's line when the marker ends its line, otherwise before it.
    /// A marker on the first line that does not end it has no line feed before it: the text goes first.
    /// </summary>
    public void WriteBelow(string below, string text)
    {
        string content = File.ReadAllText(filePath);
        int at = content.IndexOf(below, StringComparison.Ordinal);
        if (at < 0)
        {
            LogMgr.LogError((object)(filePath + " not found sign in " + below));
            return;
        }
        int after = at + below.Length;
        int lf = content.Length == 0 ? -1 : content.LastIndexOf('\n', Math.Min(after, content.Length - 1));
        string result = lf < 0
            ? text + "\n" + content
            : content.Substring(0, lf) + "\n" + text + "\n" + content.Substring(lf);
        File.WriteAllText(filePath, result);
    }

    public void Replace(string below, string newText)
    {
        string content = File.ReadAllText(filePath);
        if (content.IndexOf(below, StringComparison.Ordinal) < 0)
        {
            LogMgr.LogError((object)(filePath + " not found sign in " + below));
            return;
        }
        File.WriteAllText(filePath, content.Replace(below, newText, StringComparison.Ordinal));
    }
}

/// <summary>An annotation carrying a description text; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public class DescriptionAttribute : Attribute
{
    private readonly string m_Desc;

    public DescriptionAttribute(string desc) { m_Desc = desc; }

    public string description => m_Desc;
}

/// <summary>Marks a hero's scene object: an empty marker component kept for content that names it; nothing uses it.</summary>
public class HeroCtrl : ScriptBehaviour { }
