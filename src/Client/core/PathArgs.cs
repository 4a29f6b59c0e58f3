/// <summary>
/// What is wrong with a path a command line names, in the words the game and every tool use alike; null when it is
/// fit. A file where a folder is wanted (and the reverse) says so. <c>name</c> is an option ("--stage") or what a
/// positional argument is ("script").
/// </summary>
public static class PathArgs
{
    public static string? FileToRead(string name, string path)
        => Directory.Exists(path) ? Other(name, path, "a folder, not a file") : !File.Exists(path) ? None(name, path, "file") : null;

    public static string? FolderToRead(string name, string path)
        => File.Exists(path) ? Other(name, path, "a file, not a folder") : !Directory.Exists(path) ? None(name, path, "folder") : null;

    /// <summary>A file to write: nothing of the other kind may stand in its place.</summary>
    public static string? FileToWrite(string name, string path)
        => Directory.Exists(path) ? Other(name, path, "a folder, not a file") : null;

    /// <summary>A folder to write into.</summary>
    public static string? FolderToWrite(string name, string path)
        => File.Exists(path) ? Other(name, path, "a file, not a folder") : null;

    private static bool IsOption(string name) => name.StartsWith("--", StringComparison.Ordinal);

    private static string Other(string name, string path, string kinds)
        => IsOption(name) ? name + " names " + kinds + ": " + path : "the " + name + " " + path + " is " + kinds;

    private static string None(string name, string path, string kind)
        => IsOption(name) ? name + " names no " + kind + ": " + path : "no " + name + " " + kind + " " + path;
}
