using Kiln;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("game: " + e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        try
        {
            return new GameHost(options).Run();
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("game: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            // Not a failure we know: the message and, once, where it came from.
            Console.Error.WriteLine("game: unexpected failure: " + e.Message);
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }
}

/// <summary>A failure before the first frame that the user can act on (no content, no window).</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message) : base(message) { }
}
