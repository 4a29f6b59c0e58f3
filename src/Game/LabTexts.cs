using Battle;
using Kiln.Widgets;

namespace Game;

/// <summary>
/// The words the battle's floating texts show (hit results, state names, the critical word), each standing for
/// itself: the test scenes run without the localisation files, and an unknown key would be one warning each.
/// </summary>
public static class LabTexts
{
    public static void Install()
    {
        var words = new List<string> { "暴击", "击退" };
        words.AddRange(StateEffect.dictStateName.Values);
        foreach (HitResult hit in Enum.GetValues<HitResult>())
            if (CVar.GetHitText(hit) is string text) words.Add(text);
        foreach (var w in words)
            if (!Localization.Exists(w)) Localization.Set(w, w);
    }
}
