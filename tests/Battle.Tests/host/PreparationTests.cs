/*
 * Checks how PrepareData turns the script's role records into units on the map and into one hidden
 * caster per camp. Prepare queues JSON records, and load_role_data hands them out one at a time
 * until a null ends the load. Host must be called first, since it registers that function and
 * wakes the host. The last test covers the map's centre cell on its own.
 */
namespace Battle.Tests.Host;

public sealed class PreparationTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly FakeScript m_Script = new();
    readonly Queue<string?> m_Roles = new();

    public void Dispose() => m_Scope.Dispose();

    static string Unit(int hp, int atk) => $$"""
        {"radius": 0, "class": 1, "id": 7, "name": "U", "grade": 1, "star": 1, "pos": 1, "race": 1, "lv": 1,
         "Attr": {"hpBase": {{hp}}, "hpPower": 0, "atk": {{atk}}, "atkDef": 0, "skillDef": 0, "crit": 10, "toughn": 0,
                  "atkPenet": 0, "skillPenet": 0, "atkStealHp": 0, "skillStealHp": 0, "dmgRate": 1, "hpRate": 1,
                  "atkDefRate": 1, "skillDefRate": 1, "atkSPower": 0, "mpGainRate": 1, "hpRRate": 0, "mpRRate": 0,
                  "mvSpeed": 1, "healRate": 0, "mp": 100, "atkSpeed": 1, "atkRadius": 1},
         "Fx": {}, "BeginSeq": [], "SkillSeq": [], "Skills": []}
        """;

    /// <summary>
    /// The keys are kept in a dictionary so that drop can leave one out and make an incomplete
    /// record.
    /// </summary>
    static string Role(int index, int camp, int atk, int hp = 500, string? drop = null)
    {
        var keys = new Dictionary<string, string>
        {
            ["index"] = index.ToString(), ["camp"] = camp.ToString(), ["x"] = "2", ["y"] = "0", ["Data"] = Unit(hp, atk),
        };
        if (drop != null) keys.Remove(drop);
        return "{" + string.Join(",", keys.Select(k => $"\"{k.Key}\": {k.Value}")) + "}";
    }

    BattleHost Host()
    {
        m_Script.functions["load_role_data"] = _ => m_Roles.Count > 0 && m_Roles.Dequeue() is string r ? JsonVariant.Parse(r) : null;
        var host = new BattleHost(m_Scope.Context) { Script = m_Script };
        host.Awake();
        host.hasView = false;
        return host;
    }

    void Prepare(BattleHost host, params string[] roles)
    {
        foreach (var r in roles) m_Roles.Enqueue(r);
        // The null marks the end of this round's roles, so a second Prepare starts with its own
        // records.
        m_Roles.Enqueue(null);
        host.PrepareData();
    }

    [Fact]
    public void Roles_take_their_cells_and_camp_casters_get_the_camp_averages()
    {
        using var entered = m_Scope.Context.Enter();
        var host = Host();
        Prepare(host, Role(1, 1, 100), Role(2, 1, 200), Role(3, 2, 50));
        Assert.Equal(3, host.Logic.tempCount);
        var first = (Unit)host.Logic.FindObj(1)!;
        // With x 2 and y 0, camp 1 stands in column 2 of row 9. Camp 2 is mirrored: the same x
        // puts unit 3 in column 33, which is 35 − 2.
        Assert.Equal((new global::Battle.Core.Vector2(2, 9), 500, 100f), (first.grid, first.Health.current, first.IniAttr.atk));
        Assert.Equal(new global::Battle.Core.Vector2(33, 9), ((Unit)host.Logic.FindObj(3)!).grid);
        var c1 = (Caster)host.HiddenCasters[0]!;
        var c2 = (Caster)host.HiddenCasters[1]!;
        // Caster indexes are the camp number times 1000. Camp 1 averages (100 + 200) / 2 = 150
        // attack, and the caster stands on the map's centre cell.
        Assert.Equal((1000, 150f, 10f, new global::Battle.Core.Vector2(18, 9)), (c1.index, c1.IniAttr.atk, c1.IniAttr.crit, c1.grid));
        Assert.Equal((2000, 50f), (c2.index, c2.IniAttr.atk));
        Assert.Equal("[1:|施法者|#1000]", c1.ToString());

        // A second round with new roles for camp 2 only: the casters keep their values; survivors are reset first.
        host.Logic.UpdateObjs();
        Prepare(host, Role(4, 2, 500));
        // The newcomer's attack of 500 does not change camp 2's caster, which stays at 50:
        // averages are taken when a caster is made, not each round.
        Assert.Equal((150f, 50f), (c1.IniAttr.atk, c2.IniAttr.atk));
        Assert.Equal("OBJ_RESET [1:U#1]", m_Script.events.First(e => e.StartsWith("OBJ_RESET", StringComparison.Ordinal)));
        Assert.True(m_Script.events.IndexOf("BATTLE_READY 2") > m_Script.events.FindLastIndex(e => e.StartsWith("OBJ_RESET", StringComparison.Ordinal)));
    }

    [Fact]
    public void Refused_role_records_cost_one_error_each_and_the_rest_loads()
    {
        using var entered = m_Scope.Context.Enter();
        var host = Host();
        // Four of the five do not join: camp 3, index 1005, a record without x, and one with 0 hit
        // points. Three log lines start with the text counted below, so one refusal does not show
        // up in that count.
        Prepare(host, Role(1, 3, 100), Role(1005, 1, 100), Role(2, 1, 100, drop: "x"), Role(3, 1, 100, hp: 0), Role(4, 2, 100));
        Assert.Equal(3, m_Scope.Lines.Count(l => l.StartsWith("E [0000]角色数据错误", StringComparison.Ordinal)));
        Assert.Equal(1, host.Logic.tempCount);
        Assert.NotNull(host.Logic.FindObj(4));
        // No unit of camp 1 was accepted, so that camp has nothing to average and gets no caster.
        Assert.Null(host.HiddenCasters[0]);
    }

    /// <summary>
    /// Odd sizes lose the half: 35 / 2 is 17 and 17 / 2 is 8.
    /// </summary>
    [Theory]
    [InlineData(36, 18, 18, 9)]
    [InlineData(35, 17, 17, 8)]
    public void The_centre_cell_halves_with_integer_division(int length, int width, int x, int y)
    {
        var map = new BattleMap();
        map.InitMap(length, width, 1);
        Assert.Equal(new global::Battle.Core.Vector2(x, y), map.center);
    }
}
