namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("game: not yet wired");
        return 0;
    }
}
