using System.Globalization;

namespace TestSupport;

/// <summary>
/// While it lives, the thread's culture writes a decimal comma and groups with points, as many machines do:
/// texts that must read the same everywhere show whether they follow the invariant culture.
/// </summary>
public sealed class CommaCulture : IDisposable
{
    private readonly CultureInfo m_Previous = CultureInfo.CurrentCulture;

    public CommaCulture()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
    }

    public void Dispose() => CultureInfo.CurrentCulture = m_Previous;
}
