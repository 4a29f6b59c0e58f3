using Tovrik;

namespace Battle;

// The shared change record, damage breakdown, attribute adjustment and object factory of one battle.
public sealed partial class BattleContext
{
    /// <summary>The one change record of <see cref="ValueInf.V"/>.</summary>
    public ValueInf Value { get; } = new();

    /// <summary>The shared breakdown of <see cref="DamageCalc.Get"/>.</summary>
    public DamageCalc Damage { get; } = new();

    /// <summary>The block of <see cref="AttrAdjustUnit"/>.</summary>
    public VS_Attr AttrAdjust { get; } = new();

    /// <summary>The factory hook of <see cref="BattleObj.Create"/>.</summary>
    public BattleObj.Creator? ObjCreator { get; set; }

    /// <summary>The battle's missiles: fired from here, back here when they leave the battle.</summary>
    public LocalPool<Missile> Missiles { get; } = new(null, Missile.Cleared);
}
