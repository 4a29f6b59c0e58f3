namespace Battle;

/// <summary>Anything with state counters, told when a counter changed or a state was resisted.</summary>
public interface IStateProcessor
{
    VS_State State { get; }
    void OnStateChanged(StateEffect Eff, int value, IUnitTarget? from);
    void OnStateImmuned(StateEffect Eff, int value, IUnitTarget? from);
}

/// <summary>State events: the unit, the state effect, the change (±1, or 0 when resisted) and its source.</summary>
public delegate void StateHandler(IUnitTarget self, StateEffect state, int value, IUnitTarget? from);
