namespace Tovrik;

/// <summary>Writes and reads pack files: one file carrying a folder tree, each file LZMA-coded on its own with its MD5.</summary>
public static partial class Bundle
{
    private static readonly HashSet<Action> s_Running = [];

    /// <summary>Packs every file under <paramref name="inputFolder"/> matching <paramref name="pattern"/>, in all subfolders, on a worker.</summary>
    public static void Pack(string inputFolder, string pattern, string outputFile) =>
        Pack(inputFolder, Directory.EnumerateFiles(inputFolder, pattern, SearchOption.AllDirectories), outputFile);

    /// <summary>Packs the given files under <paramref name="folder"/> on a worker.</summary>
    public static void Pack(string folder, IEnumerable<string> files, string outputFile) =>
        new Packer().Start(folder, files, outputFile);

    /// <summary>
    /// Stops every running packer and unpacker (each ends with progress −1). The application's
    /// quit event calls this, so no worker outlives the application.
    /// </summary>
    public static void AbortAll()
    {
        Action[] running;
        lock (s_Running) running = [.. s_Running];
        foreach (var abort in running) abort();
    }

    internal static void Running(Action abort, bool running)
    {
        lock (s_Running)
        {
            if (running) s_Running.Add(abort);
            else s_Running.Remove(abort);
        }
    }

    /// <summary>A float written by one thread and read by another, kept as its 32 bits.</summary>
    internal struct AtomicFloat
    {
        private int m_Bits;

        public float Value
        {
            get => BitConverter.Int32BitsToSingle(Volatile.Read(ref m_Bits));
            set => Volatile.Write(ref m_Bits, BitConverter.SingleToInt32Bits(value));
        }
    }

    internal static void TryDelete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
