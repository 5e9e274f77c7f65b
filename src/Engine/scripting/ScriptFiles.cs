namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// Where script-reachable file operations may go: writes only inside the persistent data folder, reads also
/// inside the packed game. Paths are judged resolved (a link leading out is out), relative paths are taken
/// from the persistent data folder, and a folder that is a file-system root is never a root here.
/// </summary>
public static class ScriptFiles
{
    /// <summary>The resolved path of <paramref name="path"/> when scripts may write it; otherwise throws.</summary>
    public static string ForWrite(string path) =>
        Inside(path, Application.persistentDataPath) ?? throw Refused(path, "write to it");

    /// <summary>The resolved path of <paramref name="path"/> when scripts may read it; otherwise throws.</summary>
    public static string ForRead(string path) =>
        Inside(path, Application.persistentDataPath) ?? Inside(path, Application.dataPath) ?? throw Refused(path, "read it");

    static UnauthorizedAccessException Refused(string path, string what) =>
        new($"{path} is outside the game's folders: scripts may not {what}");

    static string? Inside(string path, string root)
    {
        if (string.IsNullOrWhiteSpace(path) || string.IsNullOrWhiteSpace(root) || path.Contains('\0')) return null;
        var resolvedRoot = SafePaths.Resolve(Path.GetFullPath(root));
        if (SafePaths.IsFileSystemRoot(resolvedRoot)) return null;
        var resolved = SafePaths.Resolve(Path.GetFullPath(path, Path.GetFullPath(root)));
        return SafePaths.IsInside(resolvedRoot, resolved) ? resolved : null;
    }
}
