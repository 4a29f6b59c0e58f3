using System.Globalization;

namespace Battle;

/// <summary>
/// One battle's source of configuration: records loaded from the battle script on demand, skills
/// and effect groups cached by id (nulls included), and the texts of floating numbers.
/// </summary>
public sealed class BattleCfg
{
    /// <summary>An effect name and a sound effect name.</summary>
    public sealed class FxPair
    {
        public readonly string? fx;
        public readonly string? sfx;

        public FxPair(string? fx, string? sfx)
        {
            this.fx = fx;
            this.sfx = sfx;
        }
    }

    const string CritWord = "暴击";

    readonly BattleHost m_Host;
    List<string[]>? m_HurtFxes;
    FxPair? m_FxRelive;
    readonly Dictionary<int, IEffectGrp?> m_Effects = new();
    readonly Dictionary<int, DS_Skill?> m_Skills = new();
    readonly Dictionary<long, string> m_NumTexts = new();
    readonly Dictionary<long, string> m_CritNumTexts = new();

    /// <summary>The localized text of a key; without the toolkit's lookup the key itself.</summary>
    public Func<string, string> Localize { get; set; } = static key => key;

    public BattleCfg(BattleHost host) => m_Host = host;

    /// <summary>Puts this cache's loaders into the current battle's hooks.</summary>
    public void Install()
    {
        Effect.Load = __LoadEffect;
        var ctx = BattleContext.Current;
        ctx.SkillLoader = __LoadSkill;
        ctx.DataLoader = __LoadData;
        ctx.PhantomLoader = __LoadPhantom;
        ctx.EffectGroups = GetEffect;
        BattleObj.Create = __CreateObj;
    }

    /// <summary>
    /// A role of the battle from a unit record (a value tree is read into a new record, a
    /// <see cref="DS_Data"/> is used itself, shared); null when there is no record or the role is not alive.
    /// </summary>
    public Role? NewRole(LogicMgr L, object? Data, int index, int camp, Core.Vector2 grid)
    {
        var role = Role.Get(L);
        role.Data = Data switch
        {
            JsonVariant tree => DS_Base<DS_Data>.Read(tree, index),
            DS_Data record => record,
            _ => null,
        };
        if (role.Data == null) return null;
        role.index = index;
        role.Init(camp, grid);
        if (!role.IsAlive()) return null;
        m_Host.Presentation.SubscribeCast(role);
        m_Host.Event.RegistRole(role);
        role.ViewLoader = m_Host.RoleViewLoader;
        return role;
    }

    /// <summary>The object factory hook: a role, whose view is loaded at once.</summary>
    public BattleObj? __CreateObj(LogicMgr L, object? Data, int index, int camp, Core.Vector2 grid)
    {
        var role = NewRole(L, Data, index, camp, grid);
        role?.ViewLoader?.Invoke(role);
        return role;
    }

    /// <summary>The effect group of an id; the first request's unit index is the one the script sees.</summary>
    public IEffectGrp? GetEffect(int id, int index)
    {
        if (m_Effects.TryGetValue(id, out var grp)) return grp;
        grp = Effect.Load?.Invoke(id, index, null);
        m_Effects[id] = grp;
        return grp;
    }

    public IEffectGrp? __LoadEffect(int id, int index, DS_SubSk? up)
    {
        if (m_Host.CallLuaFunc("load_effect_data", id, index) is not JsonVariant result) return null;
        if (result.IsArray && result.Count > 1)
        {
            var multi = new MultiEffect();
            foreach (var element in result)
            {
                var e = EffectTable.FromJson(up, element);
                if (e != null) multi.AddEffect(e);
            }
            return multi;
        }
        if (result.IsArray && result.Count == 1) return EffectTable.FromJson(up, result[0]);
        return EffectTable.FromJson(up, result);
    }

    /// <summary>The skill of an id; the first request's unit index is the one used.</summary>
    public DS_Skill? GetSkill(int id, int index)
    {
        if (m_Skills.TryGetValue(id, out var skill)) return skill;
        skill = DS_Skill.Load(id, index);
        m_Skills[id] = skill;
        return skill;
    }

    /// <summary>A skill the script does not know (it answers nil) is none.</summary>
    public DS_Skill? __LoadSkill(int id, int index) =>
        m_Host.CallLuaFunc("load_skill_data", id, index) is JsonVariant record ? DS_Base<DS_Skill>.Read(record, index) : null;

    /// <summary>Note the order: (unit index, id), unlike skills and effects.</summary>
    public DS_Data? __LoadData(int index, int id) =>
        DS_Base<DS_Data>.Read(m_Host.CallLuaFunc("load_hero_data", index, id) as JsonVariant, index);

    public DS_Phantom? __LoadPhantom(int index, int id, int lv) =>
        m_Host.CallLuaFunc("load_phantom_data", index, id, lv) is JsonVariant record ? DS_Base<DS_Phantom>.Read(record, index) : null;

    /// <summary>Hurt effect names per race; the empty list is kept before the script is asked.</summary>
    public List<string[]> hurtFxes
    {
        get
        {
            if (m_HurtFxes != null) return m_HurtFxes;
            m_HurtFxes = new List<string[]>();
            if (m_Host.CallLuaFunc("load_fxnames", "hurt") is JsonVariant list && list.IsArray)
                foreach (var entry in list)
                {
                    if (entry == null || !entry.IsArray) continue;
                    var names = new string[entry.Count];
                    for (int i = 0; i < names.Length; i++) names[i] = entry[i]?.GetString() ?? "";
                    m_HurtFxes.Add(names);
                }
            return m_HurtFxes;
        }
    }

    /// <summary>The revive effect and sound; nothing is kept while the script gives no record.</summary>
    public FxPair? fxRelive
    {
        get
        {
            if (m_FxRelive != null) return m_FxRelive;
            if (m_Host.CallLuaFunc("load_fxnames", "relive") is JsonVariant r && r.IsObject)
                m_FxRelive = new FxPair(r["fx"]?.GetString(), r["sfx"]?.GetString());
            return m_FxRelive;
        }
    }

    /// <summary>The decimal text of |number| (a long magnitude, so int.MinValue does not throw).</summary>
    public string GetText(int number)
    {
        long n = Math.Abs((long)number);
        if (!m_NumTexts.TryGetValue(n, out var text)) m_NumTexts[n] = text = n.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>The localized critical word followed by |number|.</summary>
    public string GetCritText(int number)
    {
        long n = Math.Abs((long)number);
        if (!m_CritNumTexts.TryGetValue(n, out var text))
            m_CritNumTexts[n] = text = Localize(CritWord) + n.ToString(CultureInfo.InvariantCulture);
        return text;
    }
}
