using Battle.Core;

namespace Battle;

/// <summary>One-cell moves of a standing role: making room on a shared cell, and around a target it crowds.</summary>
public partial class Role
{
    /// <summary>Offsets by direction, keypad layout with y up: 1 is (−1, −1), unlike the path search's codes.</summary>
    static readonly Vector2[] s_DirectSet =
    {
        new(0, 0), new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(0, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    /// <summary>
    /// For a target in direction d, the cells to try in order: square to d, away beside it, straight away,
    /// beside d, and d itself last.
    /// </summary>
    static readonly int[][] s_DirectIdx =
    {
        System.Array.Empty<int>(),
        new[] { 3, 7, 6, 8, 9, 2, 4, 1 },
        new[] { 6, 4, 9, 7, 8, 3, 1, 2 },
        new[] { 9, 1, 8, 4, 7, 6, 2, 3 },
        new[] { 2, 8, 3, 9, 6, 1, 7, 4 },
        System.Array.Empty<int>(),
        new[] { 8, 2, 7, 1, 4, 9, 3, 6 },
        new[] { 1, 9, 2, 6, 3, 4, 8, 7 },
        new[] { 4, 6, 1, 3, 2, 7, 9, 8 },
        new[] { 7, 3, 4, 2, 1, 8, 6, 9 },
    };

    /// <summary>The directions each camp makes room towards, by camp − 1.</summary>
    static readonly int[][] s_VacateSel =
    {
        new[] { 3, 6, 9, 8 },
        new[] { 1, 4, 7, 2 },
    };

    /// <summary>The direction code of an offset; (0, 0) counts as 2.</summary>
    public static int DetectDirect(Vector2 v2)
    {
        var u = v2.normalized.Round(1);
        if (u == Vector2.zero) return 2;
        for (int i = 1; i < s_DirectSet.Length; i++)
            if (i != 5 && s_DirectSet[i] == u) return i;
        return 2;
    }

    /// <summary>Whether the role crowds <paramref name="target"/>, <paramref name="distance"/> cells away.</summary>
    public bool IsTargetNear(IUnitTarget target, float distance)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == this) return false;
        if (distance - bodyRadius - target.bodyRadius < 1) return true;
        if (bodyRadius > 2) return false;
        if (grid == target.grid) return false;
        return L!.Map.HasUnitNearby(grid, this);
    }

    /// <summary>Steps to the first free neighbouring cell still within <paramref name="maxRng"/> of the target; none: nothing changes.</summary>
    public void AdjustPosition(IUnitTarget target, float maxRng)
    {
        ArgumentNullException.ThrowIfNull(target);
        var map = L!.Map;
        var order = s_DirectIdx[DetectDirect(target.grid - grid)];
        var skill = AtkStat.WillCast ?? AtkStat.m_Cast;
        float gap = skill != null && skill.directional ? 0 : bodyRadius + target.bodyRadius;
        foreach (int i in order)
        {
            var c = grid + s_DirectSet[i];
            if (!map.IsInside(c) || Vector2.Distance(c, target.grid) - gap > maxRng || map.HasUnitNearby(c, this)) continue;
            nextGrid = c;
            m_Moving.move = ES_Move.RUN;
            return;
        }
    }

    /// <summary>
    /// Steps to the least occupied neighbouring cell in a direction drawn for the camp (one draw); ties keep
    /// the earlier cell. A wall is never chosen: with walls all around the role stays on its cell.
    /// </summary>
    public void VacatePosition()
    {
        // A role of neither side has no direction to make room towards.
        if (camp is not (1 or 2)) return;
        var map = L!.Map;
        int d = s_VacateSel[camp - 1][L.G.NextInt(4)];
        int best = int.MaxValue;
        var choice = grid;
        foreach (int i in s_DirectIdx[d])
        {
            var c = grid + s_DirectSet[i];
            if (!map.IsInside(c)) continue;
            int v = map.GetValue(c);
            if (v >= BattleMap.BLOCK || v >= best) continue;
            best = v;
            choice = c;
        }
        nextGrid = choice;
        m_Moving.move = ES_Move.RUN;
    }

    /// <summary>Steps to the first free neighbouring cell in the order for the target's direction, else the least occupied one.</summary>
    public void VacatePosition(IUnitTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var map = L!.Map;
        int best = int.MaxValue;
        var choice = grid;
        foreach (int i in s_DirectIdx[DetectDirect(target.grid - grid)])
        {
            var c = grid + s_DirectSet[i];
            if (!map.IsInside(c)) continue;
            if (!map.HasUnitNearby(c, this))
            {
                choice = c;
                break;
            }
            int v = map.GetValue(c);
            if (v < best)
            {
                best = v;
                choice = c;
            }
        }
        nextGrid = choice;
        m_Moving.move = ES_Move.RUN;
    }
}
