namespace Tools;

/// <summary>`battle …`: the battle's developer commands, by sub-command.</summary>
public static class BattleCommand
{
    public const string Usage = BattleShowCommand.USAGE + "\n" + BattleRunCommand.USAGE + "\n" + BattlePathCommand.USAGE + "\n" + BattleReplayCommand.REPLAY_USAGE + "\n" + BattleReplayCommand.VERIFY_USAGE + "\n" + BattleLockstepCommand.USAGE;

    static readonly Dictionary<string, Func<string[], int>> s_Commands = new(StringComparer.Ordinal)
    {
        ["show"] = BattleShowCommand.Run,
        ["run"] = BattleRunCommand.Run,
        ["path"] = BattlePathCommand.Run,
        ["replay"] = BattleReplayCommand.Replay,
        ["verify"] = BattleReplayCommand.Verify,
        ["lockstep"] = BattleLockstepCommand.Run,
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !s_Commands.TryGetValue(args[0], out var handler))
        {
            if (args.Length > 0)
                Console.Error.WriteLine($"tools battle: unknown command \"{args[0]}\"");
            Console.Error.WriteLine("usage: tools battle <command> ...   (commands: " + string.Join(", ", s_Commands.Keys.Order(StringComparer.Ordinal)) + ")");
            return 2;
        }
        return handler(args[1..]);
    }
}
