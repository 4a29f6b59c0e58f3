namespace Kiln.Widgets;

/// <summary>A door of a battle area. The battle only keeps a reference to it and never operates it.</summary>
public class LockedDoor : ScriptBehaviour
{
}
