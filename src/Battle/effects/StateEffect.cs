namespace Battle;

/// <summary>A timed effect that puts a state on its target; the state effects build on it.</summary>
public partial class StateEffect : DuraEffect
{
    /// <summary>The state this effect counts.</summary>
    public ES_State state;

    public override string ToDescString() => state.ToString();
}
