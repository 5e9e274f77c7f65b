using Framework;
using Engine.Core;

/// <summary>The static facade through which scripts reach host services that have no class of their own.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Empties a directory (its top-level subdirectories with their content, then its top-level files; the
    /// directory itself stays) or deletes a file. Only paths inside the persistent data folder are accepted:
    /// scripts arrive in downloaded bundles and must not reach the rest of the disk.
    /// </summary>
    public static void DeleteFileOrDirectory(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(PathUtil.persistentDataPath);
        // A persistent folder set to a drive or file-system root would let this empty the whole disk.
        if (string.Equals(Path.GetPathRoot(root), root, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"The persistent data folder {root} is a file-system root; nothing is deleted.");
        var relative = Path.GetRelativePath(root, full);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new UnauthorizedAccessException($"{path} is outside the persistent data folder {root}.");

        if (Directory.Exists(full))
        {
            var directories = Directory.GetDirectories(full);
            foreach (var d in directories) Directory.Delete(d, true);
            Log.Info(string.Format("删除老版本目录，共计 {0} 个", directories.Length));
            var files = Directory.GetFiles(full);
            foreach (var f in files) File.Delete(f);
            Log.Info(string.Format("删除老版本文件，共计 {0} 个", files.Length));
        }
        else if (File.Exists(full))
        {
            File.Delete(full);
        }
    }
}
