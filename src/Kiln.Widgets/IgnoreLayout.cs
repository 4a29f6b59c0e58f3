using Kiln;

/// <summary>Marks an object that layouts leave out and that relative widget bounds skip, with everything below it.</summary>
public class IgnoreLayout : ScriptBehaviour
{
}
