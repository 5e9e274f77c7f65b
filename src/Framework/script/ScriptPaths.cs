using Engine.Core;

namespace Framework;

/// <summary>
/// Where the script facade's file members may reach. Scripts arrive in downloaded bundles, so they write and
/// delete only inside the persistent data folder, and read only there or in the packed game. Relative paths
/// are taken from the persistent folder. Links are judged by where they lead: the folders on the way are
/// resolved, while the last name, when written or deleted, is the entry itself and is never followed.
/// </summary>
static class ScriptPaths
{
    /// <summary>The persistent folder, resolved; refused when it is a file-system root.</summary>
    public static string PersistentRoot()
    {
        var root = SafePaths.Resolve(PathUtil.persistentDataPath);
        // A persistent folder set to a drive or file-system root would open the whole disk to the scripts.
        if (SafePaths.IsFileSystemRoot(root))
            throw new UnauthorizedAccessException($"The persistent data folder {root} is a file-system root; scripts may not write or delete there.");
        return root;
    }

    /// <summary>The entry a write or delete of <paramref name="path"/> acts on, when it lies in the persistent folder.</summary>
    public static string ForWrite(string path)
    {
        var root = PersistentRoot();
        var full = Full(path, root);
        // The root itself may be reached through a link (a persistent folder kept elsewhere).
        var target = SafePaths.Resolve(full) == root
            ? root
            : Path.Join(SafePaths.Resolve(Path.GetDirectoryName(full) ?? full), Path.GetFileName(full));
        if (!SafePaths.IsInside(root, target))
            throw new UnauthorizedAccessException($"{path} is outside the persistent data folder {root}.");
        return target;
    }

    /// <summary>The file a read of <paramref name="path"/> opens, when it lies in the persistent folder or the packed game.</summary>
    public static string ForRead(string path)
    {
        var root = PersistentRoot();
        var target = SafePaths.Resolve(Full(path, root));
        var game = SafePaths.Resolve(PathUtil.dataPath);
        if (SafePaths.IsInside(root, target) || (!SafePaths.IsFileSystemRoot(game) && SafePaths.IsInside(game, target))) return target;
        throw new UnauthorizedAccessException($"{path} is outside the persistent data folder {root} and the game folder {game}.");
    }

    static string Full(string path, string root)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
            throw new ArgumentException($"'{path}' is not a file path.", nameof(path));
        return Path.GetFullPath(path, root);
    }
}
