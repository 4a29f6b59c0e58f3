using Kiln;
using Kiln.Widgets;

namespace Game;

/// <summary>
/// The HUD test scene's driver: puts a HUD over each unit when the scene starts, then every
/// <see cref="period"/> seconds shows a hit on each (a number, a critical number and a text) and lowers its
/// health bar, which starts again from full once it has reached 0.
/// </summary>
public sealed class HudLab : ScriptBehaviour
{
    public SceneObject? hudRoot;
    public SceneObject? hudTemplate;

    /// <summary>The units, whose shadows the shadow camera covers.</summary>
    public Transform[] units = Array.Empty<Transform>();

    /// <summary>The head points the bars follow.</summary>
    public Transform[] heads = Array.Empty<Transform>();

    public float period = 1f;
    public float firstHit = 0.2f;
    public int damage = 250;
    public int health = 1000;

    private readonly List<(MOBAHud hud, int camp)> m_Huds = new();
    private int[] m_Health = Array.Empty<int>();
    private float m_Next;

    protected override void Start()
    {
        LabTexts.Install();
        foreach (var u in units) ShadowProjector.SetVisible(u, true);
        m_Health = new int[heads.Length];
        for (int i = 0; i < heads.Length; i++)
        {
            var hud = MOBAHud.Make(hudRoot, hudTemplate, null, heads[i]);
            if (hud == null) continue;
            m_Huds.Add((hud, i % 2 + 1));
            m_Health[m_Huds.Count - 1] = health;
            hud.SetValue(1f);
        }
        m_Next = Time.time + firstHit;
    }

    protected override void Update()
    {
        if (Time.time < m_Next) return;
        m_Next += period;
        for (int i = 0; i < m_Huds.Count; i++)
        {
            var (hud, camp) = m_Huds[i];
            if (hud == null) continue;
            // A bar that reached 0 starts again from full.
            if (m_Health[i] <= 0) m_Health[i] = health;
            m_Health[i] = Math.Max(0, m_Health[i] - damage);
            // The attacker is of the other camp.
            string style = "damage" + (3 - camp);
            hud.NumberNorm(-damage, style + "a");
            hud.NumberCrit(-damage, style + "s");
            hud.TextNorm("闪避", "Dodge");
            hud.SetSlider(m_Health[i], health);
        }
    }
}
