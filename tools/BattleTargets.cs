using System.Globalization;
using Battle;

namespace Tools;

/// <summary>
/// Target specs given on the command line ("CASTER:rangeType,tarCamp,tarFilter,tarCount,Params…"), each
/// resolved once the round's roles stand on the grid: the caster aims at its nearest enemy and the hit list
/// is printed as object indexes in order.
/// </summary>
public sealed class BattleTargets
{
    readonly List<(string text, int caster, DS_Target spec)> m_Specs = new();

    public bool any => m_Specs.Count > 0;

    /// <summary>Adds one spec; null on success, else what is wrong with it.</summary>
    public string? Add(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int caster))
            return $"--targets \"{text}\" needs CASTER:rangeType,tarCamp,tarFilter,tarCount,Params";
        var parts = text[(colon + 1)..].Split(',');
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]))
                return $"--targets \"{text}\": \"{parts[i]}\" is not a whole number";
        if (numbers.Length < 4) return $"--targets \"{text}\" needs rangeType, tarCamp, tarFilter and tarCount";
        var spec = new DS_Target
        {
            rangeType = (RangeType)numbers[0],
            tarCamp = (TARCamp)numbers[1],
            tarFilter = (TargetAlg.TARFilter)numbers[2],
            tarCount = numbers[3],
            Params = numbers[4..],
        };
        m_Specs.Add((text, caster, spec));
        return null;
    }

    /// <summary>Starts the joined roles, then prints each spec's hit list (and, through the draw trace, what it drew).</summary>
    public void Print(BattleHost host, TextWriter output)
    {
        var L = host.Logic;
        L.UpdateObjs();
        foreach (var (text, index, spec) in m_Specs)
        {
            if (L.FindObj(index) is not IUnitTarget caster)
            {
                output.WriteLine($"targets {text}: no object {index.ToString(CultureInfo.InvariantCulture)}");
                continue;
            }
            var target = TargetAlg.GetNearestEnemy(caster);
            var list = TargetAlg.GetHittingTargets(caster, target, spec, includeTarget: true);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "targets {0} at {1}: [{2}]", text,
                target == null ? "nobody" : "#" + target.index.ToString(CultureInfo.InvariantCulture),
                string.Join(", ", list.Select(u => u.index.ToString(CultureInfo.InvariantCulture)))));
            TargetAlg.ReleasePool(list);
        }
    }
}
