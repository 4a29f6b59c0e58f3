using System.Globalization;
using Battle;

namespace Tools;

/// <summary>Prints the first draws of the battle's random source for a serial number.</summary>
public static class RandCommand
{
    const string USAGE = "usage: tools rand <serial> <count> <max>   (count draws of NextInt(max), one a line)";

    public static int Run(string[] args)
    {
        if (args.Length != 3
            || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sn)
            || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)
            || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int max))
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        if (count < 0 || max < 0)
        {
            Console.Error.WriteLine("tools rand: count and max must not be negative");
            return 2;
        }
        var g = new GVar { sn = sn };
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
            text.Append(g.NextInt(max).ToString(CultureInfo.InvariantCulture)).Append('\n');
        Console.Out.Write(text.ToString());
        return 0;
    }
}
