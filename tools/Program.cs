namespace Tools;

public static class Program
{
    // Command name → its usage and the handler taking the arguments after the name; returns the exit code.
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> s_Commands = new(StringComparer.Ordinal)
    {
        ["rand"] = (RandCommand.Usage, RandCommand.Run),
        ["encipher"] = (CipherCommand.Usage("encipher"), CipherCommand.Encipher),
        ["decipher"] = (CipherCommand.Usage("decipher"), CipherCommand.Decipher),
        ["pack"] = (PackCommand.PackUsage, PackCommand.Pack),
        ["unpack"] = (PackCommand.UnpackUsage, PackCommand.Unpack),
        ["build"] = (BuildCommand.Usage, BuildCommand.Run),
        ["characters"] = (CharactersCommand.Usage, CharactersCommand.Run),
        ["battle"] = (BattleCommand.Usage, BattleCommand.Run),
        ["net"] = (Net.NetCommand.Usage, Net.NetCommand.Run),
        ["voice"] = (VoiceCommand.Usage, VoiceCommand.Run),
    };

    const string Prefix = "usage: tools ";

    static string Usage => "usage: tools <command> [arguments] (tools <command> --help for its own)\n"
        + string.Join("\n", s_Commands.OrderBy(c => c.Key, StringComparer.Ordinal).SelectMany(c => c.Value.usage.Split('\n')).Select(Line));

    // A command's usage line without its prefix; the lines that continue one, indented below it.
    static string Line(string usage) => usage.StartsWith(Prefix, StringComparison.Ordinal) ? "  " + usage[Prefix.Length..] : "      " + usage.TrimStart();

    public static int Main(string[] args)
    {
        // The commands run plain scripts (a command with a script root of its own hands it over).
        ClientSetup.Install(new ClientSettings { packedScripts = false });
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length == 0 || !s_Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine(args.Length > 0 ? $"tools: unknown command '{args[0]}'" : "tools: no command given");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return command.run(args[1..]);
    }
}
