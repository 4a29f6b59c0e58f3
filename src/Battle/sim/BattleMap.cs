namespace Battle;

/// <summary>The grid of the current battleground.</summary>
public sealed class BattleMap
{
    /// <summary>Empties the grid's occupancy.</summary>
    public void Reset() { }
}
