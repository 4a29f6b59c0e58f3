using Kiln;
using Kiln.Widgets;

/// <summary>The floating numbers' looks, one per number kind; kept in the battle object library as "HUDColors".</summary>
public class MOBAHudColors : SceneBehavior
{
    [Serializable]
    public struct HudColors
    {
        public bool applyGradient;
        public int fontSize;
        public Color gradientTop;
        public Color gradientBottom;

        /// <summary>Font size and gradient onto a label; its colour becomes the top colour.</summary>
        public readonly void ApplyTo(UILabel label)
        {
            label.fontSize = fontSize;
            label.applyGradient = applyGradient;
            label.gradientTop = gradientTop;
            label.gradientBottom = gradientBottom;
            label.color = gradientTop;
        }

        public readonly void ApplyTo(FloatingLabels labels)
        {
            labels.fontSize = fontSize;
            labels.applyGradient = applyGradient;
            labels.gradientTop = gradientTop;
            labels.gradientBottom = gradientBottom;
        }
    }

    public HudColors hud1a, hud1n, hud1s, hud2a, hud2n, hud2s, heal, healMp, hudMp, text;
    public float critFrom = 2f;
    public float critTo = 1f;

    /// <summary>The look of a number style; "energydec" is a normal number's style only.</summary>
    public bool TryGetStyle(string? style, bool crit, out HudColors colors)
    {
        switch (style)
        {
            case "heal": colors = heal; return true;
            case "energy": colors = healMp; return true;
            case "energydec" when !crit: colors = hudMp; return true;
            case "damage1a": colors = hud1a; return true;
            case "damage1n": colors = hud1n; return true;
            case "damage1s": colors = hud1s; return true;
            case "damage2a": colors = hud2a; return true;
            case "damage2n": colors = hud2n; return true;
            case "damage2s": colors = hud2s; return true;
            default: colors = default; return false;
        }
    }
}

/// <summary>A unit model's aura: its light, and a camp-coloured part shown while the light is off.</summary>
public class MOBAAura : SceneBehavior
{
    public SceneObject? auraLight;
    public SceneObject? auraCamp;

    /// <summary>Whether this aura has a camp-coloured part.</summary>
    public bool camp;

    protected override void Start() => Light(false);

    public void Light(bool visible)
    {
        if (auraLight != null) auraLight.SetActive(visible);
        if (camp) Camp(!visible);
    }

    public void Camp(bool visible)
    {
        if (auraCamp != null) auraCamp.SetActive(visible);
    }
}
