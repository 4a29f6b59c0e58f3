namespace Kiln.Widgets;

/// <summary>Base of the controls that sit on an object of widgets (bars, toggles, buttons, inputs).</summary>
public abstract class UIWidgetContainer : ScriptBehaviour
{
}
