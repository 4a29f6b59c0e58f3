/*
 * Dispatches a battle sub-command through a table that pairs each name with its usage text and
 * handler. Run answers help requests and unknown names itself, and only then wraps both console
 * streams in PlainWriter and passes on the remaining arguments. The handler's result becomes the
 * return value; help gives 0, and a missing or unknown command gives 2.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tools;

/// <summary>`battle …`: the battle's developer commands, by sub-command.</summary>
public static class BattleCommand
{
    /// <summary>
    /// Separate from the table below, so a new sub-command has to be added in both places.
    /// </summary>
    public const string Usage = BattleShowCommand.USAGE + "\n" + BattleRunCommand.USAGE + "\n" + BattlePathCommand.USAGE + "\n" + BattleReplayCommand.REPLAY_USAGE + "\n" + BattleReplayCommand.VERIFY_USAGE + "\n" + BattleLockstepCommand.USAGE;

    // Sub-command → its usage and its handler.
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> s_Commands = new(StringComparer.Ordinal)
    {
        ["show"] = (BattleShowCommand.USAGE, BattleShowCommand.Run),
        ["run"] = (BattleRunCommand.USAGE, BattleRunCommand.Run),
        ["path"] = (BattlePathCommand.USAGE, BattlePathCommand.Run),
        ["replay"] = (BattleReplayCommand.REPLAY_USAGE, BattleReplayCommand.Replay),
        ["verify"] = (BattleReplayCommand.VERIFY_USAGE, BattleReplayCommand.Verify),
        ["lockstep"] = (BattleLockstepCommand.USAGE, BattleLockstepCommand.Run),
    };

    static bool Help(string a) => a is "--help" or "-h";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && Help(args[0]))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length == 0 || !s_Commands.TryGetValue(args[0], out var command))
        {
            if (args.Length > 0)
                Console.Error.WriteLine($"tools battle: unknown command \"{args[0]}\"");
            Console.Error.WriteLine("usage: tools battle <command> ...   (commands: " + string.Join(", ", s_Commands.Keys.Order(StringComparer.Ordinal)) + "; tools battle --help for their usage)");
            return 2;
        }
        // A help flag anywhere after the name wins over the other arguments, and the handler does
        // not run.
        if (args.Skip(1).Any(Help))
        {
            Console.WriteLine(command.usage);
            return 0;
        }
        // The battle's texts carry the views' colour markup; a console shows them plain.
        Console.SetOut(new PlainWriter(Console.Out));
        // The replacement is not undone when the handler returns, so later output of the process
        // is filtered too.
        Console.SetError(new PlainWriter(Console.Error));
        return command.run(args[1..]);
    }

    /// <summary>Writes through to a console writer without the colour markup ("&lt;color=yellow&gt;…&lt;/color&gt;").</summary>
    public sealed class PlainWriter(TextWriter inner) : TextWriter
    {
        /// <summary>
        /// Matches opening tags with or without a value, and closing ones:
        /// "&lt;color=red&gt;hit&lt;/color&gt;" becomes "hit".
        /// </summary>
        static readonly Regex s_Markup = new("</?color(=[^>]*)?>", RegexOptions.Compiled);

        public override Encoding Encoding => inner.Encoding;

        /// <summary>
        /// The cheap search spares the regex for text that cannot hold a tag.
        /// </summary>
        public static string Plain(string text) => text.Contains("color", StringComparison.Ordinal) ? s_Markup.Replace(text, "") : text;

        /// <summary>
        /// A single character passes unfiltered, since a tag is recognised only within one string.
        /// </summary>
        public override void Write(char value) => inner.Write(value);

        public override void Write(string? value) => inner.Write(value == null ? null : Plain(value));

        public override void WriteLine(string? value) => inner.WriteLine(value == null ? null : Plain(value));

        public override void WriteLine() => inner.WriteLine();

        public override void Flush() => inner.Flush();
    }
}
