using Battle.Core;

namespace Battle;

/// <summary>
/// The cells of a battle's listed unit targets, camp by camp in list order, kept as each one changes cell or camp:
/// the nearest searches read them packed instead of asking every unit. Made again after the list changes. A list
/// it cannot follow (a unit that is not a battle object of this list, or whose cell or camp is its own override)
/// is left to the plain search.
/// </summary>
public sealed class UnitCells
{
    /// <summary>A unit and its cell; <see cref="whole"/>: both components whole numbers the distance rule keeps exact.</summary>
    public struct Entry
    {
        public IUnitTarget unit;
        public Vector2 cell;
        public bool whole;
    }

    internal sealed class Camp
    {
        public UnitCells owner = null!;
        public int camp;
        public Entry[] entries = new Entry[8];
        public int count;
    }

    readonly List<IBehaviorObj> m_Objs;
    readonly List<Camp> m_Camps = new();
    bool m_Stale = true;
    bool m_Followed;

    public UnitCells(List<IBehaviorObj> objs) => m_Objs = objs;

    /// <summary>The list changed (or an indexed unit's camp): made again at the next look-up.</summary>
    public void Stale() => m_Stale = true;

    /// <summary>
    /// The entries of <paramref name="camp"/> in list order (none: an empty span); false when the list holds a
    /// unit these cells cannot follow.
    /// </summary>
    public bool TryGet(int camp, out ReadOnlySpan<Entry> entries)
    {
        if (m_Stale) Make();
        entries = default;
        if (!m_Followed) return false;
        foreach (var c in m_Camps)
        {
            if (c.camp != camp) continue;
            entries = new ReadOnlySpan<Entry>(c.entries, 0, c.count);
            break;
        }
        return true;
    }

    /// <summary>A unit of these cells stands on a new cell.</summary>
    internal static void Moved(BattleObj b, Vector2 cell)
    {
        ref var e = ref b.m_CellCamp!.entries[b.m_CellSlot];
        e.cell = cell;
        e.whole = Whole(cell);
    }

    /// <summary>A unit of these cells changed camp.</summary>
    internal static void Turned(BattleObj b) => b.m_CellCamp!.owner.Stale();

    // Cells are followed through the battle object's own grid and camp; a class overriding either reads its own.
    static bool Follows(BattleObj b)
    {
        if (b.m_CellsFollow == 0)
        {
            var t = b.GetType();
            var grid = t.GetMethod("get_grid", Type.EmptyTypes)?.DeclaringType;
            var camp = t.GetMethod("get_camp", Type.EmptyTypes)?.DeclaringType;
            bool own = (grid == typeof(BattleObj) || grid == typeof(Role)) && (camp == typeof(BattleObj) || camp == typeof(Caster));
            b.m_CellsFollow = own ? (sbyte)1 : (sbyte)-1;
        }
        return b.m_CellsFollow > 0;
    }

    /// <summary>Whether both components are whole numbers small enough that the distance rule's rounding keeps them and their squares exact.</summary>
    public static bool Whole(Vector2 v) => Whole(v.x) && Whole(v.y);

    static bool Whole(float f) => f > -1024 && f < 1024 && f == (int)f;

    void Make()
    {
        foreach (var c in m_Camps)
        {
            for (int i = 0; i < c.count; i++)
            {
                if (c.entries[i].unit is BattleObj b) b.m_CellCamp = null;
                c.entries[i] = default;
            }
            c.count = 0;
        }
        m_Stale = false;
        m_Followed = true;
        foreach (var o in m_Objs)
        {
            if (o is not IUnitTarget u) continue;
            if (u is not BattleObj b || b.m_CellCamp != null || !Follows(b))
            {
                m_Followed = false;
                break;
            }
            var camp = CampOf(b.camp);
            if (camp.count == camp.entries.Length) Array.Resize(ref camp.entries, camp.count * 2);
            var cell = b.grid;
            camp.entries[camp.count] = new Entry { unit = u, cell = cell, whole = Whole(cell) };
            b.m_CellCamp = camp;
            b.m_CellSlot = camp.count++;
        }
        if (!m_Followed) Release();
    }

    // Lets go of every unit again, so none reports its moves here.
    void Release()
    {
        foreach (var c in m_Camps)
            for (int i = 0; i < c.count; i++)
                if (c.entries[i].unit is BattleObj b) b.m_CellCamp = null;
    }

    Camp CampOf(int camp)
    {
        foreach (var c in m_Camps)
            if (c.camp == camp) return c;
        var added = new Camp { owner = this, camp = camp };
        m_Camps.Add(added);
        return added;
    }
}
