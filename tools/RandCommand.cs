using System.Globalization;
using Battle;

namespace Tools;

/// <summary>Prints the first draws of the battle's random source for a serial number.</summary>
public static class RandCommand
{
    public const string Usage = "usage: tools rand <serial> <count> <max>   (count draws of NextInt(max), one a line)";

    public static int Run(string[] args) => CommandLine.Run("rand", Usage, args, Draw);

    private static int Draw(string[] args)
    {
        var line = CommandLine.Parse(args, 3);
        int sn = CommandLine.Number("the serial", line.positional[0], int.MinValue, int.MaxValue);
        int count = CommandLine.Number("the count", line.positional[1], 0, int.MaxValue);
        int max = CommandLine.Number("max", line.positional[2], 0, int.MaxValue);
        var g = new GVar { sn = sn };
        // streamed: a count of billions holds no more than a buffer
        using var output = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        try
        {
            for (int i = 0; i < count; i++) output.WriteLine(g.NextInt(max).ToString(CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
            // the reader went away (tools rand … | head): the draws it wanted are out
        }
        return 0;
    }
}
