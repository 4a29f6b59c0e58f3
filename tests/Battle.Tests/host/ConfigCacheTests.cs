/*
 * Checks the host's configuration cache: effect groups, number texts and effect names that it asks
 * the script for and keeps. The constructor wakes a host on a captured context, and each test
 * enters that context before it touches the cache. Tests then register a script answer, read
 * through Cfg and compare both the result and how often the script was asked.
 */
namespace Battle.Tests.Host;

public sealed class ConfigCacheTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly FakeScript m_Script = new();
    readonly BattleHost m_Host;

    public ConfigCacheTests()
    {
        m_Host = new BattleHost(m_Scope.Context) { Script = m_Script };
        m_Host.Awake();
    }

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// The func names here are not built-in kinds, so such records are read as ScriptEffect.
    /// </summary>
    const string A = """{"id": 1, "func": "A", "hitChk": false}""";
    const string B = """{"id": 2, "func": "B", "hitChk": false}""";
    /// <summary>
    /// This record lacks hitChk, which the two above have, and so it does not read as an effect.
    /// </summary>
    const string Broken = """{"id": 3, "func": "B"}""";

    /// <summary>
    /// The id alone is the cache key: the second request with index 7 gets the object loaded with
    /// index 3.
    /// </summary>
    [Fact]
    public void Effect_groups_are_asked_once_per_id_with_the_first_index()
    {
        using var entered = m_Scope.Context.Enter();
        var asked = new List<string>();
        m_Script.functions["load_effect_data"] = args => { asked.Add(string.Join(",", args)); return JsonVariant.Parse("[" + A + "]"); };
        var first = m_Host.Cfg.GetEffect(501, 3);
        Assert.Same(first, m_Host.Cfg.GetEffect(501, 7));
        Assert.Equal(new[] { "501,3" }, asked);
        Assert.IsType<ScriptEffect>(first);
    }

    // The script's answer → the group's size (−1: no group).
    [Theory]
    [InlineData("[" + A + "]", 1)]
    [InlineData("[" + A + "," + B + "]", 2)]
    [InlineData("[" + A + "," + Broken + "]", 1)]
    [InlineData(A, 1)]
    [InlineData("[]", -1)]
    [InlineData(null, -1)]
    public void An_array_of_several_records_makes_a_group_of_what_reads(string? answer, int count)
    {
        using var entered = m_Scope.Context.Enter();
        m_Script.functions["load_effect_data"] = _ => answer == null ? null : JsonVariant.Parse(answer);
        var grp = m_Host.Cfg.__LoadEffect(9, 1, null);
        Assert.Equal(count, grp?.Count ?? -1);
        // The number of records in the array decides the type, not the number that read: one good
        // and one broken record still make a MultiEffect, with a Count of 1. A lone record, bare
        // or in an array, is its own group.
        Assert.Equal(count == 2 || answer?.Contains(Broken, StringComparison.Ordinal) == true, grp is MultiEffect);
    }

    [Fact]
    public void Number_texts_use_the_magnitude()
    {
        using var entered = m_Scope.Context.Enter();
        Assert.Equal("1234", m_Host.Cfg.GetText(-1234));
        // The magnitude of int.MinValue does not fit an int, so plain negation would overflow back
        // to a negative number.
        Assert.Equal("2147483648", m_Host.Cfg.GetText(int.MinValue));
        // The crit text is the localized word followed directly by the number, so the space has to
        // come from the translation.
        m_Host.Cfg.Localize = key => key == "暴击" ? "Crit " : key;
        Assert.Equal("Crit 1234", m_Host.Cfg.GetCritText(1234));
    }

    [Fact]
    public void Hurt_names_are_kept_even_when_the_answer_is_bad_and_revive_names_are_asked_again()
    {
        using var entered = m_Scope.Context.Enter();
        int hurt = 0, relive = 0;
        m_Script.functions["load_fxnames"] = args =>
        {
            // One script function serves both lists, told apart by its first argument.
            if ((string?)args[0] == "hurt") { hurt++; return JsonVariant.Parse("""[["h1","h2"],["g1","g2"]]"""); }
            relive++;
            return relive == 1 ? null : JsonVariant.Parse("""{"fx":"rise","sfx":"bell"}""");
        };
        Assert.Equal(2, m_Host.Cfg.hurtFxes.Count);
        Assert.Equal("g2", m_Host.Cfg.hurtFxes[1][1]);
        // A null answer is not kept: the first read gives null, the second asks again and gets the
        // record, and the third is served from the cache. That makes two calls for three reads.
        Assert.Null(m_Host.Cfg.fxRelive);
        Assert.Equal("bell", m_Host.Cfg.fxRelive!.sfx);
        Assert.NotNull(m_Host.Cfg.fxRelive);
        Assert.Equal((1, 2), (hurt, relive));
    }

    /// <summary>
    /// The effect hands its execution to the script, and the text "Resist" comes back as the
    /// HitResult of that name.
    /// </summary>
    [Fact]
    public void A_script_effect_runs_through_exec_effect()
    {
        using var entered = m_Scope.Context.Enter();
        m_Script.functions["exec_effect"] = _ => "Resist";
        var e = (ScriptEffect)EffectTable.FromJson(null, JsonVariant.Parse(A))!;
        var u = new Unit(m_Host.Logic);
        Assert.Equal(HitResult.Resist, e.Execute(u, u));
        Assert.Contains("exec_effect", m_Script.calls);
    }
}
