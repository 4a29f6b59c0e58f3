using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Starts helper programs of the system (a desktop notifier, the video decoder) from argument lists, never
/// through a shell, so no text given to them can become a command. Every program started here is remembered
/// by its process id and ended when the engine quits or resets.
/// </summary>
public static class ExternalProgram
{
    // Kept as process objects, not bare ids: a bare id could be reused by another program once ours ended.
    private static readonly Dictionary<int, Process> s_Running = new();
    private static bool s_Hooked;

    /// <summary>
    /// The full path of <paramref name="name"/> in the folders of <paramref name="searchPath"/> (null: the
    /// PATH variable), or null when none holds an executable file of that name.
    /// </summary>
    public static string? Find(string name, string? searchPath = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) return null;
        string path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string file = Path.Combine(dir, name);
            try
            {
                if (File.Exists(file) && Executable(file)) return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static bool Executable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>
    /// Starts <paramref name="file"/> with <paramref name="args"/> as separate arguments. Standard output and
    /// error are redirected when asked (else they are discarded); standard input is closed.
    /// </summary>
    public static Process Start(string file, IEnumerable<string> args, bool readOutput = false, bool readError = false)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        lock (s_Running)
        {
            s_Running[p.Id] = p;
            if (!s_Hooked)
            {
                s_Hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
            }
        }
        p.StandardInput.Close();
        // Unread pipes would fill and stall the program.
        if (!readOutput) _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        if (!readError) _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return p;
    }

    private const int F_SETPIPE_SZ = 1031;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int cmd, int arg);

    /// <summary>
    /// Asks for a larger pipe behind <paramref name="stream"/> (Linux), so a program writing much output (video
    /// frames) wakes its reader less often. False when the system keeps its size.
    /// </summary>
    public static bool WidenPipe(Stream stream, int bytes)
    {
        if (!OperatingSystem.IsLinux()) return false;
        System.Runtime.InteropServices.SafeHandle? handle = stream switch
        {
            System.IO.Pipes.PipeStream ps => ps.SafePipeHandle,
            FileStream fs => fs.SafeFileHandle,
            _ => null,
        };
        if (handle == null || handle.IsInvalid) return false;
        try
        {
            return Fcntl((int)handle.DangerousGetHandle(), F_SETPIPE_SZ, bytes) >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Ends the program by its own process id (when still running) and forgets it.</summary>
    public static void End(Process? p)
    {
        if (p == null) return;
        int id;
        try { id = p.Id; }
        catch (InvalidOperationException) { return; }
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        Forget(id);
    }

    /// <summary>Forgets a program that has ended by itself.</summary>
    public static void Forget(int processId)
    {
        lock (s_Running) s_Running.Remove(processId);
    }

    /// <summary>Process ids started here and not yet ended or forgotten.</summary>
    public static int[] running
    {
        get { lock (s_Running) return s_Running.Keys.ToArray(); }
    }

    /// <summary>Ends every program still running.</summary>
    public static void EndAll()
    {
        Process[] all;
        lock (s_Running) all = s_Running.Values.ToArray();
        foreach (var p in all) End(p);
    }
}
