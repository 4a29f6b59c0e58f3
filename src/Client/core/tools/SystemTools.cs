/// <summary>Folder helpers; file-system errors pass to the caller. Safe on worker threads.</summary>
public static class SystemTools
{
    /// <summary>Creates the folder and any missing parents.</summary>
    public static void NeedDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return;
        string? parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) NeedDirectory(parent);
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Copies the files matching pattern, except those the filter returns true for, and every subfolder.
    /// A target inside the source is left out of the walk, so the copy never copies itself.
    /// </summary>
    public static void CopyDirectory(string sourceDir, string targetDir, string pattern = "*", Predicate<string>? filter = null)
        => Copy(sourceDir, targetDir, pattern, filter, Path.GetFullPath(targetDir));

    private static void Copy(string sourceDir, string targetDir, string pattern, Predicate<string>? filter, string outputRoot)
    {
        string[] subDirs = Directory.GetDirectories(sourceDir);
        if (!Directory.Exists(targetDir)) Directory.CreateDirectory(targetDir);
        foreach (var file in Directory.GetFiles(sourceDir, pattern))
        {
            if (filter == null || !filter(file)) File.Copy(file, Path.Combine(targetDir, Path.GetFileName(file)), true);
        }
        foreach (var dir in subDirs)
        {
            if (SamePath(Path.GetFullPath(dir), outputRoot)) continue;
            Copy(dir, Path.Combine(targetDir, Path.GetFileName(dir)), pattern, filter, outputRoot);
        }
    }

    private static bool SamePath(string a, string b)
        => string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
