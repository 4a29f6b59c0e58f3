using System.Globalization;
using System.Text;

namespace Tovrik.NetEngine;

/// <summary>Key/value pairs as URL query text, for requests and exception reports.</summary>
public static class NetParams
{
    /// <summary>"{key}={value}&amp;" per pair in enumeration order, both percent-encoded (UTF-8, a space is %20); the last "&amp;" kept.</summary>
    public static string KeyValue2Param<T>(IEnumerable<KeyValuePair<string, T>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            string v = value switch
            {
                null => "",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            text.Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(v)).Append('&');
        }
        return text.ToString();
    }

}
