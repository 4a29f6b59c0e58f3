/*
 * Checks how a battle host takes its constants from the script, calls into the script, pauses its
 * view and runs queued actions. A test typically puts a lambda into the fake script's function
 * table under the name the host calls, wakes or starts the host, then compares host fields,
 * recorded events or log lines. Constants are asked for during Awake or Start, so the table must
 * be filled before that. Where log lines matter, the host is built on the context of a
 * BattleScope, whose Lines collect them.
 */
namespace Battle.Tests.Host;

public class BattleHostTests
{
    readonly FakeScript m_Script = new();

    static JsonVariant Consts(string json) => JsonVariant.Parse(json)!;

    /// <summary>
    /// Two tests edit this text by exact replacement, so "timeLimit":10 and "minDmg":2.5, must stay
    /// spelled as they are; otherwise Replace finds nothing and hands back the text unchanged.
    /// </summary>
    const string AllConsts = """
        {"sn":7,"timeLimit":10,"maxHpRate":2,"maxMpRate":1,"attackRate":0.002,"hitRate":0.005,"levelRate":0.03,
         "critRate":0.002,"critDmgRate":2,"iniCrit":0.05,"maxCrit":0.75,"maxPenet":0.5,"minDmg":2.5,"maxLvDiff":10,
         "hitMpRate":1,"killMpRate":0.25,"mpRateFromHurt":0.8,"maxAtkSSpower":100,"minAtkSSpower":-50,"atkDefRate":1000,
         "finalDamage":0.1,"fxLevel":3}
        """;

    /// <summary>
    /// Seconds are multiplied by 30 frames and rounded to the nearest whole: 0.01 gives 0.3 and so
    /// 0, and 1.99 gives 59.7 and so 60, where truncation would give 59.
    /// </summary>
    [Theory]
    [InlineData(10.0, 300)]
    [InlineData(0.01, 0)]
    [InlineData(1.99, 60)]
    public void The_time_limit_becomes_whole_frames(double seconds, int frames)
    {
        // The invariant culture keeps the decimal point; a culture that writes 1,99 would break
        // the JSON.
        m_Script.functions["load_const_data"] = _ => Consts(AllConsts.Replace("\"timeLimit\":10", "\"timeLimit\":" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var host = m_Script.Start();
        Assert.Equal(frames, host.limitFrame);
        Assert.Equal(7, host.Logic.G.sn);
        Assert.Equal(3, host.Presentation.fxLevel);
        // The record says 2.5, but minDmg is held as a whole number and arrives as 2.
        Assert.Equal(2, host.Context.Rates.minDmg);
        Assert.Equal(2f, host.Context.Rates.maxHpRate);
    }

    [Fact]
    public void Without_constants_the_defaults_return_with_one_warning()
    {
        using var scope = new BattleScope();
        var host = new BattleHost(scope.Context) { Script = m_Script };
        // These values are set before Awake to tell a reset from an untouched field: sn, fxLevel
        // and minDmg go back to 0, 0 and 1, while limitFrame keeps its 90.
        host.limitFrame = 90;
        host.Logic.G.sn = 5;
        host.Presentation.fxLevel = 2;
        host.Context.Rates.minDmg = 9;
        host.Awake();
        Assert.Equal((0, 0, 1, 90), (host.Logic.G.sn, host.Presentation.fxLevel, host.Context.Rates.minDmg, host.limitFrame));
        Assert.Equal(new[] { "W [????]未载入常量数据，将使用默认值" }, scope.Lines);
    }

    [Fact]
    public void A_missing_constant_keeps_its_default_with_a_warning_naming_it()
    {
        using var scope = new BattleScope();
        m_Script.functions["load_const_data"] = _ => Consts(AllConsts.Replace("\"minDmg\":2.5,", "", StringComparison.Ordinal));
        var host = new BattleHost(scope.Context) { Script = m_Script };
        host.Awake();
        Assert.Equal(1, host.Context.Rates.minDmg);
        Assert.Equal(new[] { "W [????]常量数据缺少\"minDmg\"，将使用默认值" }, scope.Lines);
    }

    /// <summary>
    /// The match is case-sensitive and refuses numeric text, so "3" does not pass as an enum value
    /// the way Enum.Parse would let it. Whatever fails to match, null included, becomes None.
    /// </summary>
    [Theory]
    [InlineData("Hit", HitResult.Hit, 0)]
    [InlineData("Immune", HitResult.Immune, 0)]
    [InlineData("hit", HitResult.None, 1)]
    [InlineData(null, HitResult.None, 1)]
    [InlineData("3", HitResult.None, 1)]
    public void A_script_effect_answers_by_the_exact_name_of_a_hit_result(string? answer, HitResult expected, int errors)
    {
        using var scope = new BattleScope();
        m_Script.functions["exec_effect"] = _ => answer;
        var host = new BattleHost(scope.Context) { Script = m_Script };
        var eff = new object();
        Assert.Equal(expected, host.ScriptEffectExec(eff, "701", null, null));
        // The same effect object answers wrongly a second time, yet the expected error count stays
        // at one: the complaint is not repeated for it.
        Assert.Equal(expected, host.ScriptEffectExec(eff, "701", null, null));
        Assert.Equal(errors, scope.Lines.Count(l => l.StartsWith("E ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_script_call_is_logged_and_answers_null()
    {
        using var scope = new BattleScope();
        m_Script.functions["load_const_data"] = _ => throw new InvalidOperationException("ctrl.lua:3: boom\nstack traceback:\n\tctrl.lua:3");
        var host = new BattleHost(scope.Context) { Script = m_Script };
        // The exception stops at CallLuaFunc, and the caller sees null, just as when a script
        // function answers nothing. The log line carries the whole message with its traceback.
        Assert.Null(host.CallLuaFunc("load_const_data"));
        var line = Assert.Single(scope.Lines);
        Assert.StartsWith("E [0000]脚本调用load_const_data失败：ctrl.lua:3: boom\nstack traceback:", line);
    }

    /// <summary>
    /// The outer lambda reads its arguments only after two nested calls with as many arguments. If
    /// the host reused one argument array for nested calls, the outer call would see 5,6 instead of
    /// 1,2. The second outer call checks that the arguments are still right after the first has
    /// unwound.
    /// </summary>
    [Fact]
    public void A_call_made_while_the_script_runs_keeps_its_callers_arguments()
    {
        var host = new BattleHost { Script = m_Script };
        var seen = new List<string>();
        m_Script.functions["load_skill_data"] = args =>
        {
            host.CallLuaFunc("load_hero_data", 3, 4);
            host.CallLuaFunc("load_effect_data", 5, 6);
            seen.Add(string.Join(",", args));
            return null;
        };
        m_Script.functions["load_hero_data"] = args => { seen.Add(string.Join(",", args)); return null; };
        host.CallLuaFunc("load_skill_data", 1, 2);
        host.CallLuaFunc("load_skill_data", 7, 8);
        Assert.Equal(new[] { "3,4", "1,2", "3,4", "7,8" }, seen);
    }

    /// <summary>
    /// The setter acts on a change of value, so setting true again does not reach the presentation.
    /// </summary>
    [Fact]
    public void Pausing_twice_pauses_the_effects_once()
    {
        var view = new CountingPresentation();
        var host = new BattleHost { Script = m_Script, Presentation = view };
        host.paused = true;
        host.paused = true;
        host.paused = false;
        Assert.Equal((1, 1), (view.pauses, view.resumes));
    }

    sealed class CountingPresentation : IBattlePresentation
    {
        public int pauses, resumes;
        public void InitFx() { }
        public void ReleaseFx() { }
        public void PauseAll() => pauses++;
        public void ResumeAll() => resumes++;
        public int fxLevel { get; set; }
        public void SubscribeCast(IUnitTarget caster) { }
    }

    /// <summary>
    /// Adding the same delegate twice leaves one entry, and a run empties the queue. An action
    /// added during a run waits for the next one, so an action that queues others cannot prolong
    /// the current run.
    /// </summary>
    [Fact]
    public void The_dispatcher_runs_an_action_once_and_keeps_what_is_queued_while_it_runs()
    {
        var d = new EventDispatcher();
        var seen = new List<string>();
        Action a = () => seen.Add("a");
        Action late = () => seen.Add("late");
        Action b = () => { seen.Add("b"); d.Add(late); };
        d.Add(a);
        d.Add(a);
        d.Add(b);
        d.Invoke(true);
        Assert.Equal(new[] { "a", "b" }, seen);
        d.Invoke(true);
        Assert.Equal(new[] { "a", "b", "late" }, seen);
        d.Invoke(true);
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Constants are loaded before the first broadcast. Until a round is started, the update slot
    /// holds EmptyLogic, so the host is already ticking without a battle.
    /// </summary>
    [Fact]
    public void Start_tells_the_script_and_starts_the_idle_tick()
    {
        var host = m_Script.Start();
        Assert.Equal(new[] { "BATTLE_INIT", "BATTLE_CONTINUE 0" }, m_Script.events);
        Assert.True(host.IsUpdating());
        Assert.Same(host.EmptyLogic, host.updating);
        Assert.Equal(new[] { "load_const_data", "broadcast", "broadcast" }, m_Script.calls);
    }
}
