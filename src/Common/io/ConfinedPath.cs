/// <summary>
/// Whether a path stays inside given folders, judged on real paths: every "..", "." and symbolic link
/// resolved the way the system would when opening it, and each folder compared with a trailing separator
/// (so "/data2" is not inside "/data", and the folder itself is not inside itself).
/// </summary>
public static class ConfinedPath
{
    // The system's own limit on links met while resolving one path.
    private const int MaxLinks = 40;

    /// <summary>
    /// The real path of <paramref name="path"/> (a relative one taken against <paramref name="baseFolder"/>)
    /// when it lies inside one of <paramref name="folders"/>; null when it lies in none.
    /// </summary>
    public static string? Resolve(string path, string baseFolder, params string[] folders)
    {
        string real = RealPath(Path.IsPathRooted(path) ? path : Path.Combine(baseFolder, path));
        foreach (string folder in folders)
            if (IsInside(real, RealPath(folder))) return real;
        return null;
    }

    /// <summary>Whether the real path <paramref name="real"/> lies below the real folder <paramref name="folder"/>.</summary>
    public static bool IsInside(string real, string folder)
    {
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return real.Length > prefix.Length && real.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The full path with its links and dot parts resolved one part at a time, as far as the parts exist;
    /// the parts that do not exist yet are kept as they stand.
    /// </summary>
    public static string RealPath(string path)
    {
        // Not Path.GetFullPath: it drops "a/.." before anyone knows whether a is a link.
        string full = Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        var pending = new List<string>(Parts(full));
        pending.Reverse();
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many levels of symbolic links in " + path);
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? root;
            var inner = new List<string>(Parts(target));
            inner.Reverse();
            pending.AddRange(inner);
        }
        return current;
    }

    private static string[] Parts(string path) => path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
}
