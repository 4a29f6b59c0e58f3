using System.Globalization;

namespace Tools;

/// <summary>A mistake on a command's line: printed with the command's usage, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The help of a command was asked for: its usage goes to standard output, exit code 0.</summary>
public sealed class HelpRequested : Exception;

/// <summary>One command's arguments: its options (flags or taking a value) and its positional arguments.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> m_Options = new(StringComparer.Ordinal);

    public List<string> positional { get; } = new();

    /// <summary>Runs a command's body: its help goes to standard output (exit 0), a usage fault with the usage to standard error (exit 2).</summary>
    public static int Run(string command, string usage, string[] args, Func<string[], int> body)
    {
        try
        {
            return body(args);
        }
        catch (HelpRequested)
        {
            Console.WriteLine(usage);
            return 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tools {command}: {e.Message}");
            Console.Error.WriteLine(usage);
            return 2;
        }
    }

    /// <summary>
    /// Splits <paramref name="args"/> by the options declared (true: takes a value); "--name=value" works too.
    /// Throws <see cref="HelpRequested"/> for --help or -h, and <see cref="UsageException"/> naming any fault.
    /// </summary>
    public static CommandLine Parse(string[] args, int positionalCount, params (string name, bool value)[] options)
        => Parse(args, positionalCount, positionalCount, options);

    /// <summary>As above, with from <paramref name="minPositional"/> to <paramref name="positionalCount"/> positional arguments.</summary>
    public static CommandLine Parse(string[] args, int positionalCount, int minPositional, params (string name, bool value)[] options)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") throw new HelpRequested();
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                if (line.positional.Count == positionalCount)
                    throw new UsageException($"unexpected argument '{a}' (takes {positionalCount})");
                line.positional.Add(a);
                continue;
            }
            string? inline = null;
            int eq = a.IndexOf('=');
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            int o = Array.FindIndex(options, x => x.name == a);
            if (o < 0) throw new UsageException($"unknown option '{a}'");
            string? value = null;
            if (options[o].value)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length) value = args[++i];
                else throw new UsageException(a + " needs a value");
                if (value.Length == 0) throw new UsageException(a + " needs a non-empty value");
            }
            else if (inline != null) throw new UsageException(a + " takes no value");
            line.m_Options[a] = value ?? "";
        }
        if (line.positional.Count < minPositional)
            throw new UsageException($"missing argument{(minPositional - line.positional.Count > 1 ? "s" : "")} (takes {positionalCount}, got {line.positional.Count})");
        return line;
    }

    public bool Has(string option) => m_Options.ContainsKey(option);

    public string? Value(string option) => m_Options.TryGetValue(option, out var v) ? v : null;

    /// <summary>The option's whole number from 1 to <paramref name="max"/>, or <paramref name="fallback"/> when absent.</summary>
    public int PositiveInt(string option, int fallback, int max = int.MaxValue)
    {
        string? v = Value(option);
        if (v == null) return fallback;
        return Number(option, v, 1, max);
    }

    /// <summary>A whole number within bounds, or a usage error saying which bound it misses.</summary>
    /// <summary>Each path named with what it must be: a usage fault, in the game's words, for the first that is not.</summary>
    public static void Paths(params string?[] problems)
    {
        foreach (string? p in problems)
            if (p != null) throw new UsageException(p);
    }

    public static int Number(string what, string v, int min, int max)
    {
        string digits = v.StartsWith('-') ? v[1..] : v;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            throw new UsageException($"{what} needs a whole number, not '{v}'");
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < min || n > max)
            throw new UsageException($"{what} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {v}");
        return (int)n;
    }
}
