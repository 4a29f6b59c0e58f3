namespace Battle;

/// <summary>An effect that puts a state on its target; the state effects build on it.</summary>
public partial class StateEffect : Effect
{
    /// <summary>The state this effect counts.</summary>
    public ES_State state;
}
