/*
 * Prints a hero or skill record as text, loading it through the battle's own readers without
 * running a battle. `Show` checks the arguments, loads the script into a Lua environment and
 * enters a `BattleContext` whose loaders call the script's `load_skill_data` and `load_hero_data`.
 * The `Describe` overloads then build the text, the one for units calling the one for skills. With
 * `--changes`, `ApplyChanges` also puts the hero on a small map and prints the events that the
 * health changes set off. A script or record that can't be read gives exit code 1.
 */
using System.Globalization;
using System.Text;
using Battle;
using Selenic;

namespace Tools;

/// <summary>
/// `battle show`: reads one unit or skill record from a battle script the way a battle reads
/// it, and prints it, with its skills, limits and attack interval.
/// </summary>
public static class BattleShowCommand
{
    public const string USAGE = "usage: tools battle show <script> (hero|skill) <id> [--index N] [--changes LIST] [--lua-root DIR]";

    /// <summary>
    /// `Show` throws `UsageException` for wrong arguments and leaves it to `CommandLine.Run`.
    /// </summary>
    public static int Run(string[] args) => CommandLine.Run("battle show", USAGE, args, Show);

    static int Show(string[] args)
    {
        var line = CommandLine.Parse(args, 3, ("--index", true), ("--changes", true), ("--lua-root", true));
        string script = line.positional[0];
        string kind = line.positional[1];
        if (kind is not ("hero" or "skill"))
            throw new UsageException($"shows a hero or a skill, not '{kind}'");
        int id = CommandLine.Number("the id", line.positional[2], int.MinValue, int.MaxValue);
        string? indexText = line.Value("--index");
        // The unit index handed to the script's loaders together with the id; 0 if not given.
        int index = indexText == null ? 0 : CommandLine.Number("--index", indexText, int.MinValue, int.MaxValue);
        string? root = line.Value("--lua-root");
        var changes = Changes(line.Value("--changes"));
        // Refused before any path is checked or script loaded. An empty list counts as no changes
        // and passes for a skill too.
        if (changes.Count > 0 && kind != "hero")
            throw new UsageException("--changes applies to a hero");
        CommandLine.Paths(PathArgs.FileToRead("script", script), root != null ? PathArgs.FolderToRead("--lua-root", root) : null);

        // Keeps log lines out of stdout, which carries the description.
        LogHook.levelled = (level, format, args) => Console.Error.WriteLine(level + " " + LogMgr.Format(format, args));
        ClientSettings.Use(new ClientSettings { packedScripts = false, luaRoot = BattleRunCommand.LuaRoot(script, root) });
        var env = new LuaEnv();
        IntPtr L = env.L;
        try
        {
            // `forShow` lets in scripts that hold records but no battle, which `battle run` turns
            // down.
            BattleRunCommand.LoadCtrl(L, script, forShow: true);
        }
        catch (LuaException ex)
        {
            Console.Error.WriteLine($"tools battle show: {script}: {ex.Message}");
            return 1;
        }
        var bridge = new LuaBattleScript(() => L);

        BattleData.RegistInitializers();
        // The two loaders take id and unit in opposite order, and each passes them to Lua in its
        // own order. The unit goes to `Read` as well.
        var ctx = new BattleContext
        {
            SkillLoader = (skillId, unit) => DS_Base<DS_Skill>.Read(Tree(bridge.Call("load_skill_data", [skillId, unit])), unit),
            DataLoader = (unit, heroId) => DS_Base<DS_Data>.Read(Tree(bridge.Call("load_hero_data", [unit, heroId])), unit),
        };
        // The static `Load` calls below are given no context, so they depend on this one being
        // entered. It stays so until the method returns.
        using var scope = ctx.Enter();
        string what = kind + " " + id.ToString(CultureInfo.InvariantCulture);
        try
        {
            // `DS_Data.Load` takes the index first and `DS_Skill.Load` the id first; swapping two
            // ints would compile. The text is complete before it is written, so a record that
            // fails to load leaves no half description.
            string text = kind == "hero" ? Describe(DS_Data.Load(index, id)!) : Describe(DS_Skill.Load(id, index)!, "");
            Console.Out.Write(text);
            // Written after the description, which therefore stays on stdout even if a change
            // fails.
            if (changes.Count > 0) Console.Out.Write(ApplyChanges(DS_Data.Load(index, id)!, index, changes));
            return 0;
        }
        catch (RecordException ex)
        {
            Console.Error.WriteLine($"tools battle show: {what}: {ex.Message}");
            return 1;
        }
        catch (LuaException ex)
        {
            Console.Error.WriteLine($"tools battle show: {what}: {ex.Message}");
            return 1;
        }
    }

    // "-100,-400,+50": health changes to apply one after the other.
    static List<int> Changes(string? text)
    {
        // The plus sign is cut off before parsing, so `-100,-400,+50` gives -100, -400 and 50. No
        // text gives an empty list, which turns the changes off.
        var list = new List<int>();
        if (text == null) return list;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(CommandLine.Number("--changes", part.StartsWith('+') ? part[1..] : part, int.MinValue, int.MaxValue));
        return list;
    }

    /// <summary>Builds the unit on a cell with an enemy as the source and prints, change by change, the unit's events.</summary>
    static string ApplyChanges(DS_Data record, int index, List<int> changes)
    {
        var sb = new StringBuilder();
        var L = new LogicMgr();
        L.Map.InitMap(36, 18, 1f);
        // Unit and enemy share one record and differ in index, camp and cell, so any hero can be
        // tried without naming an opponent.
        var unit = new Unit(L) { Data = record, index = index };
        unit.Init(1, new Battle.Core.Vector2(5, 9));
        var enemy = new Unit(L) { Data = record, index = index + 1 };
        enemy.Init(2, new Battle.Core.Vector2(30, 9));
        // Zero is printed without a sign; negative numbers bring their own.
        static string Signed(int v) => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
        // Attached after `Init`, so events raised while the unit is set up are not printed.
        unit.HealthChanged += (_, p, from) => Line(sb, "    ", $"HealthChanged {Signed(p.changed)} {unit.Health.current}/{unit.Health.limit}");
        unit.EnergyChanged += (_, p, from) => Line(sb, "    ", $"EnergyChanged {Signed(p.changed)} {unit.Energy.current}/{unit.Energy.limit}");
        unit.Revived += _ => Line(sb, "    ", $"Revived (alive {unit.IsAlive()})");
        Line(sb, "", $"changes on {unit} at (5, 9), {unit.Health.current}/{unit.Health.limit} health, "
            + $"{unit.Energy.current}/{unit.Energy.limit} energy, from {enemy}:");
        // All changes hit the same unit, so each one starts from the health the last one left.
        foreach (int change in changes)
        {
            Line(sb, "  ", $"change {Signed(change)}:");
            // Below zero the change is physical damage, otherwise healing; a change of 0 counts as
            // healing.
            unit.OnHealthChanged(ValueInf.Set(change, change < 0 ? DM_Type.PHYSICS : DM_Type.HEAL, 0, false, SkillTag.A, null), enemy);
        }
        return sb.ToString();
    }

    // An answer that is not a table reaches the reader as the value it is, so its error can say what came.
    static JsonVariant? Tree(object? answer) => answer as JsonVariant ?? JSONTools.ToVariant(answer);

    /// <summary>The record's base and neutral current attributes, for the formulas.</summary>
    sealed class RecordAttr : IAttrObj
    {
        /// <summary>
        /// Lets the `BattleCalc` formulas work on a record without a unit: the base attributes come
        /// from the record, the current ones are a fresh `VS_Attr`.
        /// </summary>
        public RecordAttr(DS_Attr attr) => IniAttr = attr;
        public DS_Attr IniAttr { get; }
        public VS_Attr Attr { get; } = new();
    }

    static string Describe(DS_Data u)
    {
        var sb = new StringBuilder();
        var attr = new RecordAttr(u.Attr!);
        Line(sb, "", $"unit {u.id} \"{u.name}\": level {u.level}, class {u.charType}, row {u.pos}, race {u.race}, model \"{u.model}\"");
        Line(sb, "  ", $"uniqueId {u.uniqueId}, appear {u.appear}");
        Line(sb, "  ", $"reach {Num(u.Attr!.atkRadius)} cells (body radius {u.bodyRadius}), target filter {u.Attr.ai}");
        Line(sb, "  ", $"maximum health {BattleCalc.CalcMaxHp(attr)}, maximum energy {BattleCalc.CalcMaxMp(attr)}");
        // Shows the interval twice, at strength 0 and at the record's own strength, so the effect
        // of the strength can be read off.
        Line(sb, "  ", $"attack interval {BattleCalc.CalcGCD(attr, 0)} frames at strength 0, "
            + $"{BattleCalc.CalcRealGCD(attr)} at its own strength {Num(u.Attr.atkSPower)} (attack speed {Num(u.Attr.atkSpeed)} s)");
        if (u.Value != null)
            Line(sb, "  ", $"initial health {u.Value.hp}, energy {u.Value.mp} (-1: not given)");
        Line(sb, "  ", $"opening sequence [{string.Join(", ", u.BeginSeq)}], cycle [{string.Join(", ", u.SkillSeq)}]");
        Line(sb, "  ", "skills:");
        // Empty slots are printed as well, so the number in brackets remains the slot's index in
        // `Skills`.
        for (int i = 0; i < u.Skills.Count; i++)
        {
            var s = u.Skills[i];
            Line(sb, "    ", $"[{i}] " + (s == null ? "(empty)" : s + $" gcd {s.gcd}"));
        }
        Line(sb, "  ", "normal attack: " + (u.ASkill?.ToString() ?? "(none)"));
        Line(sb, "  ", "ultimate: " + (u.RSkill?.ToString() ?? "(none)"));
        Line(sb, "  ", $"born effects: {u.BornEffects.Count}");
        // Skills without sub-skills stay at their one line in the list above; the ultimate gets
        // its full description either way.
        foreach (var s in u.Skills)
            if (s != null && s.Subs.Count > 0)
                sb.Append(Describe(s, "  "));
        if (u.RSkill != null)
            sb.Append(Describe(u.RSkill, "  "));
        return sb.ToString();
    }

    /// <summary>
    /// Calls itself for a combo, two spaces further in, and ends at the skill that has none.
    /// </summary>
    static string Describe(DS_Skill s, string indent)
    {
        var sb = new StringBuilder();
        Line(sb, indent, $"skill {s} tag \"{s.tag}\", type {s.type}, power {Num(s.power)}");
        Line(sb, indent + "  ", $"frames: ready {s.ready}, cast {s.cast}, casted {s.casted}, hold {s.hold}, freq {s.freq}, gcd {s.gcd}");
        Line(sb, indent + "  ", $"camps: target {s.tarCamp}, own choice {s.tarCampA}, auto {s.getAutoTar()}; silenceable {s.silent}");
        foreach (var sub in s.Subs)
        {
            Line(sb, indent + "  ", $"sub-skill {sub}{(sub.primary ? " primary" : "")}: range {Num(sub.rng)}, aims at {sub.dct}, area {sub.Target}"
                + $" [{string.Join(", ", sub.Target!.Params)}], energy {sub.mpMe}/{sub.mpTar}, effects {sub.Effs.Count}");
            // Delay and missile lines appear only where the sub-skill has them, so a missing line
            // means an immediate hit or no missile.
            if (sub.delay > 0)
                Line(sb, indent + "    ", $"delayed hit: {sub.delay} frames");
            if (sub.Bullet is { } b)
                Line(sb, indent + "    ", $"missile \"{b.fx}\": {b.mode}, speed {b.speed} cells/s, band {Num(b.sizA)} to {Num(b.sizB)}, "
                    + $"bounces {b.bounceCount} within {Num(b.bounceRange)} (type {b.bounceType})");
        }
        if (s.Combo is { } combo)
        {
            Line(sb, indent + "  ", $"combo: root {combo.rootId}");
            sb.Append(Describe(combo, indent + "  "));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the decimal point a point, whatever the machine's culture.
    /// </summary>
    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    static void Line(StringBuilder sb, string indent, FormattableString text) =>
        sb.Append(indent).Append(FormattableString.Invariant(text)).Append('\n');

    /// <summary>
    /// Ends lines with a bare `\n`, so the text is the same on every platform.
    /// </summary>
    static void Line(StringBuilder sb, string indent, string text) => sb.Append(indent).Append(text).Append('\n');
}
