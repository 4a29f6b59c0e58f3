namespace Battle;

// What the logic asks of the effect kinds it finds through their timers on a unit. The kinds
// themselves lie above the logic; each of these is what one of them is to the logic.

/// <summary>A change of one attribute: a unit's attribute block sums every live one aimed at the unit.</summary>
public interface IAttrChange
{
    int AttrId { get; }
    float AttrValue { get; }
}

/// <summary>A near-death hold: a unit it is aimed at may pick units at 0 health.</summary>
public interface INearDeath { }

/// <summary>A dodge counted down by the normal attacks its holder takes: at 0 it dodges the next one and restarts from its amount.</summary>
public interface ICountedDodge { }

/// <summary>A parry of the next normal attacks; the last one strikes back.</summary>
public interface IParry
{
    /// <summary>The strike back from the parrying unit to the attacker.</summary>
    void DoDamage(IUnitTarget Who, IUnitTarget Whom);
}

/// <summary>A shield that cancels the next skill hits, one charge each.</summary>
public interface ISkillShield { }
