/*
 * Drives one battle from the command line and returns an exit code: 2 for bad arguments, 1 for a
 * failed load, parse or write, 0 once the loop has ended, also when the frame limit ended it.
 * `Parse` fills an `Options`, and `RunBattle` builds the Lua host and wraps the script bridge in
 * layers, tracing outside, recording inside when asked for. Traces hang on host events and on the
 * bridge's `frameDone`, so they are hooked up before `Awake` and `Begin` can raise anything. Each
 * pass of the loop then steps the battle, and the bridge's `over` flag carries BATTLE_OVER back to
 * the loop condition.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Battle;
using Selenic;

namespace Tools;

/// <summary>
/// Runs a battle without views and without a window: the real Lua host with the scripts of
/// content/lua, the given script as the battle script table, one rendered-frame step and one tick
/// per loop, until BATTLE_OVER or the frame limit.
/// </summary>
public static class BattleRunCommand
{
    public const string USAGE = "usage: tools battle run <script> [--serial N] [--frames N] [--stage FILE] [--trace calls,events,map[:N],roles,draws,moves,hits,missiles]\n       [--targets CASTER:rangeType,tarCamp,tarFilter,tarCount,Params...]... [--digest] [--bench] [--lua-root DIR]\n       [--orders FILE] [--record FILE]";
    /// <summary>
    /// 18000 passes of the loop in `RunBattle`. The limit counts passes, not logic frames, so a
    /// pass that leaves `frameIndex` where it was uses one up too.
    /// </summary>
    const int DefaultFrames = 30 * 60 * 10;
    /// <summary>
    /// Logic frames to let pass before measuring. A run of 150 logic frames or fewer has nothing
    /// measured and says so instead of printing a rate.
    /// </summary>
    const int BenchWarmUp = 150;

    sealed class Options
    {
        public string script = "";
        /// <summary>
        /// Null leaves the serial number that the battle has after `Awake`.
        /// </summary>
        public int? serial;
        public int frames = DefaultFrames;
        /// <summary>
        /// Independent switches that can be combined freely. `map:N` sets both `traceMap` and
        /// `mapEvery`; a plain `map` leaves `mapEvery` at 0, which means no repeated print.
        /// </summary>
        public bool traceCalls, traceEvents, traceMap, traceRoles, traceDraws, traceMoves, traceHits, traceMissiles, digest, bench;
        // With map:N, the grid and its roles every N logic frames.
        public int mapEvery;
        public readonly BattleTargets targets = new();
        /// <summary>
        /// Null makes `LuaRoot` search for the folder, starting from the script.
        /// </summary>
        public string? luaRoot;
        public string? stage;
        /// <summary>
        /// Null means not asked for. An empty `record` is something else: the option came without a
        /// file, and `Parse` refuses it.
        /// </summary>
        public string? orders, record;
    }

    /// <summary>
    /// Turns the expected failures (files, access rights, Lua) into one line on stderr and exit
    /// code 1. Other exceptions pass through, so `RunBattle` has to catch the `FormatException` of
    /// the stage and orders parsers itself.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (o == null) return 2;
        try
        {
            return RunBattle(o);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or LuaException)
        {
            Console.Error.WriteLine("tools battle: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns null once `Fail` has printed the reason. A repeated option replaces its earlier
    /// value, except `--trace` and `--targets`, which add up over several uses.
    /// </summary>
    static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = null;
            // Splits `--frames=300` into the name `--frames` and the value `300`. The test for
            // `--` leaves a script path that holds an equals sign whole.
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }
            // An inline value wins; otherwise this takes the following argument and moves `i` past
            // it, so the loop doesn't read it again. At the end of the line it gives an empty
            // string, which the number parsers and the check on `--record` turn into an error.
            string Next() => value ?? (i + 1 < args.Length ? args[++i] : "");
            switch (a)
            {
                case "--serial":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sn)) return Fail("--serial takes a whole number");
                    o.serial = sn;
                    break;
                case "--frames":
                    // Zero is allowed: the battle is set up and begun, but the loop makes no step.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) return Fail("--frames takes a whole number of 0 or more");
                    o.frames = n;
                    break;
                case "--trace":
                    // Names are trimmed and empty ones dropped, so `calls, hits,` reads as two
                    // names and an empty list switches nothing on.
                    foreach (var part in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (part == "calls") o.traceCalls = true;
                        else if (part == "events") o.traceEvents = true;
                        else if (part == "map") o.traceMap = true;
                        else if (part.StartsWith("map:", StringComparison.Ordinal))
                        {
                            // The number starts after the four characters of `map:`.
                            // `NumberStyles.None` takes digits alone, so a sign or a space is
                            // refused, and 0 is refused because N later serves as a divisor.
                            if (!int.TryParse(part.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1)
                                return Fail("--trace map:N takes a whole number of frames of 1 or more");
                            o.traceMap = true;
                            o.mapEvery = every;
                        }
                        else if (part == "roles") o.traceRoles = true;
                        else if (part == "draws") o.traceDraws = true;
                        else if (part == "moves") o.traceMoves = true;
                        else if (part == "hits") o.traceHits = true;
                        else if (part == "missiles") o.traceMissiles = true;
                        else return Fail($"unknown trace \"{part}\" (calls, events, map[:N], roles, draws, moves, hits, missiles)");
                    }
                    break;
                case "--targets":
                    // `Add` answers with the error text, or null when the definition was taken.
                    if (o.targets.Add(Next()) is string bad) return Fail(bad);
                    break;
                case "--digest": o.digest = true; break;
                case "--bench": o.bench = true; break;
                case "--lua-root": o.luaRoot = Next(); break;
                case "--stage": o.stage = Next(); break;
                case "--orders": o.orders = Next(); break;
                case "--record": o.record = Next(); break;
                default:
                    // The first plain argument is the script and a second one is an error. The
                    // message quotes `args[i]` because `a` has already lost any `=value` part.
                    if (a.StartsWith("--", StringComparison.Ordinal) || o.script.Length > 0) return Fail($"unexpected argument \"{args[i]}\"");
                    o.script = a;
                    break;
            }
        }
        // Checked after the loop, since the options may come in any order and before or after the
        // script.
        if (MissingFile(o.script, o.stage, o.orders, o.luaRoot) is string missing) return Fail(missing);
        if (o.record == "") return Fail("--record takes a file");
        if (o.record != null && PathArgs.FileToWrite("--record", o.record) is string record) return Fail(record);
        return o;
    }

    /// <summary>What is wrong with the paths a battle command names, or null: all are looked at before anything runs.</summary>
    internal static string? MissingFile(string script, string? stage, string? orders, string? luaRoot)
    {
        // The `??` chain stops at the first problem, in the order script, stage, orders, Lua root.
        // Options left null are skipped; an empty script name is caught first, with a message of
        // its own.
        if (script.Length == 0) return "no script given";
        return PathArgs.FileToRead("script", script)
            ?? (stage != null ? PathArgs.FileToRead("--stage", stage) : null)
            ?? (orders != null ? PathArgs.FileToRead("--orders", orders) : null)
            ?? (luaRoot != null ? PathArgs.FolderToRead("--lua-root", luaRoot) : null);
    }

    /// <summary>
    /// The null result has the type `Parse` returns, so a failing branch can print and leave in one
    /// statement.
    /// </summary>
    static Options? Fail(string why)
    {
        Console.Error.WriteLine("tools battle: " + why);
        Console.Error.WriteLine(USAGE);
        return null;
    }

    // The script root: the "lua" folder of the content the script lies in, else the bundled content's, beside the
    // program or above it (never the current folder's).
    static string LuaRoot(Options o) => LuaRoot(o.script, o.luaRoot);

    /// <summary>
    /// A given root is used without a search. The last return is not tested for the library, so a
    /// wrong installation shows up later, when scripts are loaded.
    /// </summary>
    internal static string LuaRoot(string script, string? luaRoot)
    {
        if (luaRoot != null) return Path.GetFullPath(luaRoot);
        // Climbs from the script's own folder. For `content/lua/moba/x.lua` it tries `moba`, which
        // has the wrong name, and then `lua`, which fits if `moba/lib.lua` lies in it.
        for (var dir = new FileInfo(script).Directory; dir != null; dir = dir.Parent)
            if (IsScriptRoot(dir.FullName)) return dir.FullName;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string bundled = Path.Combine(dir.FullName, "content", "lua");
            if (IsScriptRoot(bundled)) return bundled;
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "lua");
    }

    /// <summary>
    /// Needs both the exact folder name and the library file, so an unrelated folder called `lua`
    /// on the way up is passed over.
    /// </summary>
    static bool IsScriptRoot(string dir) => Path.GetFileName(dir) == "lua" && File.Exists(Path.Combine(dir, "moba", "lib.lua"));

    static int RunBattle(Options o)
    {
        // Put in place before the Lua environment is created and the script loaded, so that
        // whatever reads the settings during loading finds the chosen root.
        ClientSettings.Use(new ClientSettings { packedScripts = false, luaRoot = LuaRoot(o) });
        var env = new LuaEnv();
        IntPtr L = env.L;
        LoadCtrl(L, o.script);

        var stdout = Console.Out;
        OrderSchedule? orders = null;
        if (o.orders != null)
        {
            // Parsed before the host exists, so a malformed file ends the run with code 1 before
            // any battle has started.
            try { orders = OrderSchedule.Parse(File.ReadAllText(o.orders)); }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"tools battle: {o.orders}: {ex.Message}");
                return 1;
            }
        }
        string? stageText = o.stage != null ? File.ReadAllText(o.stage) : null;
        IBattleScript lua = new LuaBattleScript(() => L);
        // A call from the battle goes through the trace, then the recorder if there is one, then
        // into Lua, and the answer comes back the same way. The record keeps the stage as text,
        // just as it was read.
        var recorder = o.record != null ? new RecordingScript(lua, new BattleRecord { script = o.script, stage = stageText }) : null;
        var bridge = new TracingScript(recorder ?? lua, o, stdout);
        var host = new BattleHost { Script = bridge };
        // Host and bridge refer to each other, so the second reference is filled in here. Until
        // then the bridge prints frame 0 for a broadcast.
        bridge.host = host;
        recorder?.Follow(host);
        if (stageText != null)
        {
            try { host.Stage = Stage.Parse(stageText); }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"tools battle: {o.stage}: {ex.Message}");
                return 1;
            }
        }
        if (o.traceMap)
            host.GroundReady += () =>
            {
                var map = host.Logic.Map;
                stdout.Write(string.Format(CultureInfo.InvariantCulture, "map {0} x {1}, side {2}:", map.Hori, map.Vert, map.Side));
                stdout.Write(map.Data.ToString());
            };
        if (o.traceRoles)
        {
            // One object serves both events: `Opening` runs after the roles are printed, and
            // `Frame` then runs at the end of each logic frame through `frameDone`.
            var roles = new BattleRoleTrace(host, stdout);
            host.RolesReady += () =>
            {
                PrintRoles(host, stdout);
                roles.Opening();
            };
            bridge.frameDone += roles.Frame;
        }
        // Camp casters send no events of their own; the trace follows their casts itself.
        if (o.traceEvents)
        {
            // Remembers the casters already hooked. If `RolesReady` comes again, a second
            // subscription would print their casts twice.
            var followed = new HashSet<IUnitTarget>();
            host.RolesReady += () =>
            {
                foreach (var c in host.HiddenCasters)
                    if (c is Caster caster && followed.Add(caster)) TraceCasts(host, caster, stdout);
            };
        }
        if (o.traceMoves) bridge.frameDone += new MoveTrace(host, stdout).Print;
        if (o.traceHits)
        {
            // Has the same purpose as the set for casts, and also covers a caster that `Casters`
            // yields from more than one list.
            var followed = new HashSet<Caster>();
            host.RolesReady += () =>
            {
                foreach (var c in Casters(host))
                    if (followed.Add(c)) TraceHits(host, c, stdout);
            };
        }
        // The hit lists are the run's answer: it ends once they are printed.
        bool targetsDone = false;
        // If the roles are ready within `Begin`, the flag is set before the loop condition is
        // first tested and no step is made at all.
        if (o.targets.any)
            host.RolesReady += () =>
            {
                o.targets.Print(host, stdout);
                targetsDone = true;
            };
        // Log lines go to stderr, which keeps stdout for the traces, digests and results.
        host.Context.LogSink = (level, format, args) =>
            Console.Error.WriteLine(level + " " + LogMgr.Format(format, args));
        host.Awake();
        host.hasView = false;
        // Set between `Awake` and `Begin`, so the battle begins with the given number. The `sn`
        // line printed next shows the number in force, whether given or not.
        if (o.serial is int serial) host.Logic.G.sn = serial;
        if (o.traceCalls) stdout.WriteLine("sn " + host.Logic.G.sn.ToString(CultureInfo.InvariantCulture));
        // This assigns, while the missile trace below adds with `+=`. The order matters: assigned
        // later, this handler would throw the missile trace's one out.
        if (o.traceDraws)
            host.Logic.G.drawn = (bound, value) => stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "draw {0} -> {1}", bound, value));
        if (o.traceMissiles)
        {
            var missiles = new BattleMissileTrace(host, stdout);
            host.RolesReady += missiles.Follow;
            host.Logic.G.drawn += missiles.Drawn;
        }
        // Filled in before `Begin`, so `beginCalls` is the number of calls recorded up to here. If
        // there are 3, the call at index 3 is the first one from `Begin` on. A run without orders
        // stores an empty schedule, not null.
        if (recorder != null)
        {
            var r = recorder.Record;
            r.serial = host.Logic.G.sn;
            r.beginCalls = r.calls.Count;
            r.orders = orders ?? new OrderSchedule(Array.Empty<BattleOrder>());
        }
        host.Begin();

        var tick = (ManualTick)host.Tick;
        var run = BattleDigest.New();
        // The bench measures the logic frames after a warm-up (the JIT, the first loads and casts), with their bytes.
        long bytes0 = 0;
        var clock = new Stopwatch();
        int loops = 0, logicFrames = 0, measured = 0;
        // Ends at the pass limit, on BATTLE_OVER or once the target lists are printed. The
        // conditions are tested between steps, so the step in which the battle ends is still
        // finished, counted and digested.
        while (loops < o.frames && !bridge.over && !targetsDone)
        {
            // A step need not advance the logic. Comparing the index before and after it tells
            // which passes count as logic frames.
            int before = host.Logic.frameIndex;
            BattleLoop.Step(host, orders);
            loops++;
            if (host.Logic.frameIndex != before)
            {
                logicFrames++;
                if (logicFrames == BenchWarmUp + 1 && o.bench)
                {
                    bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    clock.Start();
                }
                if (clock.IsRunning) measured++;
                // Testing `mapEvery` first avoids a division by zero when no interval is set. With
                // `map:30` the grid is printed at frame index 30, 60 and so on.
                if (o.mapEvery > 0 && host.Logic.frameIndex % o.mapEvery == 0) BattleMapTrace.Print(host.Logic, stdout);
            }
            // Taken once per pass, not per logic frame, so the same frame index can appear on
            // several lines, and all of them go into the run's digest.
            if (o.digest)
            {
                ulong d = BattleDigest.Of(host);
                run.Add(d);
                stdout.WriteLine($"digest {host.Logic.frameIndex} {d:x16}");
            }
        }
        clock.Stop();
        // Means something only after the bench has set `bytes0`; in other cases the value is not
        // printed.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (o.digest) stdout.WriteLine($"digest run {run.Value:x16}");
        // Tested first because the figures below divide by `measured`.
        if (o.bench && measured == 0)
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "bench: the run's {0} logic frames end within the warm-up of {1}; nothing measured", logicFrames, BenchWarmUp));
        else if (o.bench)
        {
            // The floor keeps the rate finite when the clock reads zero. With 300 frames in 0.5 s
            // the line shows 600 logic frames/s.
            double secs = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "bench: {0} logic frames after a warm-up of {1}, in {2:0.000} s: {3:0} logic frames/s, {4:0.#} bytes/logic frame",
                measured, BenchWarmUp, secs, measured / secs, (double)bytes / measured));
        }
        // The recorder stops after the host is released, so script calls made during the release
        // still pass through a running recorder.
        host.Release();
        recorder?.Stop();
        if (recorder != null)
        {
            var r = recorder.Record;
            r.loops = loops;
            // A failed write leaves no half record.
            AtomicFile.WriteAllText(o.record!, r.ToJson());
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "recorded: {0} frames, digest {1} to {2}",
                r.digests.Count, BattleRecord.Hex(BattleRecord.RunDigest(r.digests)), o.record));
        }
        return 0;
    }

    static void TraceCasts(BattleHost host, Caster caster, TextWriter output)
    {
        // Reads the frame index when the event fires, not when the handler is attached.
        string Head(string name) =>
            string.Format(CultureInfo.InvariantCulture, "{0} caster {1} #{2}", host.Logic.frameIndex, name, caster.index);
        caster.StartCast += (self, target, param) =>
        {
            if (param is not DS_Skill skill) return;
            // Uses the attack stat at the moment of the cast, so the printed cast and hold lengths
            // include the haste the caster has right then. `hold` can be negative, and its size is
            // what gets printed.
            var atk = caster.AtkStat;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}",
                Head("START_CASTING"), skill.id, atk.Hasten(skill.cast), atk.Hasten(Math.Abs(skill.hold))));
        };
        caster.CastPrepare += (self, target, param) =>
        {
            if (param is DS_Skill skill) output.WriteLine(Head("CAST_PREPARE") + " " + skill.id.ToString(CultureInfo.InvariantCulture));
        };
    }

    // Every unit of the round (live or joined) and the camp casters.
    static IEnumerable<Caster> Casters(BattleHost host)
    {
        var L = host.Logic;
        // Walks the live objects, then the joined ones, then the hidden casters, and doesn't
        // remove repeats; the caller has to.
        for (int i = 0; i < L.objCount; i++) if (L.Item(i) is Caster c) yield return c;
        for (int i = 0; i < L.tempCount; i++) if (L.GetTemp(i) is Caster c) yield return c;
        foreach (var c in host.HiddenCasters) if (c != null) yield return c;
    }

    // Each unit hit: frame, caster, target, sub-skill and the result (a miss, dodge or parry leaves no other trace).
    static void TraceHits(BattleHost host, Caster caster, TextWriter output) =>
        caster.HitTarget += (self, target, param, result) => output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} HIT #{1} -> #{2} {3} {4}", host.Logic.frameIndex, self.index, target?.index, (param as DS_SubSk)?.id, result));

    // The round's roles (joined, not yet started) and live units, then the camp casters.
    static void PrintRoles(BattleHost host, TextWriter output)
    {
        var L = host.Logic;
        var units = new List<Unit>();
        for (int i = 0; i < L.objCount; i++) if (L.Item(i) is Unit u) units.Add(u);
        // The `Contains` test prints a unit once even if it is found in both lists.
        for (int i = 0; i < L.tempCount; i++) if (L.GetTemp(i) is Unit u && !units.Contains(u)) units.Add(u);
        foreach (var u in units)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "role {0} camp {1} at ({2}, {3}): health {4}/{5}, energy {6}/{7}, attack {8}",
                u.index, u.camp, u.grid.x, u.grid.y, u.Health.current, u.Health.limit, u.Energy.current, u.Energy.limit, u.IniAttr.atk));
        foreach (var t in host.HiddenCasters)
            if (t is Caster c)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "caster {0} camp {1} at ({2}, {3}): attack {4}, crit {5}",
                    c.index, c.camp, c.grid.x, c.grid.y, c.IniAttr.atk, c.IniAttr.crit));
    }

    // Runs the script file and keeps what it returns as the battle script table PKG["moba/ctrl"].
    internal static void LoadCtrl(IntPtr L, string script, bool forShow = false)
    {
        // `Load` answers true for a script that holds records for showing only. `battle show`
        // passes `forShow` and accepts that; a run can't go on without a battle, so it throws.
        if (LuaBattleScript.Load(L, File.ReadAllBytes(script), script) && !forShow)
            throw new LuaScriptException($"{script} holds records for `tools battle show` only: it runs no battle", script);
    }

    /// <summary>Prints each unit whose plane position changed in the frame just run: frame, index, position and cell.</summary>
    sealed class MoveTrace
    {
        readonly BattleHost m_Host;
        readonly TextWriter m_Out;
        /// <summary>
        /// The position of each unit at the last look. A unit missing here has not been seen yet.
        /// </summary>
        readonly Dictionary<Unit, Battle.Core.Vector2> m_Last = new();

        public MoveTrace(BattleHost host, TextWriter output)
        {
            m_Host = host;
            m_Out = output;
        }

        /// <summary>
        /// Hooked to `frameDone`. It looks at live objects only; joined units that have not started
        /// are left out until they move into that list.
        /// </summary>
        public void Print()
        {
            var L = m_Host.Logic;
            for (int i = 0; i < L.objCount; i++)
            {
                if (L.Item(i) is not Unit u) continue;
                var pos = u.pos;
                bool known = m_Last.TryGetValue(u, out var last);
                // Stored before the comparison, so a first sighting sets the starting point
                // without printing. A unit first seen at (5, 9) gives no line, and one at (5.5, 9)
                // a frame later does.
                m_Last[u] = pos;
                if (!known || last == pos) continue;
                // The index has already moved on when this runs, so one is taken off: at index 41
                // the move belongs to frame 40.
                m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} MOVE #{1} ({2}, {3}) cell ({4}, {5})",
                    L.frameIndex - 1, u.index, pos.x, pos.y, u.grid.x, u.grid.y));
            }
        }
    }

    /// <summary>Passes every call on, printing the calls with their answers and the broadcasts as frame, name and payload.</summary>
    sealed class TracingScript : IBattleScript
    {
        /// <summary>
        /// Either the recorder or the Lua bridge itself.
        /// </summary>
        readonly IBattleScript m_Inner;
        readonly Options m_Options;
        readonly TextWriter m_Out;
        public BattleHost? host;
        /// <summary>
        /// Set by `Call` and read by the loop in `RunBattle`.
        /// </summary>
        public bool over;
        /// <summary>Runs when a logic frame and its next-frame actions are done, before its FRAME_UPDATE is printed.</summary>
        public Action? frameDone;

        public TracingScript(IBattleScript inner, Options options, TextWriter output)
        {
            m_Inner = inner;
            m_Options = options;
            m_Out = output;
        }

        /// <summary>
        /// The order of steps is fixed: the frame's own traces, then its broadcast line, then the
        /// inner call. An ordinary call is printed after it returns, because the line holds the
        /// answer, so calls made inside it appear above it.
        /// </summary>
        public object? Call(string name, object?[] args)
        {
            bool broadcast = name == EventMgr.BROADCAST;
            if (broadcast && args.Length > 0 && args[0] is string f && f == nameof(EVENT.FRAME_UPDATE)) frameDone?.Invoke();
            if (broadcast && m_Options.traceEvents)
                m_Out.WriteLine((host?.Logic.frameIndex ?? 0).ToString(CultureInfo.InvariantCulture) + " " + string.Join(" ", args.Select(Text)));
            // Only raises a flag. The broadcast still goes on to the script below, and the loop
            // stops once the current step is done.
            if (broadcast && args.Length > 0 && args[0] is string e && e == nameof(EVENT.BATTLE_OVER)) over = true;
            object? answer = m_Inner.Call(name, args);
            if (!broadcast && m_Options.traceCalls)
                m_Out.WriteLine($"call {name}({string.Join(", ", args.Select(Text))}) -> {Text(answer)}");
            return answer;
        }

        public void Release() => m_Inner.Release();

        /// <summary>
        /// Arms are tried from the top, so a battle object shows as its index, like `#12`, and
        /// `IFormattable` picks up the remaining numbers. The invariant culture keeps traces
        /// comparable between machines.
        /// </summary>
        static string Text(object? o) => o switch
        {
            null => "nil",
            string s => s,
            bool b => b ? "true" : "false",
            float f => f.ToString(CultureInfo.InvariantCulture),
            int i => i.ToString(CultureInfo.InvariantCulture),
            JsonVariant v => v.ToJson(),
            IObject obj => "#" + obj.index.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => o.ToString() ?? "",
        };
    }
}
