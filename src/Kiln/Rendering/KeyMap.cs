/*
 * Builds, on first use, a table pairing raylib keys with engine key codes, then hands out that
 * same array on later reads. Each raylib key name goes through the rename list and is then looked
 * up among the KeyCode names.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>The window's keys and the engine's key codes, matched by name.</summary>
internal static class KeyMap
{
    /// <summary>Window key name → key code name, where they differ.</summary>
    private static readonly (string key, string code)[] s_Renamed =
    {
        ("Zero", "Alpha0"), ("One", "Alpha1"), ("Two", "Alpha2"), ("Three", "Alpha3"), ("Four", "Alpha4"),
        ("Five", "Alpha5"), ("Six", "Alpha6"), ("Seven", "Alpha7"), ("Eight", "Alpha8"), ("Nine", "Alpha9"),
        ("Enter", "Return"), ("Apostrophe", "Quote"), ("Equal", "Equals"), ("Grave", "BackQuote"),
        ("Right", "RightArrow"), ("Left", "LeftArrow"), ("Down", "DownArrow"), ("Up", "UpArrow"),
        ("PrintScreen", "Print"), ("Kp0", "Keypad0"), ("Kp1", "Keypad1"), ("Kp2", "Keypad2"), ("Kp3", "Keypad3"),
        ("Kp4", "Keypad4"), ("Kp5", "Keypad5"), ("Kp6", "Keypad6"), ("Kp7", "Keypad7"), ("Kp8", "Keypad8"),
        ("Kp9", "Keypad9"), ("KpDecimal", "KeypadPeriod"), ("KpDivide", "KeypadDivide"), ("KpMultiply", "KeypadMultiply"),
        ("KpSubtract", "KeypadMinus"), ("KpAdd", "KeypadPlus"), ("KpEnter", "KeypadEnter"), ("KpEqual", "KeypadEquals"),
        ("NumLock", "Numlock"), ("LeftSuper", "LeftWindows"), ("RightSuper", "RightWindows"), ("KeyboardMenu", "Menu"), ("Back", "Escape"),
    };

    /// <summary>
    /// Null until pairs is first read; callers share this one array, so writing to it would change
    /// what later readers see.
    /// </summary>
    private static (KeyboardKey key, KeyCode code)[]? s_Pairs;

    /// <summary>Every window key that has an engine key code.</summary>
    internal static (KeyboardKey key, KeyCode code)[] pairs => s_Pairs ??= Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var renamed = new Dictionary<string, string>(StringComparer.Ordinal);
        // The indexer lets a later duplicate replace an earlier one instead of throwing.
        foreach (var (k, c) in s_Renamed) renamed[k] = c;
        var list = new List<(KeyboardKey, KeyCode)>();
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>())
        {
            if (k == KeyboardKey.Null) continue;
            string name = k.ToString();
            // Zero, for example, is looked up as Alpha0, while a name without an entry is tried as
            // it stands.
            if (renamed.TryGetValue(name, out var alias)) name = alias;
            // The match is case-sensitive, and a key without one is dropped silently, so a
            // misspelt alias loses its key without an error.
            if (Enum.TryParse<KeyCode>(name, false, out var code)) list.Add((k, code));
        }
        return list.ToArray();
    }
}
