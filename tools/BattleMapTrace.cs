using System.Globalization;
using System.Text;
using Battle;

namespace Tools;

/// <summary>
/// The grid with its roles, as `tools battle run --trace map:N` prints it every N logic frames: rows from the
/// top, a role's cell as a letter (camp 1 upper case, camp 2 lower case, by index), its footprint as the count
/// of bodies on a cell, walls "#", free cells "."; then one line per live role.
/// </summary>
public static class BattleMapTrace
{
    public static void Print(LogicMgr L, TextWriter output)
    {
        var map = L.Map;
        var roles = new List<Role>();
        for (int i = 0; i < L.objCount; i++)
            if (L.Item(i) is Role r && r.IsAlive()) roles.Add(r);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"map @{L.frameIndex}\n");
        for (int y = map.Vert - 1; y >= 0; y--)
        {
            for (int x = 0; x < map.Hori; x++)
            {
                var at = roles.Find(r => (int)r.grid.x == x && (int)r.grid.y == y);
                int v = map.Data[x, y];
                char c = at != null ? Letter(at) : v >= BattleMap.BLOCK ? '#' : v <= 0 ? '.' : v > 9 ? '+' : (char)('0' + v);
                sb.Append(c);
            }
            sb.Append('\n');
        }
        foreach (var r in roles)
            sb.Append(CultureInfo.InvariantCulture,
                $"  {Letter(r)} #{r.index} ({r.grid.x}, {r.grid.y}) {r.Move.move} -> ({r.nextGrid.x}, {r.nextGrid.y}) health {r.Health.current}/{r.Health.limit}\n");
        output.Write(sb.ToString());
    }

    static char Letter(Role r)
    {
        char a = (char)('a' + ((r.index - 1) % 26 + 26) % 26);
        return r.camp == 1 ? char.ToUpperInvariant(a) : a;
    }
}
