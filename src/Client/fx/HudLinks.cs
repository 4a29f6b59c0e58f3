using Battle;

/// <summary>Where the HUD finds the running battle's data; the client's set-up points these at the battle manager's.</summary>
public static class HudLinks
{
    /// <summary>The battle object library ("HUDColors" lives there).</summary>
    public static Func<ObjectLibrary?>? objects;

    /// <summary>The battle's curves ("HUD.Text.Scale" and the like).</summary>
    public static Func<CurveLib?>? curves;

    /// <summary>The battle's colours (text colours "HUD." + style).</summary>
    public static Func<ColorLib?>? colors;

    /// <summary>The battle's configuration, for number texts outside a logic frame.</summary>
    public static Func<BattleCfg?>? config;
}
