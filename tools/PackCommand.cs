/*
 * Runs the pack and unpack commands. Each entry point hands its arguments to CommandLine.Run with
 * a worker that parses them, checks the paths, starts a Bundle packer or unpacker and polls it
 * about every 100 ms to redraw the bar. The final progress decides the result: below zero is a
 * failure, printed with exit code 1. FilesToPack chooses what goes into a pack. Progress and
 * faults go to stderr, which leaves stdout to the listing and the closing message.
 */
using System.Globalization;
using Tovrik;

namespace Tools;

/// <summary>Packs a folder into a pack file and unpacks one, with a progress bar, for people who build and check content.</summary>
public static class PackCommand
{
    private const int DefaultBlock = 64 * 1024;

    public const string PackUsage = "usage: tools pack <folder> <pack> [--pattern GLOB]";
    public const string UnpackUsage = "usage: tools unpack <pack> <folder> [--block BYTES] | tools unpack <pack> --list";

    /// <summary>The largest read block: far above what reading needs, well below what one array holds.</summary>
    private const int MaxBlock = 64 << 20;

    public static int Pack(string[] args) => CommandLine.Run("pack", PackUsage, args, RunPack);

    public static int Unpack(string[] args) => CommandLine.Run("unpack", UnpackUsage, args, RunUnpack);

    private static int RunPack(string[] args)
    {
        var line = CommandLine.Parse(args, 2, ("--pattern", true));
        string pattern = line.Value("--pattern") ?? "*";
        string folder = line.positional[0], pack = line.positional[1];
        CommandLine.Paths(PathArgs.FolderToRead("source", folder), PathArgs.FileToWrite("pack", pack));

        Kiln.Debug.echoToConsole = false; // the failure is printed once, below
        var packer = new Bundle.Packer();
        string root = Path.GetFullPath(folder);
        // The folder is walked to the end before the packer starts, so the lines on skipped links
        // come out ahead of the bar.
        packer.Start(root, FilesToPack(root, pattern, line => Console.Error.WriteLine("tools pack: " + line)), pack);
        // Cancelling the event keeps the process alive after Ctrl+C, so the packer can stop and
        // the loop below can still report how it ended.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; packer.Abort(); };
        var bar = new ProgressBar();
        while (!packer.Wait(TimeSpan.FromMilliseconds(100))) bar.Show(packer.progress, packer.current);
        // The packer has finished here, so a progress still at 0 is taken to mean that nothing
        // matched.
        if (packer.progress == 0) return Error("pack", $"no files matching {pattern} under {folder}");
        bar.Show(packer.progress, packer.current);
        bar.End();
        if (packer.progress < 0) return Error("pack", packer.error ?? "failed");
        Console.WriteLine($"packed {folder} into {pack} ({new FileInfo(pack).Length.ToString(CultureInfo.InvariantCulture)} bytes)");
        return 0;
    }

    private static int RunUnpack(string[] args)
    {
        var line = CommandLine.Parse(args, 2, 1, ("--block", true), ("--list", false));
        bool list = line.Has("--list");
        int block = line.PositiveInt("--block", DefaultBlock, MaxBlock);
        // Refuses both bad pairs at once: --list with an output folder (true == true) and neither
        // of them (false == false).
        if (list == (line.positional.Count == 2))
            throw new UsageException(list ? "--list takes no output folder" : "missing the output folder");
        string pack = line.positional[0];
        string folder = list ? "." : line.positional[1];
        CommandLine.Paths(PathArgs.FileToRead("pack", pack), list ? null : PathArgs.FolderToWrite("output", folder));

        Kiln.Debug.echoToConsole = false; // the failure is printed once, below
        // Disposed on each way out, early error returns included.
        using var unpacker = new Bundle.Unpacker(block);
        try
        {
            // A pack that can't be opened may throw here, before there is a bar; later failures
            // show up as progress -1.
            unpacker.Start(pack, folder, list);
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
        // The exit test must use the value read before the queue was drained. Read afresh at the
        // bottom, it could already be 1 while names queued since the drain were still uncounted.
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
        // the listing alone goes to the output, so it reads as a list; the rest is progress
        if (list) Console.Error.WriteLine($"{files.ToString(CultureInfo.InvariantCulture)} files in {pack}");
        else Console.WriteLine($"unpacked {files.ToString(CultureInfo.InvariantCulture)} files into {folder}, digests checked");
        return 0;
    }

    /// <summary>
    /// The files under <paramref name="root"/> whose names match <paramref name="pattern"/>. A link to a file
    /// inside the folder is packed as a file; a link that leads out of it, and any link to a folder, is not
    /// followed: each is one line through <paramref name="skipped"/>.
    /// </summary>
    internal static List<string> FilesToPack(string root, string pattern, Action<string> skipped)
    {
        var files = new List<string>();
        var folders = new Stack<DirectoryInfo>();
        folders.Push(new DirectoryInfo(root));
        while (folders.Count > 0)
        {
            // Sorting makes the order independent of the file system. Folders go on a stack, so
            // with a, b and c.txt in the root the result is c.txt, then the files of b, then those
            // of a.
            foreach (var entry in folders.Pop().EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                string name = Path.GetRelativePath(root, entry.FullName);
                if (entry.LinkTarget != null)
                {
                    // Follows a chain of links to its last target, so a link to a link is judged
                    // by where it finally leads.
                    var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                    // A followed folder link could point back to one of its own parents, and the
                    // walk would never end.
                    if (target is DirectoryInfo { Exists: true })
                    {
                        skipped($"skipped {name}: a symbolic link to a folder ({entry.LinkTarget})");
                        continue;
                    }
                    // A link whose target doesn't exist is skipped here too.
                    if (target is not FileInfo { Exists: true } || ConfinedPath.Resolve(entry.FullName, root, root) == null)
                    {
                        skipped($"skipped {name}: a symbolic link to {entry.LinkTarget}, outside {root}");
                        continue;
                    }
                }
                // Folders are entered whatever their name; the pattern is held against the bare
                // file name and ignores case, so "*.png" also takes "ui/Icon.PNG".
                if (entry is DirectoryInfo sub) folders.Push(sub);
                else if (System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, entry.Name)) files.Add(entry.FullName);
            }
        }
        return files;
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
        /// <summary>
        /// No percentage equals -1, so the first Show prints even at 0%.
        /// </summary>
        private int m_LastPercent = -1;

        public void Show(float progress, string name)
        {
            // The clamp draws a failed run, progress -1, as 0%.
            int percent = (int)(Math.Clamp(progress, 0, 1) * 100);
            // With stderr redirected, a line is written only when the percentage changes, which
            // keeps a log from filling up with repeats.
            if (!m_Live && percent == m_LastPercent) return;
            m_LastPercent = percent;
            // Rounds down: 50% fills 15 of 30 cells and 99% fills 29, so the bar is full only at
            // 100%.
            int filled = percent * Width / 100;
            // Keeps the end of a long path, where the file name is: the ellipsis and 39 characters
            // make 40.
            if (name.Length > 40) name = "…" + name[^39..];
            string line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {name}";
            // The padding wipes what a longer line before it left behind.
            if (m_Live) Console.Error.Write("\r" + line.PadRight(Columns()));
            else Console.Error.WriteLine(line);
        }

        public void Line(string text)
        {
            // Blanks the bar first, as stdout may share its terminal line; the next Show draws it
            // again.
            if (m_Live) Console.Error.Write("\r" + new string(' ', Columns()) + "\r");
            Console.WriteLine(text);
        }

        private static int Columns()
        {
            try
            {
                // One column short of the window, because a full line could wrap and the carriage
                // return would no longer reach its start.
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
