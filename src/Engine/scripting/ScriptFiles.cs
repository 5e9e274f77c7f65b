namespace Engine.Scripting;

/// <summary>
/// Where script-reachable file operations may go: writes and deletes only inside the persistent data folder,
/// reads also inside the packed game. Paths through links and a persistent folder that is a file-system root
/// are refused, so a downloaded script can neither leave those folders nor empty a disk.
/// </summary>
public static class ScriptFiles
{
    /// <summary>The full path of <paramref name="path"/> when scripts may write or delete it; otherwise throws.</summary>
    public static string ForWrite(string path) =>
        Inside(path, Application.persistentDataPath) ?? throw Refused(path, "write to it");

    /// <summary>The full path of <paramref name="path"/> when scripts may read it; otherwise throws.</summary>
    public static string ForRead(string path) =>
        Inside(path, Application.persistentDataPath) ?? Inside(path, Application.dataPath) ?? throw Refused(path, "read it");

    static UnauthorizedAccessException Refused(string path, string what) =>
        new($"{path} is outside the game's folders: scripts may not {what}");

    /// <summary>The full path when it lies inside <paramref name="root"/> without passing a link, else null.</summary>
    static string? Inside(string path, string root)
    {
        if (string.IsNullOrWhiteSpace(path) || string.IsNullOrWhiteSpace(root) || path.Contains('\0')) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // A root such as "/" would let a script reach the whole disk.
        if (string.Equals(Path.GetPathRoot(fullRoot), fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || Path.GetPathRoot(fullRoot) == fullRoot) return null;
        var full = Path.GetFullPath(path, fullRoot);
        var relative = Path.GetRelativePath(fullRoot, full);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return null;
        var step = fullRoot;
        if (relative != ".")
            foreach (var part in relative.Split(Path.DirectorySeparatorChar))
            {
                step = Path.Combine(step, part);
                var info = new FileInfo(step);
                if (info.LinkTarget != null) return null;
                if (!info.Exists && !Directory.Exists(step)) break;
            }
        return full;
    }
}
