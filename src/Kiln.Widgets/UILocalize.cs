namespace Kiln.Widgets;

/// <summary>Gives the label (or other text widget) on its object the text of a localisation key, on enable and after each language change.</summary>
public class UILocalize : ScriptBehaviour
{
    private static readonly List<UILocalize> s_All = new();

    [SerializeField] private string m_Key = "";

    public string key
    {
        get => m_Key;
        set
        {
            value ??= "";
            if (m_Key == value) return;
            m_Key = value;
            if (isActiveAndEnabled && Localization.localizationHasBeenSet) OnLocalize();
        }
    }

    /// <summary>Sets the text directly (as a localised value would be).</summary>
    public string value
    {
        set
        {
            var label = sceneObject.GetComponent<UILabel>();
            if (label != null) label.text = value;
        }
    }

    protected override void OnEnable()
    {
        if (!s_All.Contains(this)) s_All.Add(this);
        if (Localization.localizationHasBeenSet) OnLocalize();
    }

    protected override void OnDisable() => s_All.Remove(this);

    /// <summary>Applies the key in the current language; without a key the label's current text is the key.</summary>
    public void OnLocalize()
    {
        if (m_Key.Length == 0)
        {
            var label = sceneObject.GetComponent<UILabel>();
            if (label != null) m_Key = label.text;
        }
        if (m_Key.Length > 0) value = Localization.Get(m_Key);
    }

    internal static void LocalizeAll()
    {
        for (int i = s_All.Count - 1; i >= 0; i--)
        {
            var l = s_All[i];
            if (l == null) { s_All.RemoveAt(i); continue; }
            try { l.OnLocalize(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
