namespace Tools;

public static class Program
{
    /// <summary>Command name → handler taking the arguments after the name; add a command with one line.</summary>
    private static readonly Dictionary<string, Func<string[], int>> s_Commands = new(StringComparer.Ordinal)
    {
        ["encipher"] = CipherCommand.Encipher,
        ["decipher"] = CipherCommand.Decipher,
        ["pack"] = PackCommand.Pack,
        ["unpack"] = PackCommand.Unpack,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Commands.TryGetValue(args[0], out var command))
        {
            if (args.Length > 0) Console.Error.WriteLine($"tools: unknown command '{args[0]}'");
            Console.Error.WriteLine("usage: tools <command> ...   commands: " + string.Join(", ", s_Commands.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }
        return command(args[1..]);
    }
}
