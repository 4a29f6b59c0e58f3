/// <summary>
/// A unit's overhead HUD: a health bar and the floating numbers and texts of the battle. So far only the
/// calls of the effect service stand here; they show nothing yet.
/// </summary>
public class MOBAHud : SceneBehavior
{
    /// <summary>A floating number in a style ("heal", "damage1a", ...).</summary>
    public void NumberNorm(int number, string style) { }

    /// <summary>A critical number in a style.</summary>
    public void NumberCrit(int number, string style) { }

    /// <summary>A floating text in a style; an empty text shows nothing.</summary>
    public void TextNorm(string? text, string style) { }
}
