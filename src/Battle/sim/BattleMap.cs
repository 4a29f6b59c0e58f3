namespace Battle;

/// <summary>The grid of the current battleground.</summary>
public sealed class BattleMap
{
    /// <summary>Empties the grid's occupancy.</summary>
    public void Reset() { }

    public Core.Vector2 Grid2Pos(Core.Vector2 g) => g;

    public Core.Vector2 Pos2Grid(Core.Vector2 p) => p;
}
