/*
 * Turns the command line into a GameOptions object that GameHost reads to set up and run the game.
 * Parse walks the arguments once, filling fields that start at their defaults, and then checks the
 * combinations and the files named, so the order of options does not affect those checks. A fault
 * in an option ends parsing with a UsageException, and no partly filled object is returned.
 * Relative paths are stored as typed.
 */
using System.Globalization;

namespace Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// The message names come from HostMessageBus.Known, the same list Parse checks against, so the
    /// two cannot drift apart. The defaults quoted in the text (1280x720, start) are typed by hand
    /// and must follow the field initializers.
    /// </summary>
    public static string Usage { get; } =
        "usage: game [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--size WxH]\n" +
        "            [--unpacked] [--lua-root DIR] [--host-message NAME[:PAYLOAD]]... [--scene NAME] [--battle [SCRIPT]] [--input FILE]\n" +
        "            [--microphone tone:HZ|wav:FILE]\n" +
        "  --headless         no window: the frame loop runs without drawing\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  save the window's image at the end (PNG)\n" +
        "  --data DIR         the writable data folder\n" +
        "  --size WxH         the window size (default 1280x720)\n" +
        "  --scene NAME       start in another scene of content/scenes, without the start-up scripts (default start)\n" +
        "  --battle [SCRIPT]  open the battle scene and watch a battle script play (default content/lua/moba/ctrl.lua)\n" +
        "  --input FILE       feed a JSON timeline of touches, keys, typed text and screenshots, by frame\n" +
        "  --unpacked         run the plain .lua files of content/lua instead of the script bundle\n" +
        "  --lua-root DIR     run the plain .lua files under DIR (implies --unpacked)\n" +
        "  --host-message M   send a platform host message once the scripts run, one of\n" +
        "                     " + string.Join(", ", HostMessageBus.Known) + ",\n" +
        "                     with an optional :PAYLOAD (may be repeated; an SDK message's payload is never logged)\n" +
        "  --microphone M     a microphone that captures a tone (tone:HZ) or plays a sound file (wav:FILE)\n" +
        "                     instead of the capture cards\n" +
        "Every option also takes the --name=value form (--frames=90).\n" +
        "In the window: F9 sends a memory warning, F10 an alert-button click, F11 opens a sample alert box.";

    public bool headless;
    /// <summary>
    /// Null means no limit, which GameHost.Loop turns into int.MaxValue; 0 is valid and runs no
    /// frame. A set value also makes start-up faults fail the run's exit code.
    /// </summary>
    public int? frames;
    public string? screenshot;
    /// <summary>
    /// When null, GameHost takes the folder from the environment variable, or else the engine's
    /// persistent data path.
    /// </summary>
    public string? dataDir;
    /// <summary>
    /// Without a window these still matter: GameHost reports them as the screen size.
    /// </summary>
    public int width = 1280;
    public int height = 720;
    public bool help;
    public bool unpacked;
    public string? luaRoot;
    /// <summary>
    /// Whole NAME[:PAYLOAD] texts in command-line order; GameHost posts them once, after the
    /// scripts' main exists.
    /// </summary>
    public readonly List<string> hostMessages = new();
    /// <summary>
    /// Both --scene and --battle write this, so the later one on the command line wins.
    /// </summary>
    public string scene = GameHost.FirstScene;
    public string? input;
    /// <summary>The fed microphone that replaces the capture cards, or null.</summary>
    public Kiln.MicrophoneFeed? microphone;

    /// <summary>Whether the battle scene plays a battle script; <see cref="battleScript"/> names it (null: the bundled one).</summary>
    public bool battle;
    public string? battleScript;

    /// <summary>The scene of <c>--battle</c>.</summary>
    public const string BattleScene = "battle";

    /// <summary>Parses <paramref name="args"/>; throws <see cref="UsageException"/> with a message naming the fault.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // Only the first '=' splits, so a value may hold more of them: "--frames=90" has eq 8
            // and gives "--frames" and "90". With eq of 2 ("--=x") there is no name, so the text
            // stays whole and ends as an unknown option.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Taking the value from the next argument advances the loop's own i, so an option must
            // call this only once. The next argument is taken even when it starts with "--".
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new UsageException(a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    if (inline != null) throw new UsageException("--headless takes no value");
                    o.headless = true;
                    break;
                case "--frames":
                {
                    string v = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" are
                    // refused, as is a number too large for an int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new UsageException("--frames needs a whole number of frames, not '" + v + "'");
                    o.frames = n;
                    break;
                }
                case "--screenshot":
                    o.screenshot = NonEmpty(a, Value());
                    break;
                case "--data":
                    o.dataDir = NonEmpty(a, Value());
                    break;
                case "--size":
                {
                    string v = Value();
                    // For "1280x720" x is 4, leaving "1280" and "720". The x <= 0 test must come
                    // first: it catches a missing separator (-1), for which AsSpan(0, x) would
                    // throw, and a missing width. "1280x" fails on the empty height, and "1x2x3"
                    // on "2x3".
                    int x = v.IndexOfAny(new[] { 'x', 'X' });
                    if (x <= 0
                        || !int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 1 || h < 1 || w > 16384 || h > 16384)
                        throw new UsageException("--size needs WIDTHxHEIGHT in pixels (e.g. 1280x720), not '" + v + "'");
                    o.width = w;
                    o.height = h;
                    break;
                }
                case "--unpacked":
                    if (inline != null) throw new UsageException("--unpacked takes no value");
                    o.unpacked = true;
                    break;
                case "--lua-root":
                    o.luaRoot = NonEmpty(a, Value());
                    // GameHost reads luaRoot only when unpacked is set, so without this the folder
                    // would be ignored.
                    o.unpacked = true;
                    break;
                case "--host-message":
                {
                    string v = NonEmpty(a, Value());
                    // Just the part before the first colon is checked, so a payload may contain
                    // colons itself. The full text is stored, since the payload is still needed
                    // when the message is posted.
                    int colon = v.IndexOf(':');
                    string name = colon < 0 ? v : v[..colon];
                    if (Array.IndexOf(HostMessageBus.Known, name) < 0)
                        throw new UsageException("--host-message needs one of " + string.Join(", ", HostMessageBus.Known) + ", not '" + name + "'");
                    o.hostMessages.Add(v);
                    break;
                }
                case "--input":
                    o.input = NonEmpty(a, Value());
                    break;
                case "--scene":
                {
                    string v = NonEmpty(a, Value());
                    // A scene name, never a path: it must stay inside the scenes folder.
                    if (v.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || v.StartsWith('.'))
                        throw new UsageException("--scene needs the name of a scene of content/scenes, not '" + v + "'");
                    o.scene = v;
                    break;
                }
                case "--battle":
                    // The flag stays set if a later --scene replaces the scene.
                    o.battle = true;
                    o.scene = BattleScene;
                    // The script is optional: a following argument that is no option names it.
                    if (inline != null) o.battleScript = NonEmpty(a, inline);
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.battleScript = args[++i];
                    break;
                case "--microphone":
                    // A malformed microphone text becomes a usage error. The UsageException from
                    // Value or NonEmpty passes through unwrapped because it does not derive from
                    // ArgumentException; keep it that way.
                    try
                    {
                        o.microphone = Kiln.MicrophoneFeed.Parse(NonEmpty(a, Value()));
                    }
                    catch (ArgumentException e)
                    {
                        throw new UsageException("--microphone: " + e.Message);
                    }
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a fault elsewhere on the line still throws
                    // instead of returning with help set.
                    o.help = true;
                    break;
                default:
                    // Shows args[i] rather than a, which has lost any "=value" part. Stray words
                    // that no option consumed end here too.
                    throw new UsageException("unknown option '" + args[i] + "'");
            }
        }
        if (o.headless && o.screenshot != null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (o.frames == 0 && o.screenshot != null)
            throw new UsageException("--screenshot needs at least one frame to draw; --frames 0 draws none");
        if (o.screenshot != null && !o.screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--screenshot writes PNG: the name must end in .png, not '" + o.screenshot + "'");
        if (o.battleScript != null && !File.Exists(o.battleScript))
            throw new UsageException("--battle names no script file: " + o.battleScript);
        if (o.luaRoot != null)
        {
            // The PathArgs checks hand back a message on a fault and null otherwise; "is string"
            // matches only the non-null case.
            if (PathArgs.FolderToRead("--lua-root", o.luaRoot) is string bad) throw new UsageException(bad);
            if (!File.Exists(Path.Combine(o.luaRoot, "framework", "main.lua"))) throw new UsageException("--lua-root " + o.luaRoot + " has no framework/main.lua");
        }
        if (o.input != null && PathArgs.FileToRead("--input", o.input) is string noInput) throw new UsageException(noInput);
        if (o.screenshot != null && PathArgs.FileToWrite("--screenshot", o.screenshot) is string noShot) throw new UsageException(noShot);
        return o;
    }

    /// <summary>
    /// Refuses values such as the one in "--data=", where the inline text is empty but not null, so
    /// Value returns it without complaint.
    /// </summary>
    private static string NonEmpty(string option, string v)
    {
        if (v.Length == 0) throw new UsageException(option + " needs a non-empty value");
        return v;
    }
}

public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
