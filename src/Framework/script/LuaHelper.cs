using Framework;
using Engine.Core;

/// <summary>The static facade through which scripts reach host services that have no class of their own.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Empties a directory (its top-level subdirectories with their content, then its top-level files; the
    /// directory itself stays) or deletes a file. Only paths inside the persistent data folder are accepted:
    /// scripts arrive in downloaded bundles and must not reach the rest of the disk. Links are judged by where
    /// they lead: the folders on the way are resolved, and a link that is itself the target, or lies inside an
    /// emptied folder, is removed, never followed.
    /// </summary>
    public static void DeleteFileOrDirectory(string path)
    {
        var root = SafePaths.Resolve(PathUtil.persistentDataPath);
        // A persistent folder set to a drive or file-system root would let this empty the whole disk.
        if (SafePaths.IsFileSystemRoot(root))
            throw new UnauthorizedAccessException($"The persistent data folder {root} is a file-system root; nothing is deleted.");
        var full = Path.GetFullPath(path);
        // The root itself may be reached through a link (a persistent folder kept elsewhere); anything else is
        // the resolved folder it lies in plus its own name, which is not followed.
        var target = SafePaths.Resolve(full) == root
            ? root
            : Path.Join(SafePaths.Resolve(Path.GetDirectoryName(full) ?? full), Path.GetFileName(full));
        if (!SafePaths.IsInside(root, target))
            throw new UnauthorizedAccessException($"{path} is outside the persistent data folder {root}.");

        if (target != root && SafePaths.IsLink(target))
        {
            DeleteLink(target);
        }
        else if (Directory.Exists(target))
        {
            var directories = Directory.GetDirectories(target);
            foreach (var d in directories)
            {
                // A recursive delete removes links inside without following them; a link here is one itself.
                if (SafePaths.IsLink(d)) DeleteLink(d);
                else Directory.Delete(d, true);
            }
            Log.Info(string.Format("删除老版本目录，共计 {0} 个", directories.Length));
            var files = Directory.GetFiles(target);
            foreach (var f in files) File.Delete(f);
            Log.Info(string.Format("删除老版本文件，共计 {0} 个", files.Length));
        }
        else if (File.Exists(target))
        {
            File.Delete(target);
        }
    }

    static void DeleteLink(string link)
    {
        if (OperatingSystem.IsWindows() && Directory.Exists(link)) Directory.Delete(link, false);
        else File.Delete(link);
    }
}
