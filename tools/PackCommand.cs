using System.Globalization;
using Tovrik;

namespace Tools;

/// <summary>Packs a folder into a pack file and unpacks one, with a progress bar, for people who build and check content.</summary>
public static class PackCommand
{
    private const int DefaultBlock = 64 * 1024;

    /// <summary>tools pack &lt;folder&gt; &lt;pack&gt; [--pattern GLOB]</summary>
    public static int Pack(string[] args)
    {
        string pattern = "*";
        var paths = Positional(args, ("--pattern", v => pattern = v));
        if (paths == null || paths.Count != 2)
            return Usage("usage: tools pack <folder> <pack> [--pattern GLOB]");
        if (!Directory.Exists(paths[0])) return Error("pack", $"no folder {paths[0]}");

        Kiln.Debug.echoToConsole = false; // the failure is printed once, below
        var packer = new Bundle.Packer();
        packer.Start(paths[0], Directory.EnumerateFiles(paths[0], pattern, SearchOption.AllDirectories), paths[1]);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; packer.Abort(); };
        var bar = new ProgressBar();
        while (!packer.Wait(TimeSpan.FromMilliseconds(100))) bar.Show(packer.progress, packer.current);
        if (packer.progress == 0) return Error("pack", $"no files matching {pattern} under {paths[0]}");
        bar.Show(packer.progress, packer.current);
        bar.End();
        if (packer.progress < 0) return Error("pack", packer.error ?? "failed");
        Console.WriteLine($"packed {paths[0]} into {paths[1]} ({new FileInfo(paths[1]).Length.ToString(CultureInfo.InvariantCulture)} bytes)");
        return 0;
    }

    /// <summary>tools unpack &lt;pack&gt; &lt;folder&gt; [--block BYTES] [--list]</summary>
    public static int Unpack(string[] args)
    {
        int block = DefaultBlock;
        bool list = false;
        var paths = Positional(args,
            ("--block", v => block = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture)),
            ("--list", _ => list = true));
        if (paths == null || paths.Count != 2 || block < 1)
            return Usage("usage: tools unpack <pack> <folder> [--block BYTES] [--list]");

        Kiln.Debug.echoToConsole = false; // the failure is printed once, below
        using var unpacker = new Bundle.Unpacker(block);
        try
        {
            unpacker.Start(paths[0], paths[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Error("unpack", e.Message);
        }
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; unpacker.Abort(); };
        var bar = new ProgressBar();
        int files = 0;
        string last = "";
        float progress;
        do
        {
            unpacker.Wait(TimeSpan.FromMilliseconds(100));
            // Progress first, then the queue: after progress 1 the queue holds the rest.
            progress = unpacker.progress;
            while (unpacker.PeekUnpacking(out var name, out var md5))
            {
                files++;
                last = name!;
                if (list) bar.Line($"{md5}  {name}");
            }
            bar.Show(progress, last);
        }
        while (progress != 1 && progress != -1);
        bar.End();
        if (progress < 0) return Error("unpack", unpacker.error ?? "failed");
        Console.WriteLine($"unpacked {files.ToString(CultureInfo.InvariantCulture)} files into {paths[1]}, digests checked");
        return 0;
    }

    private static List<string>? Positional(string[] args, params (string name, Action<string> set)[] options)
    {
        var paths = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var option = options.FirstOrDefault(o => o.name == args[i]);
            if (option.name != null)
            {
                bool flag = option.name == "--list";
                if (!flag && i + 1 >= args.Length) return null;
                try
                {
                    option.set(flag ? "" : args[++i]);
                }
                catch (FormatException)
                {
                    return null;
                }
                catch (OverflowException)
                {
                    return null;
                }
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return null;
            else paths.Add(args[i]);
        }
        return paths;
    }

    private static int Usage(string text)
    {
        Console.Error.WriteLine(text);
        return 2;
    }

    private static int Error(string command, string message)
    {
        Console.Error.WriteLine($"tools {command}: {message}");
        return 1;
    }

    /// <summary>A one-line bar on stderr, redrawn in place when stderr is a terminal.</summary>
    private sealed class ProgressBar
    {
        private const int Width = 30;
        private readonly bool m_Live = !Console.IsErrorRedirected;
        private int m_LastPercent = -1;

        public void Show(float progress, string name)
        {
            int percent = (int)(Math.Clamp(progress, 0, 1) * 100);
            if (!m_Live && percent == m_LastPercent) return;
            m_LastPercent = percent;
            int filled = percent * Width / 100;
            if (name.Length > 40) name = "…" + name[^39..];
            string line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {name}";
            if (m_Live) Console.Error.Write("\r" + line.PadRight(Columns()));
            else Console.Error.WriteLine(line);
        }

        public void Line(string text)
        {
            if (m_Live) Console.Error.Write("\r" + new string(' ', Columns()) + "\r");
            Console.WriteLine(text);
        }

        private static int Columns()
        {
            try
            {
                return Console.WindowWidth > 1 ? Console.WindowWidth - 1 : 79;
            }
            catch (IOException)
            {
                return 79;
            }
        }

        public void End()
        {
            if (m_Live) Console.Error.WriteLine();
        }
    }
}
