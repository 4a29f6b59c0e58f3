namespace Battle;

/// <summary>The unit that walks the grid; for now a unit that stands where it is placed.</summary>
public partial class Role : Unit
{
    public Role(LogicMgr? L) : base(L) { }

    /// <summary>A new role of the battle <paramref name="L"/>.</summary>
    public static Role Get(LogicMgr? L) => new(L);
}
