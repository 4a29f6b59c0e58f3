namespace Tools;

public static class Program
{
    // Command name → handler taking the arguments after the name; returns the exit code.
    static readonly Dictionary<string, Func<string[], int>> s_Commands = new(StringComparer.Ordinal)
    {
        ["rand"] = RandCommand.Run,
        ["encipher"] = CipherCommand.Encipher,
        ["decipher"] = CipherCommand.Decipher,
        ["pack"] = PackCommand.Pack,
        ["unpack"] = PackCommand.Unpack,
        ["build"] = BuildCommand.Run,
        ["net"] = Net.NetCommand.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Commands.TryGetValue(args[0], out var handler))
        {
            if (args.Length > 0)
                Console.Error.WriteLine($"tools: unknown command \"{args[0]}\"");
            Console.Error.WriteLine("usage: tools <command> ...");
            Console.Error.WriteLine("commands: " + string.Join(", ", s_Commands.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }
        return handler(args[1..]);
    }
}
